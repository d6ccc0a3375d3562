/*
 * Builds the daily reward window out of UiKit parts and connects them to a DailyRewardCalendar,
 * which supplies the day amounts and the button handlers. Build adds the calendar to the canvas,
 * lays out the card and day tiles, has BuildClaimed make the announcement panel, then hands the
 * finished parts to the calendar and hides the window. OpenButton comes second, because it needs
 * the calendar that Build returned. Apart from the colours the class holds no state; what must be
 * reached later is stored on the calendar.
 */
using System.Globalization;
using Trailhaul.Game.Ads;
using Trailhaul.Game.Config;
using Trailhaul.Game.Scenes.Ui;
using Trailhaul.Platform;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Menus;

/// <summary>
/// The daily reward window of the menu: the seven days with their amounts, the claim button, and the
/// announcement of a claim with its five-second offer to double it for a rewarded video.
/// </summary>
public static class DailyRewardPanel
{
    public static readonly Color DoneTile = Color.Hex("2F6B4AF2");
    public static readonly Color TodayTile = Color.Hex("3A3320F2");
    /// <summary>
    /// Build gives each tile this colour, so a tile nobody has repainted reads as a day still to
    /// come.
    /// </summary>
    public static readonly Color LaterTile = Theme.PanelLight;
    public static readonly Color TodayOutline = Theme.Accent;

    /// <summary>Builds the window (closed) under <paramref name="canvas"/> and returns its calendar.</summary>
    public static DailyRewardCalendar Build(Engine engine, SceneObject canvas, GameConfig config)
    {
        // The calendar sits on the canvas rather than inside the window, so hiding the window does
        // not deactivate the object that has to open it again.
        var calendar = canvas.AddComponent<DailyRewardCalendar>();
        // Set before the tiles are built, because the loop below asks the calendar for each day's
        // amount.
        calendar.amounts = [.. config.DailyRewardAmounts];

        // The backdrop is the parent of the card and so of the whole window; switching this one
        // object shows or hides everything.
        var shade = UiKit.Panel(canvas, "DailyRewardPanel", Theme.Backdrop, 0f);
        var card = UiKit.Panel(shade.Object, "DailyRewardCard", Theme.Panel);
        card.At(UiKit.Middle, 880f, 480f);
        card.OutlineColor = Color.Hex("FFFFFF1F");
        card.OutlineWidth = 2f;
        UiKit.Label(card.Object, "DailyRewardTitle", "DAILY REWARD", 54f, FontStyle.Title, TextAlign.Center, Theme.Accent)
            .At(UiKit.Top, 600f, 64f, 0f, 28f);
        UiKit.Label(card.Object, "DailyRewardHint", "Come back every day: the reward grows for seven days in a row.", 23f,
            FontStyle.Regular, TextAlign.Center, Theme.TextDim).At(UiKit.Top, 760f, 32f, 0f, 94f);
        UiKit.Button(card.Object, "DailyRewardClose", "CLOSE", calendar.Close, ButtonLook.Secondary, 20f)
            .At(UiKit.TopRight, 120f, 44f, -20f, 20f);

        var tiles = new Image[DailyRewardCalendar.Days];
        var states = new Text[DailyRewardCalendar.Days];
        for (var i = 0; i < DailyRewardCalendar.Days; i++)
        {
            // Days count from 1 while the arrays count from 0, so tiles[0] and states[0] belong to
            // day 1.
            var day = i + 1;
            var dayText = day.ToString(CultureInfo.InvariantCulture);
            var tile = UiKit.Panel(card.Object, "DailyRewardDay" + dayText, LaterTile, 14f);
            // Tile centres are 114 apart and tiles 104 wide, leaving gaps of 10. With seven days,
            // i = 0 gives -342, i = 3 gives 0 and i = 6 gives 342, so the row is centred; another
            // number of days needs a new start offset.
            tile.At(UiKit.Middle, 104f, 140f, -342f + (i * 114f), -6f);
            tile.OutlineWidth = 3f;
            UiKit.Label(tile.Object, "DayName", "DAY " + dayText, 20f, FontStyle.Bold, TextAlign.Center, Theme.TextDim).At(UiKit.Top, 100f, 28f, 0f, 10f);
            UiKit.Label(tile.Object, "DayAmount", "$" + calendar.AmountOf(day).ToString(CultureInfo.InvariantCulture), 32f, FontStyle.Title,
                TextAlign.Center, Theme.Accent).At(UiKit.Middle, 100f, 44f, 0f, 0f);
            states[i] = UiKit.Label(tile.Object, "DayState", "", 15f, FontStyle.Bold, TextAlign.Center, Theme.Text).At(UiKit.Bottom, 100f, 24f, 0f, -10f);
            tiles[i] = tile;
        }

        var claim = UiKit.Button(card.Object, "DailyRewardClaim", "CLAIM", calendar.Claim);
        claim.At(UiKit.Bottom, 380f, 70f, 0f, -40f);

        var claimed = BuildClaimed(card.Object, calendar, out var doubling, out var amountLabel, out var offerLabel);

        // The button handlers were bound before these references were set. That works because a
        // handler reads them only when pressed, and the window is still closed.
        calendar.panel = shade.Object;
        calendar.claimedPanel = claimed;
        calendar.claimButton = claim;
        // Relies on UiKit.Button naming its caption object "Text"; under another name the lookup
        // finds nothing and Build throws here.
        calendar.claimLabel = claim.Object.FindDescendant("Text")!.GetComponent<Text>();
        calendar.claimedAmountLabel = amountLabel;
        calendar.offerLabel = offerLabel;
        calendar.doubling = doubling;
        calendar.dayTiles = tiles;
        calendar.dayStates = states;
        shade.Object.SetActive(false);

        // A second way into the reward rules, for wiring; nothing calls it on its own.
        UiKit.Node(canvas, "OnRewardedComplete").AddComponent<OnRewardedComplete>();
        return calendar;
    }

