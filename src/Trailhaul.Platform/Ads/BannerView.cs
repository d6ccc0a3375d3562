using Trailhaul.Platform.Ads.Overlay;

namespace Trailhaul.Platform.Ads;

/// <summary>
/// A banner of the primary network. It is visible from its creation, as the network's banners are: once
/// it loads it appears at its anchor unless <see cref="Hide"/> was called, and <see cref="Show"/> brings it
/// back. A failed load shows nothing and is not retried by the view itself.
/// </summary>
public sealed class BannerView : ISimulatedLoad
{
    private readonly AdSimulator simulator;
    private int ticket;
    private bool loading;

    internal BannerView(AdSimulator simulator, string adUnitId, AdFormat format, AdPosition position)
    {
        this.simulator = simulator;
        AdUnitId = adUnitId;
        Format = format;
        Position = position;
    }

    public event EventHandler<EventArgs>? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    /// <summary>The player opened the ad (a tap on the banner).</summary>
    public event EventHandler<EventArgs>? Opening;

    /// <summary>The player came back from the opened ad.</summary>
    public event EventHandler<EventArgs>? Closed;

    public event EventHandler<EventArgs>? LeavingApplication;

    public string AdUnitId { get; }

    public AdFormat Format { get; }

    public AdPosition Position { get; }

    public bool IsLoaded { get; private set; }

    /// <summary>Whether the banner wants to be on screen; it only shows once loaded.</summary>
    public bool IsVisible { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>The advertiser of the loaded ad.</summary>
    internal SampleAdvertiser? Advertiser { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed)
        {
            simulator.Log.Warning($"Banner for ad unit \"{AdUnitId}\" was destroyed; the load is ignored.");
            return;
        }

        simulator.Log.Debug($"Banner request for ad unit \"{AdUnitId}\" ({Format}, {Position}) with {request.Description}");
        loading = true;
        simulator.StartLoad(this, ++ticket, simulator.Settings.Banner);
    }

    public void Show()
    {
        if (!IsVisible && !IsDestroyed)
        {
            IsVisible = true;
            simulator.Banners.Refresh(this);
        }
    }

    public void Hide()
    {
        if (IsVisible && !IsDestroyed)
        {
            IsVisible = false;
            simulator.Banners.Refresh(this);
        }
    }

    public void Destroy()
    {
        if (!IsDestroyed)
        {
            IsDestroyed = true;
            IsLoaded = false;
            ticket++;
            simulator.Banners.Remove(this);
        }
    }

    void ISimulatedLoad.CompleteLoad(int loadTicket, bool filled)
    {
        if (loadTicket != ticket || IsDestroyed || !loading)
        {
            return;
        }

        loading = false;
        if (filled)
        {
            IsLoaded = true;
            Advertiser = simulator.NextAdvertiser();
            simulator.Banners.Refresh(this);
            Loaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(simulator.Settings.Banner.FailureMessage));
        }
    }

    /// <summary>The player tapped the banner: the ad opens, takes the player away, and they come back.</summary>
    internal void Tapped()
    {
        simulator.Log.Info($"Sample banner tapped: {Advertiser?.Name}. A real ad would open the advertiser's page; nothing is opened.");
        simulator.Raise(() => Opening?.Invoke(this, EventArgs.Empty));
        simulator.Raise(() => LeavingApplication?.Invoke(this, EventArgs.Empty));
        simulator.Raise(() => Closed?.Invoke(this, EventArgs.Empty));
    }
}
