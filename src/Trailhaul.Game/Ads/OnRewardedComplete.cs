using Trailhaul.Platform;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Ads;

/// <summary>
/// A second way into the reward rules, for a scene to bind to a button or event. The first live instance
/// stays registered; one made while it lives removes itself. It does not survive scene loads.
/// </summary>
public sealed class OnRewardedComplete : Behaviour
{
    public static OnRewardedComplete? instance
    {
        get => Engine.CurrentOrNull?.Instances.Get<OnRewardedComplete>() is { IsAlive: true } live ? live : null;
        set => Engine.CurrentOrNull?.Instances.Set(value);
    }

    /// <summary>Pays what a completed rewarded video pays.</summary>
    public void GiveReward() => RewardRules.Pay(Prefs);

    protected override void Awake()
    {
        if (instance is { } live && live != this)
        {
            Object.Destroy();
            return;
        }

        instance = this;
    }
}
