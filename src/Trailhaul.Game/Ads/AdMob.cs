using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Ads;

/// <summary>
/// The thin layer between the ad manager and the primary network for banners and interstitials: every
/// request carries the same extra, the interstitial is reloaded after each showing and given up after
/// repeated load failures, and a showing interstitial is never shown again.
/// </summary>
public sealed class AdMob
{
    /// <summary>Load failures after which interstitials stay off for the rest of the run.</summary>
    public const int MaximumInterstitialReloads = 20;

    private readonly PrimaryAdKit kit;
    private readonly GameLog log;

    /// <summary>The banner of <see cref="RequestBanner"/>; the ad manager shows and hides it.</summary>
    public BannerView? bannerView;

    /// <summary>A second banner slot; nothing in the game requests it.</summary>
    public BannerView? bannerView02;

    /// <summary>A rectangle banner slot; nothing in the game requests it.</summary>
    public BannerView? bannerViewRectangle;

    public InterstitialAd? interstitial;

    /// <summary>An interstitial has been shown and not yet replaced by a fresh one.</summary>
    public bool interstitialShowed;

    /// <summary>Interstitials are given up for the rest of the run.</summary>
    public bool interstitialStopped;

    /// <summary>Interstitial load failures in this run; never reset.</summary>
    public int interstitialFailedCounter;

    /// <summary>The ad unit of the last interstitial request, for reloads.</summary>
    public string interstitialID = "";

    public AdMob(PrimaryAdKit kit, GameLog log)
    {
        this.kit = kit;
        this.log = log;
    }

    public void RequestBanner(string adID, AdFormat adSize, AdPosition adPosition)
    {
        bannerView = kit.CreateBanner(adID, adSize, adPosition);
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opening += HandleAdOpened;
        bannerView.Closed += HandleAdClosing;
        bannerView.Closed += HandleAdClosed;
        bannerView.LeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(createAdRequest());
    }

    public void RequestBanner02(string adID, AdFormat adSize, AdPosition adPosition)
    {
        bannerView02 = kit.CreateBanner(adID, adSize, adPosition);
        bannerView02.LoadAd(createAdRequest());
    }

    public void RequestBannerRectangle(string adID, AdFormat adSize, AdPosition adPosition)
    {
        bannerViewRectangle = kit.CreateBanner(adID, adSize, adPosition);
        bannerViewRectangle.LoadAd(createAdRequest());
    }

    public void RequestInterstitial(string adID)
    {
        interstitialID = adID;
        interstitial = kit.CreateInterstitial(adID);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opening += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosing;
        interstitial.Closed += HandleInterstitialClosed;
        interstitial.LeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(createAdRequest());
        interstitialShowed = false;
    }

    /// <summary>True when an interstitial is now on screen.</summary>
    public bool ShowInterstitial()
    {
        if (interstitialShowed || interstitialStopped)
        {
            log.Info("Interstitial already showed");
            return false;
        }

        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            interstitialShowed = true;
            return true;
        }

        log.Info("Interstitial is not ready yet.");
        return false;
    }

    public void ReinitializeIterstitial()
    {
        interstitial?.Destroy();
        RequestInterstitial(interstitialID);
        interstitialShowed = false;
    }

    /// <summary>The request of every banner and interstitial load.</summary>
    public AdRequest createAdRequest() => new AdRequest.Builder().AddExtra("color_bg", "9B30FF").Build();

    public void HandleAdLoaded(object? sender, EventArgs args) => log.Info("HandleAdLoaded event received.");

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);

    public void HandleAdOpened(object? sender, EventArgs args) => log.Info("HandleAdOpened event received");

    public void HandleAdClosing(object? sender, EventArgs args) => log.Info("HandleAdClosing event received");

    public void HandleAdClosed(object? sender, EventArgs args) => log.Info("HandleAdClosed event received");

    public void HandleAdLeftApplication(object? sender, EventArgs args) => log.Info("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => log.Info("HandleInterstitialLoaded event received.");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
        log.Info(args.ToString() ?? "");
        var before = interstitialFailedCounter;
        interstitialFailedCounter++;
        if (before >= MaximumInterstitialReloads)
        {
            interstitialStopped = true;
            return;
        }

        ReinitializeIterstitial();
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) => log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosing(object? sender, EventArgs args) => log.Info("HandleInterstitialClosing event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        log.Info("HandleInterstitialClosed event received");
        ReinitializeIterstitial();
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        log.Info("HandleInterstitialLeftApplication event received");
}
