using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Ads;

/// <summary>Asks for the banner when its scene starts.</summary>
public sealed class ForBanner : Behaviour
{
    protected override void Start() => AdManager.Instance?.ShowBanner();
}
