using System.Globalization;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Promotion;

/// <summary>
/// What every promotion descriptor holds: its version and its items in list order. Each feature nests its
/// own descriptor and item classes over this.
/// </summary>
public abstract class PromoDescriptor<TItem>
    where TItem : class
{
    /// <summary>The number of items parsed; equals the length of <see cref="Items"/>.</summary>
    public int AppsCount { get; set; }

    public int Version { get; set; }

    public List<TItem> Items { get; } = [];

    /// <summary>One log line with the version and the count, for debugging.</summary>
    public void Print(GameLog log) =>
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Version: {Version}, AppsCount: {AppsCount}"));
}
