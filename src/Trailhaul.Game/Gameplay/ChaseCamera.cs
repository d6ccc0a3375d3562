using System.Numerics;
using Trailhaul.Platform.Physics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Game.Gameplay;

/// <summary>Where the driving camera sits.</summary>
public enum CameraView
{
    /// <summary>Behind and above the truck, trailing it smoothly and looking a little ahead of it.</summary>
    Chase,

    /// <summary>On the bonnet, fixed to the truck, looking down the road.</summary>
    Hood,
}

/// <summary>
/// The driving camera on the camera's object. It follows whichever of <see cref="Targets"/> is active (the
/// scene switches trucks by activating one), so it needs no word from the scene's script. The chase view
/// lags the truck's heading and position a little, so turns and bumps read as motion rather than the world
/// jerking, and it looks ahead along the truck's velocity; it never goes under the ground, which is found
/// by a ray down through the physics world. C and the pad's camera button change the view.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>The least height of the chase camera over the ground below it, in metres.</summary>
    public const float GroundClearance = 1.2f;

    public readonly List<SceneObject> Targets = [];

    public CameraView View = CameraView.Chase;

    /// <summary>How fast position and heading catch up, per second: higher is stiffer.</summary>
    public float PositionStiffness = 6f;

    public float HeadingStiffness = 3.5f;

    /// <summary>Seconds of travel the camera aims ahead of the truck.</summary>
    public float LookAheadSeconds = 0.35f;

    private SceneObject? followed;
    private Vector3 position;
    private Vector2 heading = Vector2.UnitY;

    /// <summary>The truck followed this frame, or null.</summary>
    public SceneObject? Target => followed;

    public void ToggleView()
    {
        View = View == CameraView.Chase ? CameraView.Hood : CameraView.Chase;
        followed = null;
    }

    /// <summary>The chase camera's distance behind and height over the truck: more for a bigger truck.</summary>
    public static (float Back, float Up) ChaseOffset(VehicleSettings? settings)
    {
        var length = settings?.BodySize.Z ?? 5f;
        var height = (settings?.BodySize.Y ?? 1.6f) + (settings?.BodyClearance ?? 0.4f);
        return (3f + (length * 0.8f), 1.3f + (height * 0.6f));
    }

    /// <summary>The hood camera's place in the truck's axes: a metre behind the front, at roof height.</summary>
    public static Vector3 HoodOffset(VehicleSettings? settings)
    {
        if (settings == null)
        {
            return new Vector3(0f, 1.4f, 1.2f);
        }

        var roof = settings.BodyClearance + settings.BodySize.Y - settings.CenterOfMassHeight;
        return new Vector3(0f, roof + 0.1f, (settings.BodySize.Z / 2f) - 1f);
    }

    protected override void Update()
    {
        if (Engine.Input.Drive.CameraPressed)
        {
            ToggleView();
        }
    }

    protected override void LateUpdate()
    {
        var target = ActiveTarget();
        if (target == null)
        {
            return;
        }

        var settings = target.GetComponent<Vehicle>()?.Settings;
        var truck = target.Transform;
        if (View == CameraView.Hood)
        {
            Transform.Position = truck.TransformPoint(HoodOffset(settings));
            Transform.Rotation = truck.Rotation;
            followed = target;
            return;
        }

        var velocity = target.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        var forward = new Vector2(truck.Forward.X, truck.Forward.Z);
        var (back, up) = ChaseOffset(settings);
        var dt = Time.DeltaTime;
        if (followed != target)
        {
            // A new truck or a view change: start in place, not swinging in from wherever the camera was.
            heading = forward.LengthSquared() > 1e-4f ? Vector2.Normalize(forward) : Vector2.UnitY;
            position = DesiredPosition(truck.Position, heading, back, up);
            followed = target;
        }
        else if (dt > 0f)
        {
            // Reversing keeps the camera behind the cab rather than flipping round to face the driver.
            if (forward.LengthSquared() > 1e-4f)
            {
                heading = Vector2.Normalize(Vector2.Lerp(heading, Vector2.Normalize(forward), Catch(HeadingStiffness, dt)));
            }

            position = Vector3.Lerp(position, DesiredPosition(truck.Position, heading, back, up), Catch(PositionStiffness, dt));
        }

        var rigid = target.GetComponent<Rigidbody>();
        position = AboveGround(position, rigid);
        var flatVelocity = new Vector3(velocity.X, 0f, velocity.Z);
        var look = truck.Position + new Vector3(0f, up * 0.35f, 0f) + (flatVelocity * LookAheadSeconds);
        Transform.Position = position;
        Transform.LookAt(look);
    }

    private static Vector3 DesiredPosition(Vector3 truck, Vector2 heading, float back, float up) =>
        truck + new Vector3(-heading.X * back, up, -heading.Y * back);

    /// <summary>The share of the gap closed this frame by a first-order lag: the same feel at any frame rate.</summary>
    private static float Catch(float stiffness, float dt) => 1f - MathF.Exp(-stiffness * dt);

    /// <summary>Lifts <paramref name="p"/> to at least <see cref="GroundClearance"/> over whatever solid lies under it, the truck aside.</summary>
    private Vector3 AboveGround(Vector3 p, Rigidbody? own)
    {
        var from = p + new Vector3(0f, 200f, 0f);
        for (var tries = 0; tries < 4; tries++)
        {
            if (!Engine.Physics.Raycast(from, -Vector3.UnitY, out var hit, 400f))
            {
                return p;
            }

            if (own != null && hit.Rigidbody == own)
            {
                // The ray met the truck itself: look for the ground under it.
                from = hit.Point - new Vector3(0f, 0.05f, 0f);
                continue;
            }

            var floor = hit.Point.Y + GroundClearance;
            return p.Y < floor ? p with { Y = floor } : p;
        }

        return p;
    }

    private SceneObject? ActiveTarget()
    {
        if (followed is { ActiveInHierarchy: true, IsAlive: true })
        {
            return followed;
        }

        foreach (var t in Targets)
        {
            if (t is { ActiveInHierarchy: true, IsAlive: true })
            {
                return t;
            }
        }

        return null;
    }
}
