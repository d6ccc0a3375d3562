/*
 * Checks that ImageDecoder turns PNG and JPEG bytes into RGBA textures, and that bad input gives
 * null with a single warning instead of an exception. Damaged builds its cases by altering good
 * pictures from TestImages at known byte offsets. PngFastPathTests then compares PngFastPath with
 * StbImageSharp, pixel for pixel, on files that ffmpeg writes into a folder made for each test.
 * That comparison needs ffmpeg on the PATH.
 */
using System.Buffers.Binary;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Media;

namespace Trailhaul.Platform.Tests.Media;

public class ImageDecoderTests
{
    [Fact]
    public void PngAndJpegDecodeToRgbaTextures()
    {
        var log = new GameLog();
        var png = ImageDecoder.Decode(TestImages.Png(3, 2, (10, 20, 30, 40)), log, "a.png")!;
        Assert.Equal((3, 2), (png.Width, png.Height));
        // The last pixel of the 3 by 2 picture is checked, so a wrong row stride or a missed
        // filter byte would show.
        Assert.Equal(new Rendering.Color(10, 20, 30, 40), png.GetPixel(2, 1));

        var jpeg = ImageDecoder.Decode(TestImages.Jpeg, log, "b.png")!;
        Assert.Equal((4, 2), (jpeg.Width, jpeg.Height));
        // JPEG is lossy, so the colours are tested against thresholds rather than exact values.
        Assert.True(jpeg.GetPixel(0, 0).R > 200 && jpeg.GetPixel(3, 1).B > 200, "red on the left, blue on the right");
        Assert.Equal(0, log.Count);
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var png = TestImages.Png(8, 8, (1, 2, 3, 255));
        var jpeg = TestImages.Jpeg;
        // Cloned because Jpeg is one shared static array; changing it in place would spoil the
        // other tests.
        var longApp0 = (byte[])jpeg.Clone();
        longApp0[4] = 0xB9; // the first segment now claims far more bytes than the file holds
        var garbledBody = (byte[])png.Clone();
        // Offset 41 is where the IDAT data starts: 8 bytes of signature, 25 of IHDR chunk and 8 of
        // IDAT length and type. The last 16 bytes are the IDAT checksum and the 12-byte IEND
        // chunk. The chunk layout therefore stays whole and only the compressed data is garbled.
        for (var i = 41; i < garbledBody.Length - 16; i++)
        {
            garbledBody[i] ^= 0x5A;
        }

        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "neither PNG nor JPEG" },
            { "wrong magic", [.. "GIF89a"u8, .. png[6..]], "neither PNG nor JPEG" },
            { "text named .png", "<html>not an image</html>"u8.ToArray(), "neither PNG nor JPEG" },
            { "truncated png", png[..(png.Length / 2)], "damaged" },
            { "truncated jpeg", jpeg[..(jpeg.Length - 40)], "damaged" },
            { "jpeg segment past the end", longApp0, "damaged" },
            { "garbled png data", garbledBody, "could not be decoded" },
            { "png claiming 100000 x 100000", TestImages.LyingPng(100_000, 100_000), "above 4096x4096 are refused" },
            { "png claiming 5000 x 10", TestImages.LyingPng(5000, 10), "above 4096x4096 are refused" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedOrHostileImagesGiveALogLineAndNoTexture(string name, byte[] bytes, string reason)
    {
        var log = new GameLog();
        Assert.Null(ImageDecoder.Decode(bytes, log, name));
        // Exactly one line is required, so a decoder that reports the same failure twice would
        // fail here too.
        var line = Assert.Single(log.Since(0));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Message);
    }

    [Fact]
    public void ALargestAllowedPictureStillDecodes()
    {
        var log = new GameLog();
        // A height of 1 keeps the picture small while its width sits exactly on the limit, which
        // shows that the limit is inclusive.
        var texture = ImageDecoder.Decode(TestImages.Png(ImageDecoder.MaxDimension, 1, (0, 0, 0, 255)), log, "wide.png");
        Assert.Equal(ImageDecoder.MaxDimension, texture!.Width);
    }

    [Fact]
    public void AMissingFileIsNoTextureAndNoComplaint()
    {
        var log = new GameLog();
        Assert.Null(ImageDecoder.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png"), log));
        Assert.Equal(0, log.Count);
    }
}

public sealed class PngFastPathTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets and deletes its own
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trailhaul-tests", Guid.NewGuid().ToString("N"));

    public PngFastPathTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Every pixel format ffmpeg writes as PNG, each row with its own filter, decodes exactly as the general decoder does.</summary>
    [Theory]
    [InlineData("rgba")]
    [InlineData("rgb24")]
    [InlineData("gray")]
    [InlineData("ya8")]
    [InlineData("pal8")]
    [InlineData("rgba64be")]
    [InlineData("rgb48be")]
    [InlineData("gray16be")]
    [InlineData("ya16be")]
    public void TheFastPathMatchesTheGeneralDecoder(string pixelFormat)
    {
        var path = Path.Combine(folder, pixelFormat + ".png");
        // The alpha expression X*4 runs from 0 to 240 across the 61 columns, so transparency
        // varies within each row. The width and height here must match those passed to TryDecode
        // below.
        var ffmpeg = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg",
            ["-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc2=s=61x37,format=rgba,geq=r='r(X,Y)':g='g(X,Y)':b='b(X,Y)':a='X*4'",
             "-frames:v", "1", "-pred", "mixed", "-pix_fmt", pixelFormat, path]))!;
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        var bytes = File.ReadAllBytes(path);

        var fast = PngFastPath.TryDecode(bytes, 61, 37);
        var reference = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.NotNull(fast);
        Assert.Equal(reference.Data, fast);
    }

    [Fact]
    public void DamagedDataIsAnErrorNotAPartialPicture()
    {
        var png = TestImages.Png(40, 30, (200, 100, 50, 255));
        var log = new GameLog();
        var clipped = png[..^30];
        // The last 30 bytes were cut off, IEND included, so IEND is copied back over the new end.
        Array.Copy(png, png.Length - 12, clipped, clipped.Length - 12, 12); // keep the IEND chunk, lose part of the data
        // Offset 33 holds the IDAT length, after the signature and IHDR. Subtracting those 33
        // bytes, 12 of IDAT framing and 12 of IEND gives the shortened data size, so the chunks
        // still line up and the fault lies in the data.
        BinaryPrimitives.WriteUInt32BigEndian(clipped.AsSpan(33), (uint)(clipped.Length - 33 - 12 - 12));
        Assert.Null(ImageDecoder.Decode(clipped, log, "clipped.png"));
        Assert.Contains("could not be decoded", Assert.Single(log.Since(0)).Message);
    }
}
