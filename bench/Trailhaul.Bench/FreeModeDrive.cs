using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trailhaul.Game;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Platform;
using Trailhaul.Game.Scenes.FreeMode;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Bench;

/// <summary>
/// <c>-- free-mode [SECONDS] [TRUCK]</c>: "Free Mode" headless with everything the scene runs, driven by a
/// script (throttle, weaving steer, a hard stop every 15 s) for SECONDS of game time (200 by default) at
/// 60 frames a second, against <see cref="FreeModeBareWorld"/> (the scene's bodies straight on Jitter2, the
/// truck on four spring-damper rays, driven by the same script) stepped for the same game time in the same
/// run, a second of each in turn so the machine's noise falls on both. Start-up and the scene build are left
/// out. The sound mix runs only when something reads it, so its cost is measured after, apart, per second of
/// sound. Goals: the scene's wall time at most <see cref="MaximumRatio"/> times the bare world's plus
/// <see cref="AllowanceSeconds"/>, and no bytes allocated in a steady frame; returns 1 when one is missed.
/// </summary>
public static class FreeModeDrive
{
    public const double MaximumRatio = 1.3;
    public const double AllowanceSeconds = 0.05;
    private const float Frame = 1f / 60f;
    private const int MaxSettleFrames = 3000;
    private const int SteadyFrom = 600;
    private const double SoundSeconds = 20.0;

    public static int Run(string[] args, TextWriter output)
    {
        var seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 200.0;
        var truck = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var t) && t is >= 1 and <= 4 ? t : 1;
        var log = new GameLog { MinimumLevel = LogLevel.Warning };
        var config = GameConfig.Defaults(log);
        using var engine = new Engine(TrailhaulGame.BootOptions(config, new EngineOptions { Log = log, RandomSeed = 1, Offline = true }));
        TrailhaulGame.Install(engine, config);
        engine.Prefs.SetInt(PrefKeys.Vehicle, truck);
        engine.Scenes.LoadScene(SceneNames.FreeMode);

        // The ground's collision tiles stream in over the first frames, one a frame: the bare copy is taken
        // once they are all in. The worst of those frames is reported too.
        var worstSettling = 0.0;
        var settleFrames = 0;
        var streaming = engine.GameWorld.AllObjects().Select(o => o.GetComponent<TerrainStreaming>()).FirstOrDefault(c => c != null);
        while (settleFrames < 180 || (streaming is { IsComplete: false } && settleFrames < MaxSettleFrames))
        {
            var settleStart = Stopwatch.GetTimestamp();
            engine.Step(Frame);
            var took = Stopwatch.GetElapsedTime(settleStart).TotalMilliseconds;

            // The first frame is the immediate load's own build.
            worstSettling = settleFrames == 0 ? 0.0 : Math.Max(worstSettling, took);
            settleFrames++;
        }

        var vehicle = engine.GameWorld.AllObjects().Single(o => o.Name == $"Truck{truck}").GetComponent<Vehicle>()!;
        using var bare = new FreeModeBareWorld(engine, vehicle);
        var start = vehicle.Transform.Position;
        var bareStart = (Vector3)bare.Chassis.Position;

        var frames = (int)(seconds / Frame);
        var bareSteps = (int)Math.Round(seconds / GameTime.FixedDeltaTime);
        var worst = 0.0;
        var farthest = 0f;
        long steadyBytes = 0;
        var steadyFrames = 0;
        long bareBytes = 0;
        long bareContactsFrom = 0;
        long growthBytes = 0;
        var growthFrames = 0;
        long contactsBegun = 0;
        long bareContactsBegun = 0;
        long steadyContacts = 0;
        // A profile by sections: the time inside Jitter2's step (the wheels' substeps with it) against the rest of the frame.
        long worldTicks = 0, worldStart = 0, profiling = 0;
        engine.Physics.Scene.World.PreStep += _ => worldStart = Stopwatch.GetTimestamp();
        engine.Physics.Scene.World.PostStep += _ => worldTicks += profiling * (Stopwatch.GetTimestamp() - worldStart);
        foreach (var body in engine.Physics.Scene.World.RigidBodies)
        {
            if (body.MotionType != Jitter2.Dynamics.MotionType.Static)
            {
                body.BeginCollide += _ => contactsBegun++;
            }
        }

