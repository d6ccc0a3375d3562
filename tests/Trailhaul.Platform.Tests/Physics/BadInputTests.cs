/*
 * Feeds unusable numbers to colliders, bodies and physics queries and checks that the world
 * carries on: a bad value is replaced, left out or ignored, and the log says which. Each test sets
 * up its own engine, spoils something, steps, then looks at both the log and the simulation. The
 * log checks match message text, so rewording a message in the platform breaks them.
 */
using System.Numerics;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using static Trailhaul.Platform.Tests.Physics.PhysicsFixture;

namespace Trailhaul.Platform.Tests.Physics;

public class BadInputTests
{
    /// <summary>Each case puts one bad value on a body dropped above a floor; the fallback must still land on it.</summary>
    public static TheoryData<string, string, Action<SceneObject>> BadShapes => new()
    {
        { "zero box", "is not a usable size; using <1, 1, 1>", o => o.AddComponent<BoxCollider>().Size = Vector3.Zero },
        { "negative box", "is not a usable size", o => o.AddComponent<BoxCollider>().Size = new Vector3(1f, -2f, 1f) },
        { "NaN box", "is not a usable size", o => o.AddComponent<BoxCollider>().Size = new Vector3(float.NaN, 1f, 1f) },
        { "zero sphere", "Radius 0 is not a usable size; using 0.5", o => o.AddComponent<SphereCollider>().Radius = 0f },
        { "NaN capsule", "Height NaN is not a usable size", o => o.AddComponent<CapsuleCollider>().Height = float.NaN },
        { "negative cylinder", "Radius -1 is not a usable size", o => o.AddComponent<CylinderCollider>().Radius = -1f },
        { "flat hull", "make no solid hull; using a unit box", o => o.AddComponent<ConvexHullCollider>().Points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One with { Y = 0f }] },
        { "NaN hull point", "make no solid hull", o => o.AddComponent<ConvexHullCollider>().Points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(float.NaN, 0f, 0f)] },
        { "NaN centre", "Center <NaN, 0, 0> is not a finite vector", o => o.AddComponent<SphereCollider>().Center = new Vector3(float.NaN, 0f, 0f) },
        { "layer 40", "layer 40 is not 0 to 31; using 0", o => o.AddComponent<BoxCollider>().Layer = 40 },
        { "negative mass", "Mass -5 is not a usable size; using 1", o => { o.GetComponent<Rigidbody>()!.Mass = -5f; o.AddComponent<BoxCollider>(); } },
    };

    /// <summary>
    /// The label names the object and tells the cases apart, `logLine` is a part of the expected
    /// message, and `spoil` applies the bad value.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadShapes))]
    public void ABadShapeValueIsLoggedAndTheBodyStillLandsOnTheFloor(string label, string logLine, Action<SceneObject> spoil)
    {
        using var engine = new Engine();
        var floor = engine.CreateObject("Floor");
        // One unit thick and centred on the origin, so its top is at y = 0.5.
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var obj = engine.CreateObject($"Bad {label}");
        obj.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = obj.AddComponent<Rigidbody>();
        // Has to come after the Rigidbody is added, because the negative mass case looks that
        // component up.
        spoil(obj);

        // At 0.02 s a step this is 2.4 s, while the fall of about 2 m takes some 0.64 s, so the
        // body has had time to settle.
        engine.Steps(120);

        Assert.True(engine.Log.Contains(logLine), $"no log line '{logLine}'");
        // A unit box or a sphere of radius 0.5 rests with its centre at 1.0. The range leaves room
        // for fallbacks of other heights, but not for a body sunk into the floor or still hanging
        // at 3.
        Assert.InRange(body.Transform.Position.Y, 0.6f, 1.6f);
    }

    [Fact]
    public void BadMeshesAndHeightfieldsAreLoggedAndLeftOutWithoutStoppingTheWorld()
    {
        using var engine = new Engine();
        var mesh = engine.CreateObject("Ramp").AddComponent<MeshCollider>();
        // Three vertices allow indices 0 to 2, so 5 points at nothing.
        mesh.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 5]);
        var partial = engine.CreateObject("Half").AddComponent<MeshCollider>();
        // Two indices, where a triangle takes three.
        partial.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1]);
        engine.CreateObject("Empty").AddComponent<TerrainCollider>();
        var tiny = engine.CreateObject("Tiny").AddComponent<TerrainCollider>();
        // Cells lie between neighbouring points, so a single point makes none.
        tiny.Heightfield = new HeightfieldData(1, 1, 1f, [0f]);
        // Two faults at once: the cell size is NaN, and so is the height at grid point 2, 2. With
        // the fallback cell of 1 that point lies at x = 2, z = 2, right below the ball.
        var broken = Terrain(engine, 5, float.NaN, (x, z) => x == 2 && z == 2 ? float.NaN : 0f, "Broken");
        var ball = engine.CreateObject("Ball");
        ball.Transform.Position = new Vector3(2f, 2f, 2f);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;

        engine.Steps(100);

        Assert.True(engine.Log.Contains("MeshCollider on 'Ramp': index 5 is outside the 3 vertices; the mesh is left out."));
        Assert.True(engine.Log.Contains("MeshCollider on 'Half': 2 indices do not make whole triangles"));
        Assert.True(engine.Log.Contains("TerrainCollider on 'Empty': no heightfield"));
        Assert.True(engine.Log.Contains("TerrainCollider on 'Tiny': a heightfield of 1 x 1 points has no cells"));
        Assert.True(engine.Log.Contains("TerrainCollider on 'Broken': cell size NaN is not usable; using 1."));

        // The broken terrain is drawn with cells of 1 and its NaN height as 0: the ball rests on that.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
        // The ray starts above the ball and meets its top at about y = 1 before it could reach the
        // terrain, which shows that queries still work in this world.
        Assert.True(engine.Physics.Raycast(new Vector3(2f, 5f, 2f), -Vector3.UnitY, 10f, CollisionLayers.AllLayers, out var hit, hitTriggers: false));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
        // The broken terrain was repaired, not left out, so it has a body.
        Assert.NotNull(broken.Body);
    }

    [Fact]
    public void NonFiniteMotionAndCastsAreLoggedAndIgnored()
    {
        using var engine = new Engine();
        var body = Box(engine, "Crate", new Vector3(0f, 5f, 0f));
        // With no gravity, a push or a pose that gets through is the only thing that could move
        // the crate, which allows the exact comparisons below.
        body.UseGravity = false;
        // Lets the world take in the good pose first, the one the crate must keep after the bad
        // write.
        engine.Steps(2);

        body.AddForce(new Vector3(float.NaN, 0f, 0f));
        body.AddTorque(new Vector3(0f, float.PositiveInfinity, 0f), ForceMode.Impulse);
        // One bad component spoils the whole vector: the two finite 1s are dropped as well, and
        // the velocity reads zero afterwards.
        body.Velocity = new Vector3(float.NaN, 1f, 1f);
        body.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        engine.Steps(5);

        Assert.True(engine.Log.Contains("Rigidbody on 'Crate': AddForce with <NaN, 0, 0> ignored: not a finite vector."));
        Assert.True(engine.Log.Contains("Rigidbody on 'Crate': Velocity <NaN, 1, 1> is not a finite vector; using <0, 0, 0>."));
        Assert.True(engine.Log.Contains("Physics: 'Crate' was moved to a pose that is not finite; it stays at <0, 5, 0>."));
        // The transform itself is put back too, so game code does not go on reading the NaN.
        Assert.Equal(new Vector3(0f, 5f, 0f), body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Three unusable queries: no direction, a NaN origin and a negative radius. Each reports
        // no hit and does not throw.
        Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, 10f, CollisionLayers.AllLayers, out _));
        Assert.False(engine.Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitY, 10f, CollisionLayers.AllLayers, out _));
        // The crate at y = 5 lies straight up this path, so the miss comes from the refused radius
        // and not from an empty world.
        Assert.False(engine.Physics.SphereCast(Vector3.Zero, -1f, Vector3.UnitY, 10f, CollisionLayers.AllLayers, out _));
        Assert.True(engine.Log.Contains("Raycast from <0, 0, 0> along <0, 0, 0> for 10 is not usable: nothing is hit."));
        Assert.True(engine.Log.Contains("SphereCast with radius -1 is not usable: nothing is hit."));
    }
}
