namespace Trailhaul.Platform.UI;

/// <summary>
/// What a button does when clicked. Listeners wired when the scene is built (persistent) are kept apart
/// from listeners added while the game runs: <see cref="RemoveAllListeners"/> removes only the latter, so
/// a behaviour can replace its own click action without unwiring the scene's.
/// </summary>
public sealed class ClickEvent
{
    private readonly List<(string Label, Action Action)> persistent = [];
    private readonly List<Action> runtime = [];

    public int PersistentCount => persistent.Count;

    public int RuntimeCount => runtime.Count;

    /// <summary>Wires an operation in the scene; <paramref name="label"/> names it, e.g. "LoadingManager.SwitchScene".</summary>
    public void AddPersistent(Action action, string label) => persistent.Add((label, action));

    public string GetPersistentLabel(int index) => persistent[index].Label;

    public void AddListener(Action action) => runtime.Add(action);

    public void RemoveListener(Action action) => runtime.Remove(action);

    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>Runs the scene's listeners, then the run-time ones; a failing listener does not stop the rest.</summary>
    internal void Invoke(Action<string, Exception> onError)
    {
        foreach (var (label, action) in persistent.ToArray())
        {
            Run(action, label, onError);
        }

        foreach (var action in runtime.ToArray())
        {
            Run(action, action.Method.Name, onError);
        }
    }

    private static void Run(Action action, string label, Action<string, Exception> onError)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            onError(label, e);
        }
    }

    internal void CopyPersistentFrom(ClickEvent original, Scenes.CopyMap map)
    {
        foreach (var (label, action) in original.persistent)
        {
            persistent.Add((label, (Action)map.MapValue(action)!));
        }
    }
}
