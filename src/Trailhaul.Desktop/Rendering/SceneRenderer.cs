using System.Numerics;
using Raylib_cs;
using Trailhaul.Platform;
using Trailhaul.Platform.Effects;
using Trailhaul.Platform.Rendering;
using GameCamera = Trailhaul.Platform.Rendering.Camera;
using GameColor = Trailhaul.Platform.Rendering.Color;
using GameTexture = Trailhaul.Platform.Rendering.Texture2D;

namespace Trailhaul.Desktop.Rendering;

/// <summary>
/// Draws the game world through its main camera: the sun's shadow map first (on levels that have one),
/// then opaque shapes and meshes in the order the scene made them, then translucent surfaces and particles
/// farthest first, lit by the scene's lights and fogged by its environment, through the shader compiled
/// for the current quality level, and on levels with anti-aliasing through a post pass. The game's
/// coordinates are left-handed (+X right when looking along +Z) and OpenGL's are right-handed, so
/// everything goes through a Z mirror on its way to the GPU; faces wind the other way after the mirror,
/// so the front faces are culled instead of the back ones.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>A neutral background when the scene has no camera (UI-only screens).</summary>
    public static readonly Raylib_cs.Color NoCameraColor = new(24, 28, 34, 255);

    /// <summary>Seconds a frame may spend uploading queued meshes and textures.</summary>
    public const double UploadBudgetSeconds = 0.004;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly Engine engine;
    private readonly MeshLibrary meshes = new();
    private readonly GpuMeshes gpuMeshes;
    private readonly TextureCache textures;
    private readonly SurfaceShaders?[] levels = new SurfaceShaders?[3];
    private readonly FxaaPass fxaa;
    private readonly ParticleDrawer particles = new();
    private readonly FrameLighting lighting = new();
    private readonly List<Translucent> translucent = [];
    private readonly HashSet<object> broken = new(ReferenceEqualityComparer.Instance);
    private ShadowMap? shadowMap;
    private Material material;
    private ViewCone view3D;
    private SurfaceShaders surfaces = null!;

    public SceneRenderer(Engine engine, TextureCache textures)
    {
        this.engine = engine;
        this.textures = textures;
        gpuMeshes = new GpuMeshes(engine.Log);
        material = Raylib.LoadMaterialDefault();
        fxaa = new FxaaPass(engine.Log);

        // Every level's shaders are compiled now, so switching quality never stalls a frame on a compile.
        for (var level = 0; level < 3; level++)
        {
            Shaders(level);
        }

        engine.GpuUploads.Accepting = true;
    }

    /// <summary>Shapes and meshes drawn in the last frame, after distance culling.</summary>
    public int DrawnShapes { get; private set; }

    public int DrawnParticles => particles.DrawnParticles;

    /// <summary>True when the last frame drew a shadow map.</summary>
    public bool ShadowsDrawn { get; private set; }

    /// <summary>True when the last frame went through the anti-aliasing pass.</summary>
    public bool AntiAliased { get; private set; }

    internal GpuMeshes Meshes => gpuMeshes;

    /// <summary>The shaders of a level, compiled again if that level's settings were replaced.</summary>
    internal SurfaceShaders ShadersFor(int level) => Shaders(level);

    /// <summary>Clears the screen and draws the 3D scene; true when there was a camera to draw through.</summary>
    public bool Draw(int width, int height)
    {
        DrawnShapes = 0;
        ShadowsDrawn = false;
        AntiAliased = false;
        particles.BeginFrame();
        gpuMeshes.Drain(engine.GpuUploads, textures, UploadBudgetSeconds);
        var registry = engine.GameWorld.Renderables;
        var camera = registry.MainCamera;
        if (camera == null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(NoCameraColor);
            EndFrame();
            return false;
        }

        var level = Math.Clamp(engine.Device.QualityLevel, 0, 2);
        var settings = engine.Device.Quality;
        surfaces = Shaders(level);
        var env = engine.Scenes.Environment;
        var eye = camera.Object.Transform.Position;
        var forward = camera.Object.Transform.Forward;
        var drawDistance = MathF.Min(camera.FarClip, settings.DrawDistance);
        PrepareLights(registry, env, eye, settings);
        if (settings.Shadows && surfaces.Plain.HasShadows && lighting.LightCount > 0)
        {
            DrawShadowMap(registry, settings, eye, forward);
        }

        AntiAliased = settings.Fxaa && fxaa.Begin(width, height);
        DrawSky(camera, env, settings, width, height);
        var view = new Camera3D
        {
            Position = ToGl(eye),
            Target = ToGl(eye + forward),
            Up = ToGl(camera.Object.Transform.Up),
            FovY = Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = CameraProjection.Perspective,
        };

        var near = Math.Max(0.01f, camera.NearClip);
        Rlgl.SetClipPlanes(near, Math.Max(near + 0.1f, drawDistance));
        lighting.Time = (float)engine.Time.Time;
        surfaces.Apply(lighting, ShadowsDrawn);
        material.Maps[(int)MaterialMapIndex.Brdf].Texture = ShadowsDrawn ? shadowMap!.Depth : default;

        Raylib.BeginMode3D(view);
        Rlgl.SetCullFace(0);
        translucent.Clear();
        view3D = new ViewCone(eye, forward, camera.FieldOfView, width / (float)height, drawDistance);
        DrawOpaque(registry, eye, settings);
        DrawTranslucent(view, settings);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
        if (AntiAliased)
        {
            fxaa.End();
        }

        EndFrame();
        return true;
    }

    public void Dispose()
    {
        engine.GpuUploads.Accepting = false;
        shadowMap?.Dispose();
        particles.Dispose();
        fxaa.Dispose();
        gpuMeshes.Dispose();
        meshes.Dispose();
        foreach (var level in levels)
        {
            level?.Dispose();
        }
    }

    private void EndFrame()
    {
        meshes.EndFrame();
        gpuMeshes.EndFrame();
    }

    private SurfaceShaders Shaders(int level)
    {
        var settings = engine.Device.QualityTable[level];
        if (levels[level] is not { } set || !ReferenceEquals(set.Quality, settings))
        {
            levels[level]?.Dispose();
            levels[level] = set = new SurfaceShaders(engine.Log, settings);
        }

        return set;
    }

    private void DrawSky(GameCamera camera, SceneEnvironment env, QualitySettings settings, int width, int height)
    {
        Raylib.ClearBackground(ToRaylib(camera.ClearColor));
        if (!settings.SkyLight)
        {
            return;
        }

        // A sky that lightens towards the horizon, where the fog is.
        var horizon = env.FogEnabled ? GameColor.Lerp(camera.ClearColor, env.FogColor, 0.7f) : GameColor.Lerp(camera.ClearColor, GameColor.White, 0.25f);
        var zenith = GameColor.Lerp(camera.ClearColor, GameColor.Black, 0.12f);
        Raylib.DrawRectangleGradientV(0, 0, width, (height * 2 / 3) + 1, ToRaylib(zenith), ToRaylib(horizon));
        Raylib.DrawRectangle(0, height * 2 / 3, width, height - (height * 2 / 3), ToRaylib(horizon));
    }

    private void PrepareLights(RenderRegistry registry, SceneEnvironment env, Vector3 eye, QualitySettings settings)
    {
        var count = 0;
        for (var i = 0; i < registry.Lights.Count && count < LitShader.MaxLights; i++)
        {
            var light = registry.Lights[i];
            var direction = light.Object.Transform.Forward;
            if (direction.LengthSquared() < 1e-8f)
            {
                continue;
            }

            lighting.Directions[count] = Vector3.Normalize(ToGl(direction));
            lighting.Colors[count] = ToVector(light.Color) * MathF.Max(0f, light.Intensity);
            count++;
        }

        // A short draw distance fogs in sooner, to hide where the world ends.
        var fogDensity = env.FogEnabled && float.IsFinite(env.FogDensity) ? MathF.Max(0f, env.FogDensity) : 0f;
        lighting.LightCount = count;
        lighting.ViewPosition = ToGl(eye);
        lighting.Ambient = ToVector(env.Ambient);
        lighting.FogDensity = fogDensity * MathF.Max(0f, settings.FogScale);
        lighting.FogColor = ToVector(env.FogColor);
    }

    private void DrawOpaque(RenderRegistry registry, Vector3 eye, QualitySettings settings)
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
            var distance = 0f;
            if (shape.Shape is not (ShapeKind.Heightfield or ShapeKind.Plane))
            {
                var center = Vector3.Transform(shape.Offset, world);
                distance = Vector3.Distance(center, eye);
                if (!view3D.Sees(center, distance, shape.Size.Length() * MaxScale(world)))
                {
                    continue;
                }
            }

            if (shape.Color.A < 255)
            {
                translucent.Add(new Translucent(distance, shape));
                continue;
            }

            DrawShapeGuarded(shape, world, settings);
        }

        var renderers = registry.Meshes;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsDestroyed || renderer.Mesh is not { } data || renderer.Tint.A == 0 || (broken.Count > 0 && broken.Contains(renderer)))
            {
                continue;
            }

            var world = renderer.Object.Transform.LocalToWorld;
            var middle = Vector3.Transform(data.BoundsCenter, world);
            var distance = Vector3.Distance(middle, eye);
            if (!view3D.Sees(middle, distance, data.BoundsRadius * MaxScale(world)))
            {
                continue;
            }

            if (renderer.IsTranslucent)
            {
                translucent.Add(new Translucent(distance, renderer));
                continue;
            }

            DrawMesh(renderer, data, world);
        }

        var emitters = registry.Emitters;
        for (var i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            if (emitter.Count > 0 && !emitter.IsDestroyed)
            {
                var distance = Vector3.Distance(emitter.Object.Transform.Position, eye);
                // Only by distance: a moving emitter's particles trail far from where it is now.
                if (distance < view3D.Reach)
                {
                    translucent.Add(new Translucent(distance, emitter));
                }
            }
        }
    }

    private void DrawMesh(MeshRenderer renderer, MeshData data, Matrix4x4 world)
    {
        if (gpuMeshes.Get(data) is not { } gpu)
        {
            broken.Add(renderer);
            return;
        }

        UseSurface(renderer.Texture, renderer.Tint, renderer.Surface == SurfaceKind.Water, renderer.ReceivesShadows);
        Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(world * Mirror));
        DrawnShapes++;
    }

    private void DrawShapeGuarded(ShapeRenderer shape, Matrix4x4 world, QualitySettings settings)
    {
        try
        {
            DrawShape(shape, world, settings);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            broken.Add(shape);
            engine.Log.Error($"Shape {shape.Object.Name} cannot be drawn and is skipped: {e.Message}");
        }
    }

    private void DrawShape(ShapeRenderer shape, Matrix4x4 world, QualitySettings settings)
    {
        if (shape.Shape == ShapeKind.Heightfield)
        {
            if (shape.Heightfield is not { } data)
            {
                return;
            }

            UseSurface(shape.Texture, shape.Color, water: false, receiveShadows: true);
            var transform = Matrix4x4.Transpose(Matrix4x4.CreateScale(shape.Size) * Matrix4x4.CreateTranslation(shape.Offset) * world * Mirror);
            var tiles = meshes.TerrainTiles(data);
            for (var i = 0; i < tiles.Count; i++)
            {
                Raylib.DrawMesh(tiles[i], material, transform);
            }

            DrawnShapes++;
            return;
        }

        UseSurface(shape.Texture, shape.Color, water: false, receiveShadows: true);
        Raylib.DrawMesh(meshes.Primitive(shape.Shape, settings.MeshDetail), material, ShapeTransform(shape, world));
        DrawnShapes++;
    }

    /// <summary>A primitive's unit mesh scaled to the shape and placed at its object, ready for the GPU.</summary>
    internal static Matrix4x4 ShapeTransform(ShapeRenderer shape, Matrix4x4 world)
    {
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
        return Matrix4x4.Transpose(local * world * Mirror);
    }

    /// <summary>Puts a surface's texture and colour on the material, with the level's shader for its kind.</summary>
    private void UseSurface(GameTexture? texture, GameColor color, bool water, bool receiveShadows)
    {
        var gpu = textures.Get(texture);
        var shader = surfaces.For(water, gpu != null);
        material.Shader = shader.Shader;
        shader.ReceiveShadows(receiveShadows);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpu ?? DefaultTexture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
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
