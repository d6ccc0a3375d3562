/*
 * Tests the free-driving scene in two classes. The first checks the generated map, tree counts and
 * truck models directly, then loads the scene for the wheels and cameras; the second drives a
 * truck off the yard, then through the ford, and counts particles. Scene tests write the vehicle
 * preference, load the scene, advance the engine by frames or seconds and only then read
 * positions. xUnit builds a new instance for each case, so each has its own harness, while the
 * first class shares one generated map. Place moves a truck for both classes, and SteepestSlope
 * finds the chase camera its hardest ground.
 */
using System.Numerics;
using Trailhaul.Game.Core;
using Trailhaul.Game.Gameplay;
using Trailhaul.Game.Scenes.FreeMode;
using Trailhaul.Game.Scenes.Trucks;
using Trailhaul.Game.Tests.Support;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Tests.Gameplay;

/// <summary>The free-driving map, the trucks' models on their vehicles, and the cameras over the terrain.</summary>
public sealed class FreeModeWorldTests : IDisposable
{
    /// <summary>
    /// Generated on first use and then shared by the tests of this class, so they must only read
    /// it. Heights from it are compared with trucks in the loaded scene, which holds only while
    /// Generate gives the same map each time.
    /// </summary>
    private static readonly Lazy<FreeModeMap> SharedMap = new(FreeModeMap.Generate);

    private readonly GameHarness game = GameHarness.Launch();

    public void Dispose() => game.Dispose();

    private static FreeModeMap Map => SharedMap.Value;

    /// <summary>
    /// The preference has to be set before the scene loads, since callers then look the truck up by
    /// that number. Streaming must still be unfinished after two frames and finished a second
    /// later, so each caller starts with the whole terrain in place and also proves that the work
    /// is spread over frames.
    /// </summary>
    private void Enter(int vehicle)
    {
        game.Engine.Prefs.SetInt(PrefKeys.Vehicle, vehicle);
        game.Engine.Scenes.LoadScene(SceneNames.FreeMode);
        game.Frames(2);
        Assert.False(game.Behaviour<TerrainStreaming>().IsComplete);
        game.Seconds(1);
        Assert.True(game.Behaviour<TerrainStreaming>().IsComplete);
    }

    [Fact]
    public void The_map_is_over_a_kilometre_square_with_forty_metres_of_relief_and_roads_graded_into_it()
    {
        Assert.True(FreeModeMap.Size >= 1000f);
        var heights = Map.Ground.Heights;
        Assert.True(heights.Max() - heights.Min() >= 40f, $"Relief is only {heights.Max() - heights.Min()} m.");

        foreach (var road in Map.Roads)
        {
            for (var i = 0; i < road.Points.Count; i++)
            {
                var p = road.Points[i];

                // Across the whole drawn width the ground is the road's own level, so the surface never floats or sinks.
                foreach (var offset in new[] { -FreeModeMap.RoadHalfWidth, 0f, FreeModeMap.RoadHalfWidth })
                {
                    // The road's direction comes from the samples on either side. The clamps make
                    // the first sample use points 0 and 1 and the last one the final two, so no
                    // index leaves the list.
                    var ahead = road.Points[Math.Min(i + 1, road.Points.Count - 1)] - road.Points[Math.Max(i - 1, 0)];
                    // Swapping the components and negating one gives a quarter turn: a road
                    // heading (0, 1) has its side at (1, 0). The Y of these 2D points is the
                    // world's Z.
                    var side = Vector2.Normalize(new Vector2(ahead.Y, -ahead.X)) * offset;
                    var ground = Map.HeightAt(p.X + side.X, p.Y + side.Y);
                    Assert.True(MathF.Abs(ground - road.Heights[i]) < 0.25f,
                        $"{road.Name} sample {i} at {offset} m: ground {ground}, road {road.Heights[i]}.");
                }

                if (i > 0)
                {
                    // Rise over horizontal distance: 0.8 m in 10 m is 0.08. Two samples at one
                    // spot would divide by zero and fail the check, so neighbouring points must
                    // differ.
                    var grade = MathF.Abs(road.Heights[i] - road.Heights[i - 1]) / Vector2.Distance(road.Points[i], road.Points[i - 1]);
                    Assert.True(grade <= RoadPath.MaxGrade + 0.01f, $"{road.Name} climbs {grade:P0} at sample {i}.");
                }
            }
        }
    }

