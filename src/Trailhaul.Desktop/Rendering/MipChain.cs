namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// A full mipmap chain of an RGBA image, each level a 2x2 box filter of the one above (a level is half the
/// size rounded down, as the GPU sizes them), laid out level after level as the GPU upload expects.
/// </summary>
internal static class MipChain
{
    public static byte[] Build(byte[] pixels, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }

        var chain = new byte[total];
        Buffer.BlockCopy(pixels, 0, chain, 0, width * height * 4);
        var source = 0;
        var target = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            Downsample(chain, source, w, h, target, nw, nh);
            source = target;
            target += nw * nh * 4;
            w = nw;
            h = nh;
        }

        return chain;
    }

    private static void Downsample(byte[] data, int from, int w, int h, int to, int nw, int nh)
    {
        for (var y = 0; y < nh; y++)
        {
            var y0 = Math.Min(y * 2, h - 1);
            var y1 = Math.Min(y0 + 1, h - 1);
            for (var x = 0; x < nw; x++)
            {
                var x0 = Math.Min(x * 2, w - 1);
                var x1 = Math.Min(x0 + 1, w - 1);
                var a = from + (((y0 * w) + x0) * 4);
                var b = from + (((y0 * w) + x1) * 4);
                var c = from + (((y1 * w) + x0) * 4);
                var d = from + (((y1 * w) + x1) * 4);
                var o = to + (((y * nw) + x) * 4);
                for (var k = 0; k < 4; k++)
                {
                    data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
        }
    }
}
