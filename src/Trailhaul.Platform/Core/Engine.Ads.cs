using Trailhaul.Platform.Ads;

namespace Trailhaul.Platform;

/// <summary>The two sample ad networks of this engine, made on first use.</summary>
public sealed partial class Engine
{
    private AdSimulationSettings? adSettings;
    private AdSimulator? adSimulator;
    private PrimaryAdKit? primaryAds;
    private VideoAdKit? videoAds;

    /// <summary>How the sample networks behave: the boot options' settings, which a test may replace.</summary>
    public AdSimulationSettings AdSettings
    {
        get => adSettings ??= Options.AdSimulation ?? new AdSimulationSettings();
        set => adSettings = value;
    }

    /// <summary>The primary network: banners, interstitials and its rewarded video.</summary>
    public PrimaryAdKit PrimaryAds => primaryAds ??= new PrimaryAdKit(AdSimulation);

    /// <summary>The video-only network.</summary>
    public VideoAdKit VideoAds => videoAds ??= new VideoAdKit(AdSimulation);

    internal AdSimulator AdSimulation => adSimulator ??= new AdSimulator(this);
}
