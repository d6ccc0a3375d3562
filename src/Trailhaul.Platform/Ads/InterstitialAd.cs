using Trailhaul.Platform.Ads.Overlay;

namespace Trailhaul.Platform.Ads;

/// <summary>
/// A full-screen ad of the primary network. Load it, ask whether it is loaded, show it once; the player
/// closes it with the close control (after a short wait). One object serves one showing: after its
/// closed event the owner destroys it and makes a new one.
/// </summary>
public sealed class InterstitialAd : ISimulatedLoad, IFullScreenAd
{
    private readonly AdSimulator simulator;
    private int ticket;
    private bool loading;

    internal InterstitialAd(AdSimulator simulator, string adUnitId)
    {
        this.simulator = simulator;
        AdUnitId = adUnitId;
    }

    public event EventHandler<EventArgs>? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public event EventHandler<EventArgs>? Opening;

    public event EventHandler<EventArgs>? Closed;

    public event EventHandler<EventArgs>? LeavingApplication;

    public string AdUnitId { get; }

    public bool IsShowing { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal SampleAdvertiser? Advertiser { get; private set; }

    private bool Ready { get; set; }

    FullScreenAdKind IFullScreenAd.Kind => FullScreenAdKind.Interstitial;

    string IFullScreenAd.NetworkName => PrimaryAdKit.NetworkName;

    SampleAdvertiser IFullScreenAd.Advertiser => Advertiser ?? SampleAdvertisers.All[0];

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed)
        {
            simulator.Log.Warning($"Interstitial for ad unit \"{AdUnitId}\" was destroyed; the load is ignored.");
            return;
        }

        simulator.Log.Debug($"Interstitial request for ad unit \"{AdUnitId}\" with {request.Description}");
        loading = true;
        Ready = false;
        simulator.StartLoad(this, ++ticket, simulator.Settings.Interstitial);
    }

    public bool IsLoaded() => Ready && !IsDestroyed;

    /// <summary>Shows the loaded ad full screen; without a loaded ad it logs and does nothing.</summary>
    public void Show()
    {
        if (!IsLoaded())
        {
            simulator.Log.Warning($"Interstitial for ad unit \"{AdUnitId}\" is not loaded; nothing to show.");
            return;
        }

        Ready = false;
        IsShowing = true;
        simulator.FullScreen.Present(this);
    }

    /// <summary>Stops a pending load and takes the ad down if it is on screen; no further events.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Ready = false;
        ticket++;
        if (IsShowing)
        {
            IsShowing = false;
            simulator.FullScreen.Withdraw(this);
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
            Ready = true;
            Advertiser = simulator.NextAdvertiser();
            Loaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(simulator.Settings.Interstitial.FailureMessage));
        }
    }

    void IFullScreenAd.Opened() => simulator.Raise(() => Opening?.Invoke(this, EventArgs.Empty));

    void IFullScreenAd.RewardEarned()
    {
    }

    void IFullScreenAd.Dismissed(FullScreenAdOutcome outcome)
    {
        IsShowing = false;
        simulator.Raise(() =>
        {
            if (!IsDestroyed)
            {
                Closed?.Invoke(this, EventArgs.Empty);
            }
        });
    }

    void IFullScreenAd.Visited() => simulator.Raise(() => LeavingApplication?.Invoke(this, EventArgs.Empty));
}
