using System.Numerics;

namespace Trailhaul.Platform.Vehicles;

/// <summary>One ray-cast wheel of a vehicle as the last physics substep left it: read by models, sound and effects.</summary>
public sealed class VehicleWheel
{
    internal VehicleWheel(int index, WheelSettings settings, float radius, float travel)
    {
        Index = index;
        Settings = settings;
        Radius = radius;
        Travel = travel;
        SuspensionLength = travel;
    }

    public int Index { get; }

    /// <summary>"Wheel0".."Wheel3": the name of the drawn child that follows this wheel.</summary>
    public string ObjectName => "Wheel" + Index;

    public WheelSettings Settings { get; }

    /// <summary>Local position of the mount on the chassis.</summary>
    public Vector3 Mount => Settings.Mount;

    public float Radius { get; }

    /// <summary>How far the wheel can drop from its mount.</summary>
    public float Travel { get; }

    public float SteerAngleDegrees { get; internal set; }

    /// <summary>Rolling angle about the axle, wrapped to 0..360.</summary>
    public float SpinAngleDegrees => SpinRadians * 180f / MathF.PI;

    /// <summary>0 hanging free, 1 at the bump stop.</summary>
    public float Compression { get; internal set; }

    /// <summary>From the mount down to the wheel's centre.</summary>
    public float SuspensionLength { get; internal set; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Slip angle in degrees, signed: positive when the patch slides to the right.</summary>
    public float LateralSlip { get; internal set; }

    /// <summary>Slip ratio: positive while spinning under power, negative while locked or braking.</summary>
    public float LongitudinalSlip { get; internal set; }

    /// <summary>How fast the contact patch slides over the ground, m/s.</summary>
    public float SlipSpeed { get; internal set; }

    /// <summary>Load on the tyre in newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Where the tyre touches the ground (world), valid while grounded.</summary>
    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; }

    /// <summary>Surface speed of the tyre, m/s; equals the ground speed while it rolls.</summary>
    internal float SurfaceSpeed { get; set; }

    internal float SpinRadians { get; set; }
}