    [Fact]
    public void The_loop_road_fords_the_lake_just_under_the_water_and_the_lake_is_deep_beside_it()
    {
        var loop = Map.Roads.Single(r => r.Name == "LoopRoad");
        var wet = loop.Heights.Where(h => h < FreeModeMap.WaterLevel).ToList();
        Assert.True(wet.Count >= 5, $"Only {wet.Count} road samples are under water.");
        // The filter above leaves only samples below the water, so each depth is positive; the
        // upper bound gives the ford 5 cm of tolerance.
        Assert.All(wet, h => Assert.InRange(FreeModeMap.WaterLevel - h, 0f, FreeModeMap.FordDepth + 0.05f));
        var deep = Map.HeightAt(FreeModeMap.LakeCentre.X, FreeModeMap.LakeCentre.Y);
        Assert.True(deep < FreeModeMap.WaterLevel - 2f, $"The lake is only {FreeModeMap.WaterLevel - deep} m deep in the middle.");
    }

    [Fact]
    public void A_few_hundred_trees_stand_as_the_quality_level_allows()
    {
        var high = FreeModeProps.Trees(game.Engine, Map, 1f);
        var low = FreeModeProps.Trees(game.Engine, Map, 0.4f);
        Assert.InRange(high, 300, 800);
        // A density of 0.4 must keep about 40 percent of the full count: 400 trees at full density
        // accept 140 to 181 at the lower one.
        Assert.InRange(low, (int)(high * 0.35f), (int)(high * 0.45f) + 1);
    }