    /// <summary>The menu's button that opens the window, with a dot while a reward waits.</summary>
    public static Button OpenButton(SceneObject parent, DailyRewardCalendar calendar)
    {
        // The handler is bound to this very calendar, so pass the one from Build; a different one
        // would have no window assigned.
        var button = UiKit.Button(parent, "DailyReward", "DAILY REWARD", calendar.Open, ButtonLook.Secondary);
        var badge = UiKit.Panel(button.Object, "DailyRewardBadge", Theme.Danger, 9f);
        badge.At(UiKit.TopRight, 18f, 18f, -10f, 10f);
        // The dot overlaps the button's corner and must not take the press meant for the button.
        badge.RaycastTarget = false;
        // The calendar holds a single badge, so a second call to OpenButton replaces the first
        // button's dot.
        calendar.waitingBadge = badge.Object;
        return button;
    }

    private static SceneObject BuildClaimed(SceneObject card, DailyRewardCalendar calendar, out DailyRewardDoubleWork doubling,
        out Text amountLabel, out Text offerLabel)
    {
        var claimed = UiKit.Panel(card, "DailyRewardClaimed", Color.Hex("1C232D"));
        amountLabel = UiKit.Label(claimed.Object, "DailyRewardAmount", "+$0", 96f, FontStyle.Title, TextAlign.Center, Theme.Success)
            .At(UiKit.Top, 600f, 110f, 0f, 50f);
        UiKit.Label(claimed.Object, "DailyRewardAdded", "added to your cash", 28f, FontStyle.Bold, TextAlign.Center, Theme.Text)
            .At(UiKit.Top, 600f, 40f, 0f, 160f);

        // Added before the button below, whose click handler is a method of this component.
        doubling = claimed.Object.AddComponent<DailyRewardDoubleWork>();
        var offer = UiKit.Node(claimed.Object, "DailyRewardOffer");
        var doubleButton = UiKit.Button(offer, "DailyRewardDouble", "WATCH A VIDEO: DOUBLE IT", doubling.DailyRewardDouble, ButtonLook.Link, 26f);
        doubleButton.At(UiKit.Top, 460f, 72f, 0f, 236f);
        // The countdown label is a child of the button, so hiding the button hides it too.
        offerLabel = UiKit.Label(doubleButton.Object, "DailyRewardOfferTimer", "", 18f, FontStyle.Regular, TextAlign.Center, Theme.TextDim)
            .At(UiKit.Bottom, 460f, 26f, 0f, 30f);
        doubling.doubleButton = doubleButton.Object;

        // COLLECT has the same handler as CLOSE: it only closes the window and pays nothing
        // itself.
        UiKit.Button(claimed.Object, "DailyRewardDone", "COLLECT", calendar.Close, ButtonLook.Primary, 26f)
            .At(UiKit.Bottom, 260f, 64f, 0f, -34f);
        claimed.Object.SetActive(false);
        return claimed.Object;
    }
}
