using Trailhaul.Platform.Ads.Overlay;

namespace Trailhaul.Platform.Ads;

/// <summary>How a video of the video network ended, as its result callback reports it.</summary>
public enum VideoShowResult
{
    /// <summary>Nothing was shown: not initialised, not ready, or an unknown placement.</summary>
    Failed,

    /// <summary>The player skipped or closed it before the end.</summary>
    Skipped,

    /// <summary>Watched to the end.</summary>
    Finished,
}

/// <summary>Options of a placement's showing; the callback hears how it ended, on the main loop.</summary>
public sealed class VideoShowOptions
{
    public Action<VideoShowResult>? ResultCallback { get; set; }
}

/// <summary>
/// The sample video-only network. Once initialised with a game id, each configured placement loads and
/// is ready after its delay; a shown placement loads again when the video closes, and a failed load is
/// tried again a little later, as the network does by itself.
/// </summary>
public sealed class VideoAdKit
{
    public const string NetworkName = "Sample Video Ads";

    private readonly AdSimulator simulator;
    private readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    private bool reportedMissingGameId;

    internal VideoAdKit(AdSimulator simulator)
    {
        this.simulator = simulator;
    }

    public bool IsSupported => simulator.Settings.VideoNetworkSupported;

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = "";

    public void Initialize(string gameId)
    {
        if (!IsSupported)
        {
            simulator.Log.Warning("Video ads are not supported on this device; not initialising.");
            return;
        }

        if (IsInitialized)
        {
            return;
        }

        if (string.IsNullOrWhiteSpace(gameId))
        {
            // Asked again at every video attempt; once in the log is enough.
            if (!reportedMissingGameId)
            {
                reportedMissingGameId = true;
                simulator.Log.Error("Video ads cannot initialise without a game id; no video ads this run.");
            }

            return;
        }

        GameId = gameId;
        IsInitialized = true;
        simulator.Log.Debug($"Video ads initialising for game \"{gameId}\".");
        foreach (var (id, rewarded) in simulator.Settings.VideoPlacements)
        {
            var placement = new Placement(this, id, rewarded);
            placements[id] = placement;
            placement.Load(null);
        }
    }

    /// <summary>Whether the default placement has a video ready.</summary>
    public bool IsReady() => IsReady(null);

    public bool IsReady(string? placementId) =>
        IsInitialized && placements.TryGetValue(Resolve(placementId), out var p) && p.Ready;

    /// <summary>Shows the default placement with no result callback.</summary>
    public void Show() => Show(null, null);

    public void Show(string? placementId, VideoShowOptions? options)
    {
        var id = Resolve(placementId);
        var callback = options?.ResultCallback;
        if (!IsInitialized || !placements.TryGetValue(id, out var placement) || !placement.Ready)
        {
            var why = !IsInitialized ? "video ads are not initialised" : placements.ContainsKey(id) ? "it is not ready" : "there is no such placement";
            simulator.Log.Warning($"Video placement \"{id}\" cannot show: {why}.");
            if (callback != null)
            {
                simulator.Raise(() => callback(VideoShowResult.Failed));
            }

            return;
        }

        placement.Present(callback);
    }

    private static string Resolve(string? placementId) =>
        string.IsNullOrEmpty(placementId) ? AdSimulationSettings.DefaultVideoPlacement : placementId;

    private sealed class Placement(VideoAdKit kit, string id, bool rewarded) : ISimulatedLoad, IFullScreenAd
    {
        private int ticket;
        private int failures;
        private Action<VideoShowResult>? callback;
        private SampleAdvertiser? advertiser;

        public bool Ready { get; private set; }

        public FullScreenAdKind Kind => rewarded ? FullScreenAdKind.RewardedVideo : FullScreenAdKind.Video;

        public string NetworkName => VideoAdKit.NetworkName;

        public SampleAdvertiser Advertiser => advertiser ?? SampleAdvertisers.All[0];

        private AdSimulator Simulator => kit.simulator;

        public void Load(float? delay)
        {
            Simulator.Log.Debug($"Video placement \"{id}\" loading.");
            Simulator.StartLoad(this, ++ticket, Simulator.Settings.VideoNetwork, delay);
        }

        public void Present(Action<VideoShowResult>? onResult)
        {
            Ready = false;
            callback = onResult;
            Simulator.FullScreen.Present(this);
        }

        public void CompleteLoad(int loadTicket, bool filled)
        {
            if (loadTicket != ticket)
            {
                return;
            }

            if (filled)
            {
                failures = 0;
                Ready = true;
                advertiser = Simulator.NextAdvertiser();
                Simulator.Log.Debug($"Video placement \"{id}\" is ready.");
                return;
            }

            failures++;
            var retry = Math.Min(30f, MathF.Pow(2f, Math.Min(failures, 5)));
            Simulator.Log.Debug($"Video placement \"{id}\" did not fill ({Simulator.Settings.VideoNetwork.FailureMessage}); trying again in {retry:0} s.");
            Load(Math.Max(retry, Simulator.Settings.VideoNetwork.LoadSeconds));
        }

        public void Opened()
        {
        }

        public void RewardEarned()
        {
        }

        public void Dismissed(FullScreenAdOutcome outcome)
        {
            var onResult = callback;
            callback = null;
            var result = outcome == FullScreenAdOutcome.Completed ? VideoShowResult.Finished : VideoShowResult.Skipped;
            if (onResult != null)
            {
                Simulator.Raise(() => onResult(result));
            }

            Load(null);
        }

        public void Visited() =>
            Simulator.Log.Info($"Sample video ad: {Advertiser.Name} would open its page here; nothing is opened.");
    }
}
