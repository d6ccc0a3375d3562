/*
 * Steps an Engine by hand to check what its main loop does in each frame. Posted callbacks wait in
 * a queue until a frame runs them on the stepping thread, and a callback posted during a frame
 * waits for the following one. Tickers registered with the engine get real elapsed time, whatever
 * the game's time scale or suspension.
 */
namespace Trailhaul.Platform.Tests;

public class MainLoopTests
{
    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheNextFrameOnTheEngineThread()
    {
        using var engine = new Engine();
        var engineThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Item, int Thread)>();
        var posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 25; i++)
            {
                // Numbers are distinct per thread: thread 2 posts 200 to 224.
                var item = (t * 100) + i;
                engine.MainLoop.Post(() => ran.Add((item, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        posters.ForEach(p => p.Join());
        // All posters have finished, yet nothing has run, because only a frame drains the queue.
        Assert.Empty(ran);

        engine.Step(1f / 60);

        Assert.Equal(100, ran.Count);
        Assert.All(ran, r => Assert.Equal(engineThread, r.Thread));
        Assert.Equal(0, engine.MainLoop.Pending);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndOneThatPostsAgainWaitsForTheNextFrame()
    {
        using var engine = new Engine();
        var runs = 0;
        void Again()
        {
            runs++;
            engine.MainLoop.Post(Again);
        }

        engine.MainLoop.Post(() => throw new InvalidOperationException("callback broke"));
        engine.MainLoop.Post(Again);

        engine.Step(1f / 60);
        // Again posts itself while running. One run per frame gives 1 here, then 1 + 3 = 4 below.
        Assert.Equal(1, runs);
        engine.RunFrames(3);
        Assert.Equal(4, runs);
        Assert.True(engine.Log.Contains("Main-loop callback failed: System.InvalidOperationException: callback broke"));
    }

    private sealed class CountingTicker : IEngineTicker
    {
        public float RealSeconds;

        public void Tick(float realDelta) => RealSeconds += realDelta;
    }

    [Fact]
    public void TickersRunEveryFrameOnRealTimeEvenWhileTheGameIsPausedOrSuspended()
    {
        using var engine = new Engine();
        var ticker = new CountingTicker();
        engine.AddTicker(ticker);
        engine.Time.TimeScale = 0f;
        engine.RunFor(0.5);
        engine.Suspend("ad");
        engine.RunFor(0.5);

        // Half a second at time scale zero plus half a second suspended must add up to one.
        Assert.Equal(1f, ticker.RealSeconds, 3);

        engine.RemoveTicker(ticker);
        engine.RunFor(0.5);
        Assert.Equal(1f, ticker.RealSeconds, 3);
    }
}
