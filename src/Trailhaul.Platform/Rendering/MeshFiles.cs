using System.Text;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Rendering;

/// <summary>
/// Meshes from OBJ, glTF (.gltf with its buffers) and .glb files in the assets folder, parsed here in
/// managed code so a damaged or hostile file can only be refused, never crash the game. A file that is
/// missing, too big or broken gives one log line naming it and a placeholder box. Each file is read once
/// per asset store.
/// </summary>
public static class MeshFiles
{
    /// <summary>Bigger than any model of a low-poly game; larger files are refused before they are read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The mesh in <paramref name="relativePath"/> under the assets folder, or a placeholder.</summary>
    public static MeshData Load(AssetStore assets, GameLog log, string relativePath)
    {
        var cache = assets.Meshes;
        lock (cache)
        {
            if (cache.TryGetValue(relativePath, out var known))
            {
                return known;
            }

            var mesh = Read(assets, relativePath, out var error);
            if (mesh == null)
            {
                log.Warning($"Mesh {relativePath} cannot be used ({error}); a placeholder box is drawn instead.");
                mesh = MeshBuilder.Placeholder(relativePath);
            }

            cache[relativePath] = mesh;
            return mesh;
        }
    }

    /// <summary>Parses a file's bytes by its extension; <paramref name="resolve"/> reads a glTF's buffers by their uri.</summary>
    public static MeshData? Parse(string fileName, byte[] bytes, Func<string, byte[]?> resolve, out string? error)
    {
        var name = Path.GetFileName(fileName);
        switch (Path.GetExtension(fileName).ToLowerInvariant())
        {
            case ".obj":
                return ObjParser.Parse(Encoding.UTF8.GetString(bytes), name, library => resolve(library) is { } text ? Encoding.UTF8.GetString(text) : null, out error);
            case ".gltf":
                return GltfParser.ParseGltf(Encoding.UTF8.GetString(bytes), name, resolve, out error);
            case ".glb":
                return GltfParser.ParseGlb(bytes, name, resolve, out error);
            default:
                error = "not an .obj, .gltf or .glb file";
                return null;
        }
    }

    private static MeshData? Read(AssetStore assets, string relativePath, out string? error)
    {
        var path = assets.PathOf(relativePath);
        if (path == null)
        {
            error = assets.Root == null ? "there is no assets folder" : "the path leaves the assets folder";
            return null;
        }

        var bytes = ReadCapped(path, out error);
        if (bytes == null)
        {
            return null;
        }

        var folder = Path.GetDirectoryName(relativePath) ?? "";
        return Parse(path, bytes, uri => ReadBuffer(assets, folder, uri), out error);
    }

    /// <summary>A glTF buffer beside its file; an address that leaves the assets folder is not followed.</summary>
    private static byte[]? ReadBuffer(AssetStore assets, string folder, string uri)
    {
        if (uri.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        var path = assets.PathOf(Path.Combine(folder, Uri.UnescapeDataString(uri)));
        return path == null ? null : ReadCapped(path, out _);
    }

    private static byte[]? ReadCapped(string path, out string? error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "file not found";
                return null;
            }

            if (info.Length > MaxFileBytes)
            {
                error = $"{info.Length} bytes, more than the {MaxFileBytes} allowed";
                return null;
            }

            error = null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
