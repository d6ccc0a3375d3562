/*
 * Checks behaviour that depends on the whole physics world: the layer table, a terrain too large
 * for one tile, and whether a run can be repeated exactly. The first two let bodies fall and look
 * at where they end up. The last runs DropFiftyBoxes twice, each time with a fresh engine, and
 * compares the final poses.
 */
using System.Numerics;
using Trailhaul.Platform.Physics;
using static Trailhaul.Platform.Tests.Physics.PhysicsFixture;

namespace Trailhaul.Platform.Tests.Physics;

/// <summary>The world as a whole: layers, large terrain, repeatable runs.</summary>
public class WorldTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LayersThatDoNotCollideKeepTwoBodiesApart(bool collide)
    {
        using var engine = new Engine();
        engine.Physics.Layers.SetCollision(1, 2, collide);
        var floor = engine.CreateObject("Floor");
        var floorBox = floor.AddComponent<BoxCollider>();
        floorBox.Size = new Vector3(10f, 1f, 10f);
        floorBox.Layer = 1;
        var crate = Box(engine, "Crate", new Vector3(0f, 2f, 0f));
        crate.GetComponent<BoxCollider>()!.Layer = 2;
        var log = crate.Object.Hooks();

        engine.Steps(60);

        if (collide)
        {
            // Floor is centred on 0 with its top at 0.5, and the crate's half height adds another
            // 0.5.
            Assert.Equal(1f, crate.Transform.Position.Y, 1);
            Assert.Equal(["CollisionEnter Floor"], log.Events);
        }
        else
        {
            Assert.True(crate.Transform.Position.Y < -2f, $"fell through to {crate.Transform.Position.Y}");
            Assert.Empty(log.Events);
        }

        // Layer 32 is refused with a false result and no exception; 31 is the highest that fits a
        // 32-bit mask.
        Assert.False(engine.Physics.Layers.SetCollision(32, 1, false));
    }

    [Fact]
    public void ALargeTerrainBuiltInTilesCollidesEverywhere()
    {
        using var engine = new Engine();

        // 300 points a side: three tiles by three, the last ones narrow.
        const int points = 300;
        var ground = Terrain(engine, points, 1f, (x, z) => 0.002f * (x + z));
        // Except for 297.5, these coordinates are whole numbers and so fall on grid points, where
        // several triangles meet and a sphere can sink furthest.
        var spots = new List<Vector2> { new(5f, 5f), new(128f, 128f), new(128f, 40f), new(256f, 256f), new(200f, 290f), new(297.5f, 297.5f), new(64f, 256f) };
        var balls = spots.Select((s, i) =>
        {
            var obj = engine.CreateObject($"Ball{i}");
            obj.Transform.Position = new Vector3(s.X, 3f, s.Y);
            obj.AddComponent<Rigidbody>();
            obj.AddComponent<SphereCollider>().Radius = 0.5f;
            return obj.GetComponent<Rigidbody>()!;
        }).ToList();

        engine.Steps(150);

        // Two triangles for each of 299 * 299 cells make 178802; one percent may be absent.
        Assert.True(ground.Shapes.Count >= (points - 1) * (points - 1) * 2 * 0.99, $"{ground.Shapes.Count} triangles");
        for (var i = 0; i < balls.Count; i++)
        {
            // The ball can roll on the slope, so the ground is worked out under its present
            // position and not under its starting spot. The height is linear in x and z, so the
            // formula also holds between grid points.
            var p = balls[i].Position;
            var surface = 0.002f * (p.X + p.Z);
            // Resting on it, not through it: Jitter2's edge filter lets a sphere sink up to 0.1 m onto a vertex.
            Assert.True(MathF.Abs(p.Y - (surface + 0.5f)) < 0.12f, $"ball {i} at {p}, ground at {surface}");
            Assert.True(balls[i].IsSleeping);
        }
    }

    /// <summary>50 boxes dropped in a heap on a terrain, stepped for four seconds; every pose, bit for bit.</summary>
    private static List<(float, float, float, float, float, float, float)> DropFiftyBoxes()
    {
        using var engine = new Engine(new EngineOptions { RandomSeed = 11 });
        Terrain(engine, 33, 1f, Hills);
        var boxes = new List<Rigidbody>();
        for (var i = 0; i < 50; i++)
        {
            // Two layers of 5 by 5, spaced by integer division. Box 37 is in layer 37 / 25 = 1,
            // column 37 % 5 = 2 and row 37 / 5 % 5 = 2, which puts it at (14.2, 3.2, 14.2).
            var position = new Vector3(12f + (i % 5 * 1.1f), 2f + (i / 25 * 1.2f), 12f + (i / 5 % 5 * 1.1f));
            var box = Box(engine, $"Box{i}", position, new Vector3(1f, 0.6f + (i % 3 * 0.2f), 1f), mass: 1f + (i % 4));
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0f);
            boxes.Add(box);
        }

        for (var frame = 0; frame < 240; frame++)
        {
            // One push at a fixed frame brings an outside force into the comparison as well; it
            // must come at the same frame in both runs.
            if (frame == 30)
            {
                boxes[7].AddForce(new Vector3(6f, 0f, 0f), ForceMode.Impulse);
            }

            engine.Step(1f / 60f);
        }

        return boxes.Select(b =>
        {
            var p = b.Transform.Position;
            var r = b.Transform.Rotation;
            return (p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W);
        }).ToList();
    }

    [Fact]
    public void FiftyBoxesDroppedOnATerrainEndBitIdenticalInTwoRuns()
    {
        var first = DropFiftyBoxes();
        var second = DropFiftyBoxes();

        // Compares the tuples in box order with no tolerance, so a difference in the last digit of
        // one number fails the test.
        Assert.Equal(first, second);

        // They did fall and pile up, so the runs compared something.
        Assert.All(first, p => Assert.InRange(p.Item2, -1f, 3f));
        // Boxes that had never been simulated would share two starting heights, so more than 40
        // different ones show that they moved.
        Assert.True(first.Select(p => p.Item2).Distinct().Count() > 40);
    }
}
