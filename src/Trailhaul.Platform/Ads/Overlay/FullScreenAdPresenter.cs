/*
 * Runs full-screen ads one at a time over a suspended game. Present either begins an ad or queues
 * it; Begin fills a reusable overlay, suspends the engine and tells the ad it opened. Tick then
 * advances the elapsed time, which alone decides the controls, the countdowns and the reward. A
 * press on close or skip leads to End, which resumes the engine, reports the outcome and begins
 * the next queued ad; Withdraw does the same without a report. Every Suspend in Begin is therefore
 * paired with a Resume in End or Withdraw.
 */
using System.Numerics;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;
using static Trailhaul.Platform.UI.UiBuild;

namespace Trailhaul.Platform.Ads.Overlay;

/// <summary>
/// Puts interstitials and videos on screen the way a phone does: full screen over the game, which is
/// suspended (no frames, no game time) until the ad closes. The close control of an interstitial appears
/// after a short wait; a video can be skipped after its skip wait and closed at its end, where a rewarded
/// video pays. Ads asked for while one is up wait their turn. The back key presses whichever of the two
/// controls is showing.
/// </summary>
internal sealed class FullScreenAdPresenter : IBackKeyOwner
{
    public const string ObjectName = "AdOverlay";
    public const string CloseButtonName = "AdClose";
    public const string SkipButtonName = "AdSkip";

    private const int RingDots = 10;
    private const float RoadWidth = 1120f;
    private const float DashWidth = 90f;

    private static readonly Color Backdrop = Color.Hex("06080C");
    private static readonly Color BadgeYellow = Color.Hex("F5C518");
    private static readonly Color Chrome = Color.Hex("1C232DEE");
    private static readonly Color ChromeText = Color.Hex("FFF8EC");
    private static readonly Color Dim = Color.Hex("B8C0CC");
    private static readonly Color DotOff = Color.Hex("FFFFFF26");

    /// <summary>
    /// Captions are shared by all presenters. Values from 0 to 99 are cached; longer waits are
    /// formatted on each call.
    /// </summary>
    private static readonly CountdownText CloseIn = new("Close in {0}");
    private static readonly CountdownText SkipIn = new("Skip in {0}");
    private static readonly CountdownText Seconds = new("{0}");

    private readonly AdSimulator simulator;
    /// <summary>
    /// First in, first out: Present appends and BeginNext takes from the front.
    /// </summary>
    private readonly List<IFullScreenAd> waiting = [];
    private readonly Image[] dots = new Image[RingDots];
    private readonly Image[] dashes = new Image[6];
    /// <summary>
    /// Null until the first ad begins. Build assigns it and the UI fields below together, so those
    /// may be used only after Build has run.
    /// </summary>
    private SceneObject? root;
    private Image creative = null!;
    private Image logo = null!;
    private Text logoText = null!;
    private Text headline = null!;
    private Text tagline = null!;
    private Text pitch = null!;
    private Text visitText = null!;
    private Text source = null!;
    private Button close = null!;
    private Button skip = null!;
    private Text closeTimer = null!;
    private Text skipTimer = null!;
    private SceneObject progressTrack = null!;
    private SceneObject road = null!;
    private Image progress = null!;
    private SceneObject ring = null!;
    private Text countdown = null!;
    private Text rewardStatus = null!;
    private float elapsed;
    /// <summary>
    /// Guards the reward, so it is granted once per showing although the video stays in its ended
    /// state for many ticks.
    /// </summary>
    private bool rewardPaid;
    /// <summary>
    /// The whole seconds last written to each label. Begin sets them to -1, a value no countdown
    /// reaches, so the first tick writes every caption it shows.
    /// </summary>
    private int shownCloseSeconds;
    private int shownSkipSeconds;
    private int shownCountdown;

    public FullScreenAdPresenter(AdSimulator simulator)
    {
        this.simulator = simulator;
        // Registered once for the presenter's lifetime; WantsBackKey tells whether it has a use
        // for the key at the moment.
        simulator.Engine.BackKey.Register(this, BackKeyLayer.FullScreenAd);
    }

