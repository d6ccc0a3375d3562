using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Scenes.FreeMode;

/// <summary>
/// Brings the ground's collision tiles into the physics world a few a frame, nearest to the trucks
/// first, instead of all at once when the scene takes over: building the whole map's triangles in that
/// one frame stalled it for a third of a second. The tiles around the trucks' start are there before the
/// first physics step; the rest follow one a frame, within about half a second, long before a truck can reach them.
/// </summary>
public sealed class TerrainStreaming : Behaviour
{
    /// <summary>Tiles put in the world each frame after the first.</summary>
    public const int TilesPerFrame = 1;

    /// <summary>How near a tile's centre must be to a truck to be there from the start.</summary>
    public const float StartReach = 90f;

    /// <summary>The collision tiles, inactive until their turn.</summary>
    public readonly List<SceneObject> Tiles = [];

    /// <summary>What the ground must be under first: the trucks.</summary>
    public readonly List<SceneObject> Near = [];

    /// <summary>True once every tile is in the world.</summary>
    public bool IsComplete => pending == 0;

    private int pending = int.MaxValue;

    protected override void Start()
    {
        pending = 0;
        foreach (var tile in Tiles)
        {
            if (NearestTruck(tile) < StartReach)
            {
                tile.SetActive(true);
            }
            else
            {
                pending++;
            }
        }
    }

    protected override void Update()
    {
        for (var n = 0; n < TilesPerFrame && pending > 0; n++)
        {
            SceneObject? next = null;
            var best = float.PositiveInfinity;
            foreach (var tile in Tiles)
            {
                if (!tile.ActiveSelf && NearestTruck(tile) is var d && d < best)
                {
                    (next, best) = (tile, d);
                }
            }

            if (next == null)
            {
                pending = 0;
                return;
            }

            next.SetActive(true);
            pending--;
        }
    }

    private float NearestTruck(SceneObject tile)
    {
        var centre = tile.Transform.Position + new Vector3(TerrainMeshes.TileCells * FreeModeMap.Cell / 2f, 0f, TerrainMeshes.TileCells * FreeModeMap.Cell / 2f);
        var best = float.PositiveInfinity;
        foreach (var truck in Near)
        {
            if (truck is { IsAlive: true })
            {
                var p = truck.Transform.Position;
                best = MathF.Min(best, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z)));
            }
        }

        return best;
    }
}
