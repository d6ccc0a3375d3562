using System.Numerics;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tests.Physics;

/// <summary>Small scenes for the physics tests: ground, bodies, and a behaviour that writes down every physics hook.</summary>
internal static class PhysicsFixture
{
    public const float Step = GameTime.FixedDeltaTime;

    /// <summary>A terrain of <paramref name="points"/> x <paramref name="points"/> heights at the origin.</summary>
    public static TerrainCollider Terrain(Engine engine, int points, float cell, Func<int, int, float> height, string name = "Ground")
    {
        var heights = new float[points * points];
        for (var z = 0; z < points; z++)
        {
            for (var x = 0; x < points; x++)
            {
                heights[(z * points) + x] = height(x, z);
            }
        }

        var terrain = engine.CreateObject(name).AddComponent<TerrainCollider>();
        terrain.Heightfield = new HeightfieldData(points, points, cell, heights);
        return terrain;
    }

    /// <summary>Gentle hills, so bodies touch several triangles and the grid's edges are not all level.</summary>
    public static float Hills(int x, int z) => (0.3f * MathF.Sin(x * 0.4f)) + (0.2f * MathF.Cos(z * 0.3f));

    public static Rigidbody Box(Engine engine, string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return body;
    }

    public static BoxCollider TriggerBox(Engine engine, string name, Vector3 position, Vector3 size)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    public static HookLog Hooks(this SceneObject obj) => obj.GetComponent<HookLog>() ?? obj.AddComponent<HookLog>();

    /// <summary>Runs fixed steps (one frame each).</summary>
    public static void Steps(this Engine engine, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            engine.Step(Step);
        }
    }
}

/// <summary>Every physics hook its object receives, as "Enter Other", "Stay Other", "CollisionEnter Other".</summary>
internal sealed class HookLog : Behaviour
{
    public List<string> Events { get; } = [];

    public List<Collision> Collisions { get; } = [];

    /// <summary>Runs inside OnTriggerEnter, after it is written down.</summary>
    public Action<Collider>? OnEnter { get; set; }

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix + " ", StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other)
    {
        Events.Add($"Enter {other.Name}");
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => Events.Add($"Stay {other.Name}");

    protected override void OnTriggerExit(Collider other) => Events.Add($"Exit {other.Name}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add($"CollisionEnter {collision.Object.Name}");
        Collisions.Add(collision);
    }

    protected override void OnCollisionExit(Collision collision) => Events.Add($"CollisionExit {collision.Object.Name}");
}