    /// <summary>The ad on screen, or null.</summary>
    public IFullScreenAd? Current { get; private set; }

    public int Waiting => waiting.Count;

    /// <summary>Seconds the current ad has been up.</summary>
    public float Elapsed => elapsed;

    /// <summary>The game is covered: while an ad is up, the back key belongs to it, whether a control shows yet or not.</summary>
    public bool WantsBackKey => Current != null;

    private AdSimulationSettings Settings => simulator.Settings;

    private bool IsVideo => Current is { Kind: not FullScreenAdKind.Interstitial };

    /// <summary>
    /// A negative setting counts as 0, which makes a video that has ended on its first tick.
    /// </summary>
    private float VideoLength => Math.Max(0f, Settings.VideoSeconds);

    public void Present(IFullScreenAd ad)
    {
        if (Current != null)
        {
            simulator.Log.Debug($"A sample ad is on screen; the {Describe(ad)} waits for it to close.");
            waiting.Add(ad);
            return;
        }

        Begin(ad);
    }

    /// <summary>Takes an ad off the screen or out of the queue without telling it (it was destroyed).</summary>
    public void Withdraw(IFullScreenAd ad)
    {
        if (Current == ad)
        {
            // Cleared before BeginNext, so the withdrawn ad is no longer current when a queued one
            // takes over.
            Current = null;
            root?.SetActive(false);
            simulator.Engine.Resume(this);
            BeginNext();
        }
        else
        {
            // An ad that is neither on screen nor queued is ignored here.
            waiting.Remove(ad);
        }
    }

    public void Tick(float realDelta)
    {
        if (Current == null)
        {
            return;
        }

        // Counts real time, because game time stands still while the ad is up.
        elapsed += realDelta;
        if (Current.Kind == FullScreenAdKind.Interstitial)
        {
            // With a wait of 5 seconds, 3.2 elapsed leaves 1.8 and the label reads "Close in 2";
            // at 5 the button replaces the label. Settings are read on each tick, so a change
            // affects the ad already showing.
            var wait = Math.Max(0f, Settings.InterstitialCloseSeconds);
            ShowCountdown(closeTimer, CloseIn, ref shownCloseSeconds, wait - elapsed);
            SetShown(close.Object, elapsed >= wait);
            SetShown(closeTimer.Object, elapsed < wait);
            return;
        }

        TickVideo();
    }

    /// <summary>Presses the close control, or else the skip control, whichever shows.</summary>
    public void OnBackKey()
    {
        // Relies on Build having run, which holds whenever WantsBackKey is true. If neither
        // control shows yet, the press does nothing and the ad stays.
        if (close.Object.ActiveSelf)
        {
            CloseClicked();
        }
        else if (skip.Object.ActiveSelf)
        {
            SkipClicked();
        }
    }

    public override string ToString() => "a full-screen sample ad";

