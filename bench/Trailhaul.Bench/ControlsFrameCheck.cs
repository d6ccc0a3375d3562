using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trailhaul.Game.Gameplay;
using Trailhaul.Platform;
using Trailhaul.Platform.UI;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Bench;

/// <summary>
/// <c>-- controls</c>: the on-screen drive controls' share of a frame. For each controller type, frames
/// with its steering control held by one finger that keeps moving and the gas by another (the joystick
/// alone for its type): microseconds per frame against the same engine with no HUD, and bytes allocated
/// per frame (goal 0), from a second pass after a warm-up one. Exits 1 on any allocation.
/// </summary>
public static class ControlsFrameCheck
{
    private const int Frames = 2000;
    private const int Rounds = 7;

    public static int Run(TextWriter output)
    {
        // A first pass for the code to be compiled at its final tier; the figures come from the second.
        Measure(null, out _);
        foreach (var type in Enum.GetValues<MobileControllerType>())
        {
            Measure(type, out _);
        }

        var bare = Measure(null, out _);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"No HUD: {bare:0.0} us per frame"));
        var ok = true;
        foreach (var type in Enum.GetValues<MobileControllerType>())
        {
            var us = Measure(type, out var bytes);
            ok &= bytes == 0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{type,-14} held and moving: {us:0.0} us per frame ({us - bare:+0.0;-0.0} us), {bytes / (double)Frames:0.##} bytes per frame (goal 0)"));
        }

        output.WriteLine(ok ? "Controls goals met." : "Controls goals MISSED.");
        return ok ? 0 : 1;
    }

    private static double Measure(MobileControllerType? type, out long bytes)
    {
        using var engine = new Engine();
        var canvas = UiBuild.Canvas(engine.GameWorld, "Hud");
        var steer = Vector2.Zero;
        var gas = Vector2.Zero;
        if (type is { } t)
        {
            engine.Vehicles.ControllerType = t;
            var controls = OnScreenControlsHud.Build(canvas);
            engine.RunFrames(3);
            var group = t switch
            {
                MobileControllerType.TouchButtons => controls.TouchButtons!,
                MobileControllerType.Tilt => controls.Tilt!,
                MobileControllerType.SteeringWheel => controls.SteeringWheel!,
                _ => controls.Joystick!,
            };
            var steering = group.FindDescendant(t switch
            {
                MobileControllerType.TouchButtons => "SteerLeft",
                MobileControllerType.Tilt => "TiltGauge",
                MobileControllerType.SteeringWheel => "SteeringWheelControl",
                _ => "JoystickControl",
            })!;
            steer = steering.Rect!.ScreenRect.Center;
            gas = group.FindDescendant("Gas")?.Rect!.ScreenRect.Center ?? Vector2.Zero;
        }

        var input = engine.Input;
        input.PointerDown(1, steer);
        if (gas != Vector2.Zero)
        {
            input.PointerDown(2, gas);
        }

        void Frame(int i)
        {
            // A small circle round the steering control's centre, so the wheel turns and the stick moves.
            var a = i * 0.05f;
            input.PointerMove(1, steer + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40f));
            input.PointerPosition = new Vector2(640f + (MathF.Sin(a) * 400f), 300f);
            engine.Step(1f / 60f);
        }

        for (var i = 0; i < 300; i++)
        {
            Frame(i);
        }

        // The median of several rounds, as other work on the machine makes single rounds noisy.
        var rounds = new double[Rounds];
        bytes = 0;
        for (var r = 0; r < Rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Frames; i++)
            {
                Frame(i);
            }

            rounds[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000.0 / Frames;
            bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Array.Sort(rounds);
        return rounds[Rounds / 2];
    }
}
