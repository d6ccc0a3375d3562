using System.Globalization;
using System.Numerics;
using static Trailhaul.Platform.Tests.Vehicles.VehicleFixture;

namespace Trailhaul.Platform.Tests.Vehicles;

/// <summary>
/// A 60 s drive over hills with turns both ways, braking to a stop, reversing and driving off again, the same
/// every time; its result is the truck's final pose written bit for bit. Run as a child process
/// (<see cref="Verb"/>) it prints that line, so two processes can be compared.
/// </summary>
internal static class ScriptedDrive
{
    public const string Verb = "vehicle-drive-child";
    public const int Frames = 3000;

    /// <summary>A frame where the steering changes: delaying it by a frame must change the drive.</summary>
    public const int SteerChangeFrame = 1200;

    public static int RunChild(string lateFrame)
    {
        Console.Out.WriteLine(Run(int.Parse(lateFrame, CultureInfo.InvariantCulture)));
        return 0;
    }

    /// <summary>The final pose as hex bits; <paramref name="lateFrame"/> (or -1) gets the input of the frame before.</summary>
    public static string Run(int lateFrame)
    {
        using var engine = new Engine();
        GridTerrain(engine, 401, (x, z) => (0.4f * MathF.Sin(x * 0.07f)) + (0.3f * MathF.Cos(z * 0.05f)), new Vector3(-200f, 0f, -200f));
        var truck = Truck(engine, Pickup(), new Vector3(0.3f, 1.2f, -120f));

        for (var frame = 0; frame < Frames; frame++)
        {
            var (throttle, brake, steer) = Input(frame == lateFrame ? frame - 1 : frame);
            engine.Drive(throttle, brake, steer);
        }

        var p = truck.Body().Position;
        var q = truck.Body().Rotation;
        return string.Join(' ', new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture)));
    }

    private static (float Throttle, float Brake, float Steer) Input(int frame)
    {
        var cycle = frame % 1000;
        var throttle = cycle < 550 ? 1f : 0f;
        var brake = cycle is >= 600 and < 900 ? 1f : 0f;
        float[] steering = [0f, -1f, 0.4f, 1f, 0f, -0.6f];
        return (throttle, brake, steering[(frame / 150) % steering.Length]);
    }
}