    private void TickVideo()
    {
        var length = VideoLength;
        var ended = elapsed >= length;
        var skipWait = Math.Max(0f, Settings.VideoSkipSeconds);
        // A video of no length gets a full bar instead of a division by zero.
        progress.FillAmount = length > 0f ? elapsed / length : 1f;
        // The road markings scroll by, so a playing video looks like one; nothing draws outside the card.
        var spacing = RoadWidth / dashes.Length;
        for (var i = 0; i < dashes.Length; i++)
        {
            // Dashes start 1120 / 6, about 186.7, apart, move 240 units a second and wrap at the
            // road's end. Dash 5 starts at 933.3 and after 0.6 seconds is at 1077.3, where its
            // width is cut from 90 to 42.7 so that it stops at the edge.
            var x = ((i * spacing) + (elapsed * 240f)) % RoadWidth;
            var rect = dashes[i].Object.Rect!;
            rect.AnchoredPosition = new Vector2(x, 0f);
            rect.SizeDelta = new Vector2(Math.Min(DashWidth, RoadWidth - x), 12f);
        }

        ShowCountdown(skipTimer, SkipIn, ref shownSkipSeconds, skipWait - elapsed);
        // Just one of skip button, skip timer and close button shows at a time. If the skip wait
        // is as long as the video or longer, the skip button never appears and the timer gives way
        // to close.
        SetShown(skip.Object, !ended && elapsed >= skipWait);
        SetShown(skipTimer.Object, !ended && elapsed < skipWait);
        SetShown(close.Object, ended);

        if (Current!.Kind != FullScreenAdKind.RewardedVideo)
        {
            return;
        }

        // Rounded up, so 0 appears only when the video is over.
        var left = Math.Max(0, (int)MathF.Ceiling(length - elapsed));
        if (left != shownCountdown)
        {
            shownCountdown = left;
            countdown.Value = Seconds.For(left);
            for (var i = 0; i < dots.Length; i++)
            {
                // Lit dots are the remaining share of the whole seconds, rounded up: 12 left of 30
                // lights ceil(12 * 10 / 30) = 4. The divisor is at least 1, which covers a video
                // of no length.
                dots[i].Color = i < (int)MathF.Ceiling(left * (float)RingDots / Math.Max(1f, MathF.Ceiling(length))) ? BadgeYellow : DotOff;
            }
        }

        if (ended && !rewardPaid)
        {
            // Set before the callback, so a tick made from inside RewardEarned cannot grant it
            // again. The reward comes at the video's end, ahead of the Dismissed call that follows
            // closing.
            rewardPaid = true;
            rewardStatus.Value = "Reward earned! Close the ad to collect it.";
            simulator.Log.Info($"Sample rewarded video watched to the end; {Current.NetworkName} grants the reward.");
            Current.RewardEarned();
        }
    }

    private void CloseClicked()
    {
        if (Current == null)
        {
            return;
        }

        // An interstitial always counts as completed; a video does only if the elapsed time has
        // reached the current length setting.
        var finished = Current.Kind == FullScreenAdKind.Interstitial || elapsed >= VideoLength;
        End(finished ? FullScreenAdOutcome.Completed : FullScreenAdOutcome.Closed);
    }

    private void SkipClicked()
    {
        if (Current != null)
        {
            End(FullScreenAdOutcome.Skipped);
        }
    }

    /// <summary>
    /// Only reports the press. The ad stays up and its time runs on.
    /// </summary>
    private void VisitClicked() => Current?.Visited();

    private void Begin(IFullScreenAd ad)
    {
        // Build comes first because Apply writes to the controls it creates. Current is set before
        // Opened, so an ad presented from that callback joins the queue.
        Build();
        Current = ad;
        elapsed = 0f;
        rewardPaid = false;
        shownCloseSeconds = shownSkipSeconds = shownCountdown = -1;
        Apply(ad);
        root!.SetActive(true);
        root.SetAsLastSibling();
        simulator.Engine.Suspend(this);
        simulator.Log.Info($"Showing a {Describe(ad)}.");
        ad.Opened();
        // Sets the controls at once, since Apply hid them all; with a wait of 0 the close button
        // shows immediately. A rewarded video of no length earns its reward inside this call,
        // after Opened.
        Tick(0f);
    }

    private void End(FullScreenAdOutcome outcome)
    {
        // Kept in a local because Current is cleared before the ad is told. The ad hears its
        // outcome with the game resumed, and before the next queued ad is opened.
        var ad = Current!;
        Current = null;
        root!.SetActive(false);
        simulator.Engine.Resume(this);
        simulator.Log.Info($"The {Describe(ad)} closed ({outcome}).");
        ad.Dismissed(outcome);
        BeginNext();
    }

    private void BeginNext()
    {
        if (waiting.Count > 0)
        {
            var next = waiting[0];
            // Taken out of the queue before it begins, so it cannot be started twice.
            waiting.RemoveAt(0);
            Begin(next);
        }
    }

