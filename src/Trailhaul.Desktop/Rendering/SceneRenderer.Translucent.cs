/*
 * Draws what DrawOpaque queued in the translucent list, so it must run after it within the same
 * frame. Depth writes are off for the whole pass, which makes the sort order decide how surfaces
 * blend.
 */
using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Effects;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Translucent surfaces and particles, farthest first, blending over what is behind without hiding it.</summary>
    private void DrawTranslucent(Camera3D view, QualitySettings settings)
    {
        if (translucent.Count == 0)
        {
            return;
        }

        translucent.Sort(Translucent.FarthestFirst);
        // Flushes batched draws first, so they are not drawn with the changed depth state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in translucent)
        {
            switch (item.Drawable)
            {
                case ShapeRenderer shape:
                    DrawShapeGuarded(shape, shape.Object.Transform.LocalToWorld, settings);
                    break;
                case MeshRenderer renderer:
                    // Mesh is not null here, because DrawOpaque queues only renderers that have
                    // one.
                    DrawMesh(renderer, renderer.Mesh!, renderer.Object.Transform.LocalToWorld);
                    break;
                case ParticleEmitter emitter:
                    // Billboards wind towards the camera, which the mirrored culling would throw away.
                    Rlgl.DisableBackfaceCulling();
                    // Fog density 0.01 at distance 100 gives exp(-1), so about 37% of the particle
                    // colour remains.
                    particles.Draw(emitter, view, lighting.FogColor, Math.Clamp(MathF.Exp(-lighting.FogDensity * item.Distance), 0f, 1f));
                    // Billboards are batched, so they must be flushed while culling is still off.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableBackfaceCulling();
                    break;
            }
        }

        Rlgl.EnableDepthMask();
    }

    private readonly record struct Translucent(float Distance, object Drawable)
    {
        /// <summary>
        /// Planes and heightfields are queued at distance 0 and so come last.
        /// </summary>
        public static readonly IComparer<Translucent> FarthestFirst = Comparer<Translucent>.Create((a, b) => b.Distance.CompareTo(a.Distance));
    }
}
