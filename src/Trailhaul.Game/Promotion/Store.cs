namespace Trailhaul.Game.Promotion;

/// <summary>The promoting accounts of the maker group, one row each in the account table.</summary>
public enum Store
{
    TrailhaulStudio = 0,
    GravelRoadGames = 1,
    DustlineInteractive = 2,
    RidgebackApps = 3,
    NorthboundPlay = 4,
    CopperleafGames = 5,
    LowgearLabs = 6,
    MarrowCreekStudio = 7,
    BluepeakMobile = 8,
    SwitchbackWorks = 9,
}

/// <summary>Which picture of a promoted app a cache file holds.</summary>
public enum ImageType
{
    Icon = 0,
    Promo = 1,
}
