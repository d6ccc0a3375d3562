/*
 * Exercises the daily reward calendar: which amount a claim pays, when the streak restarts, the
 * doubling offer that follows a claim, and the handling of bad configuration and bad saved data.
 * The nested Calendar builds the panel on its own engine and steps one frame before a test touches
 * it. Tests move the date through the engine clock's offset, claim through the view, and read the
 * outcome from the preferences, where the calendar keeps its money, streak and last claim date.
 */
using Trailhaul.Game.Ads;
using Trailhaul.Game.Config;
using Trailhaul.Game.Core;
using Trailhaul.Game.Menus;
using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Tests.Ads;

public class DailyRewardTests
{
    private sealed class Calendar : IDisposable
    {
        public Calendar(bool online = true, string? overrideJson = null)
        {
            // Log has a property initializer, which runs before this constructor body, so the
            // engine and the configuration can already share it here. Configuration errors
            // therefore end up in the log the tests read.
            Engine = new Engine(new EngineOptions { Log = Log, Offline = !online });
            var config = overrideJson == null ? GameConfig.Defaults(Log) : GameConfig.FromOverrideText(overrideJson, Log);
            View = DailyRewardPanel.Build(Engine, UiKit.Canvas(Engine), config);
            Engine.Step(1f / 60f);
        }

        public GameLog Log { get; } = new();

        public Engine Engine { get; }

        public DailyRewardCalendar View { get; }

        public Platform.Prefs.Preferences Prefs => Engine.Prefs;

        /// <summary>
        /// The offset is replaced, not added to: Days(5) followed by Days(2) moves the calendar
        /// three days back, which is how the clock set back is simulated.
        /// </summary>
        public void Days(int days) => ((EngineWallClock)Engine.Clock).Offset = TimeSpan.FromDays(days);

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The first row wraps after the seventh day, so the eighth claim pays 100 again. In the
    /// second, day 2 is missed and the claim on day 3 pays 100 instead of 300. In the third, the
    /// clock goes back from day 5 to day 2, which pays 100, and day 3 then continues the new streak
    /// with 200.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, new[] { 100, 200, 300, 400, 500, 600, 700, 100 })]
    [InlineData(new[] { 0, 1, 3, 4 }, new[] { 100, 200, 100, 200 })]
    [InlineData(new[] { 5, 2, 3 }, new[] { 100, 100, 200 })]
    public void OneClaimADayWalksTheSevenDaysAndAMissedDayOrAClockSetBackStartsAgain(int[] claimDays, int[] amounts)
    {
        using var calendar = new Calendar();
        for (var i = 0; i < claimDays.Length; i++)
        {
            calendar.Days(claimDays[i]);
            // Read afresh for each claim because the total keeps growing across the loop;
            // DailyEarn and DailyReward, by contrast, hold just the latest amount.
            var before = calendar.Prefs.GetInt(PrefKeys.TotalEarning);
            Assert.True(calendar.View.CanClaim);
            calendar.View.Claim();
            Assert.Equal(before + amounts[i], calendar.Prefs.GetInt(PrefKeys.TotalEarning));
            Assert.Equal((amounts[i], amounts[i]), (calendar.Prefs.GetInt(PrefKeys.DailyEarn), calendar.Prefs.GetInt(PrefKeys.DailyReward)));

            // A second claim on the same day pays nothing.
            calendar.View.Claim();
            Assert.Equal(before + amounts[i], calendar.Prefs.GetInt(PrefKeys.TotalEarning));
            Assert.False(calendar.View.CanClaim);
        }
    }

