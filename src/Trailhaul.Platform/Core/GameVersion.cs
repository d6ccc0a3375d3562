using System.Reflection;

namespace Trailhaul.Platform;

/// <summary>The game's version, stamped into every assembly of the build from the repository's one setting.</summary>
public static class GameVersion
{
    /// <summary>The version as players see it, such as "0.1.0" (any build metadata after a "+" left off).</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var stamped = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(stamped))
        {
            return "0.0.0";
        }

        var metadata = stamped.IndexOf('+', StringComparison.Ordinal);
        return metadata >= 0 ? stamped[..metadata] : stamped;
    }
}
