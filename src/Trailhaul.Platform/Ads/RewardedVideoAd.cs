using Trailhaul.Platform.Ads.Overlay;

namespace Trailhaul.Platform.Ads;

/// <summary>
/// The primary network's rewarded video: one object for the whole app, loaded again after every showing.
/// Watched to the end it raises <see cref="Rewarded"/>; however it ends, it then raises <see cref="Closed"/>.
/// A load asked for while one is under way or an ad is waiting is logged and changes nothing.
/// </summary>
public sealed class RewardedVideoAd : ISimulatedLoad, IFullScreenAd
{
    private readonly AdSimulator simulator;
    private int ticket;
    private string? lastLogUnit;
    private AdRequest? lastLogRequest;
    private string lastLogLine = "";

    internal RewardedVideoAd(AdSimulator simulator)
    {
        this.simulator = simulator;
    }

    public event EventHandler<AdRewardEventArgs>? Rewarded;

    public event EventHandler<EventArgs>? Closed;

    /// <summary>The ad unit of the last load.</summary>
    public string AdUnitId { get; private set; } = "";

    public bool IsLoading { get; private set; }

    public bool IsShowing { get; private set; }

    internal SampleAdvertiser? Advertiser { get; private set; }

    private bool Ready { get; set; }

    FullScreenAdKind IFullScreenAd.Kind => FullScreenAdKind.RewardedVideo;

    string IFullScreenAd.NetworkName => PrimaryAdKit.NetworkName;

    SampleAdvertiser IFullScreenAd.Advertiser => Advertiser ?? SampleAdvertisers.All[0];

    public void LoadAd(AdRequest request, string adUnitId)
    {
        adUnitId ??= "";
        LogRequest(request, adUnitId);
        if (IsLoading || Ready)
        {
            return;
        }

        AdUnitId = adUnitId;
        IsLoading = true;
        simulator.StartLoad(this, ++ticket, simulator.Settings.RewardedVideo);
    }

    public bool IsLoaded() => Ready;

    public void Show()
    {
        if (!Ready)
        {
            simulator.Log.Warning("Rewarded video is not loaded; nothing to show.");
            return;
        }

        Ready = false;
        IsShowing = true;
        simulator.FullScreen.Present(this);
    }

    void ISimulatedLoad.CompleteLoad(int loadTicket, bool filled)
    {
        if (loadTicket != ticket || !IsLoading)
        {
            return;
        }

        IsLoading = false;
        if (filled)
        {
            Ready = true;
            Advertiser = simulator.NextAdvertiser();
            simulator.Log.Debug($"Rewarded video for ad unit \"{AdUnitId}\" loaded.");
        }
        else
        {
            simulator.Log.Debug($"Rewarded video for ad unit \"{AdUnitId}\" failed to load: {simulator.Settings.RewardedVideo.FailureMessage}");
        }
    }

    void IFullScreenAd.Opened()
    {
    }

    void IFullScreenAd.RewardEarned() =>
        simulator.Raise(() => Rewarded?.Invoke(this, new AdRewardEventArgs("Reward", 1)));

    void IFullScreenAd.Dismissed(FullScreenAdOutcome outcome)
    {
        IsShowing = false;
        simulator.Raise(() => Closed?.Invoke(this, EventArgs.Empty));
    }

    void IFullScreenAd.Visited()
    {
    }

    private void LogRequest(AdRequest request, string adUnitId)
    {
        // The same request for the same unit is asked for again and again while a video is wanted; keep
        // its log line so asking costs nothing.
        if (!ReferenceEquals(request, lastLogRequest) || adUnitId != lastLogUnit)
        {
            lastLogRequest = request;
            lastLogUnit = adUnitId;
            lastLogLine = $"Rewarded video request for ad unit \"{adUnitId}\" with {request.Description}";
        }

        simulator.Log.Debug(lastLogLine);
    }
}
