/*
 * Drives a VehicleSound with set revs, load and wheel slip, mixes the result into a buffer and
 * judges the samples by pitch and loudness. Most tests use Rig, which joins an Engine, a scripted
 * Truck and the sound component; a test changes the Truck, and Listen runs frames before it mixes.
 * Loudness checks compare two recordings from the same rig, so they hold ratios and not absolute
 * levels. The last test replaces the scripted source with a truck from TruckFactory driving on a
 * physics pad, and compares revs with pitch frame by frame.
 */
using System.Numerics;
using Trailhaul.Game.Audio;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Game.Gameplay;
using Trailhaul.Platform;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Physics;

namespace Trailhaul.Game.Tests.Audio;

/// <summary>A truck's sound heard through the engine's mixer, as the sound card or a recording hears it.</summary>
public class VehicleSoundTests
{
    /// <summary>
    /// Stands in for a driven vehicle with values the test writes directly, so revs, load and slip
    /// can change one at a time. It begins at 900 rpm with no load and four wheels at zero slip.
    /// </summary>
    private sealed class Truck : IDrivingSoundSource
    {
        public float Rpm { get; set; } = 900f;

        public float EngineLoad { get; set; }

        public float[] Slips { get; } = new float[4];

        public int WheelCount => Slips.Length;