    private void Apply(IFullScreenAd ad)
    {
        var who = ad.Advertiser;
        // The card uses the brand colour with ink text; the logo plate and its initials swap the
        // two so they stand out from the card.
        creative.Color = who.Brand;
        logo.Color = who.Ink;
        logoText.Value = who.Initials;
        logoText.Color = who.Brand;
        headline.Value = who.Name;
        headline.Color = who.Ink;
        tagline.Value = who.Tagline;
        tagline.Color = who.Ink;
        pitch.Value = who.Pitch;
        pitch.Color = who.Ink.WithAlpha(0.85f);
        visitText.Value = who.CallToAction;
        visitText.Color = who.Brand;
        source.Value = ad.Kind switch
        {
            FullScreenAdKind.Interstitial => $"Sample ad · {ad.NetworkName} · not a real advertiser",
            FullScreenAdKind.Video => $"Sample video ad · {ad.NetworkName} · not a real advertiser",
            _ => $"Sample rewarded video · {ad.NetworkName} · not a real advertiser",
        };

        var video = ad.Kind != FullScreenAdKind.Interstitial;
        progressTrack.SetActive(video);
        road.SetActive(video);

        var rewarded = ad.Kind == FullScreenAdKind.RewardedVideo;
        ring.SetActive(rewarded);
        rewardStatus.Object.SetActive(rewarded);
        // Written for each ad, because the overlay is reused and may still carry the earned
        // message of the last rewarded video.
        rewardStatus.Value = "Watch to the end to earn your reward";
        // Both buttons and both timers start hidden. Tick shows the one that fits, so nothing left
        // from the previous ad's kind stays visible.
        close.Object.SetActive(false);
        skip.Object.SetActive(false);
        closeTimer.Object.SetActive(false);
        skipTimer.Object.SetActive(false);
    }

    private static void ShowCountdown(Text label, CountdownText captions, ref int shown, float secondsLeft)
    {
        // Rounds up and stops at 0: 2.1 seconds left reads 3. The label is touched only when the
        // whole number changes, not on each tick.
        var whole = Math.Max(0, (int)MathF.Ceiling(secondsLeft));
        if (whole != shown)
        {
            shown = whole;
            label.Value = captions.For(whole);
        }
    }

    private static void SetShown(SceneObject obj, bool shown)
    {
        if (obj.ActiveSelf != shown)
        {
            obj.SetActive(shown);
        }
    }

    private static string Describe(IFullScreenAd ad) => ad.Kind switch
    {
        FullScreenAdKind.Interstitial => $"sample interstitial of {ad.NetworkName} ({ad.Advertiser.Name})",
        FullScreenAdKind.Video => $"sample video of {ad.NetworkName} ({ad.Advertiser.Name})",
        _ => $"sample rewarded video of {ad.NetworkName} ({ad.Advertiser.Name})",
    };

