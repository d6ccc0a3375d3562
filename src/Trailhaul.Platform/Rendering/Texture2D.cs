namespace Trailhaul.Platform.Rendering;

/// <summary>
/// An RGBA image in memory, 4 bytes a pixel, rows from the top. The renderer uploads it when first drawn
/// and again whenever <see cref="Version"/> changes, so a video frame or a decoded picture appears once
/// it is written here.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not valid.");
        }

        var length = checked(width * height * 4);
        if (pixels != null && pixels.Length != length)
        {
            throw new ArgumentException($"Expected {length} bytes of pixels, got {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[length];
        Name = name;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    public string Name { get; set; }

    /// <summary>Changes whenever the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>True once the texture is no longer wanted; the renderer frees its copy.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Call after writing into <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Replaces the whole image, with a new size when it differs.</summary>
    public void Replace(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Pixels do not match the size {width}x{height}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
    }

    public void Release() => IsReleased = true;

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = ((y * Width) + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    public void Fill(Color c)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
        }

        Version++;
    }

    /// <summary>A copy with its own pixels.</summary>
    public Texture2D Clone() => new(Width, Height, (byte[])Pixels.Clone(), Name);
}
