using System.Text;
using Trailhaul.Platform;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Scripting;

/// <summary>
/// Finds objects and behaviours for the script runner in both worlds (the game's, then the overlay's),
/// in hierarchy order. Active objects are preferred; when several match, the first one is used and the
/// choice is noted so --verbose can say so.
/// </summary>
internal sealed class SceneQuery(Engine engine)
{
    /// <summary>Why the last lookup picked what it did, when that was not obvious; null otherwise.</summary>
    public string? Note { get; private set; }

    /// <summary>Every live object of the game world and then the overlay, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects() =>
        engine.GameWorld.AllObjects().Concat(engine.Overlay.AllObjects()).Where(o => o.IsAlive);

    /// <summary>The object of that name, active ones first; null when none has it.</summary>
    public SceneObject? Find(string name) => Pick(AllObjects().Where(o => o.Name == name).ToList(), name, o => o.ActiveInHierarchy);

    /// <summary>Chooses from <paramref name="matches"/> (in hierarchy order) the first that is <paramref name="preferred"/>, else the first.</summary>
    public T? Pick<T>(List<T> matches, string name, Func<T, bool> preferred)
        where T : class
    {
        Note = null;
        if (matches.Count == 0)
        {
            return null;
        }

        var best = matches.FirstOrDefault(preferred);
        var chosen = best ?? matches[0];
        if (matches.Count > 1)
        {
            var preferredCount = matches.Count(preferred);
            var which = best != null ? "the first active one" : "the first one (none is active)";
            Note = $"{matches.Count} matches for \"{name}\" ({preferredCount} active); using {which}: {Describe(chosen)}";
        }

        return chosen;
    }

    /// <summary>The label of an object, button or other text holder: its own Text, its child "Text", or its only child with a Text.</summary>
    public static Text? TextOf(SceneObject obj)
    {
        if (obj.GetComponent<Text>() is { } own)
        {
            return own;
        }

        var labelled = obj.Children.Where(c => c.IsAlive && c.GetComponent<Text>() != null).ToList();
        return labelled.FirstOrDefault(c => c.Name == "Text")?.GetComponent<Text>()
            ?? (labelled.Count == 1 ? labelled[0].GetComponent<Text>() : null);
    }

    public static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (var node = obj; node != null; node = node.Parent)
        {
            parts.Add(node.Name);
        }

        parts.Reverse();
        var world = obj.World.Kind == WorldKind.Overlay ? "overlay:" : "";
        return world + string.Join('/', parts);
    }

    public static string Describe(object? thing) => thing switch
    {
        null => "nothing",
        SceneObject o => $"'{PathOf(o)}'",
        Component c => $"{c.GetType().Name} on '{PathOf(c.Object)}'",
        _ => thing.ToString() ?? "",
    };

    /// <summary>Both worlds as an indented outline: names, inactive marks and what each object carries.</summary>
    public string Tree()
    {
        var text = new StringBuilder();
        text.AppendLine($"[game] scene \"{engine.Scenes.ActiveScene}\"");
        foreach (var root in engine.GameWorld.Roots)
        {
            Outline(text, root, 1);
        }

        text.AppendLine("[overlay]");
        foreach (var root in engine.Overlay.Roots)
        {
            Outline(text, root, 1);
        }

        return text.ToString();
    }

    private static void Outline(StringBuilder text, SceneObject obj, int depth)
    {
        if (!obj.IsAlive)
        {
            return;
        }

        text.Append(' ', depth * 2).Append(obj.Name);
        if (!obj.ActiveSelf)
        {
            text.Append(" [inactive]");
        }

        var parts = new List<string>();
        foreach (var c in obj.Components)
        {
            parts.Add(c switch
            {
                Text t => $"Text \"{t.Value}\"",
                Button b => b.Interactable ? "Button" : "Button (not interactable)",
                Image { Type: ImageType.Filled } i => FormattableString.Invariant($"Image fill {i.FillAmount:0.###}"),
                Behaviour { Enabled: false } b => b.GetType().Name + " (disabled)",
                _ => c.GetType().Name,
            });
        }

        if (parts.Count > 0)
        {
            text.Append("  ").Append(string.Join(", ", parts));
        }

        text.AppendLine();
        foreach (var child in obj.Children)
        {
            Outline(text, child, depth + 1);
        }
    }
}
