using Trailhaul.Game.Config;
using Trailhaul.Platform;

namespace Trailhaul.Game.Ads;

/// <summary>Puts the ad manager into the first scene, configured as the configuration file says.</summary>
public static class AdSetup
{
    public const string ObjectName = "AdManager";

    /// <summary>Adds the "AdManager" object to the scene being built; the engine got the sample networks' settings at boot.</summary>
    public static AdManager AddTo(Engine engine, GameConfig config)
    {
        var ads = config.Ads;
        var manager = engine.CreateObject(ObjectName).AddComponent<AdManager>();
        manager.adSequences = ads.FreshSequences();
        manager.admobBanner = ads.BannerEnabled;
        manager.admobBannerSize = ads.BannerSize;
        manager.admobBannerPosition = ads.BannerPosition;
        manager.BannerID = ads.BannerId;
        manager.InterstitialID = ads.InterstitialId;
        manager.RewardedID = ads.RewardedId;
        manager.VideoAdsID = ads.VideoAdsGameId;
        return manager;
    }
}
