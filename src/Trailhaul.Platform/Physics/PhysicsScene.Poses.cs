using System.Numerics;
using Jitter2.LinearMath;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// Poses between the scene and the world: pose writes by game code before a step, physics' poses
/// written back after it, and interpolation of the drawn transforms between steps.
/// </summary>
public sealed partial class PhysicsScene
{
    /// <summary>Draws the interpolating bodies between their last two steps; <paramref name="alpha"/> from 0 to 1.</summary>
    internal void Interpolate(float alpha)
    {
        if (IsDisposed)
        {
            return;
        }

        alpha = Math.Clamp(float.IsFinite(alpha) ? alpha : 1f, 0f, 1f);
        foreach (var body in movingBodies)
        {
            if (body.Rigidbody is not { Interpolation: RigidbodyInterpolation.Interpolate } || body.IsStatic)
            {
                continue;
            }

            var t = body.Transform;

            // Moved by game code since the last step (a frame can pass with no step): that pose wins, and
            // there is nothing to blend towards any more.
            var written = t.Position;
            var writtenRotation = t.Rotation;
            if (written != body.WrittenPosition || writtenRotation != body.WrittenRotation)
            {
                TakePoseWrite(body, written, writtenRotation);
                continue;
            }

            t.Position = Vector3.Lerp(body.PreviousPosition, body.CurrentPosition, alpha);
            t.Rotation = Quaternion.Slerp(body.PreviousRotation, body.CurrentRotation, alpha);
            body.RememberTransform();
        }
    }

    /// <summary>
    /// A transform that differs from what physics last wrote was moved by game code: the body goes there
    /// and starts from rest, with nothing of its last step's velocity still to come.
    /// </summary>
    private void TakePoseWrites()
    {
        foreach (var body in movingBodies)
        {
            var t = body.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (position != body.WrittenPosition || rotation != body.WrittenRotation)
            {
                TakePoseWrite(body, position, rotation);
            }
        }

        // Static bodies are most of a course, and reading every one's transform each step would cost more
        // than the rest of the engine's step: a few are checked each step, in turn, so a moved one follows
        // within a few steps. Scenery that moves needs a rigid body (kinematic when code moves it).
        if (fixedPosesDirty)
        {
            RebuildFixedPoses();
        }

        var checks = Math.Min(fixedPoseCount, StaticPoseChecksPerStep);
        for (var n = 0; n < checks; n++)
        {
            if (nextFixedPose >= fixedPoseCount)
            {
                nextFixedPose = 0;
            }

            CheckFixedPose(nextFixedPose++);
        }
    }

    /// <summary>Takes every static collider's transform as it is now (after moving scenery by code).</summary>
    internal void SyncStaticPoses()
    {
        if (fixedPosesDirty)
        {
            RebuildFixedPoses();
        }

        for (var i = 0; i < fixedPoseCount; i++)
        {
            CheckFixedPose(i);
        }
    }

    private void CheckFixedPose(int index)
    {
        ref var entry = ref fixedPoses[index];
        var position = entry.Transform.Position;
        var rotation = entry.Transform.Rotation;
        if (position != entry.Position || rotation != entry.Rotation)
        {
            TakePoseWrite(entry.Body, position, rotation);
            entry.Position = entry.Body.WrittenPosition;
            entry.Rotation = entry.Body.WrittenRotation;
        }
    }

    private void RebuildFixedPoses()
    {
        fixedPosesDirty = false;
        fixedPoseCount = 0;
        foreach (var body in bodies)
        {
            if (body.Rigidbody != null)
            {
                continue;
            }

            if (fixedPoseCount == fixedPoses.Length)
            {
                Array.Resize(ref fixedPoses, Math.Max(16, fixedPoses.Length * 2));
            }

            fixedPoses[fixedPoseCount++] = new FixedPose(body, body.Transform, body.WrittenPosition, body.WrittenRotation);
        }

        Array.Clear(fixedPoses, fixedPoseCount, fixedPoses.Length - fixedPoseCount);
    }

    private void TakePoseWrite(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        var b = body.Jitter;
        var t = body.Transform;
        if (!PhysicsChecks.IsFinite(position) || !PhysicsChecks.IsFinite(rotation))
        {
            Log.Warning($"Physics: '{body.Name}' was moved to a pose that is not finite; it stays at {(Vector3)b.Position}.");
            t.Position = b.Position;
            t.Rotation = b.Orientation;
            body.RememberTransform();
            return;
        }

        b.Position = position;
        b.Orientation = rotation;
        if (!body.IsStatic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            ref var data = ref b.Data;
            data.DeltaVelocity = JVector.Zero;
            data.DeltaAngularVelocity = JVector.Zero;
            b.SetActivationState(true);
        }

        body.Rigidbody?.ForgetMotion();
        body.ResetInterpolation(position, rotation);
        body.WrittenPosition = position;
        body.WrittenRotation = rotation;
        WakeTriggerPartners(body);
    }

    private record struct FixedPose(PhysicsBody Body, Transform Transform, Vector3 Position, Quaternion Rotation);

    private void WritePoses()
    {
        foreach (var body in movingBodies)
        {
            if (body.Rigidbody == null || body.IsStatic)
            {
                continue;
            }

            var b = body.Jitter;
            if (!b.IsActive)
            {
                body.PreviousPosition = body.CurrentPosition;
                body.PreviousRotation = body.CurrentRotation;
                continue;
            }

            body.PreviousPosition = body.CurrentPosition;
            body.PreviousRotation = body.CurrentRotation;
            body.CurrentPosition = b.Position;
            body.CurrentRotation = b.Orientation;
            if (body.Rigidbody.Interpolation == RigidbodyInterpolation.None)
            {
                var t = body.Transform;
                t.Position = body.CurrentPosition;
                t.Rotation = body.CurrentRotation;
                body.RememberTransform();
            }
        }
    }
}
