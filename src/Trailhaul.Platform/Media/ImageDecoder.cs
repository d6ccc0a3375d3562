using StbImageSharp;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Media;

/// <summary>
/// Decodes PNG and JPEG bytes into textures with a managed decoder, so a damaged or hostile file can only
/// fail, never corrupt memory. Images larger than <see cref="MaxDimension"/> on a side are refused before
/// their pixels are decoded.
/// </summary>
public static class ImageDecoder
{
    public const int MaxDimension = 4096;

    /// <summary>The decoded texture, or null with a log line when the bytes are not an acceptable image.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, GameLog log, string source)
    {
        if (!IsPng(bytes) && !IsJpeg(bytes))
        {
            log.Warning($"Image {source} is neither PNG nor JPEG; not loaded.");
            return null;
        }

        try
        {
            var data = bytes.ToArray();
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is not { } header)
            {
                log.Warning($"Image {source} has an unreadable header; not loaded.");
                return null;
            }

            if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxDimension || header.Height > MaxDimension)
            {
                log.Warning($"Image {source} is {header.Width}x{header.Height}; images above {MaxDimension}x{MaxDimension} are refused.");
                return null;
            }

            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != header.Width || image.Height != header.Height || image.Data.Length != image.Width * image.Height * 4)
            {
                log.Warning($"Image {source} decoded to an inconsistent size; not loaded.");
                return null;
            }

            return new Texture2D(image.Width, image.Height, image.Data, Path.GetFileName(source));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or EndOfStreamException or IOException)
        {
            log.Warning($"Image {source} could not be decoded ({e.Message}); not loaded.");
            return null;
        }
    }

    /// <summary>Reads and decodes a file; null when it does not exist or is not an acceptable image.</summary>
    public static Texture2D? Load(string path, GameLog log)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Image {path} could not be read ({e.Message}).");
            return null;
        }

        return Decode(bytes, log, path);
    }

    private static bool IsPng(ReadOnlySpan<byte> b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
