/*
 * Drives one launched game from the accept click through the menu, a loading screen, the first
 * scene and a second loading screen, checking what the current CrossPromotion component shows. The
 * steps build on one another, since a click acts on the scene that the step before it reached.
 */
using Trailhaul.Game.Core;
using Trailhaul.Game.Promotion;
using Trailhaul.Game.Tests.Support;
using Trailhaul.Platform.Media;

namespace Trailhaul.Game.Tests.Promotion;

public class CrossPromotionWiringTests
{
    [Fact]
    public void TheMenuShowsTheHomeCardAndEveryLoadingScreenShowsTheLoadingPromotion()
    {
        using var game = GameHarness.Launch("""{ "scenes": { "loadSeconds": 1.0 } }""");
        game.Frames(2);
        game.Click("Acceptbtn");
        game.RunUntilScene(SceneNames.MainMenu);
        game.Frames(2);

        var promo = CrossPromotion.instance!;
        Assert.True(game.IsActive("HomeCrossPromotionObject"));
        Assert.Same(game.Get("HomeCrossPromotionObject"), promo.HomeCrossPromotionObject);
        Assert.Equal(PromotionSettings.Of(game.Engine).Accounts[0].Name, promo.AccountName);

        // Offline with nothing cached: the loading screen shows the account itself.
        game.Click("TestDrive");
        Assert.True(game.IsActive("LoadingCrossPromotionObject"));
        Assert.Equal(VideoSource.VideoClip, promo.LoadingVideoPlayer!.Source);
        Assert.Same(promo.LoadingVideoPlayer.TargetTexture, promo.LoadingImage!.Texture);
        Assert.False(game.IsActive("LoadingAccountText"));

        // Waiting 1.1 s passes the one-second load set at launch, so LoadButton can then lead on
        // to the first scene.
        game.Seconds(1.1);
        game.Click("LoadButton");
        game.Frames(2);
        Assert.Equal(SceneNames.FirstScene, game.ActiveScene);
        // The instance is read again because the new scene has its own component, here one without
        // a home card.
        var next = CrossPromotion.instance!;
        Assert.NotSame(promo, next);
        Assert.Null(next.HomeCrossPromotionObject);

        game.Click("LoadSecondScene");
        Assert.True(game.IsActive("LoadingCrossPromotionObject"));
        Assert.Equal(next.AccountName, next.LoadingGameNameText!.Value);
    }
}
