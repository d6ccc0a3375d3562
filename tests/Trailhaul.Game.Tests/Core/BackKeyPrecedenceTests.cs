/*
 * Checks which owner receives a back-key press when the daily reward calendar and a screen both
 * want it. The test registers a counting ScreenBack at the scene layer beside the real calendar,
 * then presses Escape twice and watches the count and the calendar's state.
 */
using Trailhaul.Game.Core;
using Trailhaul.Game.Menus;
using Trailhaul.Game.Tests.Support;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Tests.Core;

public class BackKeyPrecedenceTests
{
    // The open calendar sits over the menu: the first press closes it and only the next one is the screen's.
    [Fact]
    public void TheOpenCalendarTakesThePressBeforeTheScreenDoes()
    {
        using var game = GameHarness.Launch();
        // With the privacy panel already recorded as shown, the splash goes on to the menu without
        // a click.
        game.Engine.Prefs.SetInt(PrefKeys.PrivacyPannel, 1);
        game.RunUntilScene(SceneNames.MainMenu);
        var screen = game.Engine.CreateObject("ScreenBack").AddComponent<ScreenBack>();
        game.Frames(2);
        game.Click("DailyReward");
        var calendar = game.Behaviour<DailyRewardCalendar>();
        Assert.True(calendar.IsOpen);

        Press(game);
        Assert.False(calendar.IsOpen);
        Assert.Equal(0, screen.Presses);

        Press(game);
        Assert.Equal(1, screen.Presses);
        // The second press must not reopen the calendar either.
        Assert.False(calendar.IsOpen);
    }

    /// <summary>
    /// The press is only queued for the engine's input; the frame that follows delivers it to an
    /// owner.
    /// </summary>
    private static void Press(GameHarness game)
    {
        game.Engine.Input.PressOnce(Key.Escape);
        game.Frames();
    }

    private sealed class ScreenBack : Behaviour, IBackKeyOwner
    {
        public int Presses { get; private set; }

        /// <summary>
        /// It wants every press, so a count of 0 proves that the calendar took the first one.
        /// </summary>
        public bool WantsBackKey => true;

        public void OnBackKey() => Presses++;

        protected override void Awake() => Engine.BackKey.Register(this, BackKeyLayer.Scene);
    }
}
