namespace Trailhaul.Platform.Scenes;

/// <summary>
/// The objects of one world by tag, kept as tags are set and objects are destroyed, so a search by tag
/// looks only at the objects that carry it. The default tag is not indexed: nearly everything has it.
/// </summary>
internal sealed class TagIndex
{
    public const string Untagged = "Untagged";

    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);

    public void Changed(SceneObject obj, string oldTag, string newTag)
    {
        Remove(obj, oldTag);
        if (newTag != Untagged)
        {
            if (!byTag.TryGetValue(newTag, out var list))
            {
                list = [];
                byTag[newTag] = list;
            }

            list.Add(obj);
        }
    }

    public void Remove(SceneObject obj, string tag)
    {
        if (tag != Untagged && byTag.TryGetValue(tag, out var list))
        {
            list.Remove(obj);
        }
    }

    /// <summary>The objects carrying <paramref name="tag"/> in the order they took it, or null for none or the default tag.</summary>
    public List<SceneObject>? Of(string tag) => byTag.GetValueOrDefault(tag);
}
