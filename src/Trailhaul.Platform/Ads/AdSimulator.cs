using Trailhaul.Platform.Ads.Overlay;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Ads;

/// <summary>A simulated ad unit whose load the simulator completes after its delay.</summary>
internal interface ISimulatedLoad
{
    void CompleteLoad(int ticket, bool filled);
}

/// <summary>
/// The engine-side heart of both sample networks: it times loads on real time, decides fills, raises the
/// networks' events on the main loop (never inside the caller's own call), and owns the overlays the
/// player sees. One per engine.
/// </summary>
internal sealed class AdSimulator : IEngineTicker
{
    private readonly List<PendingLoad> loads = [];
    private readonly List<Action> events = [];
    private readonly List<Action> raising = [];
    private Random? fillSource;
    private FullScreenAdPresenter? fullScreen;
    private BannerPresenter? banners;
    private int advertiserCursor;

    public AdSimulator(Engine engine)
    {
        Engine = engine;
        engine.AddTicker(this);
    }

    public Engine Engine { get; }

    public GameLog Log => Engine.Log;

    public AdSimulationSettings Settings => Engine.AdSettings;

    public FullScreenAdPresenter FullScreen => fullScreen ??= new FullScreenAdPresenter(this);

    public BannerPresenter Banners => banners ??= new BannerPresenter(this);

    public int PendingLoads => loads.Count;

    /// <summary>Starts a load that completes after <paramref name="unit"/>'s delay of real time.</summary>
    public void StartLoad(ISimulatedLoad target, int ticket, AdUnitSimulation unit, float? delaySeconds = null)
    {
        var seconds = delaySeconds ?? unit.LoadSeconds;
        var delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        loads.Add(new PendingLoad(Engine.Time.RealTime + delay, target, ticket, unit));
    }

    /// <summary>The made-up advertisers take turns, so consecutive ads look different.</summary>
    public SampleAdvertiser NextAdvertiser() => SampleAdvertisers.All[advertiserCursor++ % SampleAdvertisers.All.Length];

    /// <summary>Queues an event for the start of the next frame's ad pass.</summary>
    public void Raise(Action raise) => events.Add(raise);

    public void Tick(float realDelta)
    {
        RaiseQueued();
        CompleteDueLoads();
        banners?.Tick();
        fullScreen?.Tick(realDelta);
    }

    private void RaiseQueued()
    {
        if (events.Count == 0)
        {
            return;
        }

        // Handlers may queue further events (a close that reloads); those wait for the next frame.
        raising.AddRange(events);
        events.Clear();
        foreach (var raise in raising)
        {
            Guard(raise);
        }

        raising.Clear();
    }

    private void CompleteDueLoads()
    {
        // Loads started by this pass's handlers (a reload after a failure) complete on a later frame.
        var now = Engine.Time.RealTime;
        var remaining = loads.Count;
        for (var i = 0; i < remaining; i++)
        {
            var load = loads[i];
            if (load.Due > now)
            {
                continue;
            }

            loads.RemoveAt(i--);
            remaining--;
            var filled = Decide(load.Unit);
            try
            {
                load.Target.CompleteLoad(load.Ticket, filled);
            }
            catch (Exception e)
            {
                Log.Error($"Ad event handler failed: {e}");
            }
        }
    }

    private bool Decide(AdUnitSimulation unit) => unit.Fill switch
    {
        AdFill.Always => true,
        AdFill.Never => false,
        _ => (fillSource ??= new Random(Settings.Seed)).NextDouble() < unit.FillRate,
    };

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // An ad event handler must never take the frame down with it.
            Log.Error($"Ad event handler failed: {e}");
        }
    }

    private readonly record struct PendingLoad(double Due, ISimulatedLoad Target, int Ticket, AdUnitSimulation Unit);
}
