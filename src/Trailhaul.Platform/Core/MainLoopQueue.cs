using System.Collections.Concurrent;

namespace Trailhaul.Platform;

/// <summary>
/// Work posted from background threads (a finished download, a decoded frame) that must run on the main
/// loop. The engine drains it once per frame, before the tasks run.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int Pending => queue.Count;

    public void Post(Action action) => queue.Enqueue(action);

    internal void Drain(Action<Exception> onError)
    {
        // Only what was queued before this drain began, so a callback that posts again cannot starve the frame.
        var count = queue.Count;
        while (count-- > 0 && queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
