/*
 * Keeps one card per banner view on a shared overlay canvas and matches it to the view's state.
 * Add creates the canvas on first use, builds a hidden card, lays it out and refreshes it; later
 * Refresh calls change content and visibility only, while Tick redoes the geometry when the screen
 * has changed. The two paths are separate, so a hidden card is still resized and is ready when
 * shown. Views are matched through the slot list, and calls for a view that is not in it do
 * nothing.
 */
using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;
using static Trailhaul.Platform.UI.UiBuild;

namespace Trailhaul.Platform.Ads.Overlay;

/// <summary>
/// Draws each loaded, visible banner at its anchor, at its format's size in dp times the device scale,
/// as a sample ad card. Its canvas works in screen pixels, so the banner keeps its real size whatever
/// the window's size, as a banner on a phone does; it follows resizes and scale changes.
/// </summary>
internal sealed class BannerPresenter
{
    public const string ObjectName = "AdBanner";

    private static readonly Color Card = Color.Hex("FBFAF6");
    private static readonly Color CardEdge = Color.Hex("00000033");
    private static readonly Color Ink = Color.Hex("1B1F26");
    private static readonly Color InkDim = Color.Hex("4A5260");
    private static readonly Color BadgeYellow = Color.Hex("F5C518");

    private readonly AdSimulator simulator;
    private readonly List<Slot> slots = [];
    private SceneObject? canvasObject;
    private Canvas? canvas;
    /// <summary>
    /// The screen size and scale of the last SyncCanvas. Tick compares against them to skip layout
    /// on frames where nothing changed.
    /// </summary>
    private int laidOutWidth;
    private int laidOutHeight;
    private float laidOutScale;

    public BannerPresenter(AdSimulator simulator)
    {
        this.simulator = simulator;
    }

    public void Add(BannerView view)
    {
        // The order matters: Build parents the card to the canvas, and Refresh finds the slot only
        // once it is in the list.
        EnsureCanvas();
        var slot = Build(view);
        slots.Add(slot);
        Layout(slot);
        Refresh(view);
    }

    /// <summary>
    /// Destroys the card and forgets the slot. The canvas stays for later banners.
    /// </summary>
    public void Remove(BannerView view)
    {
        var at = slots.FindIndex(s => s.View == view);
        if (at >= 0)
        {
            slots[at].Root.Destroy();
            slots.RemoveAt(at);
        }
    }

    /// <summary>Shows or hides the banner's card to match the view, with the view's advertiser.</summary>
    public void Refresh(BannerView view)
    {
        var slot = Find(view);
        if (slot == null)
        {
            return;
        }

        // Texts and colours are written only when the advertiser differs from the one shown. A
        // view without an advertiser leaves the card's content as it was.
        if (view.Advertiser is { } who && slot.ShownAdvertiser != who)
        {
            slot.ShownAdvertiser = who;
            slot.Logo.Color = who.Brand;
            slot.LogoText.Value = who.Initials;
            slot.Title.Value = who.Name;
            slot.Tagline.Value = who.Tagline;
            slot.Cta.Color = who.Brand;
        }

        var shown = view is { IsLoaded: true, IsVisible: true, IsDestroyed: false };
        if (slot.Root.ActiveSelf != shown)
        {
            slot.Root.SetActive(shown);
        }
    }

    public void Tick()
    {
        // No canvas exists until the first Add, so there is nothing to lay out before then.
        if (canvas == null)
        {
            return;
        }

        var screen = simulator.Engine.Screen;
        var scale = AdScale.Of(screen);
        if (screen.Width == laidOutWidth && screen.Height == laidOutHeight && scale == laidOutScale)
        {
            return;
        }

        // The canvas must take the new resolution first, since Layout places cards in its units,
        // which are pixels.
        SyncCanvas();
        foreach (var slot in slots)
        {
            Layout(slot);
        }
    }

    private Slot? Find(BannerView view)
    {
        foreach (var slot in slots)
        {
            if (slot.View == view)
            {
                return slot;
            }
        }

        return null;
    }

