using System.Numerics;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// The cone around the camera's view that holds its whole picture (through the corners), out to the
/// draw distance: what lies outside it cannot be on screen, so it is not sent to the GPU at all.
/// </summary>
internal readonly struct ViewCone(Vector3 eye, Vector3 forward, float fieldOfView, float aspect, float reach)
{
    private readonly float halfAngle = MathF.Atan(MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f) * MathF.Sqrt(1f + (aspect * aspect)));

    /// <summary>The draw distance.</summary>
    public float Reach => reach;

    public bool Sees(Vector3 center, float distance, float radius)
    {
        if (distance - radius > reach)
        {
            return false;
        }

        if (distance <= radius || halfAngle >= MathF.PI / 2f)
        {
            return true;
        }

        var cos = Vector3.Dot(center - eye, forward) / distance;
        var angle = MathF.Acos(Math.Clamp(cos, -1f, 1f));
        return angle - MathF.Asin(Math.Clamp(radius / distance, 0f, 1f)) <= halfAngle;
    }
}
