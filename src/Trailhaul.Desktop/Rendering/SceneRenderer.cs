using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform;
using Trailhaul.Platform.Rendering;
using GameCamera = Trailhaul.Platform.Rendering.Camera;
using GameColor = Trailhaul.Platform.Rendering.Color;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Draws the game world's shapes through its main camera, lit by its lights and fogged by the scene's
/// environment. The game's coordinates are left-handed (+X right when looking along +Z) and OpenGL's are
/// right-handed, so everything goes through a Z mirror on its way to the GPU; faces wind the other way after
/// the mirror, so the front faces are culled instead of the back ones.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>A neutral background when the scene has no camera (UI-only screens).</summary>
    public static readonly Raylib_cs.Color NoCameraColor = new(24, 28, 34, 255);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly Engine engine;
    private readonly MeshLibrary meshes = new();
    private readonly TextureCache textures;
    private readonly LitShader shader;
    private Material material;

    public SceneRenderer(Engine engine, TextureCache textures)
    {
        this.engine = engine;
        this.textures = textures;
        shader = new LitShader(engine.Log);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    /// <summary>Shapes drawn in the last frame, after distance culling.</summary>
    public int DrawnShapes { get; private set; }

    /// <summary>Clears the screen and draws the 3D scene; true when there was a camera to draw through.</summary>
    public bool Draw(int width, int height)
    {
        DrawnShapes = 0;
        var registry = engine.GameWorld.Renderables;
        var camera = registry.MainCamera;
        if (camera == null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(NoCameraColor);
            meshes.EndFrame();
            return false;
        }

        var quality = Math.Clamp(engine.Device.QualityLevel, 0, 2);
        var env = engine.Scenes.Environment;
        var sky = ToRaylib(camera.ClearColor);
        Raylib.ClearBackground(sky);
        if (quality >= 1)
        {
            // A sky that lightens towards the horizon, where the fog is.
            var horizon = env.FogEnabled ? GameColor.Lerp(camera.ClearColor, env.FogColor, 0.7f) : GameColor.Lerp(camera.ClearColor, GameColor.White, 0.25f);
            var zenith = GameColor.Lerp(camera.ClearColor, GameColor.Black, 0.12f);
            Raylib.DrawRectangleGradientV(0, 0, width, (height * 2 / 3) + 1, ToRaylib(zenith), ToRaylib(horizon));
            Raylib.DrawRectangle(0, height * 2 / 3, width, height - (height * 2 / 3), ToRaylib(horizon));
        }

        var eye = camera.Object.Transform.Position;
        var forward = camera.Object.Transform.Forward;
        var up = camera.Object.Transform.Up;
        var drawDistance = DrawDistance(camera, quality);
        var view = new Camera3D
        {
            Position = ToGl(eye),
            Target = ToGl(eye + forward),
            Up = ToGl(up),
            FovY = Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };

        var near = Math.Max(0.01f, camera.NearClip);
        Rlgl.SetClipPlanes(near, Math.Max(near + 0.1f, drawDistance));
        PrepareLights(registry, env, eye, quality);

        Raylib.BeginMode3D(view);
        Rlgl.SetCullFace(0);
        DrawShapes(registry, eye, drawDistance, quality);
        if (quality >= 2)
        {
            DrawContactShadows(registry, eye, drawDistance);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        meshes.EndFrame();
        return true;
    }

    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
    }

    /// <summary>How far shapes are drawn: shorter at low quality, where the fog hides the edge.</summary>
    private static float DrawDistance(GameCamera camera, int quality) => quality switch
    {
        0 => Math.Min(camera.FarClip, 140f),
        1 => Math.Min(camera.FarClip, 320f),
        _ => camera.FarClip,
    };

    private void PrepareLights(RenderRegistry registry, SceneEnvironment env, Vector3 eye, int quality)
    {
        var count = 0;
        var directions = shader.LightDirections;
        var colors = shader.LightColors;
        for (var i = 0; i < registry.Lights.Count && count < LitShader.MaxLights; i++)
        {
            var light = registry.Lights[i];
            var direction = light.Object.Transform.Forward;
            if (direction.LengthSquared() < 1e-8f)
            {
                continue;
            }

            directions[count] = Vector3.Normalize(ToGl(direction));
            colors[count] = ToVector(light.Color) * MathF.Max(0f, light.Intensity);
            count++;
        }

        var fogDensity = env.FogEnabled && float.IsFinite(env.FogDensity) ? MathF.Max(0f, env.FogDensity) : 0f;

        // Low quality draws less far, so its fog starts earlier to hide where the world ends.
        if (quality == 0 && fogDensity > 0f)
        {
            fogDensity *= 1.5f;
        }

        shader.Apply(ToGl(eye), ToVector(env.Ambient), count, fogDensity, ToVector(env.FogColor), quality);
    }

    private void DrawShapes(RenderRegistry registry, Vector3 eye, float drawDistance, int quality)
    {
        var shapes = registry.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.IsDestroyed || shape.Color.A == 0)
            {
                continue;
            }

            var world = shape.Object.Transform.LocalToWorld;
            Mesh mesh;
            Matrix4x4 local;
            if (shape.Shape == ShapeKind.Heightfield)
            {
                if (shape.Heightfield is not { } data)
                {
                    continue;
                }

                mesh = meshes.Terrain(data);
                local = Matrix4x4.CreateScale(shape.Size) * Matrix4x4.CreateTranslation(shape.Offset);
            }
            else
            {
                var size = shape.Size;
                var center = Vector3.Transform(shape.Offset, world);
                var reach = size.Length() * MaxScale(world);
                if (shape.Shape != ShapeKind.Plane && Vector3.Distance(center, eye) - reach > drawDistance)
                {
                    continue;
                }

                mesh = meshes.Primitive(shape.Shape, quality);
                var scale = shape.Shape switch
                {
                    ShapeKind.Sphere => new Vector3(size.X),
                    ShapeKind.Cylinder => new Vector3(size.X, size.Y, size.X),
                    ShapeKind.Plane => new Vector3(size.X, 1f, size.Z),
                    _ => size,
                };

                // Raylib's cylinder stands on its base; the game's is centred on its object.
                local = shape.Shape == ShapeKind.Cylinder
                    ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset)
                    : Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset);
            }

            if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
            {
                continue;
            }

            var texture = textures.Get(shape.Texture);
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? DefaultTexture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(shape.Color);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(local * world * Mirror));
            DrawnShapes++;
        }
    }

    /// <summary>Soft dark discs on the ground under shapes standing on it, for the high quality level.</summary>
    private void DrawContactShadows(RenderRegistry registry, Vector3 eye, float drawDistance)
    {
        var disc = meshes.ShadowDisc;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        Rlgl.DisableDepthMask();
        var shapes = registry.Shapes;
        var shadowReach = MathF.Min(drawDistance, 90f);
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.Shape is ShapeKind.Plane or ShapeKind.Heightfield || shape.IsDestroyed || shape.Color.A < 200)
            {
                continue;
            }

            var world = shape.Object.Transform.LocalToWorld;
            var center = Vector3.Transform(shape.Offset, world);
            var scale = MaxScale(world);
            var halfHeight = shape.Shape == ShapeKind.Sphere ? shape.Size.X * scale / 2f : shape.Size.Y * scale / 2f;
            var lift = center.Y - halfHeight;
            if (lift > 1.2f || lift < -0.5f || Vector3.Distance(center, eye) > shadowReach)
            {
                continue;
            }

            var footprint = MathF.Max(shape.Size.X, shape.Shape == ShapeKind.Box ? shape.Size.Z : shape.Size.X) * scale * 1.25f;
            var alpha = (byte)(90f * (1f - (MathF.Max(0f, lift) / 1.2f)));
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(0, 0, 0, (int)alpha);
            var place = Matrix4x4.CreateScale(footprint, 1f, footprint) * Matrix4x4.CreateTranslation(center.X, 0.03f, center.Z);
            Raylib.DrawMesh(disc, material, Matrix4x4.Transpose(place * Mirror));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static Raylib_cs.Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static float MaxScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        (m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13),
        MathF.Max((m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23), (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33))));

    private static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Vector3 ToVector(GameColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static Raylib_cs.Color ToRaylib(GameColor c) => new(c.R, c.G, c.B, c.A);
}
