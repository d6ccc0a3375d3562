/*
 * Renders small scenes in a test window and judges the result from screenshot pixels and the
 * renderer's counters. Each test sets the quality level, registers and loads a scene or adds
 * objects directly, runs a few frames so the change is drawn, and only then takes a screenshot or
 * reads a counter. Yard supplies the scene shared by the shadow and quality tests, while Changed,
 * Luma and Distance turn pairs of pictures into numbers. Pixel positions assume a 1280x720 picture
 * and the camera placement of the scene, so moving a camera or an object means choosing new sample
 * points.
 */
using System.Numerics;
using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Platform.Effects;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class SceneDrawingTests
{
    /// <summary>
    /// A red block on a pale ground under a sun from the left (west), seen from the south and above,
    /// with a cloud of white particles to the block's left. Every comparison is against the same view
    /// with the block and the particles switched off.
    /// </summary>
    private sealed class Yard
    {
        /// <summary>
        /// Registers the scene, loads it and runs two frames, because the properties below are
        /// filled in by the scene callback and the burst needs the emitter to exist. The caller
        /// must run more frames before a screenshot shows the particles.
        /// </summary>
        public Yard(TestWindow window)
        {
            window.Engine.Scenes.Register("DrawingTest", engine =>
            {
                var eye = engine.CreateObject("Eye");
                // Ten up and ten back with a 45 degree pitch aims the camera at the origin, which
                // puts the block at the middle of the picture, pixel (640, 360).
                eye.Transform.LocalPosition = new Vector3(0f, 10f, -10f);
                eye.Transform.LocalEulerAngles = new Vector3(45f, 0f, 0f);
                eye.AddComponent<Camera>().ClearColor = new Color(40, 60, 160);
                engine.Scenes.Environment.Ambient = new Color(70, 70, 70);
                var sun = engine.CreateObject("Sun");
                // The light direction runs from (-6, 8, 0) to the origin and has no z part, so the
                // shadow falls straight to the right in the picture.
                sun.Transform.LocalPosition = new Vector3(-6f, 8f, 0f);
                sun.Transform.LookAt(Vector3.Zero);
                sun.AddComponent<Light>().Color = new Color(200, 200, 200);
                var ground = engine.CreateObject("Ground").AddComponent<ShapeRenderer>();
                ground.Shape = ShapeKind.Plane;
                ground.Size = new Vector3(80f, 1f, 80f);
                ground.Color = new Color(200, 200, 170);

                Block = engine.CreateObject("Block");
                Block.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                Block.AddComponent<MeshRenderer>().Mesh = MeshBuilder.BoxMesh(new Vector3(2f, 2f, 2f), new Color(220, 30, 30));

                Puffs = engine.CreateObject("Puffs");
                Puffs.Transform.LocalPosition = new Vector3(-5f, 1.5f, 0f);
                // The particles hold still: no gravity, no speed, equal start and end sizes, and a
                // lifetime of 100 seconds that outlasts the test. With Emitting off, the cloud is
                // just the single burst made after loading, so the screenshots do not depend on
                // emission timing.
                var emitter = Puffs.AddComponent<ParticleEmitter>();
                (emitter.Emitting, emitter.Gravity, emitter.MinSpeed, emitter.MaxSpeed) = (false, Vector3.Zero, 0f, 0f);
                (emitter.MinLifetime, emitter.MaxLifetime, emitter.Radius) = (100f, 100f, 1.2f);
                (emitter.StartSize, emitter.EndSize, emitter.StartColor, emitter.EndColor) = (1.5f, 1.5f, Color.White, Color.White);
                Emitter = emitter;
            });
            window.Engine.Scenes.LoadScene("DrawingTest");
            window.Frames(2);
            Emitter!.Burst(80);
        }

        /// <summary>
        /// Null until the scene callback has run, which the constructor waits for; tests switch the
        /// object on and off through it.
        /// </summary>
        public SceneObject? Block { get; private set; }

        public SceneObject? Puffs { get; private set; }

        public ParticleEmitter? Emitter { get; private set; }
    }

    [Fact]
    public void Shadowed_mesh_with_particles_shows_the_mesh_its_shadow_and_the_particles_and_low_quality_drops_the_shadow()
    {
        using var window = new TestWindow();
        window.Engine.Device.QualityLevel = 2;
        var yard = new Yard(window);
        window.Frames(2);
        var full = window.Screenshot("drawing-high");
        // The same window and camera are kept and only the two objects are switched off, so a
        // pixel that differs between the pictures comes from the block, its shadow or the
        // particles.
        yard.Block!.SetActive(false);
        yard.Puffs!.SetActive(false);
        window.Frames(2);
        var empty = window.Screenshot("drawing-empty-high");

        // The block stands at the centre of the view: red where the empty view shows ground.
        var block = full.GetPixel(640, 360);
        // The centre pixel lies on the block's south face, which the sun only grazes since its
        // direction has no z part. The face is therefore dark red, and the red limit is as low as
        // 40.
        Assert.True(block.R > 40 && block.G < 20 && empty.GetPixel(640, 330).G > 150, $"block pixel {block}, empty ground there {empty.GetPixel(640, 330)}");

        // Its shadow falls to its right (away from the sun): ground pixels that only got darker.
        var shadow = Changed(full, empty, (now, before) => Luma(now) < Luma(before) - 25 && now.R < before.R && Math.Abs(now.R - now.G) < 40);
        // A match must lose more than 25 in brightness and keep red and green within 40 of each
        // other, which rejects the red block itself. The mean x must lie right of the centre, 640.
        Assert.True(shadow.Count > 150 && shadow.X > 700, $"shadow: {shadow.Count} samples around x {shadow.X}");

        // The particles brighten the ground to the left.
        var puffs = Changed(full, empty, (now, before) => Luma(now) > Luma(before) + 15);
        // The count has to be checked along with x: when nothing matches, Changed returns x = -1,
        // which alone would pass the test for being on the left.
        Assert.True(puffs.Count > 150 && puffs.X < 560, $"particles: {puffs.Count} samples around x {puffs.X}");

        // Low quality has no shadow maps: the block is drawn, the ground beside it is not darkened.
        window.Engine.Device.QualityLevel = 0;
        // The particles stay off from here on, so the two low quality pictures differ only by the
        // block.
        yard.Block.SetActive(true);
        window.Frames(2);
        var low = window.Screenshot("drawing-low");
        yard.Block.SetActive(false);
        window.Frames(2);
        var lowEmpty = window.Screenshot("drawing-empty-low");
        Assert.True(low.GetPixel(640, 360) is { R: > 40, G: < 20 }, $"low quality block pixel {low.GetPixel(640, 360)}");
        // Uses the same match as at high quality and its own empty picture, so the two counts can
        // be compared. Up to a fifth of the high quality count is allowed, which leaves room for
        // stray samples such as the block's edges.
        var lowShadow = Changed(low, lowEmpty, (now, before) => Luma(now) < Luma(before) - 25 && now.R < before.R && Math.Abs(now.R - now.G) < 40);
        Assert.True(lowShadow.Count < shadow.Count / 5, $"low quality darkened {lowShadow.Count} samples against {shadow.Count} at high");
        Assert.Empty(window.Errors);
    }

    [Fact]
    public void Water_is_drawn_after_what_lies_under_it_shows_it_through_and_its_sheen_moves()
    {
        using var window = new TestWindow();
        window.Engine.Device.QualityLevel = 1;
        window.Engine.Scenes.Register("WaterTest", engine =>
        {
            var eye = engine.CreateObject("Eye");
            eye.Transform.LocalPosition = new Vector3(0f, 6f, -6f);
            eye.Transform.LocalEulerAngles = new Vector3(45f, 0f, 0f);
            eye.AddComponent<Camera>().ClearColor = Color.Black;
            engine.Scenes.Environment.Ambient = new Color(90, 90, 90);
            engine.CreateObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(60f, 20f, 0f);

            // The water is made first and the stone under it second: only the translucent pass puts the
            // stone behind the water.
            var pond = engine.CreateObject("Pond").AddComponent<MeshRenderer>();
            // Alpha 150 of 255 lets the stone show. The stone's centre is at -0.8 and its height
            // is 1, so its top is at -0.3, just below the water.
            pond.Mesh = MeshBuilder.Plane(new Vector2(20f, 20f), new Color(40, 110, 200, 150));
            pond.Surface = SurfaceKind.Water;
            var stone = engine.CreateObject("Stone");
            stone.Transform.LocalPosition = new Vector3(0f, -0.8f, 0f);
            stone.AddComponent<MeshRenderer>().Mesh = MeshBuilder.BoxMesh(new Vector3(3f, 1f, 3f), new Color(255, 40, 40));
        });
        window.Engine.Scenes.LoadScene("WaterTest");
        window.Frames(3);
        var first = window.Screenshot("water-1");
        window.Frames(40);
        var later = window.Screenshot("water-2");

        // The stone shows through the water, tinted by it; the open water beside it is blue.
        var through = first.GetPixel(640, 360);
        var open = first.GetPixel(250, 600);
        // The stone must add at least 61 red over open water, while blue above 40 shows that the
        // water still tints it.
        Assert.True(through.R > open.R + 60 && through.B > 40, $"stone under water is {through}, open water {open}");
        Assert.True(open.B > open.R + 40, $"open water is {open}");

        // Samples every eighth pixel of the lower picture: 40 rows of 160 make 6400 samples, of
        // which more than 300 must change. A change counts only above 6, summed over three
        // channels, so tiny differences are ignored.
        var moved = 0;
        for (var y = 400; y < 720; y += 8)
        {
            for (var x = 0; x < 1280; x += 8)
            {
                moved += Distance(first.GetPixel(x, y), later.GetPixel(x, y)) > 6 ? 1 : 0;
            }
        }

        Assert.True(moved > 300, $"only {moved} samples of the water changed over two thirds of a second");
        Assert.Empty(window.Errors);
    }

    [Fact]
    public void Meshes_are_uploaded_from_the_queue_while_a_scene_is_built_and_a_damaged_one_is_logged_and_skipped()
    {
        using var window = new TestWindow();
        window.Frames(2);
        var engine = window.Engine;
        Assert.True(engine.GpuUploads.Accepting);
        // Taken as a baseline, since the counter may already include meshes uploaded before the
        // pieces.
        var uploads = window.Host.Scene.Meshes.Uploads;
        var pieces = Enumerable.Range(0, 30).Select(i => MeshBuilder.BoxMesh(new Vector3(1f, 1f + i, 1f), Color.White)).ToArray();
        foreach (var (piece, i) in pieces.Select((p, i) => (p, i)))
        {
            engine.CreateObject("Piece" + i).AddComponent<MeshRenderer>().Mesh = piece;
        }

        // No frame has run since the meshes were assigned, so the whole batch is still waiting.
        Assert.Equal(30, engine.GpuUploads.Count);

        // Uploaded within each frame's small budget, with no camera to draw them through yet.
        var frames = 0;
        // The limit of 30 frames turns a queue that does not drain into a failed assertion instead
        // of an endless loop.
        while (engine.GpuUploads.Count > 0 && frames < 30)
        {
            window.Frames(1);
            frames++;
        }

        Assert.Equal(0, engine.GpuUploads.Count);
        Assert.Equal(uploads + 30, window.Host.Scene.Meshes.Uploads);

        var damaged = MeshBuilder.BoxMesh(Vector3.One, Color.White);
        // Index 5000 points far past the vertices of a box. The array is edited in place, so
        // Version is raised with it to mark the change.
        damaged.Indices[4] = 5000;
        damaged.Version++;
        engine.CreateObject("Damaged").AddComponent<MeshRenderer>().Mesh = damaged;
        engine.CreateObject("Eye").AddComponent<Camera>();
        window.Frames(3);

        // Three frames have run, yet exactly one entry may match, so the message must not repeat
        // on every frame.
        Assert.Single(window.Errors, e => e.StartsWith("Mesh box cannot be uploaded and is not drawn: index 5000", StringComparison.Ordinal));
        // The camera added above lets shapes be drawn at last; the thirty sound pieces must still
        // appear beside the damaged one.
        Assert.True(window.Host.Scene.DrawnShapes >= 30, $"drew {window.Host.Scene.DrawnShapes}");
    }

    /// <summary>
    /// Level 0 draws neither pass, level 1 adds shadows, and level 2 adds antialiasing as well.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void Each_quality_level_draws_its_own_passes(int level, bool shadows, bool antiAliased)
    {
        using var window = new TestWindow();
        window.Engine.Device.QualityLevel = level;
        _ = new Yard(window);
        window.Frames(2);
        Assert.Equal((shadows, antiAliased), (window.Host.Scene.ShadowsDrawn, window.Host.Scene.AntiAliased));
        Assert.DoesNotContain(window.Engine.Log.Since(0), e => e.Message.Contains("did not compile", StringComparison.Ordinal) || e.Message.Contains("could not be made", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replaced_quality_table_is_compiled_and_drawn_as_it_says()
    {
        using var window = new TestWindow();
        var table = window.Engine.Device.QualityTable;
        // Only the lowest entry changes, gaining shadows and antialiasing that level 0 otherwise
        // lacks. Seeing them drawn proves that the renderer follows the table and not the level
        // number.
        window.Engine.Device.QualityTable = [table[0] with { Shadows = true, ShadowMapSize = 512, ShadowDistance = 30f, Fxaa = true }, table[1], table[2]];
        window.Engine.Device.QualityLevel = 0;
        _ = new Yard(window);
        window.Frames(2);

        Assert.True(window.Host.Scene.ShadowsDrawn && window.Host.Scene.AntiAliased);
        var shot = window.Screenshot("replaced-low");
        Assert.True(shot.GetPixel(720, 360) is { R: < 120 }, $"no shadow beside the block: {shot.GetPixel(720, 360)}");
        Assert.Empty(window.Errors);
    }

    [Fact]
    public void Textured_and_plain_surfaces_each_draw_through_their_own_shader()
    {
        using var window = new TestWindow();
        var red = new Texture2D(4, 4);
        red.Fill(new Color(255, 0, 0));
        window.Engine.Scenes.Register("TextureTest", engine =>
        {
            engine.CreateObject("Eye").AddComponent<Camera>().ClearColor = Color.Black;
            // White ambient light shows both boxes in their own colours without a sun.
            engine.Scenes.Environment.Ambient = Color.White;
            var painted = engine.CreateObject("Painted");
            painted.Transform.LocalPosition = new Vector3(-1.5f, 0f, 6f);
            painted.AddComponent<MeshRenderer>().Mesh = MeshBuilder.BoxMesh(Vector3.One, Color.White);
            painted.GetComponent<MeshRenderer>()!.Texture = red;
            var plain = engine.CreateObject("Plain");
            plain.Transform.LocalPosition = new Vector3(1.5f, 0f, 6f);
            plain.AddComponent<MeshRenderer>().Mesh = MeshBuilder.BoxMesh(Vector3.One, new Color(0, 200, 0));
        });
        window.Engine.Scenes.LoadScene("TextureTest");
        window.Frames(3);
        var shot = window.Screenshot("textured");

        // The mesh itself is white, so a lost texture would push green over its limit. The sample
        // points lie 170 pixels either side of the centre, matching the boxes at x = -1.5 and 1.5.
        Assert.True(shot.GetPixel(470, 360) is { R: > 200, G: < 40 }, $"textured box is {shot.GetPixel(470, 360)}");
        Assert.True(shot.GetPixel(810, 360) is { G: > 150, R: < 40 }, $"plain box is {shot.GetPixel(810, 360)}");
        Assert.Empty(window.Errors);
    }

    /// <summary>
    /// Sum of the absolute red, green and blue differences, from 0 to 765; alpha is ignored.
    /// </summary>
    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Compares two pictures of equal size at every fourth pixel each way and returns the mean
    /// position and number of matching samples. One sample stands for 16 pixels, so 150 samples
    /// cover about 2400. With no match the position is (-1, -1), which also avoids dividing by
    /// zero.
    /// </summary>
    private static (float X, float Y, int Count) Changed(Texture2D now, Texture2D before, Func<Color, Color, bool> match)
    {
        var (sx, sy, n) = (0L, 0L, 0);
        for (var y = 0; y < now.Height; y += 4)
        {
            for (var x = 0; x < now.Width; x += 4)
            {
                if (match(now.GetPixel(x, y), before.GetPixel(x, y)))
                {
                    (sx, sy, n) = (sx + x, sy + y, n + 1);
                }
            }
        }

        return n == 0 ? (-1f, -1f, 0) : (sx / (float)n, sy / (float)n, n);
    }

    /// <summary>
    /// Brightness from 0 to 255 in whole numbers, as the weights add up to 1000. The ground colour
    /// (200, 200, 170) gives 196 and the block colour (220, 30, 30) gives 86.
    /// </summary>
    private static int Luma(Color c) => ((c.R * 299) + (c.G * 587) + (c.B * 114)) / 1000;
}
