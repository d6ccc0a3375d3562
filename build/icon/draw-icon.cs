// Draws the game's icon, a truck's silhouette against a sunset on the game's palette, and writes it as
// PNGs, a Windows .ico and a macOS .icns. The shipped files in assets/icon are this program's output:
//   dotnet run build/icon/draw-icon.cs -- assets/icon          (draw them again after changing the art)
//   dotnet run build/icon/draw-icon.cs -- --check assets/icon  (exit 1 when the shipped pixels differ)
// PNG rows are stored unfiltered, so a check compares pixels and not one zlib's bytes with another's.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

// Renders one drawing at several sizes and stores it as PNG, .ico and .icns files, or with --check
// compares the PNGs in the folder with a fresh drawing. The top-level statements pick the mode,
// and Icon keeps no changing state between calls. Pixels go from Render to EncodePng, and Ico and
// Icns embed the finished PNG bytes unchanged. SamePixels undoes EncodePng's row layout, so the
// two must change together.
var check = args is ["--check", _];
// An argument list that fits neither pattern falls back to assets/icon, relative to the working
// directory.
var folder = check ? args[1] : args is [var f] ? f : "assets/icon";
int[] pngSizes = [16, 32, 48, 64, 128, 256];
int[] icoSizes = [16, 24, 32, 48, 64, 128, 256];
(string Type, int Size)[] icnsEntries = [("icp4", 16), ("icp5", 32), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

var rendered = new Dictionary<int, byte[]>();
// Sizes recur across the three outputs, so the pixels are kept after the first drawing; only the
// PNG encoding is repeated.
byte[] Png(int size) => Icon.EncodePng(size, rendered.TryGetValue(size, out var p) ? p : rendered[size] = Icon.Render(size));

if (check)
{
    // The size is read back out of the name: dropping the 10 characters of "trailhaul-" and the 4
    // of ".png" leaves 128 from trailhaul-128.png. A missing file counts as wrong before anything
    // tries to read it.
    var wrong = pngSizes.Select(s => $"trailhaul-{s}.png")
        .Where(name => !File.Exists(Path.Combine(folder, name)) || !Icon.SamePixels(File.ReadAllBytes(Path.Combine(folder, name)), Icon.Render(int.Parse(name[10..^4]))))
        .ToList();
    // For these two only presence is tested.
    foreach (var extra in new[] { "trailhaul.ico", "trailhaul.icns" }.Where(n => !File.Exists(Path.Combine(folder, n))))
    {
        wrong.Add(extra);
    }

    Console.Error.WriteLine(wrong.Count == 0 ? $"The icons in {folder} are what the drawing makes." : $"Out of date in {folder}: {string.Join(", ", wrong)}; run build/icon/draw-icon.cs again.");
    return wrong.Count == 0 ? 0 : 1;
}

Directory.CreateDirectory(folder);
foreach (var size in pngSizes)
{
    File.WriteAllBytes(Path.Combine(folder, $"trailhaul-{size}.png"), Png(size));
}

File.WriteAllBytes(Path.Combine(folder, "trailhaul.ico"), Icon.Ico(icoSizes.Select(s => (s, Png(s))).ToList()));
File.WriteAllBytes(Path.Combine(folder, "trailhaul.icns"), Icon.Icns(icnsEntries.Select(e => (e.Type, Png(e.Size))).ToList()));
Console.Error.WriteLine($"Icons written to {folder}.");
return 0;

internal static class Icon
{
    // The game's palette (src/Trailhaul.Game/Scenes/Ui/Theme.cs): dusk sky, amber sun, warm white, near-black.
    private static readonly Vector4 Dusk = Hex(0x2A3548);
    private static readonly Vector4 Horizon = Hex(0xF08A3C);
    private static readonly Vector4 Sun = Hex(0xFFD27A);
    private static readonly Vector4 Accent = Hex(0xF5A623);
    private static readonly Vector4 Ground = Hex(0x4F6B45);
    private static readonly Vector4 Silhouette = Hex(0x1B1F26);
    private static readonly Vector4 Hub = Hex(0xB8C0CC);

    /// <summary>RGBA pixels of the icon at <paramref name="size"/> squared, 4x4 samples a pixel for smooth edges.</summary>
    public static byte[] Render(int size)
    {
        const int samples = 4;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        // Samples sit at the centres of a 4x4 grid inside the pixel, at 0.125,
                        // 0.375, 0.625 and 0.875. Dividing by size maps them to the unit square,
                        // so the same art serves every size.
                        var c = ColourAt(new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size));

                        // Premultiplied, so transparent corners do not darken the edge.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }

                sum /= samples * samples;
                var i = (y * size + x) * 4;
                var alpha = sum.W;
                // Dividing by alpha undoes the premultiplying, since PNG stores straight colour.
                // With 8 of 16 samples inside the tile, alpha is 0.5 and the colour sums are
                // halved; the division restores the full colour and alpha is stored as 128. The
                // test avoids 0/0 in empty pixels.
                pixels[i] = ToByte(alpha > 0 ? sum.X / alpha : 0);
                pixels[i + 1] = ToByte(alpha > 0 ? sum.Y / alpha : 0);
                pixels[i + 2] = ToByte(alpha > 0 ? sum.Z / alpha : 0);
                pixels[i + 3] = ToByte(alpha);
            }
        }

        return pixels;
    }

    /// <summary>The colour at a point of the unit square (y down): a rounded tile, sky, sun, ground and the truck.</summary>
    private static Vector4 ColourAt(Vector2 p)
    {
        // Layers are tested from front to back and the first hit wins, so the order of these tests
        // is the stacking order.
        if (!InRoundedRect(p, new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.97f), 0.19f))
        {
            return Vector4.Zero;
        }

        if (InTruck(p))
        {
            // Details are looked up only inside the truck's outline, so one moved beyond it would
            // vanish.
            return InWheelHub(p) ? Hub : InCabWindow(p) ? Sun : InBoxStripe(p) ? Accent : Silhouette;
        }

        // Tested after the truck, so the tyres, which reach down to 0.715 + 0.072 = 0.787, overlap
        // the ground.
        if (p.Y > 0.745f)
        {
            return Ground;
        }

        if (Vector2.Distance(p, new Vector2(0.72f, 0.36f)) < 0.16f)
        {
            return Sun;
        }

        // Squaring t holds the dusk colour longer and gathers the glow near the ground: at y =
        // 0.40, t is 0.5 and only a quarter of the horizon colour is mixed in.
        var t = Math.Clamp((p.Y - 0.05f) / 0.70f, 0f, 1f);
        return Vector4.Lerp(Dusk, Horizon, t * t);
    }

    /// <summary>
    /// Shared by the tyres and the hubs, so both stay concentric when a wheel moves.
    /// </summary>
    private static readonly Vector2[] Wheels = [new(0.27f, 0.715f), new(0.43f, 0.715f), new(0.75f, 0.715f)];

    /// <summary>
    /// The outline is a union of overlapping shapes. The box ends at x = 0.59 and the cab starts at
    /// 0.61; the long bar from y = 0.64 to 0.70 joins them.
    /// </summary>
    private static bool InTruck(Vector2 p) =>
        InRoundedRect(p, new Vector2(0.11f, 0.38f), new Vector2(0.59f, 0.67f), 0.025f)
        || InPolygon(p, [new(0.61f, 0.69f), new(0.61f, 0.44f), new(0.73f, 0.44f), new(0.86f, 0.56f), new(0.89f, 0.58f), new(0.89f, 0.69f)])
        || InRoundedRect(p, new Vector2(0.09f, 0.64f), new Vector2(0.90f, 0.70f), 0.015f)
        || InRoundedRect(p, new Vector2(0.625f, 0.33f), new Vector2(0.65f, 0.45f), 0.008f)
        || Wheels.Any(w => Vector2.Distance(p, w) < 0.072f);

    private static bool InWheelHub(Vector2 p) => Wheels.Any(w => Vector2.Distance(p, w) < 0.027f);

    private static bool InCabWindow(Vector2 p) =>
        InPolygon(p, [new(0.655f, 0.48f), new(0.715f, 0.48f), new(0.80f, 0.555f), new(0.655f, 0.555f)]);

    private static bool InBoxStripe(Vector2 p) => p.X is > 0.14f and < 0.56f && p.Y is > 0.50f and < 0.545f;

    /// <summary>
    /// Clamping to the rectangle shrunk by the radius gives the nearest inner point, which near a
    /// corner is the centre of its arc. For the tile, (0.05, 0.05) clamps to (0.22, 0.22), about
    /// 0.24 away and beyond the 0.19 radius, so it is outside. The radius must not exceed half the
    /// shorter side, or the clamp's bounds cross.
    /// </summary>
    private static bool InRoundedRect(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var inner = Vector2.Clamp(p, min + new Vector2(radius), max - new Vector2(radius));
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && Vector2.Distance(p, inner) <= radius;
    }

    private static bool InPolygon(Vector2 p, Vector2[] corners)
    {
        var inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var (a, b) = (corners[i], corners[j]);
            // Even-odd rule: each edge crossed to the right of the point flips the answer.
            // Comparing both ends with the same strict test counts a shared corner once and skips
            // level edges, so the division never meets a zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static Vector4 Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public static byte[] EncodePng(int size, byte[] rgba)
    {
        // Each row gets one leading filter byte, left at zero for "unfiltered"; 16 pixels square
        // takes 16 * 65 = 1040 bytes.
        var raw = new byte[size * (size * 4 + 1)];
        for (var y = 0; y < size; y++)
        {
            Buffer.BlockCopy(rgba, y * size * 4, raw, y * (size * 4 + 1) + 1, size * 4);
        }

        using var compressed = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, because that writes the last
        // block and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Whether a PNG written by <see cref="EncodePng"/> holds exactly these pixels.</summary>
    public static bool SamePixels(byte[] png, byte[] rgba)
    {
        var idat = new MemoryStream();
        // Starts after the 8-byte signature. A chunk is length, type, data and CRC, so it spans 12
        // bytes more than its data: the 13-byte IHDR puts the next chunk at 33.
        for (var at = 8; at + 8 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (System.Text.Encoding.ASCII.GetString(png, at + 4, 4) == "IDAT")
            {
                idat.Write(png, at + 8, length);
            }

            at += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Assumes a square picture: 1024 bytes are 256 pixels, so 16 a side. A stored picture of
        // another size then fails the length test.
        var size = (int)Math.Sqrt(rgba.Length / 4);
        if (bytes.Length != size * (size * 4 + 1))
        {
            return false;
        }

        for (var y = 0; y < size; y++)
        {
            var row = y * (size * 4 + 1);
            // A filtered row counts as different even if it would decode to the same pixels,
            // because no filter is undone here.
            if (bytes[row] != 0 || !bytes.AsSpan(row + 1, size * 4).SequenceEqual(rgba.AsSpan(y * size * 4, size * 4)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A Windows icon whose images are PNGs, as Windows reads since Vista.</summary>
    public static byte[] Ico(List<(int Size, byte[] Png)> images)
    {
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Count);
        // Offsets count from the start of the file, past the 6-byte header and 16 bytes per entry;
        // seven images put the first at 118. The images must follow in directory order for the
        // running offset to hold.
        var offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            // The field is a single byte, and the format reads 0 as 256.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in images)
        {
            w.Write(png);
        }

        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS icon family whose entries are PNGs.</summary>
    public static byte[] Icns(List<(string Type, byte[] Png)> entries)
    {
        // Lengths in this format include their own 8-byte header, both for the file and for each
        // entry.
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var icns = new byte[total];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), total);
        var at = 8;
        foreach (var (type, png) in entries)
        {
            // The type must be exactly four ASCII characters, as the length is written right
            // behind it.
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(icns, at);
            BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(icns, at + 8);
            at += 8 + png.Length;
        }

        return icns;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The CRC covers the type and the data but not the length, while the length counts the
        // data alone.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32([.. typeBytes, .. data]));
        png.Write(word);
    }

    /// <summary>
    /// The standard reflected CRC-32 that PNG requires, worked bit by bit without a table; the
    /// ASCII text 123456789 gives 0xCBF43926.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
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
