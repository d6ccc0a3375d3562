using Trailhaul.Platform;

namespace Trailhaul.Game.Promotion;

/// <summary>What a freshly downloaded descriptor means for the cache.</summary>
public enum DescriptorChange
{
    /// <summary>It could not be read; nothing changes.</summary>
    Unreadable,

    /// <summary>The copy exists and the descriptor in use has the same version or a higher one.</summary>
    NotNew,

    /// <summary>No copy existed: take it, and fetch the media that are missing.</summary>
    FirstTime,

    /// <summary>A higher version: drop the files of the items it no longer lists, take it, fetch every file again.</summary>
    NewVersion,
}

/// <summary>The descriptor update rule that every promotion feature applies to a downloaded descriptor.</summary>
public static class DescriptorUpdateRule
{
    public const string UnreadableError = "SelfCrossPromo: Error parsing downloaded descriptor file";
    public const string NotNewLine = "SelfCrossPromo: Downloaded version is not new.";
    public const string FirstTimeLine = "SelfCrossPromo: First time file load";

    /// <summary>
    /// Compares <paramref name="fresh"/> with the descriptor in use (not with the file). A copy that exists
    /// but could not be read counts as older than anything, so a good download replaces it.
    /// </summary>
    public static DescriptorChange Classify<TItem>(Engine engine, PromoDescriptor<TItem>? fresh, PromoDescriptor<TItem>? current, bool copyExists)
        where TItem : class
    {
        if (fresh == null)
        {
            engine.Log.Error(UnreadableError);
            return DescriptorChange.Unreadable;
        }

        if (!copyExists)
        {
            return DescriptorChange.FirstTime;
        }

        return current != null && current.Version >= fresh.Version ? DescriptorChange.NotNew : DescriptorChange.NewVersion;
    }

    /// <summary>Deletes, for each index from <paramref name="newCount"/> below <paramref name="oldCount"/>, the files that exist.</summary>
    public static void DeleteDropped(Engine engine, int newCount, int oldCount, Func<int, IEnumerable<string>> filesOf)
    {
        for (var index = newCount; index < oldCount; index++)
        {
            foreach (var path in filesOf(index))
            {
                engine.Cache.Delete(path);
            }
        }
    }
}
