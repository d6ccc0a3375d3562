using System.Collections;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// Runs a routine as a task of <paramref name="owner"/> and keeps the last value it produced, so another
/// task can wait for <see cref="task"/> and then read <see cref="result"/>. Whatever the routine waits
/// for (a download, a frame) the wrapper waits for too. The routine is disposed when the wrapper ends
/// in any way (done, stopped, its owner gone) or is disposed, so what it holds, such as a running
/// download, goes with it.
/// </summary>
public sealed class TaskWithData : IDisposable
{
    public TaskWithData(Behaviour owner, IEnumerator target)
    {
        this.target = target;
        task = owner.StartTask(Wrap());
    }

    /// <summary>The running wrapper; wait for it to finish before reading <see cref="result"/>.</summary>
    public GameTask task { get; }

    /// <summary>The last value the routine produced; null if it produced none.</summary>
    public object? result { get; private set; }

    public IEnumerator target { get; }

    /// <summary>Stops the wrapper if it still runs and disposes the routine; <see cref="result"/> stays readable.</summary>
    public void Dispose()
    {
        task.Stop();
        (target as IDisposable)?.Dispose();
    }

    private IEnumerator Wrap()
    {
        try
        {
            while (target.MoveNext())
            {
                result = target.Current;
                yield return result;
            }
        }
        finally
        {
            (target as IDisposable)?.Dispose();
        }
    }
}
