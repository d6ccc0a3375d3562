/*
 * Turns a finished FreeModeMap into scene objects, with heights and road lines read from the map
 * so that what is drawn agrees with the ground. The public methods can run in any order once the
 * map exists, and they create their own root objects. Geometry is gathered in MeshBuilder
 * instances and attached as few, larger meshes. Ramps, depot pieces and boundary walls also get
 * colliders, while roads, water, ford stones and trees are only drawn. Random choices use fixed
 * seeds, so repeated builds with the same inputs give the same scenery.
 */
using System.Numerics;
using Trailhaul.Platform;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Scenes.FreeMode;

/// <summary>What stands on the free-driving map: road surfaces, the lake and its ford, ramps, the depot and the trees.</summary>
internal static class FreeModeProps
{
    private static readonly Color Asphalt = Color.Hex("4A4D55");
    private static readonly Color Gravel = Color.Hex("B09A78");
    private static readonly Color Paint = Color.Hex("F4F1E6");
    private static readonly Color EdgePaint = Color.Hex("F5C542");
    private static readonly Color Water = Color.Hex("3C8DC2B4");
    private static readonly Color Stone = Color.Hex("8F8D88");

    /// <summary>Road surfaces drawn a hand's breadth over their graded bed, in pieces of about 200 m.</summary>
    public static void Roads(Engine engine, FreeModeMap map)
    {
        var roads = engine.CreateObject("Roads");
        foreach (var road in map.Roads)
        {
            const int piece = 50;
            // Consecutive pieces share a sample, so their edges meet without a gap: 121 points
            // give the spans 0 to 50, 50 to 100 and 100 to 120. A road with fewer than two points
            // draws nothing.
            for (var start = 0; start < road.Points.Count - 1; start += piece)
            {
                var end = Math.Min(start + piece, road.Points.Count - 1);
                var part = roads.CreateChild($"{road.Name}{start / piece}");
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.CastsShadows = false;
                renderer.Mesh = RoadPiece(road, start, end);
            }
        }
    }

    private static MeshData RoadPiece(RoadPath road, int start, int end)
    {
        var b = new MeshBuilder();
        var surface = road.Surfaced ? Asphalt : Gravel;
        for (var i = start; i < end; i++)
        {
            var (a0, a1, aSide) = Edge(road, i);
            var (b0, b1, _) = Edge(road, i + 1);
            // One end below the water level is enough to count the segment as ford. It is then
            // drawn in gravel and gets no painted lines.
            var inFord = road.Heights[i] < FreeModeMap.WaterLevel || road.Heights[i + 1] < FreeModeMap.WaterLevel;
            b.Quad(a0, a1, b1, b0, inFord ? Gravel : surface, Vector3.UnitY);
            if (!road.Surfaced || inFord)
            {
                continue;
            }

            // Raises the paint a little above the road surface, as coplanar quads would flicker.
            var lift = new Vector3(0f, 0.015f, 0f);
            var across = Vector3.Normalize(a1 - a0);
            var bAcross = Vector3.Normalize(b1 - b0);
            // Offsets from the left edge to the near side of a 0.2 wide line. On the 8 wide road
            // the lines cover 0.25 to 0.45 and 7.55 to 7.75, so both stay 0.25 inside their edge.
            // The far end uses its own across direction, so the lines stay joined through bends.
            foreach (var side in new[] { 0.25f, FreeModeMap.RoadHalfWidth * 2f - 0.45f })
            {
                var p0 = a0 + (across * side) + lift;
                var q0 = b0 + (bAcross * side) + lift;
                b.Quad(p0, p0 + (across * 0.2f), q0 + (bAcross * 0.2f), q0, EdgePaint, Vector3.UnitY);
            }

            // Dashed centre line: paint every other sample.
            if (i % 2 == 0)
            {
                var mid = (a0 + a1) / 2f;
                var midB = (b0 + b1) / 2f;
                var half = across * 0.09f;
                b.Quad(mid - half + lift, mid + half + lift, midB + half + lift, midB - half + lift, Paint, Vector3.UnitY);
            }

            _ = aSide;
        }

        return b.Build($"road-{road.Name}-{start}");
    }

