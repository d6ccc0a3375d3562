using Trailhaul.Platform;
using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Ads;

/// <summary>
/// The one way the screens show ads. It shows and hides the banner, runs the ad sequences (navigation
/// moments on 0, rewards and restarts on 1), and pays a pending reward when a rewarded video completes.
/// It lives on a scene object of the first scene that survives every scene change; a second ad manager
/// destroys itself. Nothing here throws into a caller: a failure is a log line and no ad.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>The video network's placement of its rewarded video.</summary>
    public const string RewardedVideoPlacement = "rewardedVideo";

    // Configuration, set in the scene.
    public AdSequence[] adSequences = [];
    public bool admobBanner = true;
    public BannerSize admobBannerSize = BannerSize.Banner;
    public AdPosition admobBannerPosition = AdPosition.Bottom;
    public string BannerID = "";
    public string InterstitialID = "";
    public string RewardedID = "";
    public string VideoAdsID = "";

    // Run-time state.
    public int currentSeqNum;
    public bool initialized;
    public string admobBannerID = "";
    public string admobInterstitialID = "";
    public string videoAdsID = "";
    public bool initAdmobBanner;
    public bool initAdmobInterstitial;
    public RewardedVideoAd? rewardBasedVideo;
    public AdMob? adMob;

    private bool duplicate;
    private bool subscribed;
    private VideoShowOptions? rewardedVideoOptions;
    private AdRequest? rewardedVideoRequest;

    /// <summary>The registered ad manager; found in the loaded scene when none is registered yet.</summary>
    public static AdManager? Instance
    {
        get
        {
            var manager = SingleInstance<AdManager>.ValueOr(FindInLoadedScene);
            if (manager != null)
            {
                manager.Object.DontDestroyOnLoad();
                manager.initialize();
            }

            return manager;
        }
    }

    /// <summary>The registered ad manager, kept by the engine so every engine (every test) has its own.</summary>
    private static AdManager? _instance
    {
        get => SingleInstance<AdManager>.Value;
        set => SingleInstance<AdManager>.Set(value);
    }

    /// <summary>True for an ad manager that found another registered and is going away.</summary>
    public bool IsDuplicate => duplicate;

    private AdMob Adapter => adMob ??= new AdMob(Engine.PrimaryAds, Log);

    /// <summary>Shows the next ad of sequence <paramref name="sequenceId"/>, or its fail-over; out of range does nothing.</summary>
    public void ShowSequence(int sequenceId)
    {
        try
        {
            RunSequence(sequenceId);
        }
        catch (Exception e)
        {
            Log.Error($"Ad sequence {sequenceId} failed: {e}");
        }
    }

    public void ShowBanner()
    {
        try
        {
            if (!admobBanner || Adapter.bannerView == null)
            {
                return;
            }

            initializeAdmobBanner();
            Adapter.bannerView.Show();
        }
        catch (Exception e)
        {
            Log.Error($"Showing the banner failed: {e}");
        }
    }

    public void HideBanner()
    {
        try
        {
            Adapter.bannerView?.Hide();
        }
        catch (Exception e)
        {
            Log.Error($"Hiding the banner failed: {e}");
        }
    }

    /// <summary>Pays the pending reward of a completed rewarded video.</summary>
    public void RewardedAdReward() => RewardRules.Pay(Prefs);

    /// <summary>Prepares a kind of ad ahead of time.</summary>
    public void initAdNetwork(AdNetwork adNetwork)
    {
        switch (adNetwork)
        {
            case AdNetwork.ADMOBINTERSTITIAL:
                initializeAdmobInterstitial();
                break;
            case AdNetwork.VIDEOADS:
            case AdNetwork.VIDEOADSREWARDEDVIDEO:
                initializeVideoAds();
                break;
            case AdNetwork.ADMOBREWARDEDVIDEO:
                RequestRewardBasedVideo();
                break;
        }
    }

    public void ShowFailover(AdNetwork current, AdNetwork failOver)
    {
        if (current != failOver)
        {
            showAdNetwork(failOver);
        }
    }

    public void ShowDefaultFailover(AdNetwork current)
    {
        if (currentSeqNum < 0 || currentSeqNum >= adSequences.Length || adSequences[currentSeqNum] is not { } sequence)
        {
            return;
        }

        if (current != sequence.failOver)
        {
            showAdNetwork(sequence.failOver);
        }
    }

    /// <summary>Tries to show that kind now: true when it shows, or when there is nothing to show.</summary>
    public bool showAdNetwork(AdNetwork currNetwork) => currNetwork switch
    {
        AdNetwork.ADMOBINTERSTITIAL => ShowAdmobInterstitial(),
        AdNetwork.VIDEOADS => ShowVideoAds(),
        AdNetwork.ADMOBREWARDEDVIDEO => ShowAdmobRewardedVideo(),
        AdNetwork.VIDEOADSREWARDEDVIDEO => ShowVideoRewardedVideo(RewardedVideoPlacement),
        _ => true,
    };

    public bool ShowAdmobInterstitial()
    {
        initializeAdmobInterstitial();
        return Adapter.ShowInterstitial();
    }

    public bool ShowVideoAds()
    {
        initializeVideoAds();
        var video = Engine.VideoAds;
        if (!video.IsSupported || !video.IsReady())
        {
            return false;
        }

        video.Show();
        return true;
    }

    public bool ShowAdmobRewardedVideo()
    {
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            return true;
        }

        RequestRewardBasedVideo();
        return false;
    }

    /// <summary>Shows a rewarded placement of the video network; an empty name is the default placement.</summary>
    public bool ShowVideoRewardedVideo(string zone)
    {
        var placement = string.IsNullOrEmpty(zone) ? null : zone;
        rewardedVideoOptions ??= new VideoShowOptions { ResultCallback = AdCallbackhandler };
        var video = Engine.VideoAds;
        if (!video.IsReady(placement))
        {
            return false;
        }

        video.Show(placement, rewardedVideoOptions);
        return true;
    }

    /// <summary>Runs once; later calls only write the log line, as every access of <see cref="Instance"/> does.</summary>
    public void initialize()
    {
        Log.Info("initialize called...");
        if (initialized)
        {
            return;
        }

        admobBannerID = BannerID;
        admobInterstitialID = InterstitialID;
        videoAdsID = VideoAdsID;
        if (admobBanner)
        {
            initializeAdmobBanner();
        }

        initialized = true;
    }

    public void initializeAdmobBanner()
    {
        if (initAdmobBanner)
        {
            return;
        }

        AdFormat? format = admobBannerSize switch
        {
            BannerSize.Banner => AdFormat.Banner,
            BannerSize.MediumRectangle => AdFormat.MediumRectangle,
            BannerSize.IABBanner => AdFormat.IABBanner,
            BannerSize.Leaderboard => AdFormat.Leaderboard,
            BannerSize.SmartBanner => AdFormat.SmartBanner,
            BannerSize.AdaptiveBanner => AdaptiveFormat(),
            _ => null,
        };
        if (format != null)
        {
            Adapter.RequestBanner(admobBannerID, format, admobBannerPosition);
        }

        // An unknown size counts as requested too, so it is never tried again.
        initAdmobBanner = true;
    }

    public void initializeAdmobInterstitial()
    {
        if (!initAdmobInterstitial)
        {
            Adapter.RequestInterstitial(admobInterstitialID);
            initAdmobInterstitial = true;
        }
    }

    public void initializeVideoAds()
    {
        var video = Engine.VideoAds;
        if (video.IsSupported && !video.IsInitialized)
        {
            video.Initialize(videoAdsID);
        }
    }

    /// <summary>Loads the primary network's rewarded video with a request that carries no extras.</summary>
    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo ??= Engine.PrimaryAds.RewardedVideo;

        // The request is the same every time; one object serves every load.
        rewardedVideoRequest ??= new AdRequest.Builder().Build();
        rewardBasedVideo.LoadAd(rewardedVideoRequest, RewardedID);
    }

    /// <summary>How a rewarded video of the video network ended.</summary>
    public void AdCallbackhandler(VideoShowResult result)
    {
        switch (result)
        {
            case VideoShowResult.Finished:
                RewardedAdReward();
                Log.Info("Ad Finished. Rewarding player...");
                break;
            case VideoShowResult.Skipped:
                Log.Info("Ad skipped. Son, I am dissapointed in you");
                break;
            default:
                Log.Info("I swear this has never happened to me before");
                break;
        }
    }

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args) => RewardedAdReward();

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => RequestRewardBasedVideo();

    protected override void Awake()
    {
        if (SingleInstance<AdManager>.Claim(this, InstanceRule.FirstStays))
        {
            adMob ??= new AdMob(Engine.PrimaryAds, Log);
            initialize();
            Object.DontDestroyOnLoad();
        }
        else
        {
            duplicate = true;
            Log.Info($"A second ad manager on '{Object.Name}' removes itself; the first one stays.");
            Object.Destroy();
        }
    }

    protected override void Start()
    {
        if (duplicate)
        {
            return;
        }

        _instance = this;
        initialize();
        Object.DontDestroyOnLoad();
        Engine.PrimaryAds.Initialize(static _ => { });
        rewardBasedVideo = Engine.PrimaryAds.RewardedVideo;
        RequestRewardBasedVideo();
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        subscribed = true;

        // A rewarded video of the video network is shown without initialising that network first, so
        // initialise it now when a sequence can ask for one: otherwise the first free-cash press of a
        // run would find the fail-over dead until some navigation ad had tried a skippable video.
        if (UsesVideoRewards())
        {
            initAdNetwork(AdNetwork.VIDEOADSREWARDEDVIDEO);
        }
    }

    private bool UsesVideoRewards()
    {
        foreach (var sequence in adSequences)
        {
            if (sequence == null)
            {
                continue;
            }

            if (sequence.failOver == AdNetwork.VIDEOADSREWARDEDVIDEO || Array.IndexOf(sequence.adSequence, AdNetwork.VIDEOADSREWARDEDVIDEO) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnDestroy()
    {
        if (subscribed && rewardBasedVideo != null)
        {
            rewardBasedVideo.Rewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.Closed -= HandleRewardBasedVideoClosed;
        }

        SingleInstance<AdManager>.Release(this);
    }

    private void RunSequence(int sequenceId)
    {
        if (sequenceId < 0 || sequenceId >= adSequences.Length)
        {
            return;
        }

        currentSeqNum = sequenceId;
        var s = adSequences[sequenceId];
        var length = s?.adSequence?.Length ?? 0;
        if (length == 0)
        {
            return;
        }

        // A position set from outside the cycle is brought back into it rather than failing.
        var at = ((s!.count % length) + length) % length;
        var kind = s.adSequence[at];
        if (s.skipFirst)
        {
            var first = s.isFirst;
            s.isFirst = false;
            if (first)
            {
                return;
            }
        }

        s.count = (at + 1) % length;
        Log.Info(s.CountText(s.count));
        Log.Info(AdNetworkNames.Of(kind));
        if (showAdNetwork(kind))
        {
            return;
        }

        if (kind != s.failOver)
        {
            showAdNetwork(s.failOver);
        }
    }

    private AdFormat AdaptiveFormat()
    {
        var screen = Engine.Screen;
        var safeWidth = screen.SafeArea.Width;
        var width = safeWidth > 0f ? safeWidth : screen.Width;
        var kit = Engine.PrimaryAds;
        var widthDp = (int)(width / kit.DeviceScale);
        return kit.AnchoredAdaptiveBannerForCurrentOrientation(widthDp);
    }

    private static AdManager? FindInLoadedScene(Engine engine)
    {
        foreach (var obj in engine.GameWorld.AllObjects())
        {
            if (obj.ActiveInHierarchy && obj.GetComponent<AdManager>() is { IsDuplicate: false, IsAlive: true } found)
            {
                return found;
            }
        }

        return null;
    }
}
