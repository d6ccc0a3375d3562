namespace Trailhaul.Platform.Ads;

/// <summary>
/// The sample of the primary ad network: banners, interstitials, the one rewarded video, requests with
/// extras, and the screen facts a banner needs. Loads complete after the configured delay and fill as
/// configured; every event arrives on the main loop.
/// </summary>
public sealed class PrimaryAdKit
{
    public const string NetworkName = "Sample Ads";

    private readonly AdSimulator simulator;
    private RewardedVideoAd? rewardedVideo;

    internal PrimaryAdKit(AdSimulator simulator)
    {
        this.simulator = simulator;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The app's one rewarded-video object.</summary>
    public RewardedVideoAd RewardedVideo => rewardedVideo ??= new RewardedVideoAd(simulator);

    /// <summary>Pixels per density-independent pixel.</summary>
    public float DeviceScale => AdScale.Of(simulator.Engine.Screen);

    /// <summary>Starts the kit; <paramref name="onComplete"/> hears of it on the next frame.</summary>
    public void Initialize(Action<AdInitializationStatus>? onComplete)
    {
        if (!IsInitialized)
        {
            IsInitialized = true;
            simulator.Log.Debug("Sample ads initialised.");
        }

        if (onComplete != null)
        {
            simulator.Raise(() => onComplete(new AdInitializationStatus(true)));
        }
    }

    /// <summary>The anchored adaptive banner format for the current orientation at <paramref name="widthDp"/>.</summary>
    public AdFormat AnchoredAdaptiveBannerForCurrentOrientation(int widthDp)
    {
        var screen = simulator.Engine.Screen;
        if (widthDp <= 0)
        {
            simulator.Log.Warning($"An adaptive banner {widthDp} dp wide is not possible; using the standard banner.");
            return AdFormat.Banner;
        }

        return AdFormat.AnchoredAdaptive(widthDp, screen.Height / DeviceScale, screen.IsLandscape);
    }

    public BannerView CreateBanner(string adUnitId, AdFormat format, AdPosition position)
    {
        var banner = new BannerView(simulator, adUnitId ?? "", format ?? AdFormat.Banner, position);
        simulator.Banners.Add(banner);
        return banner;
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new(simulator, adUnitId ?? "");
}
