/*
 * Checks the arithmetic of the transform tree: how local values combine down the parent chain, how
 * a written world value is turned back into a local one, and when a cached world pose is worked
 * out again. Several tests use a quarter turn about Y, which sends local +Z to world +X, so that
 * results can be added up by hand. Reads matter as much as writes here, because a read fills the
 * cache that a later move has to make stale.
 */
using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since turning and scaling leave small rounding errors that an exact
    /// comparison would reject.
    /// </summary>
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
        // The world offset from the parent is (0, 4, 0). The turn about Y leaves it alone, and the
        // parent's scale of 2 halves it.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // To face along the world axes under a parent turned by 90 degrees, the child must turn
        // back by the same amount.
        child.Transform.Rotation = Quaternion.Identity;
        Near(new Vector3(0, -90, 0), child.Transform.LocalEulerAngles);

        var free = engine.CreateObject("Free");
        // Joined without keeping its place and then set to local zero, the object sits exactly on
        // the child. Detaching it with the place kept must leave it there.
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
        // Seen from (1, 2, 3), the targets lie along +Z, along -X, at a slant and straight up. The
        // last is the awkward one, because looking along the up axis leaves the roll undecided.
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

        // The default quaternion is all zeros and so has no length. The next line tries one with a
        // NaN, written through the world rotation; after both, the child must still have a usable
        // position.
        parent.Transform.LocalRotation = default;
        parent.Transform.Rotation = new Quaternion(float.NaN, 0, 0, 1);

        Assert.Equal(Quaternion.Identity, parent.Transform.LocalRotation);
        Near(new Vector3(0, 0, 1), child.Transform.Position);
    }

    /// <summary>Grandparent at x 10 turned 90 degrees about Y, parent 2 ahead of it, grandchild 1 further ahead.</summary>
    private static (SceneObject Grand, SceneObject Parent, SceneObject Child) Chain(Engine engine)
    {
        var grand = engine.CreateObject("Grand");
        grand.Transform.LocalPosition = new Vector3(10, 0, 0);
        grand.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var parent = grand.CreateChild("Parent");
        parent.Transform.LocalPosition = new Vector3(0, 0, 2);
        var child = parent.CreateChild("Child");
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        return (grand, parent, child);
    }

    [Fact]
    public void MovingAGrandparentMovesTheCachedPoseOfEveryoneBelow()
    {
        using var engine = new Engine();
        var (grand, parent, child) = Chain(engine);
        // 10 + 2 + 1, as the grandparent's turn lays both offsets along +X. The read also fills
        // the caches that the moves below have to make stale.
        Near(new Vector3(13, 0, 0), child.Transform.Position);

        // Position, rotation and scale are changed one at a time with a read after each, so a
        // change that failed to reach the child would show. The offset of 3 lies along X, swings
        // to Z when the turn is removed, and doubles to 6.
        grand.Transform.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(3, 5, 0), child.Transform.Position);
        grand.Transform.LocalRotation = Quaternion.Identity;
        Near(new Vector3(0, 5, 3), child.Transform.Position);
        Near(Vector3.UnitZ, child.Transform.Forward);
        grand.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(0, 5, 6), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(0, 5, 4), parent.Transform.Position);
    }

    [Fact]
    public void ReparentingMovesTheSubtreeUnlessTheWorldPoseIsKept()
    {
        using var engine = new Engine();
        var (grand, parent, child) = Chain(engine);
        var other = engine.CreateObject("Other");
        other.Transform.LocalPosition = new Vector3(0, 100, 0);
        var grandchildOfParent = child.CreateChild("Below");
        Near(new Vector3(13, 0, 0), grandchildOfParent.Transform.Position);

        // The local poses are kept, so the subtree moves: the new parent is not turned, and the
        // offsets 2 and 1 run along +Z from (0, 100, 0).
        parent.SetParent(other);
        Near(new Vector3(0, 100, 3), child.Transform.Position);
        Near(new Vector3(0, 100, 3), grandchildOfParent.Transform.Position);

        // Now the world pose is kept, so the local pose is worked out afresh against the turned
        // grandparent.
        parent.SetParent(grand, keepWorldPosition: true);
        Near(new Vector3(0, 100, 3), child.Transform.Position);
        Near(new Vector3(0, 100, 2), parent.Transform.Position);

        // Moving the old parent no longer moves the subtree; moving the new one does.
        other.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 100, 3), child.Transform.Position);
        grand.Transform.Translate(new Vector3(0, 1, 0));
        Near(new Vector3(0, 101, 3), child.Transform.Position);
    }

    [Fact]
    public void AWorldPoseWrittenIsTheOneReadBack()
    {
        using var engine = new Engine();
        var (_, parent, child) = Chain(engine);
        // Fills the cache first, so that the write below has an old pose to replace.
        _ = child.Transform.Position;

        child.Transform.Position = new Vector3(1, 2, 3);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        var turned = Transform.FromEulerDegrees(new Vector3(0, 45, 0));
        child.Transform.Rotation = turned;
        // A quaternion and its negative stand for the same rotation, so the sign of the dot
        // product is ignored and a size near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, child.Transform.Rotation)) > 0.9999f);
        Near(new Vector3(1, 2, 3), child.Transform.Position);

        parent.Transform.Position = new Vector3(-4, 0, 0);
        Near(new Vector3(-4, 0, 0), parent.Transform.Position);
        // The parent stood at (12, 0, 0): the child moves with it by the same 16 to the left.
        Near(new Vector3(-15, 2, 3), child.Transform.Position);
    }

    [Fact]
    public void AnUnchangedPoseIsReadFromTheCacheAndOnlyTheMovedBranchIsRecomputed()
    {
        using var engine = new Engine();
        var (grand, parent, child) = Chain(engine);
        var sibling = grand.CreateChild("Sibling");
        // Both branches are read before the counts are taken, so later increases come only from
        // the move under test.
        _ = child.Transform.Position;
        _ = sibling.Transform.Position;
        var grandCount = grand.Transform.Recomputations;
        var childCount = child.Transform.Recomputations;
        var siblingCount = sibling.Transform.Recomputations;

        for (var i = 0; i < 5; i++)
        {
            _ = child.Transform.Position;
            _ = child.Transform.Rotation;
            _ = child.Transform.LocalToWorld;
        }

        // Fifteen reads of position, rotation and matrix must not cost a single recomputation.
        Assert.Equal(childCount, child.Transform.Recomputations);
        Assert.Equal(grandCount, grand.Transform.Recomputations);

        parent.Transform.LocalPosition = new Vector3(0, 0, 3);
        _ = child.Transform.Position;
        _ = sibling.Transform.Position;
        // The moved parent's child is worked out once more on its next read. The grandparent above
        // it and the sibling beside it keep their cached poses.
        Assert.Equal(childCount + 1, child.Transform.Recomputations);
        Assert.Equal(grandCount, grand.Transform.Recomputations);
        Assert.Equal(siblingCount, sibling.Transform.Recomputations);
    }
}
