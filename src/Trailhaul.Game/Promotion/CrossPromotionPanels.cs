using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// Builds the account cross-promotion into a scene: the component with its three players beside the
/// loading screen, the loading promotion inside the loading window, and on the menu the home card.
/// </summary>
public static class CrossPromotionPanels
{
    public const string ComponentObjectName = "CrossPromotion";

    /// <summary>
    /// Adds the component under <paramref name="loadingCanvas"/> (which stays active while the window is
    /// hidden, so its players run) and the loading promotion into <paramref name="slot"/>.
    /// </summary>
    public static CrossPromotion BuildLoading(Engine engine, SceneObject loadingCanvas, SceneObject slot)
    {
        var settings = PromotionSettings.Of(engine);
        var holder = loadingCanvas.CreateChild(ComponentObjectName);
        var promo = holder.AddComponent<CrossPromotion>();
        promo.settings = settings;
        promo.SelectGameStore = (Store)settings.Store;
        promo.configFileUrl = settings.ConfigFileUrl;
        promo.AccountName = settings.AccountName;
        promo.PlayAccountUrl = settings.PlayAccountUrl;
        promo.HomeVideoPlayer = holder.AddComponent<VideoPlayer>();
        promo.LoadingVideoPlayer = holder.AddComponent<VideoPlayer>();
        promo.FullscreenVideoPlayer = holder.AddComponent<VideoPlayer>();

        // The account's own look, shown when nothing suitable is cached.
        var accountName = settings.Row(settings.Store)?.Name is { Length: > 0 } rowName ? rowName : settings.AccountName;
        var art = AccountArt.For(engine, accountName);
        promo.AccountIcon = art.Icon;
        promo.AccountPromoImage = art.Picture;
        promo.AccountVideo = art.Video;

        // Laid out for the slot's size: the picture at 16:9 on the left, the app's column on the right.
        var size = slot.Rect?.SizeDelta is { X: > 0, Y: > 0 } given ? given : new System.Numerics.Vector2(760f, 380f);
        const float margin = 22f;
        const float top = 44f;
        var mediaH = size.Y - top - margin;
        var mediaW = MathF.Min(mediaH * 16f / 9f, size.X * 0.66f);
        var column = size.X - mediaW - (3 * margin);
        var iconSize = MathF.Min(128f, mediaH * 0.42f);

        var panel = UiKit.Panel(slot, "LoadingCrossPromotionObject", Theme.Panel);
        panel.OutlineColor = Color.Hex("FFFFFF1F");
        panel.OutlineWidth = 2f;
        UiKit.Label(panel.Object, "LoadingPromoCaption", "MORE GAMES FROM US", 18f, FontStyle.Bold, TextAlign.Left, Theme.Accent)
            .At(UiKit.TopLeft, mediaW, 24f, margin, 12f);

        var picture = UiKit.Raw(panel.Object, "LoadingImage");
        picture.At(UiKit.TopLeft, mediaW, mediaH, margin, top);
        picture.PreserveAspect = true;
        picture.Texture = art.Picture;

        var icon = UiKit.Raw(panel.Object, "LoadingScreenIcon");
        icon.At(UiKit.TopRight, iconSize, iconSize, -margin - ((column - iconSize) / 2f), top);
        icon.PreserveAspect = true;
        icon.Texture = art.Icon;

        var name = UiKit.Label(panel.Object, "LoadingGameNameText", accountName, 24f, FontStyle.Bold, TextAlign.Center, Theme.Text)
            .At(UiKit.TopRight, column, 60f, -margin, top + iconSize + 8f);
        name.Wrap = true;
        var account = UiKit.Label(panel.Object, "LoadingAccountText", accountName, 18f, FontStyle.Regular, TextAlign.Center, Theme.TextDim)
            .At(UiKit.TopRight, column, 26f, -margin, top + iconSize + 70f);

        var button = UiKit.Unwired(panel.Object, "LoadingButton", "GET IT", ButtonLook.Link, 24f).At(UiKit.BottomRight, column, 52f, -margin, -margin);

        promo.LoadingCrossPromotionObject = panel.Object;
        promo.LoadingImage = picture;
        promo.LoadingScreenIcon = icon;
        promo.LoadingGameNameText = name;
        promo.LoadingAccountText = account;
        promo.LoadingButton = button;
        return promo;
    }

    /// <summary>The component <see cref="BuildLoading"/> put under a loading canvas, or null.</summary>
    public static CrossPromotion? Find(SceneObject loadingCanvas) =>
        loadingCanvas.FindDescendant(ComponentObjectName)?.GetComponent<CrossPromotion>();

    /// <summary>The home promotion: a card at the bottom right of the menu, all of it one button.</summary>
    public static SceneObject BuildHome(CrossPromotion promo, SceneObject canvas)
    {
        var card = UiKit.Panel(canvas, "HomeCrossPromotionObject", Theme.Panel);
        card.At(UiKit.BottomRight, 340f, 250f, -40f, -40f);
        card.OutlineColor = Color.Hex("FFFFFF1F");
        card.OutlineWidth = 2f;
        UiKit.Label(card.Object, "HomePromoCaption", "MORE GAMES", 16f, FontStyle.Bold, TextAlign.Left, Theme.Accent)
            .At(UiKit.TopLeft, 300f, 22f, 20f, 10f);

        var picture = UiKit.Raw(card.Object, "HomeImage");
        picture.At(UiKit.Top, 300f, 169f, 0f, 36f);
        picture.PreserveAspect = true;
        picture.Texture = promo.AccountIcon;

        var name = UiKit.Label(card.Object, "HomeGameNameText", promo.AccountName, 22f, FontStyle.Bold, TextAlign.Center, Theme.Text)
            .At(UiKit.Bottom, 300f, 34f, 0f, -8f);

        var hit = UiKit.Node(card.Object, "HomeButton");
        var surface = hit.AddComponent<Image>();
        surface.Color = Color.Clear;
        var button = hit.AddComponent<Button>();
        button.TargetGraphic = card;

        promo.HomeCrossPromotionObject = card.Object;
        promo.HomeImage = picture;
        promo.HomeGameNameText = name;
        promo.HomeButton = button;
        return card.Object;
    }

    /// <summary>A button in the game's link look with no action wired: the component sets the one it opens.</summary>
    /// <summary>The account's icon, picture and clip, made once per engine and shared by every scene.</summary>
    private sealed class AccountArt
    {
        public required Texture2D Icon { get; init; }

        public required Texture2D Picture { get; init; }

        public required VideoClip Video { get; init; }

        public string Name { get; init; } = "";

        public static AccountArt For(Engine engine, string accountName)
        {
            if (engine.Instances.Get<AccountArt>() is { } known && known.Name == accountName)
            {
                return known;
            }

            var title = accountName.Length > 0 ? accountName : "Trailhaul";
            var icon = engine.Assets.Exists("images/logo.png") ? engine.Assets.Texture("images/logo.png") : null;
            var art = new AccountArt
            {
                Name = accountName,
                Icon = icon ?? new VideoClip("account-icon", Initials(title), 128, 128).RenderStill(),
                Picture = new VideoClip("account-picture", title, 512, 288) { Subtitle = "More games from us" }.RenderStill(40),
                Video = new VideoClip("account-video", title, 512, 288, 30f, 150) { Subtitle = "More games from us" },
            };
            engine.Instances.Set(art);
            return art;
        }

        private static string Initials(string name) =>
            string.Concat(name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(2).Select(w => char.ToUpperInvariant(w[0])));
    }
}

