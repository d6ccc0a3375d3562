/*
 * Checks which owner gets a press of the back key when several are registered. Add creates an
 * Owner, whose Awake registers it with its layer, and Press queues an Escape and steps the engine
 * once so that the press is handed out. The owners count their presses, and the tests compare
 * these running counts to see who took which one. The order is by layer first, then the latest
 * registered, and owners that don't want the key or can't act are passed over.
 */
using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tests.Ads;

namespace Trailhaul.Platform.Tests;

public class BackKeyTests
{
    private const float Frame = 1f / 60f;

    // Wants of (full-screen ad, engine dialog, panel, scene) and who takes the press; registered in an
    // order unrelated to the layers, so only the layers can decide.
    [Theory]
    [InlineData(true, true, true, true, "ad")]
    [InlineData(false, true, true, true, "dialog")]
    [InlineData(false, false, true, true, "panel")]
    [InlineData(false, false, false, true, "scene")]
    [InlineData(false, false, false, false, "")]
    public void ThePressGoesToTheTopmostOwnerThatWantsItAndToNoOther(bool ad, bool dialog, bool panel, bool scene, string owner)
    {
        using var engine = new Engine();
        var owners = new Dictionary<string, Owner>
        {
            ["scene"] = Add(engine, "scene", BackKeyLayer.Scene, scene),
            ["ad"] = Add(engine, "ad", BackKeyLayer.FullScreenAd, ad),
            ["panel"] = Add(engine, "panel", BackKeyLayer.Panel, panel),
            ["dialog"] = Add(engine, "dialog", BackKeyLayer.EngineDialog, dialog),
        };
        engine.Step(Frame);

        engine.Input.PressOnce(Key.Escape);
        engine.Step(Frame);
        // A second step shows that the press was used up and does not arrive again, at this owner
        // or at a lower one.
        engine.Step(Frame);

        // Joins the names of those that were pressed, so two takers would give a longer string and
        // no taker an empty one.
        Assert.Equal(owner, string.Concat(owners.Where(o => o.Value.Presses > 0).Select(o => o.Key)));
        Assert.Equal(owner.Length > 0 ? 1 : 0, owners.Values.Sum(o => o.Presses));
    }

    [Fact]
    public void AnInactiveDisabledOrDestroyedOwnerIsPassedOverAndTheLastRegisteredOfALayerIsOnTop()
    {
        using var engine = new Engine();
        var scene = Add(engine, "scene", BackKeyLayer.Scene, true);
        var older = Add(engine, "older", BackKeyLayer.Panel, true);
        var newer = Add(engine, "newer", BackKeyLayer.Panel, true);
        engine.Step(Frame);

        Press(engine);
        // The counts add up over the test, so one number rises by 1 with each press: here newer,
        // which shares its layer with older but was registered later.
        Assert.Equal((0, 0, 1), (scene.Presses, older.Presses, newer.Presses));

        newer.Object.SetActive(false);
        Press(engine);
        Assert.Equal((0, 1, 1), (scene.Presses, older.Presses, newer.Presses));

        older.Enabled = false;
        Press(engine);
        Assert.Equal((1, 1, 1), (scene.Presses, older.Presses, newer.Presses));

        // Enabled again first, so that only its destruction can be why older is passed over. newer
        // is still inactive, and the press falls to scene.
        older.Enabled = true;
        engine.Destroy(older.Object);
        engine.Step(Frame);
        Press(engine);
        Assert.Equal((2, 1, 1), (scene.Presses, older.Presses, newer.Presses));
        Assert.Same(scene, engine.BackKey.LastOwner);
    }

