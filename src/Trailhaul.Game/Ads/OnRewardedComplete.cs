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
        get => SingleInstance<OnRewardedComplete>.Value;
        set => SingleInstance<OnRewardedComplete>.Set(value);
    }

    /// <summary>Pays what a completed rewarded video pays.</summary>
    public void GiveReward() => RewardRules.Pay(Prefs);

    protected override void Awake()
    {
        if (!SingleInstance<OnRewardedComplete>.Claim(this, InstanceRule.FirstStays))
        {
            Object.Destroy();
        }
    }

    protected override void OnDestroy() => SingleInstance<OnRewardedComplete>.Release(this);
}
