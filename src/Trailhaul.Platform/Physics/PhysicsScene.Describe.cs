/*
 * Writes a plain-text report of the scene for reading or logging. Describe first calls
 * Synchronise, so component changes still waiting are applied before anything is listed; during a
 * step that call returns at once and the bodies are reported as they stand.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Trailhaul.Platform.Physics;

public sealed partial class PhysicsScene
{
    /// <summary>Every body with its object, motion, pose, velocity and sleep; then each trigger and what is inside it.</summary>
    public string Describe()
    {
        Synchronise();
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"Physics of scene '{Name}': {bodies.Count} bodies, {triggerPairs.Count} in triggers, {OpenContactCount} contacts, step {StepCount}").AppendLine();
        foreach (var body in bodies)
        {
            var b = body.Jitter;
            // A body without a rigid body belongs to a lone collider, hence the fixed "static".
            var motion = body.Rigidbody?.MotionType.ToString().ToLowerInvariant() ?? "static";
            var state = body.IsStatic ? "" : b.IsActive ? " awake" : " sleeping";
            text.Append(inv, $"  body '{body.Name}' {motion} at {Format(b.Position)}");
            if (!body.IsStatic)
            {
                text.Append(inv, $" velocity {Format(b.Velocity)}");
            }

            text.Append(state);
            if (body.HasTrigger)
            {
                text.Append(" trigger");
            }

            text.AppendLine();
        }

        foreach (var pair in triggerPairs)
        {
            // Pairs that are closed or not open are skipped.
            if (!pair.Closed && pair.Open)
            {
                text.Append(inv, $"  trigger '{pair.Trigger.Name}' holds '{pair.Other.Name}'").AppendLine();
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros, with a point in every culture:
    /// (1.23456, 0, -2) prints as (1.235, 0, -2).
    /// </summary>
    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})");
}
