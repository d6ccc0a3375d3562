using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Trailhaul.Game.Tests.Promotion;

/// <summary>Small media files for the feed: real PNG pictures, and video files told apart by their bytes.</summary>
internal static class Media
{
    /// <summary>A grey PNG of the given size.</summary>
    public static byte[] Png(int width, int height, byte grey)
    {
        var raw = new byte[((width * 4) + 1) * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width * 4; x++)
            {
                raw[(y * ((width * 4) + 1)) + 1 + x] = (x % 4) == 3 ? (byte)255 : grey;
            }
        }

        using var deflated = new MemoryStream();
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An MP4-looking file whose bytes name its version tag and app, so a replaced file can be told from an old one.</summary>
    public static byte[] Video(string tag, int app) => [0, 0, 0, 16, .. "ftypisom"u8, .. Encoding.ASCII.GetBytes($"video {tag} {app}")];

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typed)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        BinaryPrimitives.WriteUInt32BigEndian(number, ~crc);
        png.Write(number);
    }
}