    [Fact]
    public void Each_truck_is_a_dozen_parts_or_more_and_the_four_differ_in_size_and_paint()
    {
        var outlines = new List<(Vector3 Size, Color Paint)>();
        for (var n = 1; n <= 4; n++)
        {
            var root = game.Engine.CreateObject($"Model{n}");
            TruckModels.Build(root, TruckLook.For(n));
            var body = root.FindDescendant("Body")!;
            // Only direct children of the body with a mesh that has vertices count, so empty
            // grouping objects cannot make up the dozen.
            var parts = body.Children.Where(c => c.GetComponent<MeshRenderer>()?.Mesh is { VertexCount: > 0 }).ToList();
            Assert.True(parts.Count >= 12, $"Truck {n} has {parts.Count} parts.");
            foreach (var wheel in TruckModels.WheelNames)
            {
                Assert.NotNull(root.Children.Single(c => c.Name == wheel).GetComponent<MeshRenderer>()!.Mesh);
            }

            // Starting from the opposite extremes lets the first part replace both corners. The
            // bounds are merged as the meshes state them, with no part transform applied.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var part in parts)
            {
                var mesh = part.GetComponent<MeshRenderer>()!.Mesh!;
                min = Vector3.Min(min, mesh.BoundsMin);
                max = Vector3.Max(max, mesh.BoundsMax);
            }

            // The paint is read from the first vertex colour of the cab's mesh, so the cab has to
            // carry vertex colours.
            outlines.Add((max - min, body.FindDescendant("Cab")!.GetComponent<MeshRenderer>()!.Mesh!.Colors![0]));
        }

        for (var a = 0; a < 4; a++)
        {
            // Starting at a + 1 compares each of the six pairs once and no truck with itself.
            for (var b = a + 1; b < 4; b++)
            {
                Assert.NotEqual(outlines[a].Paint, outlines[b].Paint);
                var d = Vector3.Abs(outlines[a].Size - outlines[b].Size);
                // One axis differing by more than 0.25 is enough; two trucks may match on the
                // other two.
                Assert.True(MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > 0.25f, $"Trucks {a + 1} and {b + 1} have the same outline {outlines[a].Size}.");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_drawn_wheels_rest_on_the_ground_where_the_vehicle_holds_the_truck(int truck)
    {
        Enter(truck);
        // The extra seconds let the suspension come to rest; a truck still bouncing could have a
        // wheel off the ground or outside the narrow height range.
        game.Seconds(2);
        var root = game.Get($"Truck{truck}");
        var vehicle = root.GetComponent<Vehicle>()!;
        Assert.Equal(4, vehicle.GroundedWheels);
        var yard = Map.DepotHeight + 0.1f;
        foreach (var name in TruckModels.WheelNames)
        {
            var wheel = root.Children.Single(c => c.Name == name).Transform.Position;
            // The wheel's centre less its radius is the bottom of the tyre. With a radius of 0.5,
            // the centre must lie within 8 cm of 0.5 above the yard.
            Assert.InRange(wheel.Y - vehicle.Settings!.WheelRadius, yard - 0.08f, yard + 0.08f);
        }

        // The body's floor is above the axles, not through them: the model fits the wheels it is given.
        var rails = root.FindDescendant("FrameRails")!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(rails.BoundsMax.Y > vehicle.Settings!.WheelRadius);
    }

    [Fact]
    public void The_chase_camera_stays_above_the_ground_behind_a_truck_facing_down_a_steep_slope()
    {
        Enter(1);
        var truck = game.Get("Truck1");
        var (spot, downhill) = SteepestSlope();
        // Yaw 0 faces +Z, so the angle is Atan2 of X over Z: a downhill of (1, 0) gives 90 degrees
        // and faces +X. The truck starts 1.2 above the ground and drops onto it.
        Place(game, truck, new Vector3(spot.X, Map.HeightAt(spot.X, spot.Y) + 1.2f, spot.Y), MathF.Atan2(downhill.X, downhill.Y));
        var camera = game.Get("DriveCamera");
        var chase = camera.GetComponent<ChaseCamera>()!;
        var (back, up) = ChaseCamera.ChaseOffset(truck.GetComponent<Vehicle>()!.Settings);
        var behind = spot - (downhill * back);
        // Guards the test itself: where the camera would sit unaided, the ground must be higher
        // than the camera by over half a metre. On gentler ground the clearance check below would
        // pass without the camera ever being lifted.
        Assert.True(Map.HeightAt(behind.X, behind.Y) > Map.HeightAt(spot.X, spot.Y) + up + 0.5f,
            "The slope is too gentle to tempt the camera into it.");

        var lowest = float.PositiveInfinity;
        // A is held for 60 frames and D for the next 60, twice over, to vary the steering while
        // the camera follows. The smallest clearance of all 240 frames is kept, so one dip is
        // enough to fail.
        for (var frame = 0; frame < 240; frame++)
        {
            game.Engine.Input.SetKey(frame % 120 < 60 ? Key.A : Key.D, true);
            game.Engine.Input.SetKey(frame % 120 < 60 ? Key.D : Key.A, false);
            game.Frames();
            var p = camera.Transform.Position;
            lowest = MathF.Min(lowest, p.Y - Map.HeightAt(p.X, p.Z));
        }

        Assert.Same(truck, chase.Target);
        Assert.True(lowest >= ChaseCamera.GroundClearance - 0.05f, $"The camera came within {lowest} m of the ground.");
    }

    [Fact]
    public void The_chase_camera_trails_the_truck_and_c_puts_the_view_on_the_bonnet()
    {
        Enter(2);
        game.Seconds(1);
        var truck = game.Get("Truck2").Transform;
        var camera = game.Get("DriveCamera");
        var chase = camera.GetComponent<ChaseCamera>()!;
        // In the truck's own frame negative Z is behind and positive Y above, so the check holds
        // whichever way the truck faces.
        var offset = truck.InverseTransformPoint(camera.Transform.Position);
        Assert.Equal(CameraView.Chase, chase.View);
        Assert.True(offset.Z < -4f && offset.Y > 1f, $"The chase camera is at {offset} from the truck.");

        game.Engine.Input.PressOnce(Key.C);
        game.Frames(2);
        Assert.Equal(CameraView.Hood, chase.View);
        var hood = truck.InverseTransformPoint(camera.Transform.Position);
        Assert.True(Vector3.Distance(hood, ChaseCamera.HoodOffset(game.Get("Truck2").GetComponent<Vehicle>()!.Settings)) < 0.05f, $"The hood camera is at {hood}.");
        Assert.True(Vector3.Dot(camera.Transform.Forward, truck.Forward) > 0.99f);

        // The gamepad button toggles the same view back. It is down for one frame and released in
        // the next, so it counts as one press.
        game.Engine.Input.Gamepad.SetButton(GamepadButton.B, true);
        game.Frames();
        game.Engine.Input.Gamepad.SetButton(GamepadButton.B, false);
        game.Frames();
        Assert.Equal(CameraView.Chase, chase.View);
    }

    /// <summary>
    /// Puts a truck somewhere by writing its pose, as a spawn point does. A write in a frame that runs no
    /// physics step is drawn over by the body's interpolation before the physics takes it, so it is
    /// written again until the truck is there.
    /// </summary>
    internal static void Place(GameHarness game, SceneObject truck, Vector3 at, float yawRadians)
    {
        for (var attempt = 0; attempt < 6; attempt++)
        {
            truck.Transform.Position = at;
            truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRadians);
            game.Frames();
            // The metre of slack allows for movement in a frame that did step the physics. After
            // six failed attempts the test stops here, rather than going on with a truck in the
            // wrong place.
            if (Vector3.Distance(truck.Transform.Position, at) < 1f)
            {
                return;
            }
        }

        Assert.Fail($"{truck.Name} could not be placed at {at}; it is at {truck.Transform.Position}.");
    }

    /// <summary>A grid point well inside the map with the steepest ground, and the way down from it.</summary>
    private static (Vector2 Spot, Vector2 Downhill) SteepestSlope()
    {
        var best = (Spot: Vector2.Zero, Down: Vector2.UnitY, Grade: 0f);
        for (var z = -520f; z <= 520f; z += 8f)
        {
            for (var x = -520f; x <= 520f; x += 8f)
            {
                // Slope from the heights 2 m to either side: 11 on one and 9 on the other give 2 /
                // 4 = 0.5 metres of rise per metre.
                var gx = (Map.HeightAt(x + 2f, z) - Map.HeightAt(x - 2f, z)) / 4f;
                var gz = (Map.HeightAt(x, z + 2f) - Map.HeightAt(x, z - 2f)) / 4f;
                var grade = MathF.Sqrt((gx * gx) + (gz * gz));
                // Ground at 0.9 or steeper is passed over. Because best starts at grade 0 and the
                // comparison is strict, flat ground is never taken, so Normalize below does not
                // get a zero vector.
                if (grade > best.Grade && grade < 0.9f)
                {
                    // The gradient points uphill, hence the minus sign: gx 0.3 and gz 0.4 give
                    // grade 0.5 and downhill (-0.6, -0.8).
                    best = (new Vector2(x, z), -Vector2.Normalize(new Vector2(gx, gz)), grade);
                }
            }
        }

        return (best.Spot, best.Down);
    }
}

/// <summary>What the driven truck throws up, by where it runs.</summary>
public sealed class FreeModeEffectsTests : IDisposable
{
    private readonly GameHarness game = GameHarness.Launch();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Dust_rises_only_on_the_move_over_dirt_and_spray_only_in_the_ford()
    {
        game.Engine.Prefs.SetInt(PrefKeys.Vehicle, 1);
        game.Engine.Scenes.LoadScene(SceneNames.FreeMode);
        // The truck has been left standing on the yard for this time, so the two checks that
        // follow cover dust at rest.
        game.Seconds(1.5);
        var truck = game.Get("Truck1");
        var effects = truck.GetComponent<TruckEffects>()!;
        Assert.All(effects.Dust, d => Assert.False(d.Emitting));
        Assert.All(effects.Dust, d => Assert.Equal(0, d.Count));

        // Off the concrete yard onto the grass.
        var dusty = 0;
        game.Engine.Input.SetKey(Key.W, true);
        for (var i = 0; i < 240; i++)
        {
            game.Frames();
            // The peak is kept because the count may have fallen again by the last frame.
            dusty = Math.Max(dusty, effects.Dust.Sum(d => d.Count));
        }

        Assert.True(dusty > 10, $"At most {dusty} dust particles behind the truck on the grass.");
        Assert.All(effects.Spray, s => Assert.Equal(0, s.Count));

        // Into the ford, along the loop road where it runs under the water.
        var map = FreeModeMap.Generate();
        var loop = map.Roads.Single(r => r.Name == "LoopRoad");
        // The range leaves out the first and last samples so that the next line can read both
        // neighbours: 100 points give 1 to 98. The 0.2 margin skips samples that are barely wet.
        var wet = Enumerable.Range(1, loop.Points.Count - 2).First(i => loop.Heights[i] < FreeModeMap.WaterLevel - 0.2f);
        var (at, ahead) = (loop.Points[wet], loop.Points[wet + 1] - loop.Points[wet - 1]);
        // W is still held from the drive over the grass, so the truck goes on along the road
        // through the water once it is put down.
        FreeModeWorldTests.Place(game, truck, new Vector3(at.X, loop.Heights[wet] + 0.6f, at.Y), MathF.Atan2(ahead.X, ahead.Y));
        var sprayed = 0;
        for (var i = 0; i < 90; i++)
        {
            game.Frames();
            sprayed = Math.Max(sprayed, effects.Spray.Sum(s => s.Count));
        }

        game.Engine.Input.SetKey(Key.W, false);
        Assert.True(sprayed > 10, $"At most {sprayed} drops of spray in the ford.");
        // Emission is checked here and not the count, since dust raised earlier may still be in
        // the air.
        Assert.All(effects.Dust, d => Assert.False(d.Emitting));
    }
}
