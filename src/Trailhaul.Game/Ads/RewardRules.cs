using Trailhaul.Game.Core;
using Trailhaul.Platform.Prefs;

namespace Trailhaul.Game.Ads;

/// <summary>
/// What a completed rewarded video pays: the pending doubling of the daily reward first, otherwise the
/// pending free cash. A flag waits in the preferences until a video completes, across scenes and launches.
/// </summary>
internal static class RewardRules
{
    public const int FreeCashAmount = 100;

    public static void Pay(Preferences prefs)
    {
        if (prefs.GetInt(PrefKeys.FreeCash, 0) == 1 && prefs.GetInt(PrefKeys.DoubleDailyReward) == 0)
        {
            prefs.SetInt(PrefKeys.FreeCash, 0);
            AddCash(prefs, FreeCashAmount);
        }

        if (prefs.GetInt(PrefKeys.DoubleDailyReward) == 1)
        {
            AddCash(prefs, prefs.GetInt(PrefKeys.DailyEarn));
            prefs.SetInt(PrefKeys.DoubleDailyReward, 0);
        }
    }

    /// <summary>Adds to "TotalEarning", stopping at the ends of the integer range instead of wrapping.</summary>
    public static void AddCash(Preferences prefs, int amount)
    {
        var total = (long)prefs.GetInt(PrefKeys.TotalEarning) + amount;
        prefs.SetInt(PrefKeys.TotalEarning, (int)Math.Clamp(total, int.MinValue, int.MaxValue));
    }
}
