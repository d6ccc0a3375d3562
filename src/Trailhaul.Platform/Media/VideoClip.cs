using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Media;

/// <summary>
/// A built-in video: generated frames of an animated card that carries a name, so a promotion that
/// needs a video has one on every machine, with or without ffmpeg. Frames are a pure function of their
/// index, so a clip can be rendered on any thread and looks the same every time.
/// </summary>
public sealed class VideoClip
{
    public VideoClip(string name, string title, int width = 480, int height = 270, float frameRate = 30f, int frameCount = 150)
    {
        if (width <= 0 || height <= 0 || width > ImageDecoder.MaxDimension || height > ImageDecoder.MaxDimension)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Clip size {width}x{height} is not valid.");
        }

        Name = name;
        Title = title;
        Width = width;
        Height = height;
        FrameRate = float.IsFinite(frameRate) && frameRate > 0f ? frameRate : 30f;
        FrameCount = Math.Max(1, frameCount);
    }

    public string Name { get; }

    /// <summary>The big text on the card.</summary>
    public string Title { get; }

    /// <summary>A smaller line under the title; empty for none.</summary>
    public string Subtitle { get; init; } = "";

    public int Width { get; }

    public int Height { get; }

    public float FrameRate { get; }

    public int FrameCount { get; }

    public Color Accent { get; init; } = Color.Hex("F5A623");

    public Color Background { get; init; } = Color.Hex("1B2433");

    /// <summary>Seconds the clip runs.</summary>
    public double Length => FrameCount / (double)FrameRate;

    public int FrameBytes => Width * Height * 4;

    /// <summary>Writes frame <paramref name="index"/> (wrapped into the clip's range) as RGBA into <paramref name="rgba"/>.</summary>
    public void RenderFrame(int index, Span<byte> rgba)
    {
        if (rgba.Length < FrameBytes)
        {
            throw new ArgumentException($"A frame needs {FrameBytes} bytes.", nameof(rgba));
        }

        var phase = (float)(((index % FrameCount) + FrameCount) % FrameCount) / FrameCount;
        var wave = MathF.Sin(phase * MathF.Tau);
        DrawBackground(rgba, phase);

        // The card bobs gently and its accent bar sweeps once per loop.
        var cardW = Width * 3 / 4;
        var cardH = Height / 2;
        var cardX = (Width - cardW) / 2;
        var cardY = ((Height - cardH) / 2) + (int)(wave * Height * 0.03f);
        FillRect(rgba, cardX + 6, cardY + 8, cardW, cardH, Color.Black.WithAlpha(0.35f));
        FillRect(rgba, cardX, cardY, cardW, cardH, Color.Lerp(Background, Color.White, 0.12f));
        FillRect(rgba, cardX, cardY + cardH - (cardH / 10), (int)(cardW * phase), cardH / 10, Accent);
        FillRect(rgba, cardX, cardY, cardW, Math.Max(2, cardH / 40), Accent);

        var titleScale = FitScale(Title, cardW - 24, cardH / 3);
        var titleW = PixelFont.Measure(Title) * titleScale;
        var titleH = PixelFont.GlyphHeight * titleScale;
        var titleY = Subtitle.Length > 0 ? cardY + (cardH / 2) - titleH - 2 : cardY + ((cardH - titleH) / 2);
        PixelFont.Draw(rgba, Width, Height, Title, cardX + ((cardW - titleW) / 2), titleY, titleScale, Color.White);
        if (Subtitle.Length > 0)
        {
            var subScale = Math.Max(1, Math.Min(Math.Max(2, titleScale * 2 / 3), FitScale(Subtitle, cardW - 24, cardH / 5)));
            var subW = PixelFont.Measure(Subtitle) * subScale;
            PixelFont.Draw(rgba, Width, Height, Subtitle, cardX + ((cardW - subW) / 2), cardY + (cardH / 2) + 6, subScale, Accent);
        }
    }

    /// <summary>One frame as a texture of its own (a still picture for a card or an icon).</summary>
    public Texture2D RenderStill(int index = 0)
    {
        var pixels = new byte[FrameBytes];
        RenderFrame(index, pixels);
        return new Texture2D(Width, Height, pixels, Name);
    }

    private static int FitScale(string text, int width, int height)
    {
        var measured = Math.Max(1, PixelFont.Measure(text));
        return Math.Max(1, Math.Min(width / measured, height / PixelFont.GlyphHeight));
    }

    private void DrawBackground(Span<byte> rgba, float phase)
    {
        var top = Color.Lerp(Background, Accent, 0.10f + (0.08f * MathF.Sin(phase * MathF.Tau)));
        var bottom = Color.Lerp(Background, Color.Black, 0.45f);
        var stripeOffset = (int)(phase * Height * 2);
        for (var y = 0; y < Height; y++)
        {
            var row = Color.Lerp(top, bottom, y / (float)Height);
            var rowStart = y * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                // Faint diagonal stripes that drift across the picture.
                var lit = ((x + y + stripeOffset) / 24 % 2) == 0;
                var i = rowStart + (x * 4);
                rgba[i] = lit ? (byte)Math.Min(255, row.R + 10) : row.R;
                rgba[i + 1] = lit ? (byte)Math.Min(255, row.G + 10) : row.G;
                rgba[i + 2] = lit ? (byte)Math.Min(255, row.B + 12) : row.B;
                rgba[i + 3] = 255;
            }
        }
    }

    private void FillRect(Span<byte> rgba, int x0, int y0, int w, int h, Color c)
    {
        var a = c.A / 255f;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var i = ((y * Width) + x) * 4;
                rgba[i] = (byte)((rgba[i] * (1 - a)) + (c.R * a));
                rgba[i + 1] = (byte)((rgba[i + 1] * (1 - a)) + (c.G * a));
                rgba[i + 2] = (byte)((rgba[i + 2] * (1 - a)) + (c.B * a));
                rgba[i + 3] = 255;
            }
        }
    }
}
