/*
 * Checks what stands still and what goes on while the engine is suspended: the game world's
 * updates, tasks, tweens, clicks and scene loads are held, while the overlay world keeps running.
 * Each test steps once, suspends under a named reason, runs frames and looks at counters, flags or
 * recorded hooks. Resuming under the same reason lets the held work go on, which the tests check
 * last.
 */
using System.Collections;
using System.Numerics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests;

public class SuspensionTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// The same type goes into both worlds, so a difference in its counters or flags comes from the
    /// world it lives in.
    /// </summary>
    private sealed class Waits : Behaviour
    {
        public int Updates;
        public int Fixed;
        public bool GameWaitDone;
        public bool RealWaitDone;

        public IEnumerator GameWait()
        {
            yield return new WaitForSeconds(0.5f);
            GameWaitDone = true;
        }

        public IEnumerator RealWait()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            RealWaitDone = true;
        }

        protected override void Update() => Updates++;

        protected override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void WhileSuspendedTheGameStandsStillAndTheOverlayRunsOnRealTime()
    {
        using var engine = new Engine();
        var game = engine.CreateObject("Game").AddComponent<Waits>();
        var overlay = engine.Overlay.Create("Ad").AddComponent<Waits>();
        var gameCanvas = UiFixture.Canvas(engine, "GameCanvas");
        var gameButton = UiFixture.Button(gameCanvas, "GameButton", new Vector2(0.5f, 0.5f), new Vector2(300, 300));
        var adCanvas = UiFixture.Canvas(engine, "AdCanvas", world: engine.Overlay);
        var close = UiFixture.Button(adCanvas, "Close", new Vector2(1, 0), new Vector2(60, 60));
        var clicks = new List<string>();
        gameButton.OnClick.AddListener(() => clicks.Add("game"));
        close.OnClick.AddListener(() => clicks.Add("close"));
        var gameTweened = engine.CreateObject("GameTweened");
        var adTweened = engine.Overlay.Create("AdTweened");
        engine.Step(Frame);

        engine.Suspend("ad");
        Assert.True(engine.IsSuspended);
        var frames = engine.Time.FrameCount;
        var gameTime = engine.Time.Time;
        // These are the baseline for the equality checks after the suspended second, so they must
        // be read before time runs on.
        var (gameUpdates, gameFixed) = (game.Updates, game.Fixed);
        game.StartTask(game.GameWait());
        game.StartTask(game.RealWait());
        overlay.StartTask(overlay.GameWait());
        overlay.StartTask(overlay.RealWait());
        // The flag frees a tween from the time scale but not from suspension, so this one stays at
        // zero. The overlay tween below finishes without it, because its world is what counts.
        engine.Tweens.Move(gameTweened, Vector3.One, 0.5f).SetIgnoreTimeScale();
        engine.Tweens.Move(adTweened, Vector3.One, 0.5f);

        // One second is twice the length of the waits and tweens, so what is unfinished afterwards
        // was held and not merely slow.
        engine.RunFor(1.0);
        // The tap on the game button is lost, not queued: after the resume only the later tap adds
        // "game" to the list.
        UiFixture.TapOn(engine, gameButton.Object);
        UiFixture.TapOn(engine, close.Object);

        Assert.Equal((frames, gameTime), (engine.Time.FrameCount, engine.Time.Time));
        Assert.Equal((gameUpdates, gameFixed), (game.Updates, game.Fixed));
        Assert.False(game.GameWaitDone);
        Assert.False(game.RealWaitDone);
        Assert.Equal(Vector3.Zero, gameTweened.Transform.LocalPosition);
        Assert.True(overlay.Updates >= 60);
        Assert.True(overlay.GameWaitDone);
        Assert.True(overlay.RealWaitDone);
        Assert.Equal(Vector3.One, adTweened.Transform.LocalPosition);
        Assert.Equal(["close"], clicks);
        Assert.DoesNotContain(engine.Ui.DrawList, g => g.Object.World == engine.GameWorld);

        engine.Resume("ad");
        // The time is longer than the whole 0.5 s, so the game's waits and tween finish even
        // though the suspended second gave them nothing.
        engine.RunFor(0.6);
        Assert.True(game.Updates > gameUpdates);
        Assert.True(game.GameWaitDone);
        Assert.True(game.RealWaitDone);
        Assert.Equal(Vector3.One, gameTweened.Transform.LocalPosition);
        UiFixture.TapOn(engine, gameButton.Object);
        Assert.Equal(["close", "game"], clicks);
    }

    [Fact]
    public void TheGameResumesOnlyWhenEveryReasonHasResumed()
    {
        using var engine = new Engine();
        var game = engine.CreateObject("Game").AddComponent<Waits>();
        engine.Step(Frame);

        engine.Suspend("interstitial");
        engine.Suspend("video");
        // Reasons are held by name and not counted: two suspends for "video" end with one resume.
        // Resuming "nobody", which never suspended, changes nothing.
        engine.Suspend("video");
        engine.Resume("interstitial");
        engine.Resume("nobody");
        engine.RunFrames(3);
        // The one update comes from the step before the suspension. The three frames after the
        // last resume then bring it to 4.
        Assert.Equal(1, game.Updates);

        engine.Resume("video");
        engine.RunFrames(3);
        Assert.False(engine.IsSuspended);
        Assert.Equal(4, game.Updates);
    }

    [Fact]
    public void ASceneLoadAskedForWhileSuspendedHappensAfterTheResume()
    {
        using var engine = new Engine();
        engine.Scenes.Register("Next", e => e.CreateObject("NextRoot"));
        engine.Step(Frame);

        engine.Suspend("ad");
        // The request is remembered, not refused: the active scene does not change during three
        // suspended frames, and the first step after the resume loads it.
        engine.Scenes.LoadScene("Next");
        engine.RunFrames(3);
        Assert.Equal("", engine.Scenes.ActiveScene);

        engine.Resume("ad");
        engine.Step(Frame);
        Assert.Equal("Next", engine.Scenes.ActiveScene);
    }

    [Fact]
    public void WhileSuspendedNewOverlayBehavioursWakeAndNewGameBehavioursWaitForTheResume()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        engine.Step(Frame);
        engine.Suspend("ad");
        engine.AddProbe(timeline, "Game");
        engine.AddProbe(timeline, "Ad", engine.Overlay);
        engine.RunFrames(2);

        Assert.Empty(timeline.Of("Game"));
        // Awake, OnEnable and Start come once, in the first of the two frames, and Update with
        // LateUpdate comes in both.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], timeline.Of("Ad"));

        engine.Resume("ad");
        engine.Step(Frame);
        // The slice leaves out the update hooks that the same frame goes on to record.
        Assert.Equal(["Awake", "OnEnable", "Start"], timeline.Of("Game")[..3]);
    }
}
