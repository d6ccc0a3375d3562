/*
 * Lays out a static yard around the world origin, split into steps so a caller can do other work
 * between them. Build is a lazy iterator: nothing is created until it is enumerated, and the pines
 * and truck appear only if the caller runs it to the end, because they follow the last yield. The
 * private helpers compute positions and sizes, and the Shape overloads turn them into renderers,
 * either as scene roots or as children of a group. Distances are shared by convention: the road,
 * hills and trees use matching numbers, so moving one means checking the others.
 */
using System.Collections;
using System.Numerics;
using Trailhaul.Game.Menus;
using Trailhaul.Platform;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Scenes;

/// <summary>The 3D yard behind the menus: ground, hills, pines, a parked truck and a slowly circling camera.</summary>
internal static class Backdrop
{
    /// <summary>How many steps <see cref="Build"/> takes.</summary>
    public const int Steps = 3;

    /// <summary>Builds the yard in <see cref="Steps"/> steps: the sky, light and ground; the hills; the pines and the truck.</summary>
    public static IEnumerable Build(Engine engine, Color? groundTone = null)
    {
        var env = engine.Scenes.Environment;
        env.Ambient = Color.Hex("6E7A8C");
        env.FogEnabled = true;
        env.FogColor = Color.Hex("C9D6E3");
        env.FogDensity = 0.018f;

        var cameraObject = engine.CreateObject("MenuCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Color.Hex("9CC3E6");
        camera.FieldOfView = 50f;
        cameraObject.AddComponent<BackdropOrbit>();

        var sun = engine.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent<Light>().Color = Color.Hex("FFF1D6");

        Shape(engine, "Ground", ShapeKind.Plane, groundTone ?? Color.Hex("6C8F4E"), new Vector3(220f, 1f, 220f), Vector3.Zero);
        // A box 0.04 high centred at 0.02 rests on the ground plane and shows its top just above
        // it, so the two surfaces do not flicker.
        Shape(engine, "Road", ShapeKind.Box, Color.Hex("4A4D52"), new Vector3(6f, 0.04f, 200f), new Vector3(-4f, 0.02f, 0f));
        yield return null;
        Hills(engine);
        yield return null;
        Trees(engine);
        Truck(engine, new Vector3(0f, 0f, 0f));
    }

    private static void Hills(Engine engine)
    {
        const int size = 48;
        var heights = new float[size * size];
        for (var z = 0; z < size; z++)
        {
            for (var x = 0; x < size; x++)
            {
                var fx = x / (float)(size - 1);
                var fz = z / (float)(size - 1);
                // Square distance from the centre, 0 in the middle and 1 at the border. Up to 0.55
                // the height is clamped to 0, which keeps a flat square reaching 66 units out
                // (0.55 of 120). At the border the slope factor is 0.45 * 2.2 = 0.99, so the hills
                // end between about 6 and 16 high, depending on the ridge value.
                var edge = MathF.Max(MathF.Abs(fx - 0.5f), MathF.Abs(fz - 0.5f)) * 2f;
                var ridge = (MathF.Sin(fx * 9f) * MathF.Cos(fz * 7f) * 0.5f) + 0.5f;
                heights[(z * size) + x] = MathF.Max(0f, (edge - 0.55f) * 2.2f) * (6f + (ridge * 10f));
            }
        }

        var hills = engine.CreateObject("Hills");
        // Minus half of the 240 span centres the grid on the origin. The drop of 0.2 hides the
        // flat middle beneath the ground plane, so only the raised rim shows.
        hills.Transform.LocalPosition = new Vector3(-120f, -0.2f, -120f);
        var shape = hills.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Heightfield;
        shape.Color = Color.Hex("5E7F45");
        shape.Heightfield = new HeightfieldData(size, size, 240f / (size - 1), heights);
    }

    private static void Trees(Engine engine)
    {
        // The fixed seed repeats the same layout on each build. Distances run from 16 to 66, which
        // leaves room round the truck and ends where the hills begin to rise.
        var random = new Random(7);
        var trees = engine.CreateObject("Trees");
        for (var i = 0; i < 60; i++)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var distance = 16f + (random.NextSingle() * 50f);
            var position = new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance);
            // The road is centred on X = -4 and is 6 wide, so this rejects X between -9 and 1 and
            // leaves 2 units clear on both sides. Rejected spots are not retried, so fewer than 60
            // pines may stand.
            if (MathF.Abs(position.X + 4f) < 5f)
            {
                continue;
            }

            var tree = trees.CreateChild("Pine");
            tree.Transform.LocalPosition = position;
            var scale = 0.8f + (random.NextSingle() * 0.8f);
            tree.Transform.LocalScale = new Vector3(scale);
            Shape(tree, "Trunk", ShapeKind.Cylinder, Color.Hex("5B3A24"), new Vector3(0.35f, 1.4f, 0.35f), new Vector3(0f, 0.7f, 0f));
            Shape(tree, "Crown", ShapeKind.Cylinder, Color.Hex("2F5D34"), new Vector3(1.8f, 2.6f, 1.8f), new Vector3(0f, 2.4f, 0f));
            Shape(tree, "Top", ShapeKind.Sphere, Color.Hex("386B3C"), new Vector3(1.2f), new Vector3(0f, 3.8f, 0f));
        }
    }

    private static void Truck(Engine engine, Vector3 at)
    {
        var truck = engine.CreateObject("ParkedTruck");
        truck.Transform.LocalPosition = at;
        truck.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        Shape(truck, "Chassis", ShapeKind.Box, Color.Hex("2A2D33"), new Vector3(2.4f, 0.35f, 7.2f), new Vector3(0f, 0.75f, 0f));
        Shape(truck, "Cab", ShapeKind.Box, Color.Hex("D9483B"), new Vector3(2.4f, 1.9f, 2.2f), new Vector3(0f, 1.85f, 2.3f));
        Shape(truck, "Windscreen", ShapeKind.Box, Color.Hex("9DC8E8"), new Vector3(2.1f, 0.8f, 0.05f), new Vector3(0f, 2.3f, 3.42f));
        Shape(truck, "Bed", ShapeKind.Box, Color.Hex("E8E2D4"), new Vector3(2.5f, 2.3f, 4.6f), new Vector3(0f, 2.1f, -1.2f));
        // Slightly larger than the bed in width and length (2.52 against 2.5, 4.62 against 4.6),
        // so the stripe shows outside its faces instead of sharing them.
        Shape(truck, "Stripe", ShapeKind.Box, Color.Hex("F5A623"), new Vector3(2.52f, 0.3f, 4.62f), new Vector3(0f, 1.6f, -1.2f));
        foreach (var z in new[] { 2.3f, -0.6f, -2.6f })
        {
            foreach (var x in new[] { -1.15f, 1.15f })
            {
                var wheel = truck.CreateChild("Wheel");
                wheel.Transform.LocalPosition = new Vector3(x, 0.55f, z);
                // Turns the cylinder's upright axis to lie across the truck. The centre height of
                // 0.55 is half the 1.1 diameter, so the wheel just touches the ground.
                wheel.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
                Shape(wheel, "Tyre", ShapeKind.Cylinder, Color.Hex("1A1A1C"), new Vector3(1.1f, 0.45f, 1.1f), Vector3.Zero);
            }
        }
    }

    private static void Shape(Engine engine, string name, ShapeKind kind, Color color, Vector3 size, Vector3 position) =>
        Shape(engine.CreateObject(name), kind, color, size, position);

    private static void Shape(SceneObject parent, string name, ShapeKind kind, Color color, Vector3 size, Vector3 position) =>
        Shape(parent.CreateChild(name), kind, color, size, position);

    private static void Shape(SceneObject obj, ShapeKind kind, Color color, Vector3 size, Vector3 position)
    {
        obj.Transform.LocalPosition = position;
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Color = color;
        shape.Size = size;
    }
}
