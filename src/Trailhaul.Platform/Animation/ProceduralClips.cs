using System.Numerics;

namespace Trailhaul.Platform.Animations;

/// <summary>The game's clips made from a few numbers instead of key frames.</summary>
public static class ProceduralClips
{
    /// <summary>A wheel turning about its axle (X) at a steady rate, looping; empty target names the object itself.</summary>
    public static AnimationClip Spin(string name, float degreesPerSecond, params string[] targets)
    {
        var period = 360f / MathF.Max(MathF.Abs(degreesPerSecond), 1e-3f);
        var tracks = (targets.Length == 0 ? [""] : targets)
            .Select(t => new AnimationTrack(t, time => PoseOffset.Turn(Vector3.UnitX, degreesPerSecond * time)))
            .ToArray();
        return new AnimationClip(name, period, loop: true, tracks);
    }

    /// <summary>
    /// A four-legged run: the body bobs twice a stride and pitches a little, legs swing in diagonal pairs
    /// (front left with back right). Legs that are not below the object are simply not moved.
    /// </summary>
    public static AnimationClip Run(float stridesPerSecond = 2.5f, float legSwingDegrees = 35f, float bob = 0.06f,
        string frontLeft = "LegFL", string frontRight = "LegFR", string backLeft = "LegBL", string backRight = "LegBR")
    {
        var stride = 1f / MathF.Max(stridesPerSecond, 0.05f);
        float Phase(float t) => t / stride * MathF.Tau;
        AnimationTrack Leg(string target, float offset) =>
            new(target, t => PoseOffset.Turn(Vector3.UnitX, MathF.Sin(Phase(t) + offset) * legSwingDegrees));
        return new AnimationClip("run", stride, loop: true,
            new AnimationTrack("", t => new PoseOffset(
                new Vector3(0f, MathF.Abs(MathF.Sin(Phase(t))) * bob, 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(Phase(t) * 2f) * 0.04f))),
            Leg(frontLeft, 0f),
            Leg(backRight, 0f),
            Leg(frontRight, MathF.PI),
            Leg(backLeft, MathF.PI));
    }

    /// <summary>Falls over onto its side (about its forward axis) with a small bounce, then lies still.</summary>
    public static AnimationClip Death(float seconds = 0.7f, float sideDegrees = 90f, float sink = 0.1f)
    {
        return new AnimationClip("death", seconds, loop: false, new AnimationTrack("", t =>
        {
            var x = Math.Clamp(t / seconds, 0f, 1f);

            // Accelerating fall, a small rebound as it lands, then rest.
            var fall = x < 0.8f ? (x / 0.8f) * (x / 0.8f) : 1f - (MathF.Sin((x - 0.8f) / 0.2f * MathF.PI) * 0.06f);
            return new PoseOffset(new Vector3(0f, -sink * fall, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sideDegrees * fall * MathF.PI / 180f));
        }));
    }
}
