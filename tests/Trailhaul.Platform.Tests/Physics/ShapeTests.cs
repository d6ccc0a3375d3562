/*
 * Checks that colliders take the size, offset, rotation and scale they are given, and that
 * colliders on child objects join their parent's body. The sizes are read from outside, by casting
 * rays at a shape after one step, so the tests do not depend on how a shape is stored. Child
 * colliders are checked by where the body comes to rest and by the counts of bodies and shapes.
 */
using System.Numerics;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tests.Physics;

public class ShapeTests
{
    /// <summary>Each shape at the origin, read by a ray from above (its top) and one from the side (its near face on -X).</summary>
    public static TheoryData<string, Action<SceneObject>, float, float> Shapes => new()
    {
        { "box 1 x 2 x 1", o => o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f), 1f, -0.5f },
        { "sphere r 0.5", o => o.AddComponent<SphereCollider>().Radius = 0.5f, 0.5f, -0.5f },
        { "capsule r 0.3 h 2", o => { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 2f; }, 1f, -0.3f },
        { "cylinder r 0.4 h 1.5", o => { var c = o.AddComponent<CylinderCollider>(); c.Radius = 0.4f; c.Height = 1.5f; }, 0.75f, -0.4f },
        { "hull with a peak", o => o.AddComponent<ConvexHullCollider>().Points = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0f, 0.8f, 0f)], 0.8f, -0.5f * (0.8f / 1.3f) },
        { "box with its centre raised", o => { var b = o.AddComponent<BoxCollider>(); b.Center = new Vector3(0f, 1f, 0f); }, 1.5f, float.NaN },
        { "box on a turned object", o => { o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); o.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 1f); }, 1f, -0.5f },
        { "sphere on a scaled object", o => { o.Transform.LocalScale = new Vector3(2f, 2f, 2f); o.AddComponent<SphereCollider>().Radius = 0.5f; }, 1f, -1f },
        { "mesh facing up", o => o.AddComponent<MeshCollider>().SetMesh([new(-1f, 0.25f, -1f), new(-1f, 0.25f, 2f), new(2f, 0.25f, -1f)], [0, 1, 2]), 0.25f, float.NaN },
    };

    /// <summary>
    /// Top and side are world coordinates of the hit points. For the hull, the side ray at height 0
    /// meets a pyramid with its base at -0.5 and its peak at 0.8, so the half width there is 0.5 *
    /// 0.8 / 1.3, about 0.31.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachColliderHasTheSizeItIsGiven(string label, Action<SceneObject> make, float top, float side)
    {
        using var engine = new Engine();
        make(engine.CreateObject(label));
        engine.Step(GameTime.FixedDeltaTime);

        Assert.True(engine.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, CollisionLayers.AllLayers, out var down), label);
        Assert.Equal(top, down.Point.Y, 2);
        Assert.True(down.Normal.Y > 0.9f);
        // NaN marks a shape that the side ray at height 0 cannot meet: the raised box begins at
        // 0.5, and the mesh is a flat sheet at 0.25.
        if (float.IsNaN(side))
        {
            return;
        }

        Assert.True(engine.Physics.Raycast(new Vector3(-10f, 0f, 0f), Vector3.UnitX, 20f, CollisionLayers.AllLayers, out var across), label);
        Assert.Equal(side, across.Point.X, 2);
    }

    [Fact]
    public void ChildCollidersAreShapesOfTheBodyWhereverTheyHang()
    {
        using var engine = new Engine();
        var floor = engine.CreateObject("Floor");
        // Half the floor's thickness below zero, which puts its top face at 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var cart = engine.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0f, 2f, 0f);
        var body = cart.AddComponent<Rigidbody>();
        body.Mass = 10f;

        // Two wheels hung low on either side: the cart rests on them, its own object 0.8 m up.
        foreach (var x in new[] { -1f, 1f })
        {
            var wheel = cart.CreateChild($"Wheel{x}");
            wheel.Transform.LocalPosition = new Vector3(x, -0.5f, 0f);
            var sphere = wheel.AddComponent<SphereCollider>();
            sphere.Radius = 0.3f;
        }

        engine.Steps(150);

        // Wheel centres rest one radius up, at 0.3, and the cart's origin is 0.5 above them.
        Assert.Equal(0.8f, cart.Transform.Position.Y, 1);
        // One is taken off for the floor; what remains is the cart, so the wheels have made no
        // bodies of their own.
        Assert.Equal(1, engine.Physics.Scene.BodyCount - 1);
        Assert.Equal(2, body.JitterBody!.Shapes.Count);
    }
}