    /// <summary>
    /// Finds the two road edges at a sample from the direction between its neighbours, using the
    /// sample itself where an end has no neighbour. Adjoining segments ask for the same sample and
    /// get the same corners, which keeps the ribbon closed in bends. Both edges have the same
    /// height, so the road is level across. Heading along +Z, Right lies towards +X.
    /// </summary>
    private static (Vector3 Left, Vector3 Right, Vector2 Side) Edge(RoadPath road, int i)
    {
        var p = road.Points[i];
        var ahead = road.Points[Math.Min(i + 1, road.Points.Count - 1)] - road.Points[Math.Max(i - 1, 0)];
        // Coinciding neighbours give no direction, and normalising a zero vector would give NaN
        // corners, so the road is then taken to run along +Z.
        var dir = ahead.LengthSquared() > 1e-6f ? Vector2.Normalize(ahead) : Vector2.UnitY;
        var side = new Vector2(dir.Y, -dir.X) * FreeModeMap.RoadHalfWidth;
        var y = road.Heights[i] + 0.08f;
        return (new Vector3(p.X - side.X, y, p.Y - side.Y), new Vector3(p.X + side.X, y, p.Y + side.Y), side);
    }

    /// <summary>The lake's translucent surface, and stepping stones along both sides of the ford so its line reads from afar.</summary>
    public static void Lake(Engine engine, FreeModeMap map)
    {
        var lake = engine.CreateObject("Lake");
        lake.Transform.LocalPosition = new Vector3(FreeModeMap.LakeCentre.X, FreeModeMap.WaterLevel, FreeModeMap.LakeCentre.Y);
        var water = lake.AddComponent<MeshRenderer>();
        water.Surface = SurfaceKind.Water;
        water.CastsShadows = false;
        // The disc reaches well past the shore so that its rim is buried in the bank. At lake
        // distance 1 the natural ground is already at least about 3.15 against a water level of 3,
        // and at 1.45 it is about 4.95 or more.
        water.Mesh = WaterDisc(FreeModeMap.LakeRadii * 1.45f, Water);

        var ford = engine.CreateObject("Ford");
        var stones = new MeshBuilder();
        var random = new Random(11);
        foreach (var road in map.Roads)
        {
            for (var i = 0; i < road.Points.Count; i += 1)
            {
                // The ford is found by height alone: on whichever road it lies, a sample under the
                // water level gets a stone at both edges.
                if (road.Heights[i] >= FreeModeMap.WaterLevel)
                {
                    continue;
                }

                var (left, right, _) = Edge(road, i);
                // Pairing each edge with the opposite one makes the difference point away from the
                // road on both sides, so the stones land 0.6 to 1.6 outside the driving surface.
                foreach (var (edge, other) in new[] { (left, right), (right, left) })
                {
                    var outward = Vector3.Normalize(edge - other);
                    var size = 0.5f + (random.NextSingle() * 0.5f);
                    var at = edge + (outward * (0.6f + random.NextSingle())) with { Y = FreeModeMap.WaterLevel - 0.2f };
                    // The stone turns about its own centre before it is moved; in the reverse
                    // order the rotation would swing it round the world origin.
                    stones.Add(new MeshBuilder().Box(new Vector3(size, 0.6f, size * 1.2f), Color.Lerp(Stone, Color.White, random.NextSingle() * 0.2f)).Build("stone"),
                        Matrix4x4.CreateRotationY(random.NextSingle() * 3f) * Matrix4x4.CreateTranslation(at));
                }
            }
        }

        ford.AddComponent<MeshRenderer>().Mesh = stones.Build("ford-stones");
    }