    [Fact]
    public void AClaimOpensTheDoublingOfferWhichHidesItsButtonAfterFiveSeconds()
    {
        using var calendar = new Calendar();
        calendar.Prefs.SetInt(PrefKeys.TotalEarning, 1000);
        calendar.View.Open();
        calendar.Engine.Step(1f / 60f);
        Assert.False(calendar.View.claimedPanel!.ActiveSelf);

        calendar.View.Claim();
        // 4.9 s and then 0.2 s more bracket the five-second limit, so the button is checked
        // shortly before and shortly after it.
        calendar.Engine.RunFor(4.9);
        Assert.True(calendar.View.IsOpen);
        Assert.True(calendar.View.doubling!.doubleButton!.ActiveInHierarchy);
        Assert.Equal("+$100", calendar.View.claimedAmountLabel!.Value);
        calendar.Engine.RunFor(0.2);
        Assert.False(calendar.View.doubling.doubleButton.ActiveInHierarchy);

        // A new offer opens with the announcement each time it is activated.
        calendar.View.claimedPanel.SetActive(false);
        // Deactivating and activating the panel has to restart the countdown; a timer that carried
        // on from the first offer would have hidden the button before the next check.
        calendar.View.claimedPanel.SetActive(true);
        calendar.Engine.RunFor(4.9);
        Assert.True(calendar.View.doubling.doubleButton.ActiveInHierarchy);
        calendar.Engine.RunFor(0.2);
        Assert.False(calendar.View.doubling.doubleButton.ActiveInHierarchy);

        // The back key closes the window.
        calendar.Engine.Input.PressOnce(Platform.Input.Key.Escape);
        calendar.Engine.Step(1f / 60f);
        Assert.False(calendar.View.IsOpen);
    }

    [Fact]
    public void TheDoublingButtonStoresThePendingDoublingOnlyWhenOnline()
    {
        using var offline = new Calendar(online: false);
        offline.View.Claim();
        offline.Engine.Step(1f / 60f);
        // Without a connection the press ends in a toast and leaves the flag at 0, so no doubling
        // is left waiting for a video.
        offline.View.doubling!.DailyRewardDouble();
        Assert.Equal("No Internet Connection", offline.Engine.Device.ToastText);
        Assert.Equal(0, offline.Prefs.GetInt(PrefKeys.DoubleDailyReward));

        using var online = new Calendar();
        online.View.Claim();
        online.View.doubling!.DailyRewardDouble();
        Assert.Equal(1, online.Prefs.GetInt(PrefKeys.DoubleDailyReward));
        Assert.Null(online.Engine.Device.ToastText);
    }

    /// <summary>
    /// The three rows are unusable for different reasons: three amounts instead of seven, a
    /// negative amount, and text where a list belongs. In each case the whole built-in list is
    /// used, so the valid 1, 2, 3 or 100 to 600 are not merged with it.
    /// </summary>
    [Theory]
    [InlineData("""{ "dailyReward": { "amounts": [1, 2, 3] } }""")]
    [InlineData("""{ "dailyReward": { "amounts": [100, 200, 300, 400, 500, 600, -7] } }""")]
    [InlineData("""{ "dailyReward": { "amounts": "lots" } }""")]
    public void UnusableAmountsFallBackToTheBuiltInOnesWithALogLine(string json)
    {
        using var calendar = new Calendar(overrideJson: json);
        Assert.Equal([100, 200, 300, 400, 500, 600, 700], calendar.View.amounts);
        Assert.Contains(calendar.Log.Since(0), e => e.Level == LogLevel.Error && e.Message.Contains("dailyReward.amounts", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedClaimDateStartsTheCalendarAgainInsteadOfLockingIt()
    {
        using var calendar = new Calendar();
        calendar.Prefs.SetString(DailyRewardCalendar.LastClaimKey, "yesterday-ish");
        // A stored streak of 4 must not count once the date beside it cannot be read: the next
        // claim is for day 1, and the log quotes the rejected text.
        calendar.Prefs.SetInt(DailyRewardCalendar.StreakKey, 4);
        Assert.True(calendar.View.CanClaim);
        Assert.Equal(1, calendar.View.NextDay);
        Assert.Contains(calendar.Log.Since(0), e => e.Message.Contains("\"yesterday-ish\"", StringComparison.Ordinal));
    }
}
