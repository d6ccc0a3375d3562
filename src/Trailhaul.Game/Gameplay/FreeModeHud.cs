using System.Globalization;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Gameplay;

/// <summary>The driving HUD's readouts: the speed in km/h and the gear of the truck being driven.</summary>
public sealed class FreeModeHud : Behaviour
{
    public FreeModeScript? script;
    public Text? speedText;
    public Text? gearText;

    /// <summary>Speed labels made once, so a drive through the whole range makes no new strings.</summary>
    private static readonly string[] SpeedLabels = [.. Enumerable.Range(0, 400).Select(v => v.ToString(CultureInfo.InvariantCulture))];

    private int shownSpeed = int.MinValue;
    private int shownGear = int.MinValue;

    /// <summary>"R" for reverse, "N" for neutral, else the gear's number.</summary>
    public static string GearLabel(int gear) => gear switch
    {
        < 0 => "R",
        0 => "N",
        < 400 => SpeedLabels[gear],
        _ => gear.ToString(CultureInfo.InvariantCulture),
    };

    protected override void LateUpdate()
    {
        if (script?.Truck?.GetComponent<Vehicle>() is not { } vehicle)
        {
            return;
        }

        // The labels change only when the figure does.
        var speed = (int)MathF.Round(MathF.Abs(vehicle.SpeedKmh));
        if (speed != shownSpeed && speedText != null)
        {
            shownSpeed = speed;
            speedText.Value = speed < SpeedLabels.Length ? SpeedLabels[speed] : speed.ToString(CultureInfo.InvariantCulture);
        }

        if (vehicle.Gear != shownGear && gearText != null)
        {
            shownGear = vehicle.Gear;
            gearText.Value = GearLabel(vehicle.Gear);
        }
    }
}
