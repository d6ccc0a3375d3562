using System.Numerics;
using Trailhaul.Game.Gameplay;
using Trailhaul.Platform;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Scenes.Trucks;

/// <summary>A drivable truck with its model: the vehicle from its settings, then the parts that fit them.</summary>
internal static class TruckBuilder
{
    public static Vehicle Build(Engine engine, int number, VehicleSettings settings, Vector3 groundPosition, float yawDegrees, SceneObject? parent = null)
    {
        var vehicle = TruckFactory.Create(engine, $"Truck{number}", settings, groundPosition, yawDegrees, parent);
        TruckModels.Build(vehicle.Object, TruckLook.From(number, settings), settings.CenterOfMassHeight);

        // Set again now the drawn wheels exist, so the vehicle finds and poses them.
        vehicle.Settings = vehicle.Settings;
        return vehicle;
    }
}
