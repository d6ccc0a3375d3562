using System.Numerics;

namespace Trailhaul.Platform.Animations;

/// <summary>The offset a track puts on its target at one moment, relative to the pose it had when first played.</summary>
public readonly record struct PoseOffset(Vector3 Position, Quaternion Rotation)
{
    public static readonly PoseOffset None = new(Vector3.Zero, Quaternion.Identity);

    public static PoseOffset Turn(Vector3 axis, float degrees) => new(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f));
}

/// <summary>One animated part: the clip's own object (an empty <see cref="Target"/>) or a named child below it.</summary>
public sealed record AnimationTrack(string Target, Func<float, PoseOffset> Sample);

/// <summary>
/// A clip played by name: tracks sampled at the clip's time, looping or played once over
/// <see cref="Length"/> seconds. Procedural clips compute their pose from the time, so a wheel's spin or an
/// animal's gait needs no key frames.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
{
    public string Name { get; } = name;

    /// <summary>Seconds; a once-clip holds its last pose after this.</summary>
    public float Length { get; } = MathF.Max(length, 1e-3f);

    public bool Loop { get; } = loop;

    public IReadOnlyList<AnimationTrack> Tracks { get; } = tracks;
}
