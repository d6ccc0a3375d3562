/*
 * Tests line breaking and glyph placement with an artificial font, so that the results can be
 * worked out by hand. At the font size of 100 used for the wrapping tests each glyph is 10 wide,
 * and a width of 80 holds eight of them. Each test calls Build and then reads the lines, glyphs,
 * offsets or height it leaves in the layout.
 */
using Trailhaul.Desktop.Rendering;

namespace Trailhaul.Desktop.Tests.Window;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph one tenth of the font size wide; '#' is the stand-in for glyphs the font lacks.</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        /// <summary>
        /// The glyph number is the character code itself, so the test can turn laid-out glyphs back
        /// into text.
        /// </summary>
        public int GlyphFor(int codepoint) => codepoint is >= 32 and < 127 ? codepoint : '#';

        public float Advance(int glyph, float size) => size / 10f;
    }

    /// <summary>
    /// "one two" is exactly 70 wide and still fits in 70. A word too long for any line is cut at
    /// the width, an empty line is kept, and the truck emoji, two chars in the string, becomes a
    /// single '#'.
    /// </summary>
    [Theory]
    [InlineData("", null, new string[0])]
    [InlineData("Haul it", null, new[] { "Haul it" })]
    [InlineData("Haul it. Park it.", 80f, new[] { "Haul it.", "Park it." })]
    [InlineData("one two three", 70f, new[] { "one two", "three" })]
    [InlineData("a  b", 20f, new[] { "a", "b" })]
    [InlineData("Unbreakable", 40f, new[] { "Unbr", "eaka", "ble" })]
    [InlineData("line\nbreak\r\n\nend", null, new[] { "line", "break", "", "end" })]
    [InlineData("tab\there", 1000f, new[] { "tab here" })]
    [InlineData("trucks 🚚 日本", null, new[] { "trucks # ##" })]
    public void Text_breaks_into_lines(string text, float? width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, new Monospace(), 100f, width);

        var lines = new List<string>();
        foreach (var line in layout.Lines)
        {
            var chars = new char[line.Count];
            for (var i = 0; i < line.Count; i++)
            {
                chars[i] = (char)layout.Glyphs[line.Start + i];
            }

            lines.Add(new string(chars));
            // A line of one glyph may be wider than the limit, since it cannot be split further.
            Assert.True(width == null || line.Width <= width + 0.01f || line.Count == 1, $"line \"{lines[^1]}\" is {line.Width} wide");
            // Trailing spaces do not count towards the width: "Haul it." measures 80 with or
            // without a space after it.
            Assert.Equal(lines[^1].TrimEnd().Length * 10f, line.Width, 3);
        }

        Assert.Equal(expected, lines.Select(l => l.TrimEnd(' ')));
    }

    [Fact]
    public void Glyphs_on_a_wrapped_line_start_at_its_left_edge()
    {
        var layout = new TextLayout();
        layout.Build("ab cd", new Monospace(), 100f, 30f);

        var second = layout.Lines[1];
        Assert.Equal(0f, layout.Offsets[second.Start]);
        Assert.Equal(10f, layout.Offsets[second.Start + 1]);
        // The first line takes the bare font size; the second adds the size times LineSpacing.
        Assert.Equal(100f * (1f + TextLayout.LineSpacing), layout.Height, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Unusable_sizes_lay_out_nothing(float size)
    {
        var layout = new TextLayout();
        layout.Build("text", new Monospace(), size, 100f);
        Assert.Equal(0, layout.LineCount);
        Assert.Equal(0f, layout.Height);
    }
}
