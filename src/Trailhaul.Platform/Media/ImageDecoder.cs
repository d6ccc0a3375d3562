using System.Buffers.Binary;
using StbImageSharp;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Media;

/// <summary>
/// Decodes PNG and JPEG bytes into textures with a managed decoder, so a damaged or hostile file can only
/// fail, never corrupt memory. Images larger than <see cref="MaxDimension"/> on a side are refused before
/// their pixels are decoded, and so is a file whose segments or chunks run past its end: the decoder can
/// spin for ever skipping a segment that claims more bytes than the file has. Plain PNG files take a
/// faster path over the runtime's zlib (<see cref="PngFastPath"/>); everything else goes to StbImageSharp.
/// </summary>
public static class ImageDecoder
{
    public const int MaxDimension = 4096;

    /// <summary>The decoded texture, or null with a log line when the bytes are not an acceptable image.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, GameLog log, string source) => Decode(bytes.ToArray(), log, source);

    /// <summary>As <see cref="Decode(ReadOnlySpan{byte}, GameLog, string)"/>; the array is read, never kept or changed.</summary>
    public static Texture2D? Decode(byte[] bytes, GameLog log, string source)
    {
        var png = IsPng(bytes);
        if (!png && !IsJpeg(bytes))
        {
            log.Warning($"Image {source} is neither PNG nor JPEG; not loaded.");
            return null;
        }

        if ((png ? CheckPngChunks(bytes) : CheckJpegSegments(bytes)) is { } damage)
        {
            log.Warning($"Image {source} is damaged ({damage}); not loaded.");
            return null;
        }

        var (w, h) = png ? (BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), BinaryPrimitives.ReadUInt32BigEndian(bytes[20..])) : (1u, 1u);
        if (w == 0 || h == 0 || w > MaxDimension || h > MaxDimension)
        {
            // Read from the header chunk here: the decoder's own probe gives up on such sizes without saying why.
            log.Warning($"Image {source} is {w}x{h}; images above {MaxDimension}x{MaxDimension} are refused.");
            return null;
        }

        try
        {
            if (png && PngFastPath.TryDecode(bytes, (int)w, (int)h) is { } pixels)
            {
                return new Texture2D((int)w, (int)h, pixels, Path.GetFileName(source));
            }

            var data = bytes;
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
        catch (Exception e)
        {
            // The decoder reports damage with exceptions of many types, some of them plain Exception.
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

    /// <summary>Null when every chunk up to IEND lies inside the file; otherwise what is wrong.</summary>
    internal static string? CheckPngChunks(ReadOnlySpan<byte> b)
    {
        var at = 8;
        var chunks = 0;
        while (true)
        {
            if (at + 12 > b.Length)
            {
                return "it ends before its last chunk";
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
            if (length > int.MaxValue || at + 12L + length > b.Length)
            {
                return "a chunk runs past the end of the file";
            }

            var type = b.Slice(at + 4, 4);
            if (chunks == 0 && (!type.SequenceEqual("IHDR"u8) || length != 13))
            {
                return "it does not start with a header chunk";
            }

            chunks++;
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                return null;
            }
        }
    }

    /// <summary>Null when every marker segment lies inside the file and a frame header comes before the first scan.</summary>
    internal static string? CheckJpegSegments(ReadOnlySpan<byte> b)
    {
        var at = 2;
        var sawFrame = false;
        while (true)
        {
            if (at + 2 > b.Length)
            {
                return "it ends inside a marker";
            }

            if (b[at] != 0xFF)
            {
                return "a marker is missing";
            }

            var marker = b[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }

            if (marker == 0xD9)
            {
                return sawFrame ? null : "it has no frame header";
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }

            if (at + 4 > b.Length)
            {
                return "it ends inside a marker";
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(b[(at + 2)..]);
            if (length < 2 || at + 2 + length > b.Length)
            {
                return "a segment runs past the end of the file";
            }

            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                sawFrame = true;
            }

            at += 2 + length;
            if (marker != 0xDA)
            {
                continue;
            }

            if (!sawFrame)
            {
                return "a scan comes before the frame header";
            }

            // Entropy-coded data runs to the next marker that is neither a stuffed zero nor a restart.
            while (at + 1 < b.Length && !(b[at] == 0xFF && b[at + 1] != 0x00 && b[at + 1] is not (>= 0xD0 and <= 0xD7)))
            {
                at++;
            }

            if (at + 1 >= b.Length)
            {
                return "it ends before its end marker";
            }
        }
    }

    private static bool IsPng(ReadOnlySpan<byte> b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
