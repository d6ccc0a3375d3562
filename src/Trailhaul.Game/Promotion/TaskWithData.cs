using System.Collections;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// Runs a routine as a task of <paramref name="owner"/> and keeps the last value it produced, so another
/// task can wait for <see cref="task"/> and then read <see cref="result"/>. Whatever the routine waits
/// for (a download, a frame) the wrapper waits for too.
/// </summary>
public sealed class TaskWithData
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

    private IEnumerator Wrap()
    {
        while (target.MoveNext())
        {
            result = target.Current;
            yield return result;
        }
    }
}
