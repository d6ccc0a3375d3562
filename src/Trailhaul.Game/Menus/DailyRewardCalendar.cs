using System.Globalization;
using Trailhaul.Game.Ads;
using Trailhaul.Game.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Menus;

/// <summary>
/// A seven-day reward calendar: one claim per local calendar day. Claiming on consecutive days walks
/// through days 1 to 7 and starts again; a missed day, or a clock set back before the last claim, starts
/// again at day 1. A claim adds the day's amount to "TotalEarning", stores it in "DailyEarn" and
/// "dailyReward", and opens the doubling offer.
/// </summary>
public sealed class DailyRewardCalendar : Behaviour, IBackKeyOwner
{
    /// <summary>int: the day (1 to 7) of the last claim; 0 before the first.</summary>
    public const string StreakKey = "DailyRewardStreak";

    /// <summary>string: the local date of the last claim, "yyyy-MM-dd"; empty before the first.</summary>
    public const string LastClaimKey = "DailyRewardLastClaim";

    public const int Days = 7;

    private const string DateFormat = "yyyy-MM-dd";

    /// <summary>The amount of each day, 1 to 7, as the scene sets them from the configuration.</summary>
    public int[] amounts = [];

    /// <summary>The calendar's window, opened by the menu's button.</summary>
    public SceneObject? panel;

    /// <summary>Announces a claim; it carries the doubling offer, which opens with it.</summary>
    public SceneObject? claimedPanel;

    public Button? claimButton;
    public Text? claimLabel;
    public Text? claimedAmountLabel;
    public Text? offerLabel;
    public DailyRewardDoubleWork? doubling;

    /// <summary>Shown on the menu's button while a reward waits.</summary>
    public SceneObject? waitingBadge;

    public Image[] dayTiles = [];
    public Text[] dayStates = [];

    private DateOnly shownFor;
    private int shownStreak = -1;
    private int shownOffer = -1;

    public bool IsOpen => panel is { ActiveSelf: true };

    private DateOnly Today => DateOnly.FromDateTime(Engine.Clock.LocalNow);

    /// <summary>Whether today's reward is still to be claimed.</summary>
    public bool CanClaim => LastClaim() != Today;

    /// <summary>The day (1 to 7) that the next claim pays, today or, once claimed, tomorrow.</summary>
    public int NextDay
    {
        get
        {
            var last = LastClaim();
            var streak = Math.Clamp(Prefs.GetInt(StreakKey), 0, Days);
            if (last is not { } date || streak == 0)
            {
                return 1;
            }

            var today = Today;
            var continues = date == today || date == today.AddDays(-1);
            return continues ? (streak % Days) + 1 : 1;
        }
    }

    /// <summary>The amount of day <paramref name="day"/> (1 to 7).</summary>
    public int AmountOf(int day) => amounts.Length == Days ? amounts[Math.Clamp(day, 1, Days) - 1] : 0;

    /// <summary>The menu's button.</summary>
    public void Open()
    {
        claimedPanel?.SetActive(false);
        panel?.SetActive(true);
        Refresh(force: true);
    }

    public void Close() => panel?.SetActive(false);

    /// <summary>The claim button: pays today's reward once and opens the doubling offer.</summary>
    public void Claim()
    {
        if (!CanClaim)
        {
            return;
        }

        var day = NextDay;
        var amount = AmountOf(day);
        RewardRules.AddCash(Prefs, amount);
        Prefs.SetInt(PrefKeys.DailyEarn, amount);
        Prefs.SetInt(PrefKeys.DailyReward, amount);
        Prefs.SetInt(StreakKey, day);
        Prefs.SetString(LastClaimKey, Today.ToString(DateFormat, CultureInfo.InvariantCulture));
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Daily reward of day {day} claimed: {amount}; cash {Prefs.GetInt(PrefKeys.TotalEarning)}, last run's earning {Prefs.GetInt(PrefKeys.Earning)}."));

        if (claimedAmountLabel != null)
        {
            claimedAmountLabel.Value = "+$" + amount.ToString(CultureInfo.InvariantCulture);
        }

        // Activating the announcement starts a fresh doubling offer, also on a second claim in one visit.
        claimedPanel?.SetActive(false);
        claimedPanel?.SetActive(true);
        Refresh(force: true);
    }

    /// <summary>While open, the calendar sits over the screen and the back key closes it first.</summary>
    public bool WantsBackKey => IsOpen;

    public void OnBackKey() => Close();

    protected override void Awake() => Engine.BackKey.Register(this, BackKeyLayer.Panel);

    protected override void Start() => Refresh(force: true);

    protected override void Update()
    {
        Refresh(force: false);
        if (offerLabel != null && doubling != null && doubling.IsActiveAndEnabled && doubling.counter != shownOffer)
        {
            shownOffer = doubling.counter;
            offerLabel.Value = shownOffer > 0
                ? string.Create(CultureInfo.InvariantCulture, $"Offer ends in {shownOffer} s")
                : "Offer ended";
        }
    }

    private DateOnly? LastClaim()
    {
        var text = Prefs.GetString(LastClaimKey);
        if (text.Length == 0)
        {
            return null;
        }

        if (DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            // A date after today means the clock was set back: the streak starts again and today can be claimed.
            return date > Today ? Today.AddDays(-Days - 1) : date;
        }

        Log.Warning($"Daily reward: the stored claim date \"{text}\" cannot be read; the calendar starts again at day 1.");
        Prefs.SetString(LastClaimKey, "");
        Prefs.SetInt(StreakKey, 0);
        return null;
    }

    private void Refresh(bool force)
    {
        var today = Today;
        var streak = Prefs.GetInt(StreakKey);
        if (!force && today == shownFor && streak == shownStreak)
        {
            return;
        }

        shownFor = today;
        shownStreak = streak;
        var canClaim = CanClaim;
        var next = NextDay;
        var claimedToday = !canClaim;
        waitingBadge?.SetActive(canClaim);
        if (claimButton != null)
        {
            claimButton.Interactable = canClaim;
        }

        if (claimLabel != null)
        {
            claimLabel.Value = canClaim ? "CLAIM $" + AmountOf(next).ToString(CultureInfo.InvariantCulture) : "COME BACK TOMORROW";
        }

        // Days up to today's are done; once today is claimed, the next day is tomorrow's.
        var todayDay = claimedToday ? ((next + Days - 2) % Days) + 1 : next;
        for (var i = 0; i < dayTiles.Length && i < dayStates.Length; i++)
        {
            var day = i + 1;
            var done = day < todayDay || (claimedToday && day == todayDay);
            var isToday = day == todayDay;
            dayTiles[i].Color = done ? DailyRewardPanel.DoneTile : isToday ? DailyRewardPanel.TodayTile : DailyRewardPanel.LaterTile;
            dayTiles[i].OutlineColor = isToday ? DailyRewardPanel.TodayOutline : Color.Clear;
            dayStates[i].Value = done ? "CLAIMED" : isToday ? "TODAY" : "";
        }
    }
}
