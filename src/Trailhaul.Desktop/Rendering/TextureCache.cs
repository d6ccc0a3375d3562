using Raylib_cs;
using Trailhaul.Platform.Logging;
using GameTexture = Trailhaul.Platform.Rendering.Texture2D;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's textures. A texture is uploaded when first drawn and again when its version
/// changes (in place when the size is unchanged); a copy is freed when the game releases the texture or
/// when it has not been drawn for a while.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Frames without a draw after which a GPU copy is freed (about ten seconds at 60 Hz).</summary>
    public const int IdleFrames = 600;

    private readonly Dictionary<GameTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameTexture> expired = [];
    private readonly GameLog log;
    private long frame;

    public TextureCache(GameLog log)
    {
        this.log = log;
    }

    public int Count => entries.Count;

    /// <summary>The GPU texture for <paramref name="texture"/>, uploading it as needed; null when it cannot be drawn.</summary>
    public Texture2D? Get(GameTexture? texture)
    {
        if (texture == null || texture.IsReleased || texture.Width <= 0 || texture.Height <= 0)
        {
            return null;
        }

        if (!entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry();
            entries.Add(texture, entry);
        }

        entry.LastUsed = frame;
        if (entry.Failed && entry.Version == texture.Version)
        {
            return null;
        }

        if (!entry.Uploaded || entry.Version != texture.Version)
        {
            Upload(texture, entry);
        }

        return entry.Uploaded ? entry.Gpu : null;
    }

    /// <summary>Ends a frame: frees copies of released textures and of those not drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        foreach (var (texture, entry) in entries)
        {
            if (texture.IsReleased || frame - entry.LastUsed > IdleFrames)
            {
                expired.Add(texture);
            }
        }

        foreach (var texture in expired)
        {
            Free(entries[texture]);
            entries.Remove(texture);
        }

        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Free(entry);
        }

        entries.Clear();
    }

    private unsafe void Upload(GameTexture texture, Entry entry)
    {
        entry.Version = texture.Version;
        var pixels = texture.Pixels;
        if (pixels.Length < texture.Width * texture.Height * 4)
        {
            entry.Failed = true;
            log.Warning($"Texture {texture.Name} has fewer pixels than its size; not drawn.");
            return;
        }

        fixed (byte* data = pixels)
        {
            if (entry.Uploaded && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height && entry.Gpu.Mipmaps == 1)
            {
                Raylib.UpdateTexture(entry.Gpu, data);
                entry.Updates++;
                return;
            }

            if (entry.Uploaded)
            {
                entry.Updates++;
            }

            Free(entry);

            // Pictures that are drawn much smaller than they are (logos, icons) get mipmaps; textures that
            // change every frame (video) do not, since rebuilding them each frame is wasted work. The chain
            // is built here rather than by the driver: a software renderer takes a fifth of a second over
            // one logo, which would hold up the first frame.
            var withMipmaps = entry.Updates == 0 && (texture.Width >= 128 || texture.Height >= 128);
            var gpu = withMipmaps
                ? UploadWithMipmaps(texture)
                : Raylib.LoadTextureFromImage(new Image
                {
                    Data = data,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                });
            if (gpu.Id == 0)
            {
                entry.Failed = true;
                log.Warning($"Texture {texture.Name} ({texture.Width}x{texture.Height}) could not be uploaded; not drawn.");
                return;
            }

            Raylib.SetTextureFilter(gpu, withMipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            entry.Gpu = gpu;
            entry.Uploaded = true;
            entry.Failed = false;
        }
    }

    private static unsafe Texture2D UploadWithMipmaps(GameTexture texture)
    {
        var chain = MipChain.Build(texture.Pixels, texture.Width, texture.Height, out var levels);
        fixed (byte* data = chain)
        {
            return Raylib.LoadTextureFromImage(new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    private static void Free(Entry entry)
    {
        if (entry.Uploaded)
        {
            Raylib.UnloadTexture(entry.Gpu);
            entry.Uploaded = false;
        }
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public bool Uploaded;
        public bool Failed;
        public int Version;
        public int Updates;
        public long LastUsed;
    }
}
