using System.Numerics;
using Trailhaul.Platform;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Gameplay;

/// <summary>
/// Makes a drivable truck from its settings: a root object at the centre of mass with the chassis body and
/// the <see cref="Vehicle"/>, and the chassis collider on a child. The visible model goes under the root
/// separately; its wheels named "Wheel0".."Wheel3" are then moved by the vehicle.
/// </summary>
public static class TruckFactory
{
    /// <summary>Name of the child that carries the chassis collider.</summary>
    public const string ChassisName = "Chassis";

    /// <summary>
    /// A truck standing with its wheels on the ground at <paramref name="groundPosition"/> (the point under its
    /// centre), facing <paramref name="yawDegrees"/> about the vertical (0 looks along +Z).
    /// </summary>
    public static Vehicle Create(Engine engine, string name, VehicleSettings settings, Vector3 groundPosition, float yawDegrees = 0f, SceneObject? parent = null)
    {
        var root = engine.CreateObject(name, parent);
        root.Transform.Position = groundPosition + new Vector3(0f, settings.CenterOfMassHeight, 0f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = settings.Mass;
        body.Damping = Vector2.Zero;
        body.Interpolation = RigidbodyInterpolation.Interpolate;

        // The box sits over the clearance, so its origin (the body's centre of mass) is low in it.
        var chassis = root.CreateChild(ChassisName);
        var size = settings.BodySize;
        chassis.Transform.LocalPosition = new Vector3(0f, settings.BodyClearance + (size.Y / 2f) - settings.CenterOfMassHeight, 0f);
        chassis.AddComponent<BoxCollider>().Size = size;

        var vehicle = root.AddComponent<Vehicle>();
        vehicle.Settings = settings;
        return vehicle;
    }
}