        public float WheelSlipSpeed(int index) => Slips[index];
    }

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            // The source is attached after the component exists, and three frames run before a
            // test takes its first recording. The rig owns the engine and disposes it.
            Engine = new Engine();
            Sound = Engine.CreateObject("Truck1").AddComponent<VehicleSound>();
            Sound.Source = Truck;
            Engine.RunFrames(3);
        }

        public Engine Engine { get; }

        public Truck Truck { get; } = new();

        public VehicleSound Sound { get; }

        /// <summary>
        /// Runs frames for the new values to reach the sound, then listens for <paramref name="seconds"/>,
        /// keeping what follows the first <paramref name="settle"/> seconds.
        /// </summary>
        public float[] Listen(double seconds = 0.4, double settle = 0.1)
        {
            Engine.RunFrames(2);
            // A stereo buffer takes two floats per sample frame, hence the doubling after the
            // cast. With the defaults 0.4 s is mixed and the last 0.3 s of the left channel is
            // returned; a settle of 0 keeps the attack of a short clip.
            var stereo = new float[(int)(seconds * Signal.Rate) * 2];
            Engine.Audio.Mixer.Mix(stereo);
            return Signal.Left(stereo)[(int)(settle * Signal.Rate)..];
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void TheMixFollowsTheTrucksRevsAndLoad()
    {
        using var rig = new Rig();
        rig.Truck.Rpm = 1200f;
        rig.Truck.EngineLoad = 0.2f;
        var low = rig.Listen();
        // Load stays at 0.2 while the revs triple, then the revs stay at 3600 while the load
        // rises, so each comparison has one cause.
        rig.Truck.Rpm = 3600f;
        var high = rig.Listen();
        rig.Truck.EngineLoad = 1f;
        var loud = rig.Listen();

        // 3600 / 1200 = 3, so the measured pitch must rise threefold, within 0.1.
        Assert.Equal(3.0, Signal.PitchHz(high) / Signal.PitchHz(low), 0.1);
        Assert.True(Signal.Rms(loud) > 1.8 * Signal.Rms(high), $"{Signal.Rms(loud)} against {Signal.Rms(high)}");
    }

    [Fact]
    public void OneSlidingWheelIsEnoughForASquealAndGrippingWheelsAddNothing()
    {
        using var rig = new Rig();
        rig.Truck.EngineLoad = 0.5f;
        var gripping = Signal.Rms(rig.Listen());
        rig.Truck.Slips[2] = 1.5f;
        // A slip of 1.5 on one wheel must leave the level within 3% of the gripping one, while 7
        // must raise it by over 20%; the squeal's threshold lies between them.
        Assert.Equal(gripping, Signal.Rms(rig.Listen()), gripping * 0.03);
        rig.Truck.Slips[2] = 7f;
        Assert.True(Signal.Rms(rig.Listen()) > gripping * 1.2);
        // The other three wheels are at 0, so an average would give 1.75; the squeal must take the
        // sliding wheel's full 7.
        Assert.Equal(7f, rig.Sound.Squeal.SlipSpeed);
    }

    [Fact]
    public void SoundOffSilencesTheTruckAndTheEffectsAndSoundOnBringsThemBack()
    {
        using var rig = new Rig();
        rig.Truck.EngineLoad = 1f;
        // The preference is inverted: 1 turns sound off and 0 turns it on. A frame runs before the
        // impact is played, so the crash is asked for with the sound already off.
        rig.Engine.Prefs.SetInt(PrefKeys.Sound, 1);
        rig.Engine.RunFrames(1);
        rig.Sound.PlayImpact(20f);
        // Each sample must be exactly zero; a very quiet remainder would fail.
        Assert.All(rig.Listen(), s => Assert.Equal(0f, s));
        Assert.False(rig.Sound.Audible);

        rig.Engine.Prefs.SetInt(PrefKeys.Sound, 0);
        Assert.True(Signal.Rms(rig.Listen()) > 0.02);
    }

    [Fact]
    public void ThePauseHoldsTheTrucksSoundStill()
    {
        using var rig = new Rig();
        // Listen still runs its frames and mixes while the time scale is 0, so the silence comes
        // from the pause and not from a stopped engine loop.
        rig.Engine.Time.TimeScale = 0f;
        Assert.All(rig.Listen(), s => Assert.Equal(0f, s));
        rig.Engine.Time.TimeScale = 1f;
        Assert.True(Signal.Rms(rig.Listen()) > 0.005);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(4f, true)]
    [InlineData(15f, true)]
    public void ACrashIsHeardOnlyAboveABumpAndLouderTheHarderItIs(float speed, bool heard)
    {
        using var rig = new Rig();
        // The lowest revs keep the engine quiet, so a clip stands out against it. Both recordings
        // are 0.3 s with no settling time, because cutting the start would drop the beginning of
        // the impact.
        rig.Truck.Rpm = EngineNote.MinimumRpm;
        var idle = Signal.Rms(rig.Listen(0.3, 0));
        rig.Sound.PlayImpact(speed);
        var withImpact = Signal.Rms(rig.Listen(0.3, 0));
        if (heard)
        {
            Assert.True(withImpact > idle * 1.5, $"{withImpact} against {idle}");
        }
        else
        {
            // An impact of 1 may move the level by up to 30% of idle, whereas 4 and 15 must lift
            // it above 1.5 times idle.
            Assert.Equal(idle, withImpact, idle * 0.3);
        }
    }

    [Fact]
    public void GearChangeAndSplashPlayTheirClips()
    {
        using var rig = new Rig();
        var idle = Signal.Rms(rig.Listen(0.15, 0));
        rig.Sound.PlayGearChange(2);
        Assert.True(Signal.Rms(rig.Listen(0.15, 0)) > idle * 1.3);
        rig.Sound.PlaySplash();
        Assert.True(Signal.Rms(rig.Listen(0.6, 0)) > idle * 1.5);
    }

    [Fact]
    public void ATruckFromTheFactoryIsHeardRevvingUpAndChangingGear()
    {
        using var engine = new Engine();
        var ground = engine.CreateObject("Pad");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0. It reaches from z =
        // -2000 to 2000, and the truck starts 200 from one end, with 3800 of ground on the other
        // side.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        var settings = GameConfig.Defaults(new GameLog()).Vehicles.Truck(1);
        var truck = TruckFactory.Create(engine, "Truck1", settings, new Vector3(0f, 0f, -1800f));
        var sound = truck.Object.GetComponent<VehicleSound>()!;
        engine.Step(0.02f);
        var gearSound = truck.Object.FindDescendant("GearSound")!.GetComponent<SoundSource>()!;
        const float step = 0.02f;
        // Each 0.02 s step mixes 0.02 s of sound, so the entry at an index in frames pairs the
        // revs with the audio of the same moment.
        var perFrame = (int)(Signal.Rate * step);
        var frames = new List<(float Rpm, float[] Sound)>();
        // The truck's sound hears each change first, so by the time this listener runs its clunk is playing.
        var changesUnheard = 0;
        truck.GearChanged += _ => changesUnheard += gearSound.IsPlaying ? 0 : 1;

        for (var t = 0f; t < 12f; t += step)
        {
            // The truck idles for the first second and then gets full throttle, which gives both
            // low and rising revs to compare.
            engine.Input.OnScreen.Throttle = t > 1f ? 1f : 0f;
            engine.Step(step);
            var stereo = new float[perFrame * 2];
            engine.Audio.Mixer.Mix(stereo);
            frames.Add((truck.Rpm, Signal.Left(stereo)));
            if (t > 1f)
            {
                // The note must carry the truck's revs exactly, held between the minimum and
                // maximum the engine note accepts.
                Assert.Equal(Math.Clamp(truck.Rpm, EngineNote.MinimumRpm, EngineNote.MaximumRpm), sound.EngineNote.Rpm);
            }
        }

        Assert.True(truck.GearChanges >= 1, "the truck changed up");
        Assert.Equal(0, changesUnheard);

        // Five frames (0.1 s) around the lowest and the highest revs while driving: the pitch follows them.
        float[] Around(int i) => frames.Skip(Math.Max(0, i - 2)).Take(5).SelectMany(f => f.Sound).ToArray();
        // Index 60 is 1.2 s in, just after the throttle opens. The range ends at Count - 6, so the
        // two frames Around adds after an index still exist.
        var driving = Enumerable.Range(60, frames.Count - 65).ToArray();
        // The higher frame is the one nearest twice the lowest revs: far enough apart to tell, and clear of the
        // octave a period search can mistake a very high note for.
        var low = driving.MinBy(i => frames[i].Rpm);
        var high = driving.MinBy(i => Math.Abs(frames[i].Rpm - (2f * frames[low].Rpm)));
        var expected = frames[high].Rpm / frames[low].Rpm;
        // Guards the pitch check below: with revs too close together, a note that never moved
        // could pass the 10% tolerance.
        Assert.True(expected > 1.5, $"revs {frames[low].Rpm} to {frames[high].Rpm}");
        Assert.Equal(expected, Signal.PitchHz(Around(high)) / Signal.PitchHz(Around(low)), expected * 0.1);
    }
}