    [Fact]
    public void OwnersOfScenesThatWentAwayAreNotKeptEvenWithoutAPress()
    {
        using var engine = new Engine();
        // The callback runs on each load and adds a new owner, so 50 loads would leave 50 entries
        // if the old ones were kept.
        engine.Scenes.Register("Screen", e => Add(e, "screen", BackKeyLayer.Scene, true));
        for (var i = 0; i < 50; i++)
        {
            engine.Scenes.LoadScene("Screen");
            engine.Step(Frame);
        }

        // Without a press, one owner of a scene that has gone may still be listed beside the
        // current one; the press below clears it.
        Assert.InRange(engine.BackKey.Count, 1, 2);
        Press(engine);
        Assert.Equal(1, engine.BackKey.Count);
    }

    [Fact]
    public void AFailingOwnerIsLoggedAndTheNextPressStillArrives()
    {
        using var engine = new Engine();
        var owner = Add(engine, "scene", BackKeyLayer.Scene, true);
        owner.Throws = true;
        engine.Step(Frame);

        Press(engine);
        owner.Throws = false;
        Press(engine);

        // An owner counts a press before it throws, so 2 means that the failing call was made and
        // that the failure did not take the owner off the list.
        Assert.Equal(2, owner.Presses);
        Assert.True(engine.Log.Contains("The back key's owner scene (Owner) failed: System.InvalidOperationException: back broke"));
    }

    // A full-screen ad takes the key as soon as it is up, before its close control shows; the game's
    // owners get nothing while it covers them, and the first press after it is theirs again.
    [Fact]
    public void AFullScreenAdTakesEveryPressWhileUpAndPressesItsCloseControlOnceItShows()
    {
        using var ads = new AdTestEngine(SampleAds.Settings with { Interstitial = SampleAds.Unit with { LoadSeconds = 0f } });
        var panel = Add(ads.Engine, "panel", BackKeyLayer.Panel, true);
        var scene = Add(ads.Engine, "scene", BackKeyLayer.Scene, true);
        var interstitial = ads.Primary.CreateInterstitial("unit-i");
        interstitial.LoadAd(new AdRequest.Builder().Build());
        ads.Frames();
        interstitial.Show();
        ads.Frames();
        Assert.True(ads.IsShown("AdOverlay"));

        // The close control shows only after 2 s, so this press is taken and does nothing. After
        // 2.1 s more the same key closes the ad.
        Press(ads.Engine);
        Assert.True(ads.IsShown("AdOverlay"));
        ads.Seconds(2.1);
        Press(ads.Engine);
        Assert.False(ads.IsShown("AdOverlay"));
        Assert.Equal((0, 0), (panel.Presses, scene.Presses));

        Press(ads.Engine);
        // The panel has had the first press after the ad; once it no longer wants the key, the
        // next goes down to the scene.
        panel.Wants = false;
        Press(ads.Engine);
        Assert.Equal((1, 1), (panel.Presses, scene.Presses));
    }

    /// <summary>
    /// The key is only queued by PressOnce; the step is what delivers it.
    /// </summary>
    private static void Press(Engine engine)
    {
        engine.Input.PressOnce(Key.Escape);
        engine.Step(Frame);
    }

    /// <summary>
    /// Layer is set after AddComponent but read in Awake, so this relies on Awake running in a
    /// later engine step and not inside AddComponent.
    /// </summary>
    private static Owner Add(Engine engine, string name, int layer, bool wants)
    {
        var owner = engine.CreateObject(name).AddComponent<Owner>();
        owner.Layer = layer;
        owner.Wants = wants;
        return owner;
    }

    private sealed class Owner : Behaviour, IBackKeyOwner
    {
        public int Layer { get; set; }

        public bool Wants { get; set; }

        public bool Throws { get; set; }

        public int Presses { get; private set; }

        public bool WantsBackKey => Wants;

        /// <summary>
        /// Counted before the throw, so a failed press still shows in Presses.
        /// </summary>
        public void OnBackKey()
        {
            Presses++;
            if (Throws)
            {
                throw new InvalidOperationException("back broke");
            }
        }

        protected override void Awake() => Engine.BackKey.Register(this, Layer);
    }
}
