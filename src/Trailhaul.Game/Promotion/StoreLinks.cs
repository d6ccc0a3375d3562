using Trailhaul.Platform;

namespace Trailhaul.Game.Promotion;

/// <summary>Links to store pages. A package id comes from a downloaded descriptor, so it is always escaped into the link.</summary>
public static class StoreLinks
{
    /// <summary>The store page of the app with <paramref name="packageId"/>: the configured address and the escaped id.</summary>
    public static string AppPage(string storePage, string? packageId) => storePage + Uri.EscapeDataString(packageId ?? "");

    public static string AppPage(Engine engine, string? packageId) => AppPage(PromotionSettings.Of(engine).StorePage, packageId);
}
