using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Rendering;

/// <summary>Glyph widths of one face at one pixel size, as the layout needs them.</summary>
internal interface IGlyphMetrics
{
    /// <summary>The glyph that draws a code point: the font's own, or its stand-in for one it lacks.</summary>
    int GlyphFor(int codepoint);

    /// <summary>Horizontal advance of a glyph at <paramref name="size"/> pixels.</summary>
    float Advance(int glyph, float size);
}

/// <summary>One line of a laid-out text: a run of <see cref="TextLayout.Glyphs"/> and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int Count, float Width);

/// <summary>
/// A text broken into lines for one size and width. The arrays are reused when the text changes, so a
/// label whose value changes every frame (a timer, a cash counter) lays out without allocating.
/// </summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.18f;

    private int[] glyphs = new int[32];
    private float[] offsets = new float[32];
    private TextLine[] lines = new TextLine[4];

    public int GlyphCount { get; private set; }

    public int LineCount { get; private set; }

    public ReadOnlySpan<int> Glyphs => glyphs.AsSpan(0, GlyphCount);

    /// <summary>X of each glyph from the start of its line, in pixels.</summary>
    public ReadOnlySpan<float> Offsets => offsets.AsSpan(0, GlyphCount);

    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, LineCount);

    public float Size { get; private set; }

    /// <summary>Height of the block of lines in pixels.</summary>
    public float Height => LineCount == 0 ? 0f : Size * (1f + ((LineCount - 1) * LineSpacing));

    /// <summary>
    /// Lays <paramref name="text"/> out at <paramref name="size"/> pixels. With <paramref name="wrapWidth"/>
    /// set, lines break at spaces to fit it, and a word wider than the whole line breaks between letters.
    /// Line feeds always break.
    /// </summary>
    public void Build(string? text, IGlyphMetrics metrics, float size, float? wrapWidth)
    {
        GlyphCount = 0;
        LineCount = 0;
        Size = size;
        if (string.IsNullOrEmpty(text) || !(size > 0f) || !float.IsFinite(size))
        {
            return;
        }

        var limit = wrapWidth is { } w && w > 0f && float.IsFinite(w) ? w : float.PositiveInfinity;
        var space = metrics.GlyphFor(' ');
        var lineStart = 0;
        var x = 0f;

        // The last break opportunity on the current line: the glyph index after a space and the x there.
        var breakAt = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\r')
            {
                continue;
            }

            if (cp == '\n')
            {
                EndLine(lineStart, GlyphCount, metrics, size, space);
                lineStart = GlyphCount;
                x = 0f;
                breakAt = -1;
                continue;
            }

            if (cp == '\t')
            {
                cp = ' ';
            }

            var glyph = cp == ' ' ? space : metrics.GlyphFor(cp);
            var advance = metrics.Advance(glyph, size);
            if (cp != ' ' && x + advance > limit && GlyphCount > lineStart)
            {
                if (breakAt > lineStart)
                {
                    // Move the word after the last space to a new line.
                    EndLine(lineStart, breakAt, metrics, size, space);
                    var shift = breakAt < GlyphCount ? offsets[breakAt] : x;
                    for (var i = breakAt; i < GlyphCount; i++)
                    {
                        offsets[i] -= shift;
                    }

                    x -= shift;
                    lineStart = breakAt;
                }
                else
                {
                    EndLine(lineStart, GlyphCount, metrics, size, space);
                    lineStart = GlyphCount;
                    x = 0f;
                }

                breakAt = -1;
            }

            Append(glyph, x);
            x += advance;
            if (cp == ' ')
            {
                breakAt = GlyphCount;
            }
        }

        EndLine(lineStart, GlyphCount, metrics, size, space);
    }

    /// <summary>The width of a line up to <paramref name="end"/> without its trailing spaces.</summary>
    private float TrimmedWidth(int start, int end, IGlyphMetrics metrics, float size, int space)
    {
        var last = end;
        while (last > start && glyphs[last - 1] == space)
        {
            last--;
        }

        return last == start ? 0f : offsets[last - 1] + metrics.Advance(glyphs[last - 1], size);
    }

    private void Append(int glyph, float x)
    {
        if (GlyphCount == glyphs.Length)
        {
            Array.Resize(ref glyphs, glyphs.Length * 2);
            Array.Resize(ref offsets, offsets.Length * 2);
        }

        glyphs[GlyphCount] = glyph;
        offsets[GlyphCount] = x;
        GlyphCount++;
    }

    private void EndLine(int start, int end, IGlyphMetrics metrics, float size, int space)
    {
        var width = TrimmedWidth(start, end, metrics, size, space);
        if (LineCount == lines.Length)
        {
            Array.Resize(ref lines, lines.Length * 2);
        }

        lines[LineCount++] = new TextLine(start, end - start, width);
    }

    /// <summary>Where a line starts horizontally inside a box, for an alignment.</summary>
    public static float LineX(TextAlign align, float boxX, float boxWidth, float lineWidth) => align switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => boxX,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => boxX + boxWidth - lineWidth,
        _ => boxX + ((boxWidth - lineWidth) / 2f),
    };

    /// <summary>Where the block of lines starts vertically inside a box, for an alignment.</summary>
    public static float BlockY(TextAlign align, float boxY, float boxHeight, float blockHeight) => align switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => boxY,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => boxY + boxHeight - blockHeight,
        _ => boxY + ((boxHeight - blockHeight) / 2f),
    };
}
