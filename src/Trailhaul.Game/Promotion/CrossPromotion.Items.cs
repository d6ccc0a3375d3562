using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Promotion;

public sealed partial class CrossPromotion
{
    /// <summary>One app of the account's descriptor. Every value is text and may be absent.</summary>
    public sealed class AppItem
    {
        public string? AppTitle { get; set; }

        public string? VideoURL { get; set; }

        public string? IconURL { get; set; }

        /// <summary>The promotion picture; "-" means the app has none.</summary>
        public string? LoadingImageURL { get; set; }

        /// <summary>The promoted app's package id, escaped into its store link.</summary>
        public string? Id { get; set; }

        public string? AccountName { get; set; }

        public void Print(GameLog log) =>
            log.Info($"Title: {AppTitle}, video url: {VideoURL}, icon url: {IconURL}, loading image url: {LoadingImageURL}, id: {Id}, account: {AccountName}");
    }

    /// <summary>The account descriptor: its version and its apps in list order.</summary>
    public sealed class CrossPromoDescriptor : PromoDescriptor<AppItem>
    {
    }
}
