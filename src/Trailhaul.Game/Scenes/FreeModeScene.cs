using Trailhaul.Game.Audio;
using System.Collections;
using System.Numerics;
using Trailhaul.Game.Config;
using Trailhaul.Game.Gameplay;
using Trailhaul.Game.Scenes.FreeMode;
using Trailhaul.Game.Scenes.Trucks;
using Trailhaul.Platform;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Scenes;

/// <summary>
/// "Free Mode": a 1.2 km square of hills, a mountain rim, a lake with a ford, roads graded into the land,
/// ramps, a depot and a few hundred trees; the four trucks stand in the depot's bays, one shown.
/// </summary>
internal static class FreeModeScene
{
    /// <summary>How many steps <see cref="Build"/> takes.</summary>
    public const int Steps = 7 + TerrainSteps;

    private const int TerrainSteps = 3;

    /// <summary>The bays the trucks stand in, across the depot's yard, facing the way out.</summary>
    public static Vector3 StartPosition(FreeModeMap map, int truck) => new(
        FreeModeMap.DepotCentre.X - FreeModeMap.DepotHalfSize.X + 10.5f + ((truck - 1) * 5f),
        map.DepotHeight + 0.1f,
        FreeModeMap.DepotCentre.Y + FreeModeMap.DepotHalfSize.Y - 7f);

    public static IEnumerable Build(Engine engine, GameConfig config)
    {
        var map = FreeModeMap.Generate();
        Sky(engine);
        yield return null;

        var ground = engine.CreateObject("Terrain");
        var streaming = ground.AddComponent<TerrainStreaming>();
        var tiles = engine.CreateObject("TerrainTiles");
        var perSide = TerrainMeshes.TilesPerSide;
        var perStep = ((perSide * perSide) + TerrainSteps - 1) / TerrainSteps;
        for (var step = 0; step < TerrainSteps; step++)
        {
            for (var i = step * perStep; i < Math.Min((step + 1) * perStep, perSide * perSide); i++)
            {
                var tile = tiles.CreateChild($"TerrainTile{i}");
                var renderer = tile.AddComponent<MeshRenderer>();
                renderer.CastsShadows = false;
                renderer.Mesh = TerrainMeshes.Tile(map, i % perSide, i / perSide);
                streaming.Tiles.Add(TerrainMeshes.CollisionTile(ground, map, i % perSide, i / perSide));
            }

            yield return null;
        }

        FreeModeProps.Roads(engine, map);
        yield return null;
        FreeModeProps.Lake(engine, map);
        FreeModeProps.Ramps(engine, map);
        FreeModeProps.Boundary(engine);
        FreeModeProps.Depot(engine, map);
        yield return null;
        FreeModeProps.Trees(engine, map, engine.Device.Quality.TreeDensity);
        yield return null;

        var trucks = engine.CreateObject("Trucks");
        var script = engine.CreateObject("FreeMode").AddComponent<FreeModeScript>();
        var built = new SceneObject[VehicleConfig.TruckCount];
        for (var n = 1; n <= VehicleConfig.TruckCount; n++)
        {
            var settings = config.Vehicles.Truck(n);
            built[n - 1] = TruckBuilder.Build(engine, n, settings, StartPosition(map, n), 0f, trucks).Object;
            var effects = built[n - 1].AddComponent<TruckEffects>();
            effects.Fit(settings, TruckModels.ExhaustOutlet(TruckLook.From(n, settings)) - new Vector3(0f, settings.CenterOfMassHeight, 0f), TerrainMeshes.Verge);
            effects.IsDirt = p => map.RoadDistanceNear(p.X, p.Z) > FreeModeMap.RoadHalfWidth + 0.5f && FreeModeMap.DepotDistance(new Vector2(p.X, p.Z)) > 0.5f;
            effects.IsWater = p => FreeModeMap.LakeDistance(new Vector2(p.X, p.Z)) < 1.5f && p.Y < FreeModeMap.WaterLevel - 0.05f;
        }

        (script.Truck1, script.Truck2, script.Truck3, script.Truck4) = (built[0], built[1], built[2], built[3]);
        streaming.Near.AddRange(built);

        // Set in the scene: the pickup, for a player who has not chosen yet.
        script.Truck = script.Truck1;
        yield return null;

        var camera = engine.CreateObject("DriveCamera");
        var lens = camera.AddComponent<Camera>();
        lens.ClearColor = Color.Hex("9CC3E6");
        lens.FieldOfView = 62f;
        lens.NearClip = 0.2f;
        lens.FarClip = 1400f;
        var chase = camera.AddComponent<ChaseCamera>();
        chase.Targets.AddRange(built);
        FreeModeHudBuilder.Build(engine, script);
        yield return null;

        // Composed here, in a build step of its own, rather than in the first frame of driving.
        GameMusic.AddTo(camera, MusicTrack.Driving);
    }

    private static void Sky(Engine engine)
    {
        var env = engine.Scenes.Environment;
        env.Ambient = Color.Hex("7483A0");
        env.FogEnabled = true;
        env.FogColor = Color.Hex("C6D8E8");
        env.FogDensity = 0.0032f;
        var sun = engine.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = Color.Hex("FFF1D6");
        light.Intensity = 1.05f;
    }
}
