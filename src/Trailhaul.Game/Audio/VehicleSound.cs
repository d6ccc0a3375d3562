using Trailhaul.Game.Core;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Audio;

/// <summary>
/// A truck's sound: the engine note following its revs and load, tyre squeal while a tyre slides past the
/// limit, and the one-shots of gear changes, impacts and splashes. The sources live on a child
/// "VehicleSounds", switched off while the "Sound" preference is 1 (off), and hold still with the pause
/// like every sound of the game's world.
/// </summary>
public sealed class VehicleSound : Behaviour
{
    /// <summary>Impacts slower than this (m/s) are bumps, not crashes, and make no sound.</summary>
    public const float QuietImpact = 1.5f;

    /// <summary>An impact this fast (m/s) or faster is at full volume.</summary>
    public const float LoudImpact = 12f;

    private SceneObject? sounds;
    private SoundSource? gear;
    private SoundSource? impact;
    private SoundSource? splash;

    private Vehicle? heard;

    /// <summary>The vehicle heard; without one the engine idles quietly. A <see cref="Vehicle"/> on the same object is found by itself.</summary>
    public IDrivingSoundSource? Source { get; set; }

    public EngineNote EngineNote { get; } = new();

    public SkidNoise Squeal { get; } = new();

    /// <summary>False while the player has switched sound off.</summary>
    public bool Audible => sounds is { ActiveSelf: true };

    public void PlayGearChange(int newGear) => Restart(gear, 0.55f);

    public void PlayImpact(float speed)
    {
        if (float.IsFinite(speed) && speed > QuietImpact)
        {
            Restart(impact, MathF.Min(1f, 0.25f + (0.75f * (speed - QuietImpact) / (LoudImpact - QuietImpact))));
        }
    }

    public void PlaySplash() => Restart(splash, 0.9f);

    /// <summary>Hears <paramref name="vehicle"/>: its revs, load and slides, and its gear changes and impacts.</summary>
    public void Listen(Vehicle vehicle)
    {
        Unhook();
        heard = vehicle;
        Source = new VehicleSoundSource(vehicle);
        vehicle.GearChanged += PlayGearChange;
        vehicle.Impact += PlayImpact;
    }

    protected override void Awake()
    {
        sounds = Object.CreateChild("VehicleSounds");
        Loop(sounds, "EngineSound", EngineNote, 0.8f);
        Loop(sounds, "SkidSound", Squeal, 0.7f);
        gear = OneShot(sounds, "GearSound", SoundEffects.GearChange);
        impact = OneShot(sounds, "ImpactSound", SoundEffects.Impact);
        splash = OneShot(sounds, "SplashSound", SoundEffects.Splash);
        if (Source == null && GetComponent<Vehicle>() is { } vehicle)
        {
            Listen(vehicle);
        }

        Follow();
    }

    protected override void Update() => Follow();

    protected override void OnDestroy() => Unhook();

    private void Unhook()
    {
        if (heard != null)
        {
            heard.GearChanged -= PlayGearChange;
            heard.Impact -= PlayImpact;
            heard = null;
        }
    }

    private void Follow()
    {
        var on = Prefs.GetInt(PrefKeys.Sound) != 1;
        if (sounds != null && sounds.ActiveSelf != on)
        {
            sounds.SetActive(on);
        }

        if (Source is not { } vehicle)
        {
            EngineNote.Rpm = EngineNote.MinimumRpm * 2.5f;
            EngineNote.Load = 0f;
            Squeal.SlipSpeed = 0f;
            return;
        }

        EngineNote.Rpm = vehicle.Rpm;
        EngineNote.Load = vehicle.EngineLoad;
        var slip = 0f;
        for (var i = 0; i < vehicle.WheelCount; i++)
        {
            slip = MathF.Max(slip, vehicle.WheelSlipSpeed(i));
        }

        Squeal.SlipSpeed = slip;
    }

    private static void Loop(SceneObject parent, string name, IAudioGenerator generator, float volume)
    {
        var source = parent.CreateChild(name).AddComponent<SoundSource>();
        source.Generator = generator;
        source.Loop = true;
        source.Volume = volume;
    }

    private static SoundSource OneShot(SceneObject parent, string name, AudioClip clip)
    {
        var source = parent.CreateChild(name).AddComponent<SoundSource>();
        source.Clip = clip;
        source.PlayOnEnable = false;
        return source;
    }

    private static void Restart(SoundSource? source, float volume)
    {
        if (source is { IsActiveAndEnabled: true })
        {
            source.Volume = volume;
            source.Play();
        }
    }
}
