using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Animations;

/// <summary>
/// Plays clips by name on its object and the named children below it: <c>Play("run")</c> starts a clip
/// from its beginning (replacing the one playing), a looping clip runs until stopped or replaced, a once
/// clip stops on its last pose. Clips move parts relative to the pose each part had when a clip first
/// touched it, so a clip never drifts a part away from where the scene put it. Time is game time: a
/// paused game pauses its animals. An unknown clip name is logged once and changes nothing.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> rest = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private Transform?[] bound = [];

    public AnimationClip? Current { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime { get; private set; }

    public float Speed { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>The clip played on the first frame, when set (for objects that animate from the start).</summary>
    public string? PlayOnStart { get; set; }

    public IEnumerable<string> ClipNames => clips.Keys;

    public Animation AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    public bool HasClip(string name) => clips.ContainsKey(name);

    public bool IsPlayingClip(string name) => IsPlaying && Current?.Name == name;

    /// <summary>Starts the named clip from its beginning; false (logged once a name) when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            if (reported.Add(name))
            {
                Engine.Log.Warning($"Animation on {Object.Name} has no clip \"{name}\"; known clips: {string.Join(", ", clips.Keys)}.");
            }

            return false;
        }

        Current = clip;
        ClipTime = 0f;
        IsPlaying = true;
        Bind(clip);
        Apply(0f);
        return true;
    }

    /// <summary>Stops where it is; the parts keep their current pose.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Puts every part a clip has moved back to the pose it had before.</summary>
    public void ResetPose()
    {
        IsPlaying = false;
        foreach (var (transform, pose) in rest)
        {
            transform.LocalPosition = pose.Position;
            transform.LocalRotation = pose.Rotation;
        }
    }

    protected override void Start()
    {
        if (PlayOnStart is { Length: > 0 } name)
        {
            Play(name);
        }
    }

    protected override void Update() => Advance(Engine.Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (!IsPlaying || Current is not { } clip || !float.IsFinite(dt))
        {
            return;
        }

        ClipTime += dt * Speed;
        if (!clip.Loop && ClipTime >= clip.Length)
        {
            ClipTime = clip.Length;
            Apply(ClipTime);
            IsPlaying = false;
            return;
        }

        Apply(clip.Loop ? PositiveModulo(ClipTime, clip.Length) : ClipTime);
    }

    private void Bind(AnimationClip clip)
    {
        if (bound.Length < clip.Tracks.Count)
        {
            bound = new Transform?[clip.Tracks.Count];
        }

        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            var target = clip.Tracks[i].Target;
            var transform = target.Length == 0 ? Object.Transform : Object.FindDescendant(target)?.Transform;
            if (transform == null && reported.Add(clip.Name + "/" + target))
            {
                Engine.Log.Warning($"Animation clip \"{clip.Name}\" on {Object.Name} moves {target}, which is not below it.");
            }

            if (transform != null && !rest.ContainsKey(transform))
            {
                rest[transform] = (transform.LocalPosition, transform.LocalRotation);
            }

            bound[i] = transform;
        }
    }

    private void Apply(float time)
    {
        var clip = Current!;
        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            if (bound[i] is not { } transform)
            {
                continue;
            }

            var offset = clip.Tracks[i].Sample(time);
            var pose = rest[transform];
            transform.LocalPosition = pose.Position + offset.Position;
            transform.LocalRotation = pose.Rotation * offset.Rotation;
        }
    }

    private static float PositiveModulo(float value, float length)
    {
        var r = value % length;
        return r < 0f ? r + length : r;
    }
}