        foreach (var body in bare.World.RigidBodies)
        {
            if (body.MotionType != Jitter2.Dynamics.MotionType.Static)
            {
                body.BeginCollide += _ => bareContactsBegun++;
            }
        }

        long engineTicks = 0, bareTicks = 0;
        var frame = 0;
        var bareStep = 0;
        while (frame < frames || bareStep < bareSteps)
        {
            // One second of the scene, then the same second of the bare world.
            profiling = 1;
            var engineStart = Stopwatch.GetTimestamp();
            for (var n = 0; n < 60 && frame < frames; n++, frame++)
            {
                Drive(engine, frame * Frame);
                var contactsBefore = contactsBegun;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var frameStart = Stopwatch.GetTimestamp();
                engine.Step(Frame);
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);

                // The first seconds include the JIT's tiering and the worlds growing their buffers.
                if (frame >= SteadyFrom)
                {
                    var got = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (contactsBegun != contactsBefore)
                    {
                        growthBytes += got;
                        growthFrames++;
                        steadyContacts += contactsBegun - contactsBefore;
                    }
                    else
                    {
                        steadyBytes += got;
                        steadyFrames++;
                    }

                }

                farthest = MathF.Max(farthest, Vector3.Distance(start, vehicle.Transform.Position));
            }

            engineTicks += Stopwatch.GetTimestamp() - engineStart;
            profiling = 0;
            var bareBegin = Stopwatch.GetTimestamp();
            for (var n = 0; n < 50 && bareStep < bareSteps; n++, bareStep++)
            {
                var time = bareStep * GameTime.FixedDeltaTime;
                var braking = time % 15.0 > 13.0;
                bare.Throttle = braking ? 0f : 1f;
                bare.Brake = braking ? 1f : 0f;
                bare.Steer = (float)(Math.Sin(time * 0.5) * 0.5);
                var bareBefore = GC.GetAllocatedBytesForCurrentThread();
                bare.StepPhysics(GameTime.FixedDeltaTime);
                if (bareStep == SteadyFrom)
                {
                    bareContactsFrom = bareContactsBegun;
                }

                if (bareStep >= SteadyFrom)
                {
                    bareBytes += GC.GetAllocatedBytesForCurrentThread() - bareBefore;
                }
            }

