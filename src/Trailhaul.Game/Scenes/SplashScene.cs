/*
 * Builds the opening scene's interface and wires it to the behaviours that run it. Build puts
 * SplashControler and SplashProgress on one canvas, hands them what they work on, and takes the
 * privacy panel from BuildPrivacyPanel as a hidden object. It runs in a single call with no
 * yields. The advertising and push notification objects are created last, after the interface.
 */
using Trailhaul.Game.Ads;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Scenes;

/// <summary>The first scene: logo, a bar that fills while the game gets ready, and the one-time privacy panel.</summary>
internal static class SplashScene
{
    public static void Build(Engine engine, GameConfig config)
    {
        var canvas = UiKit.Canvas(engine);
        // Added before the rest because the progress component and both privacy buttons need this
        // instance.
        var splash = canvas.AddComponent<SplashControler>();
        splash.PrivacyPolicyUrl = config.PrivacyPolicyUrl;

        var background = UiKit.Panel(canvas, "SplashBackground", Color.Hex("141A23"), 0f);
        // The road the logo truck stands on.
        var road = UiKit.Panel(background.Object, "SplashRoad", Color.Hex("2E3846"), 4f);
        road.RaycastTarget = false;
        road.At(UiKit.Middle, 560f, 8f, 0f, -14f);

        var logo = UiKit.Picture(background.Object, "Logo", engine.Assets.Texture("images/logo.png"));
        logo.At(UiKit.Middle, 360f, 240f, 0f, -110f);
        UiKit.Label(background.Object, "Title", "TRAILHAUL", 92f, FontStyle.Title, TextAlign.Center, Theme.Accent)
            .At(UiKit.Middle, 900f, 110f, 0f, 60f);
        UiKit.Label(background.Object, "Tagline", "Haul it. Park it. Beat the clock.", 28f, FontStyle.Regular, TextAlign.Center, Theme.TextDim)
            .At(UiKit.Middle, 900f, 40f, 0f, 126f);

        var bar = UiKit.FillBar(background.Object, "SplashBar", Theme.Accent);
        // The placement goes to the fill's parent and leaves the fill's own rectangle alone; a
        // fill without a parent would throw here.
        bar.Object.Parent!.At(UiKit.Bottom, 520f, 22f, 0f, -86f);
        var progress = canvas.AddComponent<SplashProgress>();
        progress.Splash = splash;
        progress.Bar = bar;

        // The panel comes back inactive, and the splash component keeps the reference through
        // which it can be shown.
        splash.PrivacyPannel = BuildPrivacyPanel(canvas, splash);

        // The ad manager lives here, the first scene, and stays for the whole run.
        AdSetup.AddTo(engine, config);
        engine.CreateObject("PushNotifications").AddComponent<PushNotifications>();
    }

    private static Platform.Scenes.SceneObject BuildPrivacyPanel(Platform.Scenes.SceneObject canvas, SplashControler splash)
    {
        var shade = UiKit.Panel(canvas, "PrivacyPannel", Theme.Backdrop, 0f);
        var card = UiKit.Panel(shade.Object, "PrivacyCard", Color.Hex("1C232D"));
        card.At(UiKit.Middle, 760f, 430f);
        card.OutlineColor = Color.Hex("FFFFFF1F");
        card.OutlineWidth = 2f;

        UiKit.Label(card.Object, "PrivacyTitle", "Your privacy", 44f, FontStyle.Title, TextAlign.Center, Theme.Accent)
            .At(UiKit.Top, 680f, 60f, 0f, 34f);
        var body = UiKit.Label(card.Object, "PrivacyText",
            "Trailhaul shows ads and promotions of other apps, and saves your progress on this computer. " +
            "Read how we handle your data in our privacy policy. By tapping Accept you agree to it.",
            25f, FontStyle.Regular, TextAlign.Center, Theme.Text);
        body.Wrap = true;
        body.At(UiKit.Top, 660f, 170f, 0f, 110f);

        // Offsets of -160 and 160 put the two buttons 320 apart, so at a width of 280 they leave a
        // gap of 40.
        UiKit.Button(card.Object, "VisitWeb", "PRIVACY POLICY", splash.VisitWeb, ButtonLook.Link, 24f)
            .At(UiKit.Bottom, 280f, 64f, -160f, -36f);
        UiKit.Button(card.Object, "Acceptbtn", "ACCEPT", splash.Acceptbtn)
            .At(UiKit.Bottom, 280f, 64f, 160f, -36f);
        // Switched off last, once the whole card is built, and nothing in this builder turns it
        // on.
        shade.Object.SetActive(false);
        return shade.Object;
    }
}
