/*
 * Turns text into solid blocks of pixels inside an RGBA buffer that the caller owns. The patterns
 * in Build are packed into one byte per glyph row when the type is initialised, and after that the
 * table is only read, so frames can be drawn from several threads at once. Draw looks each
 * character up, walks its bits and hands each lit one to FillBlock, which clips it to the picture.
 * Measure uses the same advance as Draw, which is how VideoClip picks a scale and centres a title
 * before drawing it.
 */
namespace Trailhaul.Platform.Media;

/// <summary>
/// A 5 by 7 pixel font for text drawn into generated pictures (built-in clips), so they need no font file.
/// Letters are upper case; a character it does not know is drawn as a space.
/// </summary>
internal static class PixelFont
{
    /// <summary>
    /// Build and Draw both derive their bit positions from this width, and each pattern below must
    /// have at least this many columns. A row is stored in one byte, so more than 8 columns would
    /// not fit.
    /// </summary>
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    /// <summary>Columns a character takes, its one-column gap included.</summary>
    public const int Advance = GlyphWidth + 1;

    /// <summary>
    /// Seven bytes per character, top row first, with the leftmost column in bit 4 and the
    /// rightmost in bit 0.
    /// </summary>
    private static readonly Dictionary<char, byte[]> Glyphs = Build();

    /// <summary>Width in font pixels of <paramref name="text"/> on one line.</summary>
    public static int Measure(string text) => text.Length == 0 ? 0 : (text.Length * Advance) - 1;

    /// <summary>Draws <paramref name="text"/> with its top-left corner at (x, y), each font pixel <paramref name="scale"/> pixels square.</summary>
    public static void Draw(Span<byte> rgba, int width, int height, string text, int x, int y, int scale, Rendering.Color color)
    {
        // The pen only moves right, so a line break in the text is just another blank character.
        var penX = x;
        foreach (var raw in text)
        {
            // The invariant upper case keeps the result the same under every system culture.
            if (Glyphs.TryGetValue(char.ToUpperInvariant(raw), out var rows))
            {
                for (var row = 0; row < GlyphHeight; row++)
                {
                    for (var col = 0; col < GlyphWidth; col++)
                    {
                        // Column 0 tests bit 4 and column 4 tests bit 0, so a row such as ".###.",
                        // stored as 14, lights columns 1 to 3.
                        if ((rows[row] & (1 << (GlyphWidth - 1 - col))) != 0)
                        {
                            FillBlock(rgba, width, height, penX + (col * scale), y + (row * scale), scale, color);
                        }
                    }
                }
            }

            // Advances for unknown characters too; otherwise the drawn text would be narrower than
            // Measure reports.
            penX += Advance * scale;
        }
    }

