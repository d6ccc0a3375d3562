namespace Trailhaul.Platform.Vehicles;

/// <summary>The engine's torque curve and the automatic gearbox: revs follow the driven wheels, gears follow the revs.</summary>
internal sealed class Powertrain
{
    private const float UpshiftShare = 0.92f;
    private const float DownshiftShare = 0.62f;
    private const float LimiterShare = 0.95f;

    private readonly VehicleSettings settings;
    private float shiftTimer;

    public Powertrain(VehicleSettings settings)
    {
        this.settings = settings;
        Rpm = settings.IdleRpm;
    }

    public int Gear { get; private set; } = 1;

    public float Rpm { get; private set; }

    public bool Shifting => shiftTimer > 0f;

    public float Ratio => Gear switch
    {
        > 0 => settings.GearRatios[Math.Min(Gear, settings.GearRatios.Count) - 1],
        < 0 => -settings.ReverseRatio,
        _ => 0f,
    };

    /// <summary>Engine torque at these revs with the pedal down, before the gearing.</summary>
    public float TorqueAt(float rpm)
    {
        if (rpm >= settings.MaxRpm)
        {
            return 0f;
        }

        var rise = Math.Clamp((rpm - settings.IdleRpm) / MathF.Max(1f, settings.PeakTorqueRpm - settings.IdleRpm), 0f, 1f);
        var torque = settings.PeakTorque * (0.65f + (0.35f * rise));
        var omega = MathF.Max(rpm, 1f) * 2f * MathF.PI / 60f;
        torque = MathF.Min(torque, settings.PowerKw * 1000f / omega);

        // The governor fades the torque out over the last few hundred revs rather than cutting it.
        var governorFrom = LimiterShare * settings.MaxRpm;
        return rpm > governorFrom ? torque * (settings.MaxRpm - rpm) / (settings.MaxRpm - governorFrom) : torque;
    }

    /// <summary>Force at the road from all driven wheels together for a pedal of <paramref name="throttle"/>.</summary>
    public float DriveForce(float throttle, float wheelRadius)
    {
        if (Shifting || Gear == 0 || throttle <= 0f)
        {
            return 0f;
        }

        return TorqueAt(Rpm) * throttle * Ratio * settings.Efficiency / wheelRadius;
    }

    /// <summary>Revs from the driven wheels' surface speed; below idle the clutch slips.</summary>
    public void UpdateRevs(float drivenSurfaceSpeed, float wheelRadius)
    {
        var wheelRpm = MathF.Abs(drivenSurfaceSpeed) / wheelRadius * 60f / (2f * MathF.PI);
        Rpm = Math.Clamp(wheelRpm * MathF.Abs(Ratio), settings.IdleRpm, settings.MaxRpm);
    }

    /// <summary>One fixed step of the automatic box; the new gear when it shifted, else null.</summary>
    public int? Step(float seconds)
    {
        if (shiftTimer > 0f)
        {
            shiftTimer -= seconds;
            return null;
        }

        if (Gear < 1)
        {
            return null;
        }

        var top = settings.GearRatios.Count;
        if (Gear < top && Rpm > UpshiftShare * settings.MaxRpm)
        {
            return Select(Gear + 1);
        }

        if (Gear > 1)
        {
            var lower = settings.GearRatios[Gear - 2] / settings.GearRatios[Gear - 1];
            if (Rpm * lower < DownshiftShare * settings.MaxRpm)
            {
                return Select(Gear - 1);
            }
        }

        return null;
    }

    /// <summary>Reverse, first or neutral chosen by the driver (the brake held at a standstill, throttle to leave it).</summary>
    public int? Select(int gear)
    {
        if (gear == Gear)
        {
            return null;
        }

        // A shift between drive and reverse happens at a standstill, where the box needs no time.
        var between = Math.Sign(gear) != Math.Sign(Gear);
        Gear = gear;
        shiftTimer = between ? 0f : settings.ShiftSeconds;
        return gear;
    }

    public void Reset()
    {
        Gear = 1;
        shiftTimer = 0f;
        Rpm = settings.IdleRpm;
    }
}
