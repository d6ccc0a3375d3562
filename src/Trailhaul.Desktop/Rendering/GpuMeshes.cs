using System.Diagnostics;
using Raylib_cs;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Rendering;
using GameTexture = Trailhaul.Platform.Rendering.Texture2D;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// The GPU copies of the game's <see cref="MeshData"/>: uploaded from the engine's upload queue within a
/// small time budget a frame (so a scene built over several frames is on the GPU before it is shown), or
/// on first draw for anything that missed the queue; uploaded again when a mesh's version moves on, and
/// freed when a mesh has not been drawn for a while. Raylib's indices are 16-bit, so a mesh with more
/// vertices is uploaded as plain triangles.
/// </summary>
internal sealed unsafe class GpuMeshes(GameLog log) : IDisposable
{
    public const int IdleFrames = 600;

    private readonly Dictionary<MeshData, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> unused = [];
    private readonly Stopwatch clock = new();
    private long frame;

    public int Count => entries.Count;

    /// <summary>Meshes uploaded so far, for tests and the log.</summary>
    public long Uploads { get; private set; }

    /// <summary>Uploads queued meshes and textures until the budget is spent; returns how many were done.</summary>
    public int Drain(GpuUploads queue, TextureCache textures, double budgetSeconds)
    {
        if (queue.Count == 0)
        {
            return 0;
        }

        clock.Restart();
        var done = 0;
        while (clock.Elapsed.TotalSeconds < budgetSeconds && queue.TryDequeue(out var resource))
        {
            switch (resource)
            {
                case MeshData mesh:
                    Get(mesh);
                    break;
                case GameTexture texture:
                    textures.Get(texture);
                    break;
            }

            done++;
        }

        return done;
    }

    /// <summary>The uploaded mesh, uploading it now if needed; null when it cannot be (logged once).</summary>
    public Mesh? Get(MeshData data)
    {
        if (entries.TryGetValue(data, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version == data.Version)
            {
                return entry.Failed ? null : entry.Gpu;
            }

            Unload(entry);
        }
        else
        {
            entry = new Entry();
            entries.Add(data, entry);
        }

        entry.Version = data.Version;
        entry.LastUsed = frame;
        try
        {
            entry.Gpu = Upload(data);
            entry.Failed = false;
            Uploads++;
            return entry.Gpu;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            entry.Failed = true;
            log.Error($"Mesh {data.Name} cannot be uploaded and is not drawn: {e.Message}");
            return null;
        }
    }

    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
        {
            return;
        }

        foreach (var (data, entry) in entries)
        {
            if (frame - entry.LastUsed > IdleFrames)
            {
                unused.Add(data);
            }
        }

        foreach (var data in unused)
        {
            Unload(entries[data]);
            entries.Remove(data);
        }

        unused.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Unload(entry);
        }

        entries.Clear();
    }

    private static Mesh Upload(MeshData data)
    {
        // The arrays can be edited after the mesh was checked; an index past the vertices would have the
        // GPU read outside its buffer, so it is caught here instead.
        foreach (var index in data.Indices)
        {
            if ((uint)index >= (uint)data.VertexCount)
            {
                throw new ArgumentException($"index {index} is outside its {data.VertexCount} vertices");
            }
        }

        var indexed = data.VertexCount <= ushort.MaxValue + 1;
        var count = indexed ? data.VertexCount : data.Indices.Length;
        var mesh = new Mesh { VertexCount = count, TriangleCount = data.TriangleCount };

        // Raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (var i = 0; i < count; i++)
        {
            var v = indexed ? i : data.Indices[i];
            var p = data.Positions[v];
            var n = data.Normals[v];
            var uv = data.TexCoords?[v] ?? default;
            var c = data.Colors?[v] ?? Trailhaul.Platform.Rendering.Color.White;
            mesh.Vertices[(i * 3) + 0] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[(i * 3) + 0] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
            mesh.TexCoords[(i * 2) + 0] = uv.X;
            mesh.TexCoords[(i * 2) + 1] = uv.Y;
            mesh.Colors[(i * 4) + 0] = c.R;
            mesh.Colors[(i * 4) + 1] = c.G;
            mesh.Colors[(i * 4) + 2] = c.B;
            mesh.Colors[(i * 4) + 3] = c.A;
        }

        if (indexed && data.Indices.Length > 0)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
            for (var i = 0; i < data.Indices.Length; i++)
            {
                mesh.Indices[i] = (ushort)data.Indices[i];
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Unload(Entry entry)
    {
        if (!entry.Failed && entry.Gpu.VaoId != 0)
        {
            Raylib.UnloadMesh(entry.Gpu);
        }

        entry.Gpu = default;
    }

    private sealed class Entry
    {
        public Mesh Gpu;
        public int Version;
        public bool Failed;
        public long LastUsed;
    }
}
