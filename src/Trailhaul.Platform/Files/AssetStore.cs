using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Files;

/// <summary>
/// The game's shipped files (pictures, fonts, sounds, the sample promotion feed) under one folder,
/// looked up by a relative name such as "images/logo.png". Textures are decoded once and shared.
/// </summary>
public sealed class AssetStore(string? root, GameLog log)
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    /// <summary>Meshes read from files, by relative name, so each file is parsed once (see <see cref="MeshFiles"/>).</summary>
    internal Dictionary<string, MeshData> Meshes { get; } = new(StringComparer.Ordinal);

    /// <summary>The assets folder, or null when the engine runs without one.</summary>
    public string? Root { get; } = root;

    /// <summary>The full path of an asset; null when there is no assets folder or the name leaves it.</summary>
    public string? PathOf(string relative)
    {
        if (Root == null)
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootFull = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string relative) => PathOf(relative) is { } p && File.Exists(p);

    /// <summary>The decoded texture of an image asset, or null (logged once) when it is missing or unreadable.</summary>
    public Texture2D? Texture(string relative)
    {
        if (textures.TryGetValue(relative, out var cached))
        {
            return cached;
        }

        var path = PathOf(relative);
        Texture2D? texture = null;
        if (path == null || !File.Exists(path))
        {
            log.Warning($"Asset {relative} is missing.");
        }
        else
        {
            texture = ImageDecoder.Load(path, log);
        }

        textures[relative] = texture;
        return texture;
    }

    /// <summary>Finds the assets folder beside the program, or in the source tree when run from a build folder.</summary>
    public static string? Locate(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(candidate, "ASSETS.md")))
            {
                return candidate;
            }
        }

        return null;
    }
}