    /// <summary>
    /// Overwrites without blending and ignores the colour's alpha. Clipping goes by width and
    /// height, not by the buffer's length, so the buffer must hold width * height * 4 bytes.
    /// </summary>
    private static void FillBlock(Span<byte> rgba, int width, int height, int x0, int y0, int size, Rendering.Color c)
    {
        // A block partly outside is cut: with y0 = -3 and size 4, only row 0 is written.
        for (var y = Math.Max(0, y0); y < Math.Min(height, y0 + size); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(width, x0 + size); x++)
            {
                var i = ((y * width) + x) * 4;
                rgba[i] = c.R;
                rgba[i + 1] = c.G;
                rgba[i + 2] = c.B;
                rgba[i + 3] = 255;
            }
        }
    }

    /// <summary>
    /// Runs once, from the field initialiser, so a pattern with too few rows or columns throws
    /// there and makes the whole type unusable.
    /// </summary>
    private static Dictionary<char, byte[]> Build()
    {
        // Seven rows a glyph, '#' marks a lit pixel.
        var source = new Dictionary<char, string>
        {
            ['A'] = ".###.|#...#|#...#|#####|#...#|#...#|#...#",
            ['B'] = "####.|#...#|#...#|####.|#...#|#...#|####.",
            ['C'] = ".###.|#...#|#....|#....|#....|#...#|.###.",
            ['D'] = "####.|#...#|#...#|#...#|#...#|#...#|####.",
            ['E'] = "#####|#....|#....|####.|#....|#....|#####",
            ['F'] = "#####|#....|#....|####.|#....|#....|#....",
            ['G'] = ".###.|#...#|#....|#.###|#...#|#...#|.####",
            ['H'] = "#...#|#...#|#...#|#####|#...#|#...#|#...#",
            ['I'] = ".###.|..#..|..#..|..#..|..#..|..#..|.###.",
            ['J'] = "..###|...#.|...#.|...#.|...#.|#..#.|.##..",
            ['K'] = "#...#|#..#.|#.#..|##...|#.#..|#..#.|#...#",
            ['L'] = "#....|#....|#....|#....|#....|#....|#####",
            ['M'] = "#...#|##.##|#.#.#|#.#.#|#...#|#...#|#...#",
            ['N'] = "#...#|#...#|##..#|#.#.#|#..##|#...#|#...#",
            ['O'] = ".###.|#...#|#...#|#...#|#...#|#...#|.###.",
            ['P'] = "####.|#...#|#...#|####.|#....|#....|#....",
            ['Q'] = ".###.|#...#|#...#|#...#|#.#.#|#..#.|.##.#",
            ['R'] = "####.|#...#|#...#|####.|#.#..|#..#.|#...#",
            ['S'] = ".####|#....|#....|.###.|....#|....#|####.",
            ['T'] = "#####|..#..|..#..|..#..|..#..|..#..|..#..",
            ['U'] = "#...#|#...#|#...#|#...#|#...#|#...#|.###.",
            ['V'] = "#...#|#...#|#...#|#...#|#...#|.#.#.|..#..",
            ['W'] = "#...#|#...#|#...#|#.#.#|#.#.#|#.#.#|.#.#.",
            ['X'] = "#...#|#...#|.#.#.|..#..|.#.#.|#...#|#...#",
            ['Y'] = "#...#|#...#|.#.#.|..#..|..#..|..#..|..#..",
            ['Z'] = "#####|....#|...#.|..#..|.#...|#....|#####",
            ['0'] = ".###.|#...#|#..##|#.#.#|##..#|#...#|.###.",
            ['1'] = "..#..|.##..|..#..|..#..|..#..|..#..|.###.",
            ['2'] = ".###.|#...#|....#|...#.|..#..|.#...|#####",
            ['3'] = "#####|...#.|..#..|...#.|....#|#...#|.###.",
            ['4'] = "...#.|..##.|.#.#.|#..#.|#####|...#.|...#.",
            ['5'] = "#####|#....|####.|....#|....#|#...#|.###.",
            ['6'] = "..##.|.#...|#....|####.|#...#|#...#|.###.",
            ['7'] = "#####|....#|...#.|..#..|.#...|.#...|.#...",
            ['8'] = ".###.|#...#|#...#|.###.|#...#|#...#|.###.",
            ['9'] = ".###.|#...#|#...#|.####|....#|...#.|.##..",
            ['.'] = ".....|.....|.....|.....|.....|.##..|.##..",
            [','] = ".....|.....|.....|.....|.##..|..#..|.#...",
            ['!'] = "..#..|..#..|..#..|..#..|..#..|.....|..#..",
            ['?'] = ".###.|#...#|....#|...#.|..#..|.....|..#..",
            ['-'] = ".....|.....|.....|#####|.....|.....|.....",
            ['\''] = "..#..|..#..|.#...|.....|.....|.....|.....",
            ['&'] = ".##..|#..#.|#.#..|.#...|#.#.#|#..#.|.##.#",
            [':'] = ".....|.##..|.##..|.....|.##..|.##..|.....",
            ['/'] = ".....|....#|...#.|..#..|.#...|#....|.....",
            [' '] = ".....|.....|.....|.....|.....|.....|.....",
        };
        var glyphs = new Dictionary<char, byte[]>();
        foreach (var (ch, pattern) in source)
        {
            var rows = pattern.Split('|');
            var bits = new byte[GlyphHeight];
            for (var r = 0; r < GlyphHeight; r++)
            {
                for (var c = 0; c < GlyphWidth; c++)
                {
                    if (rows[r][c] == '#')
                    {
                        // Must mirror the bit test in Draw, or glyphs come out flipped. "#.#.."
                        // becomes 16 + 4 = 20.
                        bits[r] |= (byte)(1 << (GlyphWidth - 1 - c));
                    }
                }
            }

            glyphs[ch] = bits;
        }

        return glyphs;
    }
}
