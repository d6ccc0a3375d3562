/*
 * Compares two ways of drawing one scene and turns the mean frame-time ratio into an exit code.
 * Run starts a WindowHost on a throwaway data folder, warms the scene up, then builds a BareLoop
 * from it, whose constructor snapshots meshes, lights and camera into a flat list that Frame
 * replays. The snapshot must follow the warm-up, because nothing refreshes it when the scene later
 * changes. Both sides draw in one window and graphics context, so each Frame has to put back the
 * render state it alters. Free mode adds breakdowns by game step and HUD, while the main menu adds
 * the Idle measurements; neither extra affects the verdict.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Desktop.Window;
using Trailhaul.Game.Core;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;
using Texture2D = Raylib_cs.Texture2D;
using GameColor = Trailhaul.Platform.Rendering.Color;

namespace Trailhaul.Bench;

/// <summary>
/// The window's frame on the main menu against a bare Raylib-cs loop that draws the same meshes with the
/// same compiled shader, lights, shadow pass and anti-aliasing, in the same window, frames alternated so
/// the machine's noise falls on both; then the idle menu as a player leaves it, through the paced loop of
/// a normal launch, in frames and CPU seconds per second (against the same loop unpaced). Needs a display.
/// </summary>
internal static unsafe class FrameCompare
{
    /// <summary>
    /// Upper limit for mean window time divided by mean bare time: 4.2 ms against 4.0 ms is 1.05
    /// and passes, 4.6 ms against 4.0 ms is 1.15 and fails.
    /// </summary>
    private const double Goal = 1.10;

    /// <summary>
    /// Returns 0 when the ratio is within the goal, 1 when it is not, and 2 when there is no
    /// display to measure on, so a caller can tell a slow result from no result.
    /// </summary>
    public static int Run(string[] args)
    {
        // "-- frame free-mode [FRAMES] [QUALITY]": the same comparison with "Free Mode" up, its truck idling.
        var freeMode = args.Length > 1 && args[1] == "free-mode";
        if (freeMode)
        {
            // Dropping the mode word puts the remaining arguments at the positions the parsing
            // below expects: "frame free-mode 300 2" becomes "frame 300 2", with 300 frames at
            // quality 2.
            args = [args[0], .. args[2..]];
        }

        // Missing, unreadable or non-positive counts fall back to 600, so the averages and medians
        // below have at least one sample.
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 600;
        // Out-of-range levels are pulled in rather than refused: 7 becomes 2 and -1 becomes 0.
        // Text that is not a number gives 0.
        var quality = args.Length > 2 && int.TryParse(args[2], out var q) ? Math.Clamp(q, 0, 2) : 0;
        var idleSeconds = args.Length > 3 && double.TryParse(args[3], out var s) && s > 0 ? s : 5.0;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("No DISPLAY: start one first, e.g. `Xvfb :99 -screen 0 1280x720x24 & export DISPLAY=:99`.");
            return 2;
        }

        var data = Path.Combine(Path.GetTempPath(), "trailhaul-bench-frame-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        // Written before the WindowHost is given this folder, so the preferences are already in
        // place when the host starts.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"version":1,"ints":{"PrivacyPannel":1},"strings":{}}""");
        try
        {
            // Scoped to the try block, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = new WindowHost(new LaunchOptions { DataDirectory = data });
            host.Engine.Device.QualityLevel = quality;
            var scene = freeMode ? SceneNames.FreeMode : SceneNames.MainMenu;
            host.Engine.Scenes.LoadScene(scene);

            // Long enough for the ground to stream in and every mesh and texture to reach the GPU.
            for (var i = 0; i < (freeMode ? 600 : 180); i++)
            {
                // The step is fixed, so the warm-up covers 3 simulated seconds on the menu (180
                // frames) and 10 in free mode (600 frames), however long the frames really take.
                host.RunFrame(1f / 60f);
            }

            // Declared after the host and therefore disposed before it, which releases the loop's
            // GPU resources while the window still exists.
            using var bare = new BareLoop(host, quality, asWindowCulls: freeMode);
            for (var i = 0; i < 60; i++)
            {
                // Untimed frames, so first-use costs of the bare loop do not land in its
                // measurements.
                bare.Frame();
            }

            var game = new double[frames];
            var plain = new double[frames];
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                var t0 = clock.Elapsed.TotalMilliseconds;
                host.RunFrame(1f / 60f);
                // One reading ends the window's frame and starts the bare one, leaving no gap
                // between them: readings of 100, 104 and 107.5 give 4 ms and 3.5 ms.
                var t1 = clock.Elapsed.TotalMilliseconds;
                bare.Frame();
                game[i] = t1 - t0;
                plain[i] = clock.Elapsed.TotalMilliseconds - t1;
            }

            // The verdict rests on the means, so occasional slow frames count; the median ratio is
            // printed only for comparison.
            var ratio = game.Average() / plain.Average();
            Console.WriteLine($"{scene}, {host.Engine.Screen.Width}x{host.Engine.Screen.Height}, quality {host.Engine.Device.Quality.Name}, {frames} frames each, alternated; bare loop draws {bare.Items} meshes ({bare.Translucent} translucent; {bare.Emitters} particle emitters it leaves out)");
            Console.WriteLine($"window frame ms: mean {game.Average():F2}, median {Median(game):F2}");
            Console.WriteLine($"bare loop ms:    mean {plain.Average():F2}, median {Median(plain):F2}");
            Console.WriteLine($"ratio (mean): {ratio:F3}, (median): {Median(game) / Median(plain):F3}; goal at most {Goal:F2}");
            if (freeMode)
            {
                // Where the difference goes: the game's step alone (behaviours, physics, the HUD's layout), undrawn.
                var step = new double[Math.Min(frames, 300)];
                for (var i = 0; i < step.Length; i++)
                {
                    var t0 = clock.Elapsed.TotalMilliseconds;
                    host.Engine.Step(1f / 60f);
                    step[i] = clock.Elapsed.TotalMilliseconds - t0;
                }

                Console.WriteLine($"of the window's frame, the game's step alone: mean {step.Average():F2} ms; the rest is drawing (the 3D, its particles and the HUD)");

                // And with the HUD's canvases switched off for a while, alternated again: what the HUD costs.
                var huds = host.Engine.GameWorld.AllObjects().Where(o => o.ActiveSelf && o.GetComponent<Canvas>() != null).ToList();
                // The list was built in full before this and holds only canvases that were
                // themselves active, so switching it back on afterwards does not enable any that
                // had been off.
                huds.ForEach(o => o.SetActive(false));
                var bareHud = new double[step.Length];
                var gameHud = new double[step.Length];
                for (var i = 0; i < step.Length; i++)
                {
                    var t0 = clock.Elapsed.TotalMilliseconds;
                    host.RunFrame(1f / 60f);
                    var t1 = clock.Elapsed.TotalMilliseconds;
                    bare.Frame();
                    gameHud[i] = t1 - t0;
                    bareHud[i] = clock.Elapsed.TotalMilliseconds - t1;
                }

                huds.ForEach(o => o.SetActive(true));
                Console.WriteLine($"with the HUD's {huds.Count} canvases off: window frame mean {gameHud.Average():F2} ms, bare {bareHud.Average():F2} ms, ratio {gameHud.Average() / bareHud.Average():F3} (for the record; the goal is on the whole frame)");
                Console.WriteLine(ratio <= Goal ? "goal met" : "GOAL MISSED");
                // Free mode ends here with the ratio taken while the HUD was still on. The idle
                // measurements below are not reached, so the idle-seconds argument has no effect
                // in this mode.
                return ratio <= Goal ? 0 : 1;
            }

            var (pacedFps, pacedCpu) = Idle(host, idleSeconds, paced: true);
            var (freeFps, freeCpu) = Idle(host, idleSeconds, paced: false);
            Console.WriteLine($"idle menu, paced at {1.0 / WindowHost.FramePeriod:F0} Hz: {pacedFps:F1} frames/s, {pacedCpu:F2} CPU s/s");
            Console.WriteLine($"idle menu, unpaced:      {freeFps:F1} frames/s, {freeCpu:F2} CPU s/s");
            return ratio <= Goal ? 0 : 1;
        }
        finally
        {
            try
            {
                // A folder that cannot be removed because of an IOException is left behind, so
                // clean-up trouble of that kind does not replace the benchmark's result.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Frames and CPU seconds (all threads, the GL driver's included) per second of wall time.</summary>
    private static (double Fps, double Cpu) Idle(WindowHost host, double seconds, bool paced)
    {
        using var self = Process.GetCurrentProcess();
        // Refresh drops values the Process object may have cached; it is repeated after the run so
        // the two CPU readings are taken afresh.
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        var frames0 = host.FramesDrawn;
        var clock = Stopwatch.StartNew();
        if (paced)
        {
            // The token only bounds the run. The rates are divided by the measured wall time, so a
            // loop that returns a little late still gives correct figures.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            host.RunInteractive(stop.Token);
        }
        else
        {
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                host.RunFrame(1f / 60f);
            }
        }

        var wall = clock.Elapsed.TotalSeconds;
        self.Refresh();
        // CPU time is summed over threads, so the second figure can exceed 1: 7.5 CPU seconds in 5
        // seconds of wall time gives 1.5.
        return ((host.FramesDrawn - frames0) / wall, (self.TotalProcessorTime - cpu0).TotalSeconds / wall);
    }

    private static double Median(double[] values)
    {
        // Sorts a copy so the caller's samples keep their frame order. For an even count this
        // takes the upper of the two middle values (index 300 of 600) without averaging, and an
        // empty array would fail on the index.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// What a hand-written raylib program would do for the same picture: the scene's meshes and transforms
    /// that the camera sees, captured once, drawn every frame with the renderer's own compiled shaders for
    /// the level (each surface with the shader and texture the window picks for it), its lights and fog set
    /// once a frame, and the same shadow and anti-aliasing passes where the level has them. Translucent
    /// surfaces go last, farthest first, without depth writes, as the window draws them. With
    /// <c>asWindowCulls</c> (a map far bigger than the view) it keeps only what the window would send: what the
    /// camera's cone holds, and as shadow casters the solid shapes and casting meshes near the shadow's focus;
    /// without it (the menu's yard, as this bench always measured it) it draws and casts everything.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// Negates Z to go from the game's axes to raylib's, matching what Gl does for points. A
        /// mirror also reverses triangle winding, which is why Frame sets the culled face itself.
        /// </summary>
        private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

        /// <summary>
        /// Opaque items come first, then translucent ones from farthest to nearest; the field
        /// opaque is the index where the second group starts. Frame relies on this order for both
        /// shadows and depth writes.
        /// </summary>
        private readonly List<Item> items = [];
        /// <summary>
        /// The loop keeps its own mesh and texture caches, apart from the window's, and releases
        /// them in Dispose.
        /// </summary>
        private readonly MeshLibrary library = new();
        private readonly GpuMeshes gpu = new(new GameLog());
        private readonly TextureCache textures = new(new GameLog());
        private readonly SurfaceShaders shaders;
        private readonly ShadowMap? shadows;
        private readonly FxaaPass? fxaa;
        private readonly FrameLighting lighting = new();
        private readonly QualitySettings settings;
        private readonly Camera3D view;
        private readonly Raylib_cs.Color sky;
        private readonly Raylib_cs.Color horizon;
        private readonly Vector3 focus;
        private readonly float far;
        private readonly int opaque;
        private Material material;
        private int frame;

        public BareLoop(WindowHost host, int quality, bool asWindowCulls)
        {
            var engine = host.Engine;
            settings = engine.Device.QualityTable[quality];
            shaders = host.Scene.ShadersFor(quality);
            material = Raylib.LoadMaterialDefault();
            var registry = engine.GameWorld.Renderables;
            var camera = registry.MainCamera!;
            var eye = camera.Object.Transform.Position;
            var forward = camera.Object.Transform.Forward;
            // This distance serves both as the depth of the culling cone and as the far clip plane
            // in Frame, so the two agree.
            far = MathF.Min(camera.FarClip, settings.DrawDistance);
            // The height is raised to at least 1 so a zero-height window does not divide by zero.
            var cone = new ViewCone(eye, forward, camera.FieldOfView, Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetRenderHeight()), far);
            var extent = MathF.Max(5f, settings.ShadowDistance);
            // Estimates where the view meets ground level, for choosing casters only; the shadow
            // map itself is aimed with focus. With extent 60, an eye at height 10 and forward.Y of
            // -0.5, the point lies 20 units ahead, under the limit of 30. A nearly level or upward
            // view uses 0.35 of the extent, here 21.
            var shadowFocus = eye + (forward * (forward.Y < -0.05f ? Math.Clamp(eye.Y / -forward.Y, 0f, extent * 0.5f) : extent * 0.35f));
            var reach = asWindowCulls ? extent * 0.75f : float.PositiveInfinity;
            var translucent = new List<(float Distance, Item Item)>();
            foreach (var shape in registry.Shapes)
            {
                if (shape.Color.A == 0)
                {
                    continue;
                }

                var world = shape.Object.Transform.LocalToWorld;
                var surface = Surface(shape.Texture, water: false);
                var color = Rl(shape.Color);
                if (shape.Shape == ShapeKind.Heightfield && shape.Heightfield is { } field)
                {
                    // System.Numerics applies these left to right: size, offset, world, then
                    // mirror. The transpose turns the result into the column-vector layout raylib
                    // expects.
                    var transform = Matrix4x4.Transpose(Matrix4x4.CreateScale(shape.Size) * Matrix4x4.CreateTranslation(shape.Offset) * world * Mirror);
                    // Each terrain tile becomes its own item under one shared transform. Tiles
                    // skip the cone test, go in as opaque whatever their alpha, and cast shadows
                    // only when culling is off.
                    items.AddRange(library.TerrainTiles(field).Select(tile => new Item(tile, transform, color, surface.Shader, surface.Texture, true, !asWindowCulls)));
                    continue;
                }

                // A heightfield without data has no tiles to draw and must not fall through to the
                // primitive lookup below.
                if (shape.Shape == ShapeKind.Heightfield)
                {
                    continue;
                }

                var center = Vector3.Transform(shape.Offset, world);
                var distance = Vector3.Distance(center, eye);
                // Used as a bounding radius. It is the full diagonal of the size, so it errs on
                // the large side: a size of (3, 4, 0) gives 5, though its corners lie 2.5 from the
                // centre.
                var size = shape.Size.Length() * MaxScale(world);
                if (asWindowCulls && shape.Shape != ShapeKind.Plane && !cone.Sees(center, distance, size))
                {
                    continue;
                }

                // Subtracting the radius tests the near edge of the shape, not its centre. With a
                // reach of 45, a shape 50 away with radius 8 still casts, since 42 is within
                // reach.
                var casts = !asWindowCulls || (shape.Shape != ShapeKind.Plane && shape.Color.A == 255 && Vector3.Distance(center, shadowFocus) - size <= reach);
                var item = new Item(library.Primitive(shape.Shape, settings.MeshDetail), SceneRenderer.ShapeTransform(shape, world), color, surface.Shader, surface.Texture, true, casts);
                if (shape.Color.A < 255)
                {
                    translucent.Add((distance, item));
                }
                else
                {
                    items.Add(item);
                }
            }

            foreach (var renderer in registry.Meshes)
            {
                // Skips meshes that are fully transparent, absent, or for which the GPU cache
                // returns nothing.
                if (renderer.Tint.A == 0 || renderer.Mesh is not { } data || gpu.Get(data) is not { } mesh)
                {
                    continue;
                }

                var world = renderer.Object.Transform.LocalToWorld;
                var middle = Vector3.Transform(data.BoundsCenter, world);
                var distance = Vector3.Distance(middle, eye);
                if (asWindowCulls && !cone.Sees(middle, distance, data.BoundsRadius * MaxScale(world)))
                {
                    continue;
                }

                var surface = Surface(renderer.Texture, renderer.Surface == SurfaceKind.Water);
                var casts = !asWindowCulls || (renderer.CastsShadows && !renderer.IsTranslucent && Vector3.Distance(middle, shadowFocus) - (data.BoundsRadius * MaxScale(world)) <= reach);
                var item = new Item(mesh, Matrix4x4.Transpose(world * Mirror), Rl(renderer.Tint), surface.Shader, surface.Texture, renderer.ReceivesShadows, casts);
                if (renderer.IsTranslucent)
                {
                    translucent.Add((distance, item));
                }
                else
                {
                    items.Add(item);
                }
            }

            // Must be read before the translucent items are appended, since it marks the boundary
            // between the groups. Sorting once is enough because the camera is captured once as
            // well.
            opaque = items.Count;
            items.AddRange(translucent.OrderByDescending(t => t.Distance).Select(t => t.Item));
            Translucent = translucent.Count;
            Emitters = registry.Emitters.Count(e => e.Count > 0);
            view = new Camera3D
            {
                Position = Gl(eye),
                Target = Gl(eye + forward),
                Up = Gl(camera.Object.Transform.Up),
                FovY = camera.FieldOfView,
                Projection = CameraProjection.Perspective,
            };
            var env = engine.Scenes.Environment;
            sky = Rl(camera.ClearColor);
            // With fog on, the horizon lies 70% of the way from the clear colour to the fog
            // colour: channels of 100 and 200 give 170.
            horizon = Rl(env.FogEnabled ? GameColor.Lerp(camera.ClearColor, env.FogColor, 0.7f) : camera.ClearColor);
            var count = 0;
            foreach (var light in registry.Lights.Take(LitShader.MaxLights))
            {
                lighting.Directions[count] = Vector3.Normalize(Gl(light.Object.Transform.Forward));
                // The index advances only here, after the direction has used it, so both values
                // land in the same slot. Channels are scaled to 0..1 before the intensity, which
                // may push them above 1.
                lighting.Colors[count++] = new Vector3(light.Color.R, light.Color.G, light.Color.B) / 255f * light.Intensity;
            }

            lighting.LightCount = count;
            lighting.ViewPosition = Gl(eye);
            lighting.Ambient = new Vector3(env.Ambient.R, env.Ambient.G, env.Ambient.B) / 255f;
            lighting.FogDensity = env.FogEnabled ? env.FogDensity * settings.FogScale : 0f;
            lighting.FogColor = new Vector3(env.FogColor.R, env.FogColor.G, env.FogColor.B) / 255f;
            // The 0.05 floor avoids dividing by zero or a negative when the view is level or
            // upward; the distance is then capped at half the shadow distance.
            focus = Gl(eye + (forward * Math.Clamp(eye.Y / MathF.Max(-forward.Y, 0.05f), 0f, settings.ShadowDistance * 0.5f)));
            if (settings.Shadows)
            {
                shadows = new ShadowMap(settings.ShadowMapSize, new GameLog());
            }

            if (settings.Fxaa)
            {
                fxaa = new FxaaPass(new GameLog());
            }
        }

        public int Items => items.Count;

        public int Translucent { get; }

        public int Emitters { get; }

        public void Frame()
        {
            var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.BeginDrawing();
            if (shadows != null)
            {
                shadows.Begin(lighting.Directions[0], focus, settings.ShadowDistance);
                // Culls the opposite winding from the main pass, so the depth map is drawn from
                // the faces the main pass leaves out.
                Rlgl.SetCullFace(1);
                material.Shader = shadows.DepthShader;
                // Stops at the boundary, so translucent items stay out of the shadow map even if
                // their CastsShadow flag is set.
                for (var i = 0; i < opaque; i++)
                {
                    if (items[i].CastsShadow)
                    {
                        Raylib.DrawMesh(items[i].Mesh, material, items[i].Transform);
                    }
                }

                Rlgl.SetCullFace(0);
                shadows.End();
                // These values exist only after the shadow pass and are read by shaders.Apply
                // below, so the shadow pass has to come first.
                lighting.LightViewProjection = shadows.LightViewProjection;
                lighting.ShadowTexel = shadows.Texel;
                // Placing the depth map in a material slot makes DrawMesh bind it with every item.
                material.Maps[(int)MaterialMapIndex.Brdf].Texture = shadows.Depth;
            }

            // False when the level has no such pass or Begin declines; End is called only after a
            // Begin that returned true.
            var filtered = fxaa?.Begin(width, height) ?? false;
            Raylib.ClearBackground(sky);
            if (settings.SkyLight)
            {
                // The gradient fills the top two thirds and a flat horizon the rest. At height 720
                // it covers 481 rows while the rectangle starts at 480, so the one-row overlap
                // hides any seam.
                Raylib.DrawRectangleGradientV(0, 0, width, (height * 2 / 3) + 1, sky, horizon);
                Raylib.DrawRectangle(0, height * 2 / 3, width, height - (height * 2 / 3), horizon);
            }

            // Set before BeginMode3D, which builds its projection from these planes.
            Rlgl.SetClipPlanes(0.1f, far);
            // Shader time follows the frame count, not the clock: frame 90 is 1.5 seconds.
            lighting.Time = frame++ / 60f;
            shaders.Apply(lighting, shadows != null);
            Raylib.BeginMode3D(view);
            // The mirrored transforms reverse the winding, so the face to cull is the opposite of
            // raylib's default.
            Rlgl.SetCullFace(0);
            for (var i = 0; i < items.Count; i++)
            {
                if (i == opaque)
                {
                    // Pending batched geometry is flushed before depth writes go off, so it is
                    // still drawn under the old state. Without translucent items this branch is
                    // not entered.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                }

                var item = items[i];
                material.Shader = item.Shader.Shader;
                item.Shader.ReceiveShadows(item.ReceivesShadows);
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
                Raylib.DrawMesh(item.Mesh, material, item.Transform);
            }

            Rlgl.DrawRenderBatchActive();
            // Depth writes and culling return to raylib's defaults because the window's next frame
            // uses the same context.
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            // The material is reused by the next frame's shadow pass, which would otherwise have
            // the depth map bound as a texture while drawing into it.
            material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
            if (filtered)
            {
                fxaa!.End();
            }

            Raylib.EndDrawing();
        }

        /// <summary>
        /// The surface shaders are not released here, since they were obtained from the host's
        /// scene and the window draws with them too.
        /// </summary>
        public void Dispose()
        {
            shadows?.Dispose();
            fxaa?.Dispose();
            textures.Dispose();
            gpu.Dispose();
            library.Dispose();
        }

        /// <summary>
        /// Picks the shader variant by whether a texture was obtained. Without one, raylib's
        /// default white texture fills the slot, so the item's colour shows unchanged.
        /// </summary>
        private (LitShader Shader, Texture2D Texture) Surface(Trailhaul.Platform.Rendering.Texture2D? texture, bool water)
        {
            var uploaded = textures.Get(texture);
            var blank = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return (shaders.For(water, uploaded != null), uploaded ?? blank);
        }

        /// <summary>
        /// Each of the three rows holds one local axis, and its length is the scale along it. The
        /// largest is used so an unevenly scaled object's radius is not underestimated: scales of
        /// 2, 1 and 3 give 3.
        /// </summary>
        private static float MaxScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
            (m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13),
            MathF.Max((m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23), (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33))));

        private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

        private static Raylib_cs.Color Rl(GameColor c) => new(c.R, c.G, c.B, c.A);

        /// <summary>
        /// Transform is stored already mirrored and transposed, ready for DrawMesh, so it must not
        /// be converted again.
        /// </summary>
        private readonly record struct Item(Mesh Mesh, Matrix4x4 Transform, Raylib_cs.Color Color, LitShader Shader, Texture2D Texture, bool ReceivesShadows, bool CastsShadow);
    }
}
