using Trailhaul.Game.Core;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Ads;

/// <summary>
/// Offers to double the daily reward just claimed, for five seconds from the moment its object is
/// activated: the button stores the pending doubling and asks for a rewarded video, which pays it when
/// it completes.
/// </summary>
public sealed class DailyRewardDoubleWork : Behaviour
{
    public const int OfferSeconds = 5;

    /// <summary>The button that offers the doubling.</summary>
    public SceneObject? doubleButton;

    /// <summary>Seconds left of the offer.</summary>
    public int counter;

    private bool counterbool;

    public bool IsCounting => counterbool;

    /// <summary>The doubling button.</summary>
    public void DailyRewardDouble()
    {
        if (!Engine.Device.InternetReachable)
        {
            Engine.Device.ShowToast("No Internet Connection");
            return;
        }

        Prefs.SetInt(PrefKeys.DoubleDailyReward, 1);
        AdManager.Instance?.ShowSequence(1);
    }

    /// <summary>The once-a-second tick of the offer.</summary>
    public void countercheck() => counter--;

    protected override void OnEnable()
    {
        counterbool = true;
        InvokeRepeating(nameof(countercheck), 1f, 1f);
        counter = OfferSeconds;
        doubleButton?.SetActive(true);
    }

    protected override void FixedUpdate()
    {
        if (counter <= 0)
        {
            doubleButton?.SetActive(false);
            counter = 0;
        }
    }

    protected override void OnDisable()
    {
        counterbool = false;
        CancelInvoke(nameof(countercheck));
    }
}
