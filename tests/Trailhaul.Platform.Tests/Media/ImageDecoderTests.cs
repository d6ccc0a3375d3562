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
        Assert.Equal(new Rendering.Color(10, 20, 30, 40), png.GetPixel(2, 1));

        var jpeg = ImageDecoder.Decode(TestImages.Jpeg, log, "b.png")!;
        Assert.Equal((4, 2), (jpeg.Width, jpeg.Height));
        Assert.True(jpeg.GetPixel(0, 0).R > 200 && jpeg.GetPixel(3, 1).B > 200, "red on the left, blue on the right");
        Assert.Equal(0, log.Count);
    }

    public static TheoryData<string, byte[], string> Damaged()
    {
        var png = TestImages.Png(8, 8, (1, 2, 3, 255));
        var jpeg = TestImages.Jpeg;
        var longApp0 = (byte[])jpeg.Clone();
        longApp0[4] = 0xB9; // the first segment now claims far more bytes than the file holds
        var garbledBody = (byte[])png.Clone();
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
        var line = Assert.Single(log.Since(0));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Message);
    }

    [Fact]
    public void ALargestAllowedPictureStillDecodes()
    {
        var log = new GameLog();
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