    private void EnsureCanvas()
    {
        if (canvasObject != null)
        {
            return;
        }

        // Sort order 800 is below the 900 of the full-screen ad's canvas, so such an ad goes over
        // the banners.
        canvasObject = Canvas(simulator.Engine.Overlay, "AdBanners", 800);
        canvas = canvasObject.GetComponent<Canvas>();
        SyncCanvas();
    }

    private void SyncCanvas()
    {
        var screen = simulator.Engine.Screen;
        laidOutWidth = screen.Width;
        laidOutHeight = screen.Height;
        laidOutScale = AdScale.Of(screen);

        // One canvas unit is one pixel: the reference resolution is the screen itself.
        canvas!.ReferenceResolution = new Vector2(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
    }

    /// <summary>
    /// Creates the card's pieces without their final look. The font sizes here are placeholders
    /// that Layout replaces, and the black fills and empty texts last until Refresh applies an
    /// advertiser.
    /// </summary>
    private Slot Build(BannerView view)
    {
        var card = Box(canvasObject!, ObjectName, Card, 0f, catchesPointer: true);
        card.OutlineColor = CardEdge;
        card.OutlineWidth = 1f;
        var button = card.Object.AddComponent<Button>();
        button.TargetGraphic = card;
        button.OnClick.AddListener(view.Tapped);

        var logo = Box(card.Object, "AdBannerLogo", Color.Black, 6f);
        var logoText = Label(logo.Object, "Text", "", 12f, FontStyle.Title, TextAlign.Center, Color.White);
        var title = Label(card.Object, "AdBannerTitle", "", 12f, FontStyle.Bold, TextAlign.Left, Ink);
        var tagline = Label(card.Object, "AdBannerText", "", 12f, FontStyle.Regular, TextAlign.Left, InkDim);
        var cta = Box(card.Object, "AdBannerCta", Color.Black, 6f);
        var ctaText = Label(cta.Object, "Text", "OPEN", 12f, FontStyle.Bold, TextAlign.Center, Color.White);
        var badge = Box(card.Object, "AdBannerBadge", BadgeYellow, 3f);
        var badgeText = Label(badge.Object, "Text", "Sample ad", 10f, FontStyle.Bold, TextAlign.Center, Ink);
        // Starts hidden, so a banner that is still loading shows no blank card; Refresh turns it
        // on.
        card.Object.SetActive(false);
        return new Slot(view, card.Object)
        {
            Logo = logo,
            LogoText = logoText,
            Title = title,
            Tagline = tagline,
            Cta = cta,
            CtaText = ctaText,
            Badge = badge,
            BadgeText = badgeText,
        };
    }

    /// <summary>
    /// Sets every rect, radius and font size from the format's pixel size alone, so it can be run
    /// again at any time without drift from earlier layouts.
    /// </summary>
    private void Layout(Slot slot)
    {
        var size = slot.View.Format.PixelSize(simulator.Engine.Screen);
        var (w, h) = (size.X, size.Y);
        slot.Root.Rect!.Place(AnchorOf(slot.View.Position), size);
        // The radius is 12% of the height, capped at 10: a 50-pixel card gets 6, a 250-pixel one
        // gets 10 rather than 30.
        var radius = Math.Min(h * 0.12f, 10f);
        slot.Root.GetComponent<Image>()!.CornerRadius = radius;

        // Cards at least twice as wide as high become strips. 320 by 50 passes (50 <= 160); 300 by
        // 250 does not (250 > 150) and falls to the box layout.
        if (h <= w * 0.5f)
        {
            // A strip: logo, name and tagline, the call to action on the right under a "Sample ad" tag.
            var pad = h * 0.12f;
            var logoSide = h - (2f * pad);
            var ctaWidth = Math.Min(w * 0.24f, h * 2.2f);
            var textLeft = logoSide + (2f * pad);
            // For 320 by 50: pad 6, logo 38, call to action 76.8 and text starting at 50 leave 320
            // - 50 - 76.8 - 12 = 181.2 for the text. The floor of 1 keeps the width positive on a
            // very narrow card.
            var textWidth = Math.Max(1f, w - textLeft - ctaWidth - (2f * pad));
            slot.Logo.At(Left, logoSide, logoSide, pad, 0f).CornerRadius = logoSide * 0.22f;
            slot.LogoText.FontSize = logoSide * 0.5f;
            slot.Title.At(TopLeft, textWidth, h * 0.42f, textLeft, h * 0.08f).FontSize = h * 0.32f;
            slot.Tagline.At(TopLeft, textWidth, h * 0.36f, textLeft, h * 0.5f).FontSize = h * 0.24f;
            // Negative offsets move inwards from the bottom right corner. The button spans 0.38 to
            // 0.88 of the height and the badge above ends at 0.32, so they do not overlap.
            slot.Cta.At(BottomRight, ctaWidth, h * 0.5f, -pad, -pad).CornerRadius = h * 0.25f;
            slot.CtaText.FontSize = h * 0.26f;
            slot.Badge.At(TopRight, ctaWidth, h * 0.28f, -pad, h * 0.04f).CornerRadius = h * 0.08f;
            slot.BadgeText.FontSize = h * 0.22f;
            // Both layouts set alignment and wrapping, so neither depends on what an earlier pass
            // left behind.
            slot.Title.Alignment = slot.Tagline.Alignment = TextAlign.Left;
            slot.Tagline.Wrap = false;
            return;
        }

        // A box (the medium rectangle): badge, big logo, name, tagline, call to action, top to bottom.
        var side = h * 0.34f;
        slot.Badge.At(TopLeft, w * 0.32f, h * 0.08f, h * 0.03f, h * 0.03f).CornerRadius = h * 0.02f;
        slot.BadgeText.FontSize = h * 0.055f;
        slot.Logo.At(Top, side, side, 0f, h * 0.13f).CornerRadius = side * 0.22f;
        slot.LogoText.FontSize = side * 0.45f;
        slot.Title.At(Top, w * 0.9f, h * 0.1f, 0f, h * 0.5f).FontSize = h * 0.075f;
        slot.Tagline.At(Top, w * 0.9f, h * 0.13f, 0f, h * 0.61f).FontSize = h * 0.062f;
        slot.Title.Alignment = slot.Tagline.Alignment = TextAlign.Center;
        slot.Tagline.Wrap = true;
        slot.Cta.At(Bottom, w * 0.6f, h * 0.13f, 0f, -h * 0.06f).CornerRadius = h * 0.065f;
        slot.CtaText.FontSize = h * 0.066f;
    }

    /// <summary>
    /// Any position not listed falls to the bottom centre.
    /// </summary>
    private static Vector2 AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => Top,
        AdPosition.TopLeft => TopLeft,
        AdPosition.TopRight => TopRight,
        AdPosition.BottomLeft => BottomLeft,
        AdPosition.BottomRight => BottomRight,
        AdPosition.Center => Middle,
        _ => Bottom,
    };

    /// <summary>
    /// Ties a view to the pieces of its card that change after Build. The required members make the
    /// compiler reject a Build that forgets one.
    /// </summary>
    private sealed class Slot(BannerView view, SceneObject root)
    {
        public BannerView View { get; } = view;

        public SceneObject Root { get; } = root;

        /// <summary>
        /// Null until Refresh first applies an advertiser, which forces that first write.
        /// </summary>
        public SampleAdvertiser? ShownAdvertiser { get; set; }

        public required Image Logo { get; init; }

        public required Text LogoText { get; init; }

        public required Text Title { get; init; }

        public required Text Tagline { get; init; }

        public required Image Cta { get; init; }

        public required Text CtaText { get; init; }

        public required Image Badge { get; init; }

        public required Text BadgeText { get; init; }
    }
}
