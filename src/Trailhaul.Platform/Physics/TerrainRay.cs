using System.Numerics;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// A ray against a terrain's own heights: the grid's cells are walked along the ray and each cell's two
/// triangles are tested with edges included, so a ray exactly on a grid line or corner still hits.
/// Triangles face up, as the collision mesh does: a ray from below passes.
/// </summary>
internal static class TerrainRay
{
    private const float EdgeTolerance = 1e-5f;

    public static bool Cast(TerrainCollider terrain, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        if (!terrain.HasCells)
        {
            return false;
        }

        // Into the grid's frame: the same map for origin and direction keeps the ray's parameter a distance.
        var t = terrain.Transform;
        var rotation = t.Rotation;
        var scale = Vector3.Abs(t.LossyScale);
        if (scale.X < 1e-12f || scale.Y < 1e-12f || scale.Z < 1e-12f)
        {
            return false;
        }

        var inverse = Quaternion.Inverse(rotation);
        var o = (Vector3.Transform(origin - t.Position, inverse) / scale) - terrain.Center;
        var d = Vector3.Transform(direction, inverse) / scale;
        var data = terrain.Heightfield!;
        var cell = terrain.Cell;
        var cellsX = data.Columns - 1;
        var cellsZ = data.Rows - 1;

        // Clip the ray to the grid's rectangle.
        var t0 = 0f;
        var t1 = maxDistance;
        if (!Slab(o.X, d.X, 0f, cellsX * cell, ref t0, ref t1) || !Slab(o.Z, d.Z, 0f, cellsZ * cell, ref t0, ref t1))
        {
            return false;
        }

        var start = o + (d * t0);
        var ix = Math.Clamp((int)MathF.Floor(start.X / cell), 0, cellsX - 1);
        var iz = Math.Clamp((int)MathF.Floor(start.Z / cell), 0, cellsZ - 1);
        var stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        var stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        var nextX = stepX != 0 ? ((ix + (stepX > 0 ? 1 : 0)) * cell - o.X) / d.X : float.PositiveInfinity;
        var nextZ = stepZ != 0 ? ((iz + (stepZ > 0 ? 1 : 0)) * cell - o.Z) / d.Z : float.PositiveInfinity;
        var deltaX = stepX != 0 ? cell / MathF.Abs(d.X) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? cell / MathF.Abs(d.Z) : float.PositiveInfinity;
        var limit = cellsX + cellsZ + 2;
        for (var n = 0; n < limit; n++)
        {
            if (CellHit(terrain, ix, iz, cell, o, d, t1, out var hitT, out var localNormal))
            {
                distance = hitT;
                normal = Vector3.Normalize(Vector3.Transform(localNormal / scale, rotation));
                return true;
            }

            var exit = MathF.Min(nextX, nextZ);
            if (exit > t1)
            {
                return false;
            }

            if (nextX < nextZ)
            {
                ix += stepX;
                nextX += deltaX;
            }
            else
            {
                iz += stepZ;
                nextZ += deltaZ;
            }

            if (ix < 0 || iz < 0 || ix >= cellsX || iz >= cellsZ)
            {
                return false;
            }
        }

        return false;
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= min - EdgeTolerance && o <= max + EdgeTolerance;
        }

        var a = (min - o) / d;
        var b = (max - o) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>The nearer hit of the cell's two triangles, split as the mesh is: (a, b, c) and (c, b, d).</summary>
    private static bool CellHit(TerrainCollider terrain, int ix, int iz, float cell, Vector3 o, Vector3 d, float maxT, out float hitT, out Vector3 normal)
    {
        var a = new Vector3(ix * cell, terrain.HeightAt(ix, iz), iz * cell);
        var b = new Vector3(ix * cell, terrain.HeightAt(ix, iz + 1), (iz + 1) * cell);
        var c = new Vector3((ix + 1) * cell, terrain.HeightAt(ix + 1, iz), iz * cell);
        var e = new Vector3((ix + 1) * cell, terrain.HeightAt(ix + 1, iz + 1), (iz + 1) * cell);
        hitT = maxT;
        normal = Vector3.Zero;
        var found = false;
        if (Triangle(o, d, a, b, c, ref hitT, ref normal))
        {
            found = true;
        }

        if (Triangle(o, d, c, b, e, ref hitT, ref normal))
        {
            found = true;
        }

        return found;
    }

    /// <summary>Möller-Trumbore, one-sided, with the edges counted as inside.</summary>
    private static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, ref float bestT, ref Vector3 normal)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (det <= 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance)
        {
            return false;
        }

        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
        {
            return false;
        }

        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > bestT)
        {
            return false;
        }

        bestT = t;
        normal = Vector3.Cross(e1, e2);
        return true;
    }
}
