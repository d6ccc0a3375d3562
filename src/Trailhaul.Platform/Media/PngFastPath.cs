using System.Buffers.Binary;
using System.IO.Compression;

namespace Trailhaul.Platform.Media;

/// <summary>
/// Decodes the PNG files promotions actually use (8 or 16 bits a channel, not interlaced, any colour type)
/// with the runtime's native zlib, which is several times faster than the general decoder's own inflate:
/// a cached 512 x 512 picture must load within a frame's budget. Anything else is left to the general
/// decoder. Damage throws <see cref="InvalidDataException"/>; the caller turns that into a log line.
/// </summary>
internal static class PngFastPath
{
    /// <summary>RGBA pixels, or null when the file uses a form this path leaves to the general decoder.</summary>
    public static byte[]? TryDecode(byte[] file, int width, int height)
    {
        ReadOnlySpan<byte> png = file;
        // The caller has checked the signature, that every chunk lies inside the file and the size.
        var header = png.Slice(16, 13);
        int depth = header[8], colour = header[9];
        if (header[10] != 0 || header[11] != 0 || header[12] != 0 || depth is not (8 or 16) || (colour == 3 && depth != 8))
        {
            return null;
        }

        var channels = colour switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"colour type {colour} does not exist"),
        };

        ReadOnlySpan<byte> palette = default;
        ReadOnlySpan<byte> transparency = default;
        var parts = new List<(int Offset, int Length)>();
        for (var at = 8; at + 12 <= png.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            if (type.SequenceEqual("IDAT"u8))
            {
                parts.Add((at + 8, length));
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data;
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = data;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            at += 12 + length;
        }

        if (colour == 3 && (palette.Length == 0 || palette.Length % 3 != 0))
        {
            throw new InvalidDataException("the palette is missing");
        }

        var bytesPerPixel = channels * depth / 8;
        var stride = width * bytesPerPixel;
        var rgba = new byte[width * height * 4];
        // One data chunk (the usual case) is inflated where it lies; several are joined first.
        using var compressed = parts.Count == 1 ? new MemoryStream(file, parts[0].Offset, parts[0].Length, writable: false) : Join(file, parts);
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);

        // Rows are inflated a batch at a time (a few large reads are much cheaper than two per row) and
        // unfiltered into place. 8-bit RGBA rows already have the texture's layout, so each is unfiltered
        // in the texture itself against the row above it; other forms keep the row above in a buffer.
        var direct = colour == 6 && depth == 8;
        var batchRows = Math.Clamp(64 * 1024 / (stride + 1), 1, height);
        var batch = new byte[batchRows * (stride + 1)];
        var above = direct ? null : new byte[stride];
        for (var y0 = 0; y0 < height; y0 += batchRows)
        {
            var count = Math.Min(batchRows, height - y0);
            ReadExactly(inflate, batch.AsSpan(0, count * (stride + 1)));
            for (var r = 0; r < count; r++)
            {
                var y = y0 + r;
                var line = batch.AsSpan(r * (stride + 1), stride + 1);
                if (direct)
                {
                    var row = rgba.AsSpan(y * stride, stride);
                    line[1..].CopyTo(row);
                    Unfilter(line[0], row, y == 0 ? default : rgba.AsSpan((y - 1) * stride, stride), bytesPerPixel, y);
                }
                else
                {
                    var row = line[1..];
                    Unfilter(line[0], row, above, bytesPerPixel, y);
                    ToRgba(row, rgba.AsSpan(y * width * 4, width * 4), width, colour, depth, palette, transparency);
                    row.CopyTo(above);
                }
            }
        }

        return rgba;
    }

    private static MemoryStream Join(byte[] file, List<(int Offset, int Length)> parts)
    {
        var joined = new MemoryStream(parts.Sum(p => p.Length));
        foreach (var (offset, length) in parts)
        {
            joined.Write(file, offset, length);
        }

        joined.Position = 0;
        return joined;
    }

    private static void ReadExactly(Stream stream, Span<byte> buffer)
    {
        try
        {
            stream.ReadExactly(buffer);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the image data ends early");
        }
    }

    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> previous, int bpp, int y)
    {
        var stride = row.Length;
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = bpp; i < stride; i++)
                {
                    row[i] += row[i - bpp];
                }

                break;
            case 2:
                for (var i = 0; y > 0 && i < stride; i++)
                {
                    row[i] += previous[i];
                }

                break;
            case 3:
                for (var i = 0; i < stride; i++)
                {
                    var left = i >= bpp ? row[i - bpp] : 0;
                    var up = y > 0 ? previous[i] : 0;
                    row[i] += (byte)((left + up) >> 1);
                }

                break;
            case 4 when y == 0:
                // Without a row above, Paeth picks the left neighbour.
                for (var i = bpp; i < stride; i++)
                {
                    row[i] += row[i - bpp];
                }

                break;
            case 4:
                for (var i = 0; i < bpp; i++)
                {
                    row[i] += previous[i];
                }

                for (var i = bpp; i < stride; i++)
                {
                    int a = row[i - bpp], b = previous[i], c = previous[i - bpp];
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - c - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                break;
            default:
                throw new InvalidDataException($"row {y} has filter type {filter}");
        }
    }

    private static void ToRgba(ReadOnlySpan<byte> src, Span<byte> dst, int width, int colour, int depth,
        ReadOnlySpan<byte> palette, ReadOnlySpan<byte> transparency)
    {
        var step = depth / 8; // 16-bit samples keep their high byte
        for (int x = 0, s = 0, d = 0; x < width; x++, d += 4)
        {
            switch (colour)
            {
                case 6:
                    dst[d] = src[s];
                    dst[d + 1] = src[s + step];
                    dst[d + 2] = src[s + (2 * step)];
                    dst[d + 3] = src[s + (3 * step)];
                    s += 4 * step;
                    break;
                case 2:
                    dst[d] = src[s];
                    dst[d + 1] = src[s + step];
                    dst[d + 2] = src[s + (2 * step)];
                    dst[d + 3] = transparency.Length >= 6 && Matches(src, s, step, transparency, 3) ? (byte)0 : (byte)255;
                    s += 3 * step;
                    break;
                case 0:
                    dst[d] = dst[d + 1] = dst[d + 2] = src[s];
                    dst[d + 3] = transparency.Length >= 2 && Matches(src, s, step, transparency, 1) ? (byte)0 : (byte)255;
                    s += step;
                    break;
                case 4:
                    dst[d] = dst[d + 1] = dst[d + 2] = src[s];
                    dst[d + 3] = src[s + step];
                    s += 2 * step;
                    break;
                default:
                    var index = src[s++];
                    if ((index * 3) + 2 < palette.Length)
                    {
                        dst[d] = palette[index * 3];
                        dst[d + 1] = palette[(index * 3) + 1];
                        dst[d + 2] = palette[(index * 3) + 2];
                    }

                    dst[d + 3] = index < transparency.Length ? transparency[index] : (byte)255;
                    break;
            }
        }
    }

    /// <summary>Whether the pixel's samples equal the transparent colour of a tRNS chunk (16-bit values).</summary>
    private static bool Matches(ReadOnlySpan<byte> src, int s, int step, ReadOnlySpan<byte> key, int samples)
    {
        for (var k = 0; k < samples; k++)
        {
            var value = step == 2 ? (src[s + (k * 2)] << 8) | src[s + (k * 2) + 1] : src[s + k];
            if (value != BinaryPrimitives.ReadUInt16BigEndian(key[(k * 2)..]))
            {
                return false;
            }
        }

        return true;
    }
}