    /// <summary>
    /// Builds the overlay once and keeps it; later ads only change its contents through Apply.
    /// </summary>
    private void Build()
    {
        if (root != null)
        {
            return;
        }

        root = Canvas(simulator.Engine.Overlay, ObjectName, 900);
        // Catches the pointer across the overlay, so presses beside the controls do not reach what
        // lies beneath.
        Box(root, "AdBackdrop", Backdrop, catchesPointer: true);

        creative = Box(root, "AdCreative", Color.Black, 28f).At(Middle, RoadWidth, 540f, 0f, -20f);
        var card = creative.Object;
        road = Box(card, "AdRoad", Color.Hex("00000040"), 28f).At(Bottom, RoadWidth, 120f, 0f, 0f).Object;
        for (var i = 0; i < dashes.Length; i++)
        {
            // Matches the positions TickVideo computes at an elapsed time of 0, so the dashes do
            // not jump on the first tick.
            dashes[i] = Box(road, "AdDash" + i, Color.Hex("FFFFFF55"), 6f).At(Left, DashWidth, 12f, i * RoadWidth / dashes.Length, 0f);
        }

        logo = Box(card, "AdLogo", Color.White, 100f).At(Left, 200f, 200f, 90f, -50f);
        logoText = Label(logo.Object, "AdLogoText", "", 92f, FontStyle.Title, TextAlign.Center, Color.Black);
        headline = Label(card, "AdHeadline", "", 66f, FontStyle.Title, TextAlign.Left, Color.White).At(TopLeft, 720f, 84f, 340f, 70f);
        tagline = Label(card, "AdTagline", "", 32f, FontStyle.Bold, TextAlign.Left, Color.White).At(TopLeft, 720f, 44f, 340f, 160f);
        pitch = Label(card, "AdPitch", "", 26f, FontStyle.Regular, TextAlign.TopLeft, Color.White).At(TopLeft, 700f, 90f, 340f, 218f);
        pitch.Wrap = true;
        var visit = Button(card, "AdVisit", "", 26f, Color.White, Color.Black, VisitClicked).At(TopLeft, 300f, 64f, 340f, 326f);
        // The caption is looked up by its child name so that Apply can change it; renaming that
        // child breaks this line.
        visitText = visit.Object.FindDescendant("Text")!.GetComponent<Text>()!;
        visit.Object.GetComponent<Image>()!.CornerRadius = 32f;

        var badge = Box(root, "AdBadge", BadgeYellow, 8f).At(TopLeft, 60f, 32f, 80f, 22f);
        Label(badge.Object, "Text", "Ad", 22f, FontStyle.Bold, TextAlign.Center, Color.Hex("1B1F26"));
        source = Label(root, "AdSource", "", 22f, FontStyle.Regular, TextAlign.Left, Dim).At(TopLeft, 800f, 32f, 152f, 22f);

        close = Button(root, CloseButtonName, "CLOSE  X", 22f, Chrome, ChromeText, CloseClicked).At(TopRight, 160f, 46f, -80f, 16f);
        close.Object.GetComponent<Image>()!.OutlineColor = Color.Hex("FFFFFF40");
        close.Object.GetComponent<Image>()!.OutlineWidth = 2f;
        // Shares the close button's corner, since the two are never shown together. The skip
        // button and its timer do the same at the bottom right.
        closeTimer = Label(root, "AdCloseTimer", "", 22f, FontStyle.Regular, TextAlign.Right, Dim).At(TopRight, 240f, 46f, -80f, 16f);

        progressTrack = Box(root, "AdProgressTrack", Color.Hex("FFFFFF2A"), 4f).At(Bottom, 1120f, 8f, 0f, -96f).Object;
        progress = Box(progressTrack, "AdProgress", BadgeYellow, 4f);
        // The filled type lets TickVideo show progress through FillAmount, without resizing the
        // bar.
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;

        ring = Node(root, "AdRing");
        ring.AddRect().Place(BottomLeft, new Vector2(76f, 76f), new Vector2(80f, -10f));
        for (var i = 0; i < dots.Length; i++)
        {
            // Dots are 36 degrees apart. Subtracting a quarter turn puts dot 0 at the top, and as
            // y grows downwards the rest follow clockwise. The highest dots go dark first, so the
            // ring empties back towards the top.
            var angle = (MathF.PI * 2f * i / dots.Length) - (MathF.PI / 2f);
            dots[i] = Box(ring, "AdRingDot" + i, BadgeYellow, 6f).At(Middle, 12f, 12f, MathF.Cos(angle) * 32f, MathF.Sin(angle) * 32f);
        }

        countdown = Label(ring, "AdCountdown", "", 30f, FontStyle.Title, TextAlign.Center, ChromeText);
        rewardStatus = Label(root, "AdRewardStatus", "", 24f, FontStyle.Bold, TextAlign.Left, ChromeText).At(BottomLeft, 640f, 76f, 176f, -10f);

        skip = Button(root, SkipButtonName, "SKIP AD  >", 24f, Chrome, ChromeText, SkipClicked).At(BottomRight, 200f, 56f, -80f, -20f);
        skip.Object.GetComponent<Image>()!.OutlineColor = Color.Hex("FFFFFF40");
        skip.Object.GetComponent<Image>()!.OutlineWidth = 2f;
        skipTimer = Label(root, "AdSkipTimer", "", 22f, FontStyle.Regular, TextAlign.Right, Dim).At(BottomRight, 300f, 56f, -80f, -20f);
        // Hidden until Begin has filled in an ad.
        root.SetActive(false);
    }
}