    /// <summary>
    /// A fan of 40 triangles round the centre, 9 degrees each. The last one ends at a full turn and
    /// closes the ellipse. The mesh lies at Y = 0, so the object's position sets the water level.
    /// </summary>
    private static MeshData WaterDisc(Vector2 radii, Color color)
    {
        var b = new MeshBuilder();
        const int segments = 40;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            b.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a0) * radii.X, 0f, MathF.Sin(a0) * radii.Y),
                new Vector3(MathF.Cos(a1) * radii.X, 0f, MathF.Sin(a1) * radii.Y), color, Vector3.UnitY);
        }

        return b.Build("lake");
    }

    /// <summary>Unseen walls round the map's edge, in the fog beyond the mountain rim: the world has no outside to fall off into.</summary>
    public static void Boundary(Engine engine)
    {
        var boundary = engine.CreateObject("Boundary");
        // Wall centres sit 2 m inside the map edge, so the 2 m thick walls span 597 to 599 and
        // still have terrain beneath them. They reach from Y = -50 to 150 and overlap at the
        // corners.
        const float half = FreeModeMap.HalfSize - 2f;
        foreach (var (at, size) in new[]
        {
            (new Vector3(0f, 50f, half), new Vector3(FreeModeMap.Size, 200f, 2f)),
            (new Vector3(0f, 50f, -half), new Vector3(FreeModeMap.Size, 200f, 2f)),
            (new Vector3(half, 50f, 0f), new Vector3(2f, 200f, FreeModeMap.Size)),
            (new Vector3(-half, 50f, 0f), new Vector3(2f, 200f, FreeModeMap.Size)),
        })
        {
            var wall = boundary.CreateChild("Wall");
            wall.Transform.LocalPosition = at;
            wall.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>Jump ramps in the open beside the roads: a wedge that collides as it looks.</summary>
    public static void Ramps(Engine engine, FreeModeMap map)
    {
        var ramps = engine.CreateObject("Ramps");
        var spots = new (Vector2 At, float Yaw, float Length, float Rise)[]
        {
            (new Vector2(150f, -120f), 30f, 14f, 2.2f),
            (new Vector2(300f, 100f), 200f, 18f, 3.2f),
            (new Vector2(-30f, 200f), 90f, 12f, 1.6f),
        };
        var i = 0;
        foreach (var (at, yaw, length, rise) in spots)
        {
            var ramp = ramps.CreateChild($"Ramp{i++}");
            // The ground is sampled only at the ramp's centre, so the wedge is sunk by 0.3 to bury
            // its thin front edge on uneven land. The same 0.3 is added to the rise below, which
            // keeps the lip at its listed height: the first ramp is 2.5 tall but stands 2.2 above
            // the sampled ground.
            ramp.Transform.LocalPosition = new Vector3(at.X, map.HeightAt(at.X, at.Y) - 0.3f, at.Y);
            ramp.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
            var (mesh, corners) = Wedge(6f, length, rise + 0.3f);
            ramp.AddComponent<MeshRenderer>().Mesh = mesh;
            ramp.AddComponent<ConvexHullCollider>().Points = corners;
        }
    }

    /// <summary>
    /// Builds a wedge that climbs towards +Z, with its origin at the middle of the base. The six
    /// corners serve both the mesh and the convex hull, so a change of shape reaches the collider
    /// too. The painted bars are left out of the hull.
    /// </summary>
    private static (MeshData Mesh, Vector3[] Corners) Wedge(float width, float length, float rise)
    {
        var (hw, hl) = (width / 2f, length / 2f);
        var p = new[]
        {
            new Vector3(-hw, 0f, -hl), new Vector3(hw, 0f, -hl), new Vector3(hw, 0f, hl), new Vector3(-hw, 0f, hl),
            new Vector3(-hw, rise, hl), new Vector3(hw, rise, hl),
        };
        var top = Color.Hex("D9C48A");
        var side = Color.Hex("B5523B");
        var b = new MeshBuilder();
        // The normal is perpendicular to the slope direction (0, rise, length), since length *
        // rise - rise * length = 0. It is passed without being normalised.
        b.Quad(p[0], p[1], p[5], p[4], top, new Vector3(0f, length, -rise));
        b.Quad(p[3], p[2], p[5], p[4], side, Vector3.UnitZ);
        b.Triangle(p[0], p[3], p[4], side, -Vector3.UnitX);
        b.Triangle(p[1], p[2], p[5], side, Vector3.UnitX);
        b.Quad(p[0], p[1], p[2], p[3], side, -Vector3.UnitY);

        // Warning chevrons up the slope.
        for (var k = 1; k < 4; k++)
        {
            var t = k / 4f;
            var z = -hl + (t * length);
            var y = (t * rise) + 0.02f;
            // Over its 0.35 depth the bar climbs 0.05 and starts 0.02 above the slope. It
            // therefore stays visible only while rise / length is below 0.2; the steepest ramp
            // here has 3.5 / 18, about 0.194.
            b.Quad(new Vector3(-hw + 0.3f, y, z), new Vector3(hw - 0.3f, y, z), new Vector3(hw - 0.3f, y + 0.05f, z + 0.35f), new Vector3(-hw + 0.3f, y + 0.05f, z + 0.35f),
                Color.Hex("F5A623"), Vector3.UnitY);
        }

        return (b.Build("ramp"), p);
    }

    /// <summary>The depot: a concrete yard with parking bays, a shed with a roller door, a canopy over pumps and a sign.</summary>
    public static void Depot(Engine engine, FreeModeMap map)
    {
        var depot = engine.CreateObject("Depot");
        var c = FreeModeMap.DepotCentre;
        depot.Transform.LocalPosition = new Vector3(c.X, map.DepotHeight, c.Y);
        var (hx, hz) = (FreeModeMap.DepotHalfSize.X, FreeModeMap.DepotHalfSize.Y);

        // The slab is centred on the depot level, so its top is 0.1 above it. The bay lines below
        // span 0.10 to 0.12 and therefore lie on the concrete.
        var yard = new MeshBuilder().Box(new Vector3(hx * 2f, 0.2f, hz * 2f), Color.Hex("B9B4A8"), new Vector3(0f, 0f, 0f));
        for (var bay = 0; bay < 5; bay++)
        {
            var x = -hx + 8f + (bay * 5f);
            yard.Box(new Vector3(0.2f, 0.02f, 9f), Paint, new Vector3(x, 0.11f, hz - 7f));
        }

        Solid(depot, "Yard", yard.Build("yard"), new Vector3(hx * 2f, 0.2f, hz * 2f), Vector3.Zero);

        var shed = new MeshBuilder()
            .Box(new Vector3(22f, 7f, 14f), Color.Hex("D8D2C4"), new Vector3(0f, 3.5f, 0f))
            .Box(new Vector3(23f, 0.5f, 15f), Color.Hex("A33B2E"), new Vector3(0f, 7.25f, 0f))
            .Box(new Vector3(7f, 5f, 0.1f), Color.Hex("7D8590"), new Vector3(-5f, 2.5f, 7.02f))
            .Box(new Vector3(7f, 5f, 0.1f), Color.Hex("7D8590"), new Vector3(5f, 2.5f, 7.02f))
            .Box(new Vector3(22.2f, 0.6f, 14.2f), Color.Hex("F5A623"), new Vector3(0f, 6.2f, 0f));
        // The collider is 7.5 high, so it takes in the roof slab as well as the 7 high walls. The
        // roof's 0.5 overhang stays outside it.
        Solid(depot, "Shed", shed.Build("shed"), new Vector3(22f, 7.5f, 14f), new Vector3(hx - 14f, 0f, -hz + 9f), centreY: 3.75f);

        var canopy = new MeshBuilder().Box(new Vector3(12f, 0.5f, 7f), Color.Hex("F2ECDD"), new Vector3(0f, 5.2f, 0f))
            .Box(new Vector3(12.1f, 0.25f, 7.1f), Color.Hex("D9483B"), new Vector3(0f, 4.95f, 0f));
        foreach (var x in new[] { -5f, 5f })
        {
            canopy.Box(new Vector3(0.35f, 5f, 0.35f), Color.Hex("7D8590"), new Vector3(x, 2.5f, 0f));
            canopy.Box(new Vector3(0.8f, 1.6f, 0.6f), Color.Hex("2F7FD0"), new Vector3(x * 0.5f, 0.8f, 0f));
            canopy.Box(new Vector3(0.6f, 0.4f, 0.62f), Color.Hex("FFF6C8"), new Vector3(x * 0.5f, 1.3f, 0f));
        }

        // The box covers only a low area around the middle, where the pumps stand. The roof, whose
        // underside is at about 4.8, has no collider and so does not block what passes beneath.
        Solid(depot, "FuelCanopy", canopy.Build("canopy"), new Vector3(4f, 1.6f, 0.8f), new Vector3(-hx + 12f, 0f, -hz + 8f), centreY: 0.8f);

        var sign = new MeshBuilder().Box(new Vector3(0.3f, 6f, 0.3f), Color.Hex("7D8590"), new Vector3(0f, 3f, 0f))
            .Box(new Vector3(5f, 2f, 0.3f), Color.Hex("F5A623"), new Vector3(0f, 6.5f, 0f))
            .Box(new Vector3(4.4f, 0.4f, 0.32f), Color.Hex("1C232D"), new Vector3(0f, 6.5f, 0f));
        // Only the post collides; the board above it is just drawn.
        Solid(depot, "DepotSign", sign.Build("sign"), new Vector3(0.3f, 6f, 0.3f), new Vector3(hx - 2f, 0f, hz - 2f), centreY: 3f);

        // Stacked crates and barrels by the shed: clutter that tells the eye this is a working yard.
        var clutter = new MeshBuilder();
        for (var k = 0; k < 6; k++)
        {
            // The remainder picks the column and the whole-number division picks the layer, giving
            // two layers of three crates. Crate 4, for example, sits at X = 1.3 and Y = 1.8.
            clutter.Box(new Vector3(1.2f, 1.2f, 1.2f), k % 2 == 0 ? Color.Hex("B07A45") : Color.Hex("9A6A3A"), new Vector3(k % 3 * 1.3f, 0.6f + (k / 3 * 1.2f), 0f));
            clutter.Cylinder(0.4f, 1.1f, 8, k % 2 == 0 ? Color.Hex("2F7FD0") : Color.Hex("D9483B"), center: new Vector3(-2f - (k * 0.9f), 0.55f, 0.5f));
        }

        Solid(depot, "Crates", clutter.Build("crates"), new Vector3(3.8f, 2.4f, 1.2f), new Vector3(hx - 5f, 0f, -hz + 20f), centreY: 1.2f);
    }

    /// <summary>
    /// Adds a child with a mesh and one box collider that is sized separately from it. Meshes built
    /// upwards from their base need centreY at half the box height, or half the collider would lie
    /// underground; the yard is centred on its origin and keeps 0.
    /// </summary>
    private static void Solid(SceneObject parent, string name, MeshData mesh, Vector3 box, Vector3 at, float centreY = 0f)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = at;
        obj.AddComponent<MeshRenderer>().Mesh = mesh;
        var collider = obj.AddComponent<BoxCollider>();
        collider.Size = box;
        collider.Center = new Vector3(0f, centreY, 0f);
    }

    /// <summary>
    /// A few hundred pines and broadleaves on open ground (never on a road, in the lake or the yard), as
    /// many as the quality level allows, merged into one mesh per block of the map so they draw in a few calls.
    /// </summary>
    public static int Trees(Engine engine, FreeModeMap map, float density)
    {
        const int wanted = 520;
        const int blocks = 6;
        var random = new Random(23);
        var meshes = new MeshBuilder[blocks * blocks];
        var pine = MeshBuilder.Pine(9f, Color.Hex("2F6A3C"), Color.Hex("5B3A24"));
        var broadleaf = Broadleaf();
        var placed = 0;
        // Density scales the target, so 0.5 asks for 260 trees and 0 for none. The limit of 2080
        // attempts ends the loop even if too few spots pass, so the returned count can fall short.
        // With the fixed seed, a lower density yields the first trees of the same sequence rather
        // than a different forest.
        for (var attempt = 0; attempt < wanted * 4 && placed < wanted * density; attempt++)
        {
            // Points stay within 580 of the centre on both axes, so the grid indices below fall
            // between 5 and 295 and need no clamping.
            var p = new Vector2((random.NextSingle() - 0.5f) * (FreeModeMap.Size - 40f), (random.NextSingle() - 0.5f) * (FreeModeMap.Size - 40f));
            var keep = random.NextSingle();
            var col = (int)MathF.Round((p.X + FreeModeMap.HalfSize) / FreeModeMap.Cell);
            var row = (int)MathF.Round((p.Y + FreeModeMap.HalfSize) / FreeModeMap.Cell);
            // The keep value thins the trees unevenly: where the noise is 1, about 35 percent of
            // the otherwise valid spots are dropped, and where it is 0, none are.
            if (map.RoadDistanceAt(col, row) < 12f || FreeModeMap.LakeDistance(p) < 1.25f || FreeModeMap.DepotDistance(p) < 10f
                || Vector2.Distance(p, new Vector2(90f, -40f)) < 30f || keep < 0.35f * Noise.Smooth(p / 80f))
            {
                continue;
            }

            var y = map.HeightAt(p.X, p.Y);
            var scale = 0.7f + (random.NextSingle() * 0.8f);
            // Scale, then turn, then move, so the first two act about the tree's foot. Sinking it
            // by 0.2 keeps the trunk from hovering on a slope.
            var transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                * Matrix4x4.CreateTranslation(p.X, y - 0.2f, p.Y);
            // The map is divided into 6 by 6 blocks of 200 m, with X choosing the group of six.
            // The point (150, -250) gives 3 and 1, so block 19.
            var block = (Math.Clamp((int)((p.X + FreeModeMap.HalfSize) / FreeModeMap.Size * blocks), 0, blocks - 1) * blocks)
                + Math.Clamp((int)((p.Y + FreeModeMap.HalfSize) / FreeModeMap.Size * blocks), 0, blocks - 1);
            (meshes[block] ??= new MeshBuilder()).Add(y > 20f || random.NextSingle() < 0.6f ? pine : broadleaf, transform);
            placed++;
        }

        var trees = engine.CreateObject("Trees");
        for (var i = 0; i < meshes.Length; i++)
        {
            // Blocks that received no tree are still null and fail this pattern, so they get no
            // object.
            if (meshes[i] is { VertexCount: > 0 } b)
            {
                trees.CreateChild($"TreeBlock{i}").AddComponent<MeshRenderer>().Mesh = b.Build($"trees-{i}");
            }
        }

        return placed;
    }

    /// <summary>
    /// Builds the shared broadleaf shape once, with its foot at Y = 0 so that scaling leaves it on
    /// the ground. The crown starts at 2.8, just below the trunk's top at 3, and its layers overlap
    /// so no gap shows.
    /// </summary>
    private static MeshData Broadleaf()
    {
        var b = new MeshBuilder();
        b.Cylinder(0.3f, 3f, 6, Color.Hex("6B4A2E"), center: new Vector3(0f, 1.5f, 0f));
        b.Cylinder(2.4f, 2.4f, 7, Color.Hex("5E8F3A"), center: new Vector3(0f, 4f, 0f));
        b.Cylinder(1.8f, 1.6f, 7, Color.Hex("6FA046"), center: new Vector3(0.3f, 5.6f, -0.2f));
        b.Cone(1.1f, 1.2f, 7, Color.Hex("7DAE4F"), new Vector3(0f, 6.4f, 0f));
        return b.Build("broadleaf");
    }
}
