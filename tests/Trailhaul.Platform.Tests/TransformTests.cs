using System.Numerics;

namespace Trailhaul.Platform.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesFollowTheParentChainBothWays()
    {
        using var engine = new Engine();
        var parent = engine.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("Child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The child's +Z, turned 90 degrees about Y and doubled, points along +X.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        child.Transform.Rotation = Quaternion.Identity;
        Near(new Vector3(0, -90, 0), child.Transform.LocalEulerAngles);

        var free = engine.CreateObject("Free");
        free.SetParent(child, keepWorldPosition: false);
        free.Transform.LocalPosition = Vector3.Zero;
        free.SetParent(null, keepWorldPosition: true);
        Near(new Vector3(10, 4, 0), free.Transform.Position);
    }

    [Fact]
    public void LookAtTurnsTheForwardAxisToTheTarget()
    {
        using var engine = new Engine();
        var eye = engine.CreateObject("Eye");
        eye.Transform.Position = new Vector3(1, 2, 3);
        foreach (var target in new[] { new Vector3(1, 2, 10), new Vector3(-5, 2, 3), new Vector3(4, 8, -1), new Vector3(1, 9, 3) })
        {
            eye.Transform.LookAt(target);
            Near(Vector3.Normalize(target - eye.Transform.Position), eye.Transform.Forward);
        }
    }

    [Fact]
    public void ARotationWithNoLengthCountsAsNone()
    {
        using var engine = new Engine();
        var parent = engine.CreateObject("Parent");
        var child = parent.CreateChild("Child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        parent.Transform.LocalRotation = default;
        parent.Transform.Rotation = new Quaternion(float.NaN, 0, 0, 1);

        Assert.Equal(Quaternion.Identity, parent.Transform.LocalRotation);
        Near(new Vector3(0, 0, 1), child.Transform.Position);
    }
}
