/*
 * Renders the depth map that the lit pass samples for shadows. Draw calls this after
 * PrepareLights, since the first light's direction aims the map, and before the surface shaders
 * are applied, since they read the matrix and texel size left in lighting. ShadowsDrawn stays
 * false when the map is unusable, and Draw then leaves the depth texture unbound.
 */
using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Desktop.Rendering;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>The sun's depth map over a square ahead of the camera, from the casters inside it.</summary>
    private void DrawShadowMap(RenderRegistry registry, QualitySettings settings, Vector3 eye, Vector3 forward)
    {
        var size = Math.Clamp(settings.ShadowMapSize, 256, 4096);
        // An invalid map is kept too, so a failed creation is not retried and logged again until
        // the size changes.
        if (shadowMap == null || shadowMap.Size != size)
        {
            shadowMap?.Dispose();
            shadowMap = new ShadowMap(size, engine.Log);
        }

        if (!shadowMap.IsValid)
        {
            return;
        }

        var extent = MathF.Max(5f, settings.ShadowDistance);
        // Centred where the view meets the ground when it does so nearby, else a little ahead.
        var ahead = extent * 0.35f;
        if (forward.Y < -0.05f)
        {
            // Distance along the view to height zero: an eye 10 up with forward.Y -0.5 gives 20,
            // capped at half the extent.
            ahead = Math.Clamp(eye.Y / -forward.Y, 0f, extent * 0.5f);
        }

        var focus = eye + (forward * ahead);
        shadowMap.Begin(lighting.Directions[0], ToGl(focus), extent);

        // Drawing the faces turned away from the sun keeps lit surfaces from shadowing themselves.
        Rlgl.SetCullFace(1);
        material.Shader = shadowMap.DepthShader;
        // Just over the square's half diagonal (about 0.707 of the extent), so casters in its
        // corners are kept.
        var reach = extent * 0.75f;
        foreach (var shape in registry.Shapes)
        {
            if (shape.IsDestroyed || shape.Color.A < 255 || shape.Shape is ShapeKind.Plane or ShapeKind.Heightfield || broken.Contains(shape))
            {
                continue;
            }

            var world = shape.Object.Transform.LocalToWorld;
            var center = Vector3.Transform(shape.Offset, world);
            if (Vector3.Distance(center, focus) - (shape.Size.Length() * MaxScale(world)) > reach)
            {
                continue;
            }

            Raylib.DrawMesh(meshes.Primitive(shape.Shape, settings.MeshDetail), material, ShapeTransform(shape, world));
        }

        foreach (var renderer in registry.Meshes)
        {
            if (!renderer.CastsShadows || renderer.IsTranslucent || renderer.IsDestroyed || renderer.Mesh is not { } data || broken.Contains(renderer))
            {
                continue;
            }

            var world = renderer.Object.Transform.LocalToWorld;
            if (Vector3.Distance(Vector3.Transform(data.BoundsCenter, world), focus) - (data.BoundsRadius * MaxScale(world)) > reach)
            {
                continue;
            }

            // A mesh with no GPU copy is only passed over here; DrawMesh is what marks it broken.
            if (gpuMeshes.Get(data) is { } gpu)
            {
                Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(world * Mirror));
            }
        }

        Rlgl.SetCullFace(0);
        shadowMap.End();
        lighting.LightViewProjection = shadowMap.LightViewProjection;
        lighting.ShadowTexel = shadowMap.Texel;
        ShadowsDrawn = true;
    }
}
