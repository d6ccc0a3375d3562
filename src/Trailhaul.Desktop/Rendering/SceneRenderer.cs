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
    private readonly HashSet<ShapeRenderer> broken = new(ReferenceEqualityComparer.Instance);
    private Raylib_cs.Texture2D? shadowTexture;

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
        if (shadowTexture is { } shadow)
        {
            Raylib.UnloadTexture(shadow);
        }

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
        // Drawn in the order the scene made them: sorting near to far measured slower on a software
        // renderer, whose cost is shading the ground and sky rather than overdraw.
        var shapes = registry.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.IsDestroyed || shape.Color.A == 0 || (broken.Count > 0 && broken.Contains(shape)))
            {
                continue;
            }

            var world = shape.Object.Transform.LocalToWorld;
            if (shape.Shape is not (ShapeKind.Heightfield or ShapeKind.Plane))
            {
                var center = Vector3.Transform(shape.Offset, world);
                var reach = shape.Size.Length() * MaxScale(world);
                if (Vector3.Distance(center, eye) - reach > drawDistance)
                {
                    continue;
                }
            }

            try
            {
                DrawShape(shape, world, quality);
            }
            catch (Exception e)
            {
                broken.Add(shape);
                engine.Log.Error($"Shape {shape.Object.Name} cannot be drawn and is skipped: {e.Message}");
            }
        }
    }

    private void DrawShape(ShapeRenderer shape, Matrix4x4 world, int quality)
    {
        if (shape.Shape == ShapeKind.Heightfield)
        {
            if (shape.Heightfield is not { } data)
            {
                return;
            }

            SetMaterial(shape);
            var transform = Matrix4x4.Transpose(Matrix4x4.CreateScale(shape.Size) * Matrix4x4.CreateTranslation(shape.Offset) * world * Mirror);
            var tiles = meshes.TerrainTiles(data);
            for (var i = 0; i < tiles.Count; i++)
            {
                Raylib.DrawMesh(tiles[i], material, transform);
            }

            DrawnShapes++;
            return;
        }

        var size = shape.Size;
        var scale = shape.Shape switch
        {
            ShapeKind.Sphere => new Vector3(size.X),
            ShapeKind.Cylinder => new Vector3(size.X, size.Y, size.X),
            ShapeKind.Plane => new Vector3(size.X, 1f, size.Z),
            _ => size,
        };

        // Raylib's cylinder stands on its base; the game's is centred on its object.
        var local = shape.Shape == ShapeKind.Cylinder
            ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset)
            : Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(shape.Offset);
        SetMaterial(shape);
        Raylib.DrawMesh(meshes.Primitive(shape.Shape, quality), material, Matrix4x4.Transpose(local * world * Mirror));
        DrawnShapes++;
    }

    private void SetMaterial(ShapeRenderer shape)
    {
        var texture = textures.Get(shape.Texture);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? DefaultTexture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(shape.Color);
    }

    /// <summary>
    /// Soft contact shadows for the high quality level: a blurred dark patch on the ground under the
    /// footprint of each shape that stands on or near it, fading as the shape rises. Patches overlap into
    /// a darker core under big objects, which reads as ambient occlusion.
    /// </summary>
    private void DrawContactShadows(RenderRegistry registry, Vector3 eye, float drawDistance)
    {
        var plane = meshes.Primitive(ShapeKind.Plane, 0);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = ShadowTexture;
        Rlgl.DisableDepthMask();
        var shapes = registry.Shapes;
        var reach = MathF.Min(drawDistance, 90f);
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.Shape is ShapeKind.Plane or ShapeKind.Heightfield || shape.IsDestroyed || shape.Color.A < 200)
            {
                continue;
            }

            var world = shape.Object.Transform.LocalToWorld;
            if (!Footprint(shape, world, out var min, out var max) || min.Y > 1.6f || max.Y < -0.2f)
            {
                continue;
            }

            var center = (min + max) / 2f;
            if (Vector3.Distance(center, eye) > reach)
            {
                continue;
            }

            var lift = MathF.Max(0f, min.Y);
            var alpha = (int)(110f * (1f - (lift / 1.6f)));
            var spread = 1.35f + (lift * 0.4f);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(0, 0, 0, alpha);
            var place = Matrix4x4.CreateScale((max.X - min.X) * spread, 1f, (max.Z - min.Z) * spread)
                * Matrix4x4.CreateTranslation(center.X, 0.03f, center.Z);
            Raylib.DrawMesh(plane, material, Matrix4x4.Transpose(place * Mirror));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The world-space bounds of a shape's box (a sphere or cylinder by its enclosing box).</summary>
    private static bool Footprint(ShapeRenderer shape, Matrix4x4 world, out Vector3 min, out Vector3 max)
    {
        var size = shape.Shape switch
        {
            ShapeKind.Sphere => new Vector3(shape.Size.X),
            ShapeKind.Cylinder => new Vector3(shape.Size.X, shape.Size.Y, shape.Size.X),
            _ => shape.Size,
        };
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = shape.Offset + (size * new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f));
            var p = Vector3.Transform(local, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return float.IsFinite(min.X) && float.IsFinite(max.X) && max.X - min.X < 40f && max.Z - min.Z < 40f;
    }

    /// <summary>A white disc whose alpha falls off smoothly to its edge, tinted black for shadows.</summary>
    private Raylib_cs.Texture2D ShadowTexture
    {
        get
        {
            if (shadowTexture is { } made)
            {
                return made;
            }

            var image = Raylib.GenImageGradientRadial(64, 64, 0.15f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            shadowTexture = texture;
            return texture;
        }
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