            bareTicks += Stopwatch.GetTimestamp() - bareBegin;
        }

        var wall = engineTicks / (double)Stopwatch.Frequency;
        var bareWall = bareTicks / (double)Stopwatch.Frequency;
        var limit = (MaximumRatio * bareWall) + AllowanceSeconds;
        var bytesPerFrame = steadyBytes / (double)Math.Max(1, steadyFrames);
        var travelled = Vector3.Distance(start, vehicle.Transform.Position);
        var bareTravelled = Vector3.Distance(bareStart, bare.Chassis.Position);
        var (soundMs, soundBytes) = SoundCost(engine);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"Free Mode, Truck{truck}, {seconds:0} s of scripted driving headless ({frames} frames, {engine.Physics.Scene.StepCount} physics steps of {GameTime.FixedDeltaTime} s in {engine.Physics.Scene.World.SubstepCount} substeps):"));
        output.WriteLine(string.Create(inv, $"  scene wall time {wall:0.000} s ({wall / seconds * 1000:0.00} ms per simulated second), mean frame {wall / frames * 1000:0.000} ms, worst {worst:0.000} ms"));
        output.WriteLine(string.Create(inv, $"  bare Jitter2 world of the same bodies ({bare.Bodies} bodies, {bare.Shapes} shapes, {bare.TriggerShapes} trigger shapes, {bare.SkippedShapes} left out), {bareSteps} steps of {GameTime.FixedDeltaTime} s in {bare.World.SubstepCount} substeps: wall time {bareWall:0.000} s, {bareBytes} bytes allocated in its steady steps"));
        var inWorld = worldTicks / (double)Stopwatch.Frequency;
        output.WriteLine(string.Create(inv, $"  of the scene's time: {inWorld:0.000} s inside Jitter2's step (the wheels' substeps included), {wall - inWorld:0.000} s the rest of the frame (behaviours, effects, pose writes, events)"));
        output.WriteLine(string.Create(inv, $"  ratio {wall / bareWall:0.000}; goal: scene at most {MaximumRatio} x bare + {AllowanceSeconds} s = {limit:0.000} s"));
        output.WriteLine(string.Create(inv, $"  {settleFrames} frames after the load while the ground streams in, the worst {worstSettling:0.000} ms (not counted)"));
        output.WriteLine(string.Create(inv, $"  steady frames allocated {steadyBytes} bytes over {steadyFrames} frames ({bytesPerFrame:0.0} a frame; goal 0)"));
        output.WriteLine(string.Create(inv, $"  the {growthFrames} frames in which a body began a contact allocated {growthBytes} bytes ({growthBytes / (double)Math.Max(1, steadyContacts):0} a new contact); the bare world {bareBytes} bytes over {bareContactsBegun - bareContactsFrom} new contacts ({bareBytes / (double)Math.Max(1, bareContactsBegun - bareContactsFrom):0} a contact): Jitter2's own, kept apart"));
        output.WriteLine(string.Create(inv, $"  sound mix, apart: {soundMs:0.000} ms of wall time per second of sound ({SoundSeconds:0} s mixed, {soundBytes} bytes allocated)"));
        output.WriteLine(string.Create(inv, $"  the truck ended {travelled:0} m from its start (at most {farthest:0} m) at {vehicle.SpeedKmh:0} km/h, height {vehicle.Transform.Position.Y:0.0} m; the bare chassis {bareTravelled:0} m, height {bare.Chassis.Position.Y:0.0} m, {bare.GroundedWheels} wheels down; {log.Since(0).Count(l => l.Level >= LogLevel.Error)} error lines"));
        // The step count follows from the longest substep the engine allows; the springs, applied as
        // impulses once a substep, want omega x dt well under 1 (an explicit spring rings near 1, fails past 2).
        var settings = vehicle.Settings!;
        var substep = GameTime.FixedDeltaTime / engine.Physics.Scene.World.SubstepCount;
        output.WriteLine(string.Create(inv, $"  substeps: {engine.Physics.Scene.World.SubstepCount} of {substep:0.000} s (at most {PhysicsScene.MaximumSubstepSeconds:0.0000} s each); the suspension at {settings.SpringFrequency:0.0} Hz gives omega x dt {2f * MathF.PI * settings.SpringFrequency * substep:0.00} a substep"));
        var ok = wall <= limit && steadyBytes == 0;
        output.WriteLine(ok ? "  goals met" : "  GOAL MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Drives on with a reader on the mix, as the sound card would be, and times the mix alone.</summary>
    private static (double MsPerSecond, long Bytes) SoundCost(Engine engine)
    {
        var buffer = new float[(AudioMixer.SampleRate / 60 + 1) * AudioMixer.Channels];
        var frames = (int)(SoundSeconds / Frame);
        long ticks = 0;
        long bytes = 0;
        long mixed = 0;
        for (var i = 0; i < frames; i++)
        {
            Drive(engine, i * Frame);
            engine.Step(Frame);
            var count = (int)(((i + 1) * (long)AudioMixer.SampleRate / 60) - (i * (long)AudioMixer.SampleRate / 60));
            var before = GC.GetAllocatedBytesForCurrentThread();
            var mixStart = Stopwatch.GetTimestamp();
            engine.Audio.Mixer.Mix(buffer.AsSpan(0, count * AudioMixer.Channels));
            ticks += Stopwatch.GetTimestamp() - mixStart;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            mixed += count;
        }

        var soundSeconds = mixed / (double)AudioMixer.SampleRate;
        return (ticks * 1000.0 / Stopwatch.Frequency / soundSeconds, bytes);
    }

    /// <summary>What a finger on the on-screen controls would hold at game time <paramref name="t"/>.</summary>
    private static void Drive(Engine engine, double t)
    {
        var screen = engine.Input.OnScreen;
        var braking = t % 15.0 > 13.0;
        screen.Throttle = braking ? 0f : 1f;
        screen.Brake = braking ? 1f : 0f;
        screen.Steer = (float)(Math.Sin(t * 0.5) * 0.5);
    }
}
