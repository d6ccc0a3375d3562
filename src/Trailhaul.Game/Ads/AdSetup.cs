using Trailhaul.Game.Config;
using Trailhaul.Platform;

namespace Trailhaul.Game.Ads;

/// <summary>Puts the ad manager into the first scene, configured as the configuration file says.</summary>
public static class AdSetup
{
    public const string ObjectName = "AdManager";

    /// <summary>Sets how the sample networks behave and adds the "AdManager" object to the scene being built.</summary>
    public static AdManager AddTo(Engine engine, GameConfig config)
    {
        var ads = AdConfiguration.Read(config, engine.Log);
        engine.AdSettings = ads.Simulation;
        var manager = engine.CreateObject(ObjectName).AddComponent<AdManager>();
        manager.adSequences = ads.Sequences;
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
