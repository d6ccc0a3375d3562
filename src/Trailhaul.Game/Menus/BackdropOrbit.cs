using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Menus;

/// <summary>Circles the menu camera slowly around a point, looking at it; real time, so a paused menu still moves.</summary>
public sealed class BackdropOrbit : Behaviour
{
    public Vector3 Center = Vector3.Zero;
    public float Radius = 14f;
    public float Height = 4.5f;
    public float DegreesPerSecond = 6f;
    public float StartAngle = 35f;

    protected override void LateUpdate()
    {
        var angle = (StartAngle + (DegreesPerSecond * (float)Time.RealTime)) * MathF.PI / 180f;
        Transform.Position = Center + new Vector3(MathF.Sin(angle) * Radius, Height, MathF.Cos(angle) * Radius);
        Transform.LookAt(Center + new Vector3(0f, 1.2f, 0f));
    }
}
