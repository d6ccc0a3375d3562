/*
 * Each call to Draw refreshes the UI layout, walks the resulting list and hands every graphic to
 * the method for its kind. Pictures end as textured quads, plain images as panels painted by a
 * shader or by raylib's shape calls, and text as glyph quads placed by a cached TextLayout. The
 * frame counter ties the text cache together: drawing stamps an entry with it, and a periodic
 * sweep compares the stamps to drop entries no longer in use. The sizes used here are screen
 * pixels, taken from each graphic's ScreenRect and ScreenScale.
 */
using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform;
using Trailhaul.Platform.UI;
using GameColor = Trailhaul.Platform.Rendering.Color;
using GameImage = Trailhaul.Platform.UI.Image;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI as laid out for this frame: game canvases first, the overlay above, each graphic in
/// the order the layout collected it. A graphic that fails to draw is logged once and skipped from then on,
/// so a bad texture or text never takes the frame down.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly Engine engine;
    private readonly FontLibrary fonts;
    private readonly TextureCache textures;
    private readonly RoundedRectShader panels;
    /// <summary>
    /// Layouts kept between frames, keyed by object identity. DrawText adds an entry the first time
    /// a text gets as far as layout; ForgetDestroyed removes it.
    /// </summary>
    private readonly Dictionary<Text, CachedText> texts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Graphics that threw while drawing. A live one stays here until Dispose, so repairing its
    /// texture or text does not bring it back.
    /// </summary>
    private readonly HashSet<Graphic> broken = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for ForgetDestroyed, empty between calls, so that removal starts only after the
    /// walk over the cache has ended.
    /// </summary>
    private readonly List<Text> stale = [];
    /// <summary>
    /// Counts calls to Draw, not time, so the cache limits below are in frames.
    /// </summary>
    private long frame;

    public UiRenderer(Engine engine, FontLibrary fonts, TextureCache textures)
    {
        this.engine = engine;
        this.fonts = fonts;
        this.textures = textures;
        panels = new RoundedRectShader(engine.Log);
    }

    public void Draw()
    {
        frame++;
        engine.Ui.Layout();
        var list = engine.Ui.DrawList;
        for (var i = 0; i < list.Count; i++)
        {
            var graphic = list[i];
            // The count test spares a hash lookup per graphic while nothing has failed.
            if (broken.Count > 0 && broken.Contains(graphic))
            {
                continue;
            }

            try
            {
                // A graphic of another type matches no case and is passed over without an error.
                switch (graphic)
                {
                    case GameImage image:
                        DrawImage(image);
                        break;
                    case RawImage raw:
                        DrawRaw(raw);
                        break;
                    case Text text:
                        DrawText(text);
                        break;
                }
            }
            catch (Exception e)
            {
                broken.Add(graphic);
                engine.Log.Error($"UI graphic {graphic.Object.Name} cannot be drawn and is skipped: {e.Message}");
            }
        }

        if (frame % 300 == 0)
        {
            ForgetDestroyed();
        }
    }

    /// <summary>
    /// Frees the panel shader, which this class created. The fonts and textures were handed in and
    /// are left to their owner.
    /// </summary>
    public void Dispose()
    {
        panels.Dispose();
        texts.Clear();
        broken.Clear();
    }

    private void DrawImage(GameImage image)
    {
        var r = image.Rect.ScreenRect;
        // Written as a negated "greater than" so that a NaN size is rejected too; "<= 0" would let
        // it through.
        if (!(r.Width > 0f && r.Height > 0f))
        {
            return;
        }

        var color = image.DrawColor;
        var scale = image.Rect.ScreenScale;
        // Radius and outline have one value for both axes, so the smaller scale is used, without
        // its sign for mirrored images. A scale of (2, -0.5) gives 0.5, and a radius of 12 becomes
        // 6 pixels.
        var pixelScale = MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        var fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
        if (fill <= 0f)
        {
            return;
        }

        if (image.Sprite != null)
        {
            // Alpha is tested before the cache is asked, so an invisible sprite is neither
            // uploaded nor marked as used. When the cache has no texture to give, nothing is
            // drawn: the return below keeps a sprite from turning into a coloured panel.
            if (color.A > 0 && textures.Get(image.Sprite) is { } texture)
            {
                DrawTexture(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, image.PreserveAspect, color,
                    fill, image.FillMethod, image.FillFromEnd);
            }

            return;
        }

        // Half the shorter side is the largest radius that fits: a 100x20 panel asking for 50 gets
        // 10 and has fully round ends.
        var radius = Math.Clamp(image.CornerRadius * pixelScale, 0f, MathF.Min(r.Width, r.Height) / 2f);
        var outline = image.OutlineColor;
        // A partly filled image gets no outline, and two opposite edges of the outline can at most
        // meet in the middle.
        var thickness = outline.A > 0 && fill >= 1f ? MathF.Min(image.OutlineWidth * pixelScale, MathF.Min(r.Width, r.Height) / 2f) : 0f;
        if (color.A == 0 && !(thickness > 0f))
        {
            return;
        }

        var clipped = fill < 1f;
        if (clipped)
        {
            // The panel is drawn whole and the scissor hides the unfilled part, so its corners
            // keep their shape instead of being squeezed into the visible part. A panel 200 pixels
            // wide at fill 0.25 shows 50.
            var clip = FillPart(rect, fill, image.FillMethod, image.FillFromEnd);
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }

        // The shader paints fill and outline in one call. Plain square panels skip it even when it
        // is valid, and go to the simpler shape calls.
        if (panels.IsValid && (radius >= 0.5f || thickness > 0f))
        {
            panels.Draw(rect, radius, ToRaylib(color), thickness, ToRaylib(outline), engine.Screen.Height);
        }
        else
        {
            if (color.A > 0)
            {
                FillRounded(rect, radius, ToRaylib(color));
            }

            if (thickness > 0f)
            {
                Outline(rect, radius, thickness, ToRaylib(outline));
            }
        }

        // The scissor is global raylib state and would cut the graphics that follow if it stayed
        // on.
        if (clipped)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawRaw(RawImage raw)
    {
        var r = raw.Rect.ScreenRect;
        var color = raw.DrawColor;
        // The texture is looked up last, so an empty or invisible graphic does not cause an
        // upload.
        if (!(r.Width > 0f && r.Height > 0f) || color.A == 0 || textures.Get(raw.Texture) is not { } texture)
        {
            return;
        }

        var uv = raw.UvRect;
        // UvRect holds x, y, width and height as fractions of the texture: (0.5, 0, 0.5, 1) on
        // 256x128 selects the right half, (128, 0, 128, 128). A negative size passes the check
        // below and mirrors the picture.
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Z * texture.Width, uv.W * texture.Height);
        // A zero side would put a division by zero into the aspect calculation in DrawTexture.
        if (source.Width == 0f || source.Height == 0f || !float.IsFinite(source.Width) || !float.IsFinite(source.Height))
        {
            return;
        }

        DrawTexture(texture, source, new Rectangle(r.X, r.Y, r.Width, r.Height), raw.PreserveAspect, color, 1f, FillMethod.Horizontal, false);
    }

    private void DrawText(Text text)
    {
        var r = text.Rect.ScreenRect;
        var color = text.DrawColor;
        var value = text.Value;
        if (string.IsNullOrEmpty(value) || (color.A == 0 && text.ShadowColor.A == 0))
        {
            return;
        }

        // Only the vertical scale sets the glyph size. The check below drops text under one pixel
        // as well as NaN and infinite sizes.
        var size = text.FontSize * MathF.Abs(text.Rect.ScreenScale.Y);
        if (!(size >= 1f) || !float.IsFinite(size))
        {
            return;
        }

        var face = fonts.Face(text.Style, size);
        // The box width counts only for wrapped text, so resizing the box of an unwrapped one does
        // not rebuild its layout.
        float? wrap = text.Wrap ? r.Width : null;
        if (!texts.TryGetValue(text, out var cached))
        {
            cached = new CachedText();
            texts.Add(text, cached);
        }

        // Position, alignment and colour are applied while drawing and are no part of the match,
        // so moving or fading a text reuses its layout.
        if (!cached.Matches(value, face, size, wrap))
        {
            cached.Rebuild(value, face, size, wrap);
        }

        cached.LastUsed = frame;
        var layout = cached.Layout;
        var top = TextLayout.BlockY(text.Alignment, r.Y, r.Height, layout.Height);
        var shadow = text.ShadowColor;
        if (shadow.A > 0)
        {
            // A soft shadow: four faint copies around an offset down and to the right.
            var offset = MathF.Max(1.5f, size * 0.045f);
            // The minimums keep the shadow apart from small text: size 20 would give 0.9 and 0.4,
            // so 1.5 and 0.75 are used and the copies land 0.75 and 2.25 pixels away on each axis.
            var spread = MathF.Max(0.75f, size * 0.02f);
            // Each copy has 40% of the shadow's alpha, since they overlap and add up: 200 becomes
            // 80. The minimum of 1 keeps alphas 1 and 2 from truncating to 0.
            var soft = ToRaylib(shadow.WithAlpha((byte)Math.Max(1, shadow.A * 0.4f)));
            DrawLines(face, layout, text.Alignment, r.X + offset - spread, top + offset - spread, r.Width, soft);
            DrawLines(face, layout, text.Alignment, r.X + offset + spread, top + offset - spread, r.Width, soft);
            DrawLines(face, layout, text.Alignment, r.X + offset - spread, top + offset + spread, r.Width, soft);
            DrawLines(face, layout, text.Alignment, r.X + offset + spread, top + offset + spread, r.Width, soft);
        }

        // Drawn after the shadow so that the text lies on top of it.
        if (color.A > 0)
        {
            DrawLines(face, layout, text.Alignment, r.X, top, r.Width, ToRaylib(color));
        }
    }

    private static void DrawLines(FontFace face, TextLayout layout, TextAlign align, float boxX, float top, float boxWidth, Color color)
    {
        // Glyph metrics and atlas rectangles are in the face's base size: text of size 24 from a
        // face of base size 32 is drawn at 0.75.
        var scale = layout.Size / face.BaseSize;
        var pad = face.Font.GlyphPadding;
        var glyphs = layout.Glyphs;
        var offsets = layout.Offsets;
        var lines = layout.Lines;
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            // Line starts are rounded to whole pixels, and so is each glyph's position below;
            // glyph sizes are not.
            var x = MathF.Round(TextLayout.LineX(align, boxX, boxWidth, line.Width));
            var y = MathF.Round(top + (l * layout.Size * TextLayout.LineSpacing));
            for (var g = line.Start; g < line.Start + line.Count; g++)
            {
                var glyph = glyphs[g];
                var source = face.SourceRect(glyph);
                // Nothing to paint for this glyph. Skipping it shifts no other, as each position
                // comes from the layout's offsets and not from a running sum.
                if (source.Width <= 0f || source.Height <= 0f)
                {
                    continue;
                }

                var info = face.Info(glyph);
                // Takes the padding around the glyph along, and the target moves back by the same
                // amount, scaled. With padding 4 and scale 0.5, a 10x12 glyph is read as 18x20 and
                // drawn as 9x10, 2 pixels further left and up.
                var from = new Rectangle(source.X - pad, source.Y - pad, source.Width + (2 * pad), source.Height + (2 * pad));
                var to = new Rectangle(
                    MathF.Round(x + offsets[g] + ((info.OffsetX - pad) * scale)),
                    MathF.Round(y + ((info.OffsetY - pad) * scale)),
                    from.Width * scale,
                    from.Height * scale);
                Raylib.DrawTexturePro(face.Font.Texture, from, to, Vector2.Zero, 0f, color);
            }
        }
    }

    private static void DrawTexture(Texture2D texture, Rectangle source, Rectangle dest, bool preserveAspect, GameColor color,
        float fill, FillMethod method, bool fromEnd)
    {
        if (preserveAspect)
        {
            // The sign is dropped because a mirrored source has a negative side. A 200x100 picture
            // in a 100x100 box has aspect 2, so it becomes 100x50 and is moved down by 25 to sit
            // in the middle.
            var aspect = MathF.Abs(source.Width / source.Height);
            var width = MathF.Min(dest.Width, dest.Height * aspect);
            var height = width / aspect;
            dest = new Rectangle(dest.X + ((dest.Width - width) / 2f), dest.Y + ((dest.Height - height) / 2f), width, height);
        }

        // Cut after the aspect fit, so the fraction is of the picture and not of its box. Source
        // and target lose the same share, which keeps the picture from stretching.
        if (fill < 1f)
        {
            source = FillPart(source, fill, method, fromEnd);
            dest = FillPart(dest, fill, method, fromEnd);
        }

        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, ToRaylib(color));
    }

    /// <summary>The part of a rectangle a filled image shows.</summary>
    private static Rectangle FillPart(Rectangle r, float fill, FillMethod method, bool fromEnd)
    {
        // From the end, the far edge stays put: x 10, width 200 and fill 0.25 give x 160 and width
        // 50. Any method other than Horizontal fills along the height, from the top unless fromEnd
        // is set.
        if (method == FillMethod.Horizontal)
        {
            var w = r.Width * fill;
            return new Rectangle(fromEnd ? r.X + r.Width - w : r.X, r.Y, w, r.Height);
        }

        var h = r.Height * fill;
        return new Rectangle(r.X, fromEnd ? r.Y + r.Height - h : r.Y, r.Width, h);
    }

    private static void FillRounded(Rectangle rect, float radius, Color color)
    {
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }

        Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), Segments(radius), color);
    }

    /// <summary>An outline inside the rectangle's edge, following its rounded corners.</summary>
    private static void Outline(Rectangle rect, float radius, float thickness, Color color)
    {
        var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - (2 * thickness), rect.Height - (2 * thickness));
        var innerRadius = radius - thickness;
        // With radius 12 and thickness 2 the inner corner has radius 10, and drawing 2 pixels
        // outward brings the outer edge back to 12. When the inner corner would be square or no
        // inside is left, a square-cornered frame is drawn instead.
        if (innerRadius < 0.5f || inner.Width <= 0f || inner.Height <= 0f)
        {
            Raylib.DrawRectangleLinesEx(rect, thickness, color);
            return;
        }

        // Raylib draws rounded outlines outward from the rectangle it is given.
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, innerRadius), Segments(radius), thickness, color);
    }

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side: radius 10 on 100x40 gives 0.5.
    /// </summary>
    private static float Roundness(Rectangle rect, float radius) =>
        Math.Clamp(2f * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f);

    /// <summary>
    /// Larger corners get more segments to stay smooth: radius 25 gets 10, small ones 6, and from
    /// radius 80 on it stays at 32.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 6, 32);

    private static Color ToRaylib(GameColor c) => new(c.R, c.G, c.B, c.A);

    private void ForgetDestroyed()
    {
        foreach (var (text, cached) in texts)
        {
            // As the sweep runs every 300 frames, an undrawn text that still exists is dropped 601
            // to 900 frames after its last use. If it is drawn again, its layout is simply
            // rebuilt.
            if (text.IsDestroyed || frame - cached.LastUsed > 600)
            {
                stale.Add(text);
            }
        }

        foreach (var text in stale)
        {
            texts.Remove(text);
        }

        stale.Clear();
        broken.RemoveWhere(static g => g.IsDestroyed);
    }

    /// <summary>
    /// A text's layout together with the inputs it was built from, which tell whether it still
    /// holds.
    /// </summary>
    private sealed class CachedText
    {
        private string? value;
        private FontFace? face;
        private float size;
        private float? wrap;

        public TextLayout Layout { get; } = new();

        public long LastUsed { get; set; }

        public bool Matches(string text, FontFace f, float s, float? w)
        {
            // In a new entry the face is still null, so this test fails and the first draw builds
            // the layout.
            if (!ReferenceEquals(face, f) || size != s || wrap != w)
            {
                return false;
            }

            if (ReferenceEquals(value, text))
            {
                return true;
            }

            if (string.Equals(value, text, StringComparison.Ordinal))
            {
                // Keeps the new instance of an equal string, so the next frame succeeds on the
                // reference test without comparing characters.
                value = text;
                return true;
            }

            return false;
        }

        public void Rebuild(string text, FontFace f, float s, float? w)
        {
            value = text;
            face = f;
            size = s;
            wrap = w;
            Layout.Build(text, f, s, w);
        }
    }
}
