/*
 * Lets callers use numbers set on components without branching on bad ones. Each value method
 * hands back a usable input unchanged; otherwise it logs through Warn and returns the caller's
 * fallback as given, without testing it. No state is kept between calls.
 */
using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Physics;

/// <summary>The checks that turn an unusable value into a log line and a fallback.</summary>
internal static class PhysicsChecks
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static Vector3 FiniteOr(Vector3 value, Vector3 fallback, Component owner, string what)
    {
        if (IsFinite(value))
        {
            return value;
        }

        Warn(owner, $"{what} {value} is not a finite vector; using {fallback}.");
        return fallback;
    }

    /// <summary>A size whose every edge is finite and above zero.</summary>
    public static Vector3 Size(Vector3 value, Vector3 fallback, Component owner, string what)
    {
        if (IsFinite(value) && value.X > 0f && value.Y > 0f && value.Z > 0f)
        {
            return value;
        }

        Warn(owner, $"{what} {value} is not a usable size; using {fallback}.");
        return fallback;
    }

    public static float Positive(float value, float fallback, Component owner, string what)
    {
        if (float.IsFinite(value) && value > 0f)
        {
            return value;
        }

        Warn(owner, $"{what} {value} is not a usable size; using {fallback}.");
        return fallback;
    }

    /// <summary>
    /// Both ends are allowed: for 0 to 1, the values 0 and 1 pass while 1.01 gives the fallback.
    /// NaN and the infinities fail the finiteness test first.
    /// </summary>
    public static float Range(float value, float min, float max, float fallback, Component owner, string what)
    {
        if (float.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }

        Warn(owner, $"{what} {value} is outside {min} to {max}; using {fallback}.");
        return fallback;
    }

    /// <summary>
    /// The object's name is read only while the component is alive, so a message starts with
    /// "MeshCollider on 'Bridge': " for a live one and with "MeshCollider: " otherwise.
    /// </summary>
    public static void Warn(Component owner, string message)
    {
        var where = owner.IsAlive ? $"{owner.GetType().Name} on '{owner.Name}'" : owner.GetType().Name;
        owner.Warn($"{where}: {message}");
    }
}
