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

    /// <summary>
    /// Wires an operation in the scene. Its label comes from the delegate ("LoadingManager.SwitchScene":
    /// the target's class and the method), so the name a script clicks by is the method's own name.
    /// </summary>
    public void AddPersistent(Action action) => persistent.Add((LabelOf(action), action));

    public string GetPersistentLabel(int index) => persistent[index].Label;

    public void AddListener(Action action) => runtime.Add(action);

    /// <summary>"Class.Method" of a wired operation; an anonymous function has no name to click by and says so.</summary>
    public static string LabelOf(Delegate action)
    {
        var owner = action.Target?.GetType() ?? action.Method.DeclaringType;
        var method = action.Method.Name;
        return method.Contains('<', StringComparison.Ordinal)
            ? $"{OuterName(owner)}.(anonymous)"
            : $"{owner?.Name ?? "?"}.{method}";
    }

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

    // A lambda's target is a compiler-made closure class nested in the class that wrote it.
    private static string OuterName(Type? type)
    {
        while (type is { DeclaringType: { } outer } && type.Name.Contains('<', StringComparison.Ordinal))
        {
            type = outer;
        }

        return type?.Name ?? "?";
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
