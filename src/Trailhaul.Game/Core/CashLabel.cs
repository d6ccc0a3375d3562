using System.Globalization;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Core;

/// <summary>Keeps a label showing the player's cash, a prefix and the integer "TotalEarning", refreshed every frame.</summary>
public sealed class CashLabel : Behaviour
{
    private int shown = int.MinValue;
    private string shownPrefix = "";

    public Text? Label;

    /// <summary>"$" in the menus; " $ " in the garage.</summary>
    public string Prefix = "$";

    protected override void Update()
    {
        var cash = Prefs.GetInt(PrefKeys.TotalEarning);
        if (Label == null || (cash == shown && ReferenceEquals(Prefix, shownPrefix)))
        {
            return;
        }

        shown = cash;
        shownPrefix = Prefix;
        Label.Value = Prefix + cash.ToString(CultureInfo.InvariantCulture);
    }
}
