using Raylib_cs;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Rendering;

/// <summary>One face rasterised at one pixel size, with a code point index so drawing never searches.</summary>
internal sealed unsafe class FontFace : IGlyphMetrics
{
    private readonly Dictionary<int, int> index;
    private readonly float[] advances;
    private readonly int fallback;

    public FontFace(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        index = new Dictionary<int, int>(font.GlyphCount);
        advances = new float[Math.Max(1, font.GlyphCount)];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            index.TryAdd(glyph.Value, i);
            advances[i] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }

        fallback = index.TryGetValue('?', out var q) ? q : 0;
    }

    public Font Font { get; }

    public int BaseSize { get; }

    public bool Owned { get; }

    public int GlyphFor(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallback;

    public float Advance(int glyph, float size) => (uint)glyph < (uint)advances.Length ? advances[glyph] * size / BaseSize : 0f;

    public Rectangle SourceRect(int glyph) => Font.Recs[glyph];

    public GlyphInfo Info(int glyph) => Font.Glyphs[glyph];
}

/// <summary>
/// The game's three type styles, each rasterised at a ladder of sizes on first use. A label draws from the
/// smallest size at least as large as it needs, so glyphs are only ever scaled down a little and stay
/// crisp from 720p to 1080p and beyond.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly int[] Ladder = [12, 16, 20, 24, 30, 36, 44, 54, 66, 80, 100, 120, 150, 180];

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<FontStyle, string?> files = [];
    private readonly FontFace?[,] faces = new FontFace?[3, Ladder.Length];
    private readonly GameLog log;
    private FontFace? builtIn;

    public FontLibrary(AssetStore assets, GameLog log)
    {
        this.log = log;
        files[FontStyle.Regular] = Find(assets, "fonts/Cabin-Regular.otf");
        files[FontStyle.Bold] = Find(assets, "fonts/Cabin-Bold.otf");
        files[FontStyle.Title] = Find(assets, "fonts/BebasNeue-Regular.otf");
    }

    /// <summary>The face to draw <paramref name="style"/> at <paramref name="pixelSize"/> pixels.</summary>
    public FontFace Face(FontStyle style, float pixelSize)
    {
        var s = Math.Clamp((int)style, 0, 2);
        var level = Ladder.Length - 1;
        for (var i = 0; i < Ladder.Length; i++)
        {
            if (Ladder[i] >= pixelSize * 0.96f)
            {
                level = i;
                break;
            }
        }

        return faces[s, level] ??= Load((FontStyle)s, Ladder[level]);
    }

    public void Dispose()
    {
        foreach (var face in faces)
        {
            if (face is { Owned: true })
            {
                Raylib.UnloadFont(face.Font);
            }
        }

        Array.Clear(faces);
    }

    private FontFace Load(FontStyle style, int size)
    {
        var path = files[style];
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                ReleaseGlyphImages(font);
                return new FontFace(font, owned: true);
            }

            log.Warning($"Font {path} could not be loaded; {style} text uses the built-in font.");
            files[style] = null;
        }

        return builtIn ??= new FontFace(Raylib.GetFontDefault(), owned: false);
    }

    /// <summary>
    /// Raylib keeps a bitmap of every glyph beside the atlas; text is drawn from the atlas alone, so the
    /// bitmaps (megabytes at the large sizes) are freed at once. Unloading the font later skips them.
    /// </summary>
    private static unsafe void ReleaseGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Image.Data != null)
            {
                Raylib.MemFree(font.Glyphs[i].Image.Data);
                font.Glyphs[i].Image.Data = null;
            }
        }
    }

    private string? Find(AssetStore assets, string relative)
    {
        if (assets.PathOf(relative) is { } path && File.Exists(path))
        {
            return path;
        }

        log.Warning($"Font {relative} is missing; text uses the built-in font.");
        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        // Typographic punctuation, currency and arrows the menus use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192]);
        return [.. list];
    }
}
