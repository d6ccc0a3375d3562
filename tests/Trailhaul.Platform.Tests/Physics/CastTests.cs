/*
 * Checks ray and sphere casts made through engine.Physics. Each test builds its own Engine, sets
 * up objects and runs at least one step before it casts. The two tests on hilly ground also send
 * their rays straight to Jitter2's DynamicTree, one to count its misses and the other to compare
 * distances. GridLineSpots supplies points on triangle edges, and ExpectedHeight works out the
 * height there without the physics code.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.Physics.PhysicsFixture;

namespace Trailhaul.Platform.Tests.Physics;

public class CastTests
{
    private const int Points = 33;
    private const float Cell = 2f;

    /// <summary>Rays straight down at every grid point, and along the grid lines halfway between them.</summary>
    public static IEnumerable<Vector2> GridLineSpots()
    {
        // i picks a grid line and j a cell along it. j stops one short of Points so that the
        // half-cell spots stay on the terrain: the last is 31.5 * 2 = 63 on a side 64 long.
        for (var i = 0; i < Points; i++)
        {
            for (var j = 0; j < Points - 1; j++)
            {
                yield return new Vector2(i * Cell, j * Cell);
                yield return new Vector2(i * Cell, (j + 0.5f) * Cell);
                yield return new Vector2((j + 0.5f) * Cell, i * Cell);
            }
        }
    }

    [Fact]
    public void RaysCastDownOntoTheTerrainAlongItsGridLinesAllHit()
    {
        using var engine = new Engine();
        var ground = Terrain(engine, Points, Cell, Hills);
        ground.Transform.Position = new Vector3(-20f, 1f, -30f);
        engine.Steps(1);
        var offset = ground.Transform.Position;

        var misses = 0;
        var jitterMisses = 0;
        var tree = engine.Physics.Scene.World.DynamicTree;
        foreach (var spot in GridLineSpots())
        {
            // The Y of the spot is a world Z. Hills stays within 0.5 of zero, so a start 10 above
            // the terrain's origin is clear of the ground and a length of 50 reaches it.
            var origin = new Vector3(spot.X, 10f, spot.Y) + offset;
            if (!engine.Physics.Raycast(origin, -Vector3.UnitY, 50f, CollisionLayers.AllLayers, out var hit))
            {
                misses++;
                continue;
            }

            Assert.Same(ground, hit.Collider);
            Assert.Equal(ExpectedHeight(spot) + offset.Y, hit.Point.Y, 3);
            Assert.Equal(10f - hit.Point.Y + offset.Y, hit.Distance, 3);
            Assert.True(hit.Normal.Y > 0.8f);
            JVector o = origin;
            // Reached only where the engine's ray hit, so jitterMisses counts spots that one ray
            // finds and the other loses.
            if (!tree.RayCast(o, -JVector.UnitY, null, null, out _, out _, out _))
            {
                jitterMisses++;
            }
        }

        Assert.Equal(0, misses);

        // The fault the terrain's own ray answers: Jitter2's mesh ray loses these.
        Assert.True(jitterMisses > 0, "Jitter2's own ray is expected to miss on shared edges");
    }

    /// <summary>The height of the drawn triangles under a point on a grid line: linear along the line.</summary>
    private static float ExpectedHeight(Vector2 spot)
    {
        // Holds only on a grid line, where at most one of fx and fz is non-zero. Spot (3, 4) gives
        // gx = 1.5 and gz = 2, so fx = 0.5, fz = 0 and the result is midway between Hills(1, 2)
        // and Hills(2, 2).
        var gx = spot.X / Cell;
        var gz = spot.Y / Cell;
        int x0 = (int)MathF.Floor(gx), z0 = (int)MathF.Floor(gz);
        float fx = gx - x0, fz = gz - z0;
        if (fx == 0f && fz == 0f)
        {
            return Hills(x0, z0);
        }

        return fx == 0f
            ? Lerp(Hills(x0, z0), Hills(x0, z0 + 1), fz)
            : Lerp(Hills(x0, z0), Hills(x0 + 1, z0), fx);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    [Fact]
    public void EditedHeightsReachTheGroundWhenTheirVersionIsBumped()
    {
        using var engine = new Engine();
        var ground = Terrain(engine, 9, 1f, (_, _) => 0f);
        engine.Steps(1);

        Array.Fill(ground.Heightfield!.Heights, 2f);
        // The array was filled in place and the Heightfield property was not set again, so the
        // raised Version is what marks the change.
        ground.Heightfield.Version++;
        var ball = engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(4f, 4f, 4f);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        engine.Steps(100);

        // New ground at 2 plus the radius of 0.5; on the old heights the ball would rest at 0.5.
        Assert.Equal(2.5f, ball.Transform.Position.Y, 1);
        Assert.True(engine.Physics.Raycast(new Vector3(1f, 5f, 1f), -Vector3.UnitY, 10f, CollisionLayers.AllLayers, out var hit));
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    [Fact]
    public void SlantedRaysFindTheTerrainLikeTheMeshAndRaysFromBelowPass()
    {
        using var engine = new Engine();
        Terrain(engine, Points, Cell, Hills);
        engine.Steps(1);
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            // Starts lie between 10 and 54 on a terrain 64 wide, and a ray drifts sideways by at
            // most half its drop, about 4 m, so it cannot pass beyond the edge.
            var origin = new Vector3(10f + ((float)random.NextDouble() * 44f), 8f, 10f + ((float)random.NextDouble() * 44f));
            var direction = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, -1f, (float)random.NextDouble() - 0.5f));
            Assert.True(engine.Physics.Raycast(origin, direction, 100f, CollisionLayers.AllLayers, out var hit), $"{origin} {direction}");
            JVector o = origin;
            JVector d = direction;
            // Jitter2's ray can miss, so distances are compared only where it hits. The direction
            // has length 1, which makes lambda a distance.
            if (engine.Physics.Scene.World.DynamicTree.RayCast(o, d, null, null, out _, out _, out var lambda))
            {
                Assert.Equal(lambda, hit.Distance, 3);
            }
        }

        Assert.False(engine.Physics.Raycast(new Vector3(10f, -5f, 10f), Vector3.UnitY, 50f, CollisionLayers.AllLayers, out _));
    }

    [Fact]
    public void CastsReportTheNearestBodyInTheMaskAndSkipTriggers()
    {
        using var engine = new Engine();
        // Along X the zone spans 1.5 to 2.5, Near's face is at 3.5 and Far's at 8 - 1 = 7; the
        // distances below follow from these.
        TriggerBox(engine, "Zone", new Vector3(2f, 0f, 0f), Vector3.One);
        var near = Box(engine, "Near", new Vector3(4f, 0f, 0f));
        near.UseGravity = false;
        near.GetComponent<BoxCollider>()!.Layer = 3;
        var far = engine.CreateObject("Far");
        far.Transform.Position = new Vector3(8f, 0f, 0f);
        far.AddComponent<SphereCollider>().Radius = 1f;
        engine.Steps(1);

        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, CollisionLayers.AllLayers, out var hit));
        Assert.Same(near, hit.Rigidbody);
        Assert.Same(near.Object, hit.Object);
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);

        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, ~CollisionLayers.Mask(3), out hit));
        Assert.Same(far, hit.Object);
        Assert.Null(hit.Rigidbody);
        Assert.Equal(7f, hit.Distance, 3);

        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, CollisionLayers.AllLayers, out hit, hitTriggers: true));
        Assert.Equal("Zone", hit.Object!.Name);
        Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 3f, CollisionLayers.AllLayers, out _));

        // The path runs 0.3 above Near's middle, inside its half height of 0.5, so the sphere
        // meets the flat face: its centre stops at 3.5 - 0.5 = 3 while the touch point is at 3.5.
        Assert.True(engine.Physics.SphereCast(new Vector3(0f, 0.3f, 0f), 0.5f, Vector3.UnitX, 100f, CollisionLayers.AllLayers, out hit));
        Assert.Same(near.Object, hit.Object);
        Assert.Equal(3f, hit.Distance, 2);
        Assert.Equal(3.5f, hit.Point.X, 2);
    }
}
