/*
 * Builds PNG files in memory for the image tests, so they need no picture files. Png lays out raw
 * rows, Deflate compresses them, and Assemble wraps the result in the signature and three chunks,
 * each finished by Chunk with its length and checksum. LyingPng takes the same path with a header
 * that does not match its body.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Trailhaul.Platform.Tests.Media;

/// <summary>Pictures made in the test: real PNG files, and PNG files whose header lies about their size.</summary>
internal static class TestImages
{
    /// <summary>A 4 by 2 JPEG (made once with ImageMagick: red left half, blue right half).</summary>
    public static readonly byte[] Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDA" +
        "sKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAC" +
        "AAQDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAACf/EABoQAAAHAAAAAAAAAAAAAAAAAAADBQc3g7P/xAAVAQEBAAAAAAAAAAAAAAAAAA" +
        "AHCf/EABoRAAAHAAAAAAAAAAAAAAAAAAAEBQg4hLT/2gAMAwEAAhEDEQA/ACifmV1WjAsVSZLGJAtbTIQHfSJW62QuP//Z");

    /// <summary>A PNG of the given size where every pixel is <paramref name="rgba"/>.</summary>
    public static byte[] Png(int width, int height, (byte R, byte G, byte B, byte A) rgba)
    {
        // Each row is one filter byte followed by four bytes per pixel, so 3 by 2 pixels take 13 *
        // 2 = 26 bytes.
        var raw = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = y * ((width * 4) + 1);
            for (var x = 0; x < width; x++)
            {
                // Skips the row's filter byte, which stays 0 for "no filter". In a picture 3 wide,
                // pixel (2, 1) starts at 13 + 1 + 8 = 22.
                var i = row + 1 + (x * 4);
                raw[i] = rgba.R;
                raw[i + 1] = rgba.G;
                raw[i + 2] = rgba.B;
                raw[i + 3] = rgba.A;
            }
        }

        return Assemble(width, height, Deflate(raw));
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> by <paramref name="height"/> over a tiny body.</summary>
    public static byte[] LyingPng(int width, int height) => Assemble(width, height, Deflate(new byte[16]));

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        // The compressor must be closed before the bytes are taken, because closing it writes the
        // last block and the zlib checksum.
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(data);
        }

        return output.ToArray();
    }

    /// <summary>
    /// The tests that damage a PNG count on this layout: IHDR first, one IDAT whose length field is
    /// at offset 33, then a 12-byte IEND.
    /// </summary>
    private static byte[] Assemble(int width, int height, byte[] idat)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, which is RGBA. The three bytes left at zero
        // select the standard compression and filter methods and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the data alone, without type or checksum, so IEND writes 0.
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        // The checksum covers the type and the data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: it starts with all bits
    /// set, takes the lowest bit first and is inverted at the end. For the empty IEND chunk it
    /// gives 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
