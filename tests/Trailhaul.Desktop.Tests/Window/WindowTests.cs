/*
 * Drives the game in a real window through TestWindow and judges it by screenshot pixels, engine
 * state and log entries. Each test opens its own window, changes input, scene or settings, runs a
 * few frames so the change takes effect, and then looks at the result. The pixel checks go through
 * Distance, Sample, Centroid and DistinctColours, which work with tolerances or counts so that
 * lighting and smoothed edges need not match exactly. Several tests register a small scene built
 * in code, which puts known colours at known places on the screen.
 */
using System.Numerics;
using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Game.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;

namespace Trailhaul.Desktop.Tests.Window;

/// <summary>
/// Shares its xUnit collection with WindowLogTests, so the two classes do not run in parallel;
/// raylib keeps one window per process.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    [Fact]
    public void Splash_is_drawn_with_its_logo_title_and_bar()
    {
        using var window = new TestWindow();
        window.Frames(20);

        var shot = window.Screenshot("splash");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(DistinctColours(shot) > 300, "the splash looks blank: too few colours");

        // Much of the logo's area is the truck, not the background just beside it.
        var logo = window.Find("Logo").Rect!.ScreenRect;
        // The reference colour is taken 8 pixels left of the logo at half its height, so the check
        // adapts to whatever the splash background is.
        var background = shot.GetPixel((int)logo.X - 8, (int)logo.Center.Y);
        // A sample counts as logo when its three channel differences add up to more than 60, which
        // ignores slight shading in the background.
        var logoPixels = Sample(shot, logo).Count(c => Distance(c, background) > 60);
        Assert.True(logoPixels >= 30, $"only {logoPixels} of 100 samples in the logo differ from the background {background}");

        // The title is drawn in the accent colour.
        var title = window.Find("Title").Rect!.ScreenRect;
        // One matching sample is enough, because most of a title's rectangle is the space around
        // and inside the letters.
        Assert.Contains(Sample(shot, title), c => Distance(c, Color.Hex("F5A623")) < 40);
        Assert.Empty(window.Errors);
        Assert.Contains(window.Engine.Log.Since(0), e => e.Message.StartsWith("First frame drawn after ", StringComparison.Ordinal));
    }

    [Fact]
    public void Screen_follows_the_window_size_and_the_ui_scales_with_it()
    {
        using var window = new TestWindow();
        window.Frames(3);
        Assert.Equal((1280, 720), (window.Engine.Screen.Width, window.Engine.Screen.Height));

        Raylib_cs.Raylib.SetWindowSize(1600, 900);
        // The new size is read back only after some frames, since the engine has to notice the
        // resize and lay out the UI again.
        window.Frames(5);

        Assert.Equal((1600, 900), (window.Engine.Screen.Width, window.Engine.Screen.Height));
        var bar = window.Find("SplashBarTrack").Rect!.ScreenRect;
        // 1600 / 1280 and 900 / 720 are both 1.25, so a bar 520 pixels wide at the starting size
        // becomes 650, within one pixel.
        Assert.Equal(520f * 1.25f, bar.Width, 1f);
        var shot = window.Screenshot("resized");
        Assert.Equal((1600, 900), (shot.Width, shot.Height));

        // F11 fills the monitor and comes back to the window it left.
        Press(window, Key.F11);
        Assert.True(window.Engine.Screen.FullScreen);
        Assert.Equal((Raylib_cs.Raylib.GetMonitorWidth(0), Raylib_cs.Raylib.GetMonitorHeight(0)), (window.Engine.Screen.Width, window.Engine.Screen.Height));
        Press(window, Key.F11);
        Assert.False(window.Engine.Screen.FullScreen);
        // The size to return to is the resized 1600 by 900, not the 1280 by 720 the window opened
        // with.
        Assert.Equal((1600, 900), (window.Engine.Screen.Width, window.Engine.Screen.Height));
    }

    /// <summary>
    /// Holds the key down for one frame and then releases it, so it counts as a single press; the
    /// three frames after that let slower effects, such as a change to full screen, settle before
    /// the caller checks them.
    /// </summary>
    private static void Press(TestWindow window, Key key)
    {
        window.Hand.Keys.Add(key);
        window.Frames(1);
        window.Hand.Keys.Remove(key);
        window.Frames(3);
    }

    [Fact]
    public void Mouse_click_on_the_privacy_accept_button_closes_the_panel_and_clicks()
    {
        // Starting without consent is what brings the panel up, and the game's time stands still
        // while it is open.
        using var window = new TestWindow(privacyAccepted: false);
        window.Frames(3);
        var panel = window.Find("PrivacyPannel");
        var accept = window.Find("Acceptbtn").Rect!.ScreenRect.Center;
        Assert.Equal(0f, window.Engine.Time.TimeScale);

        // Hover, press and release each get a frame of their own, because the button reads the
        // mouse once a frame and would miss a change made and undone between two frames.
        window.Hand.Mouse = accept;
        window.Frames(1);
        Assert.Equal(ButtonState.Hovered, window.Find("Acceptbtn").GetComponent<Button>()!.State);
        window.Hand.MouseDown = true;
        window.Frames(1);
        Assert.True(panel.ActiveSelf, "a click acts on release, not on press");
        window.Hand.MouseDown = false;
        window.Frames(1);

        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, window.Engine.Time.TimeScale);
        // Exactly one click is counted for the whole hover, press and release.
        Assert.Equal(1, window.Host.ClicksPlayed);
    }

    [Fact]
    public void F12_saves_a_screenshot_into_the_data_folder_and_quit_closes_the_window()
    {
        using var window = new TestWindow();
        window.Frames(2);
        Press(window, Key.F12);

        var shots = Directory.GetFiles(Path.Combine(window.DataDirectory, "screenshots"), "*.png");
        // Press runs four frames around the key, and a key held for one of them must give one
        // file, not one per frame.
        Assert.Single(shots);
        Assert.Contains(window.Engine.Log.Since(0), e => e.Message == $"Screenshot saved to {shots[0]}");

        Assert.False(window.Host.ShouldClose);
        window.Engine.Device.Quit();
        // The request shows in ShouldClose at once, without another frame.
        Assert.True(window.Host.ShouldClose);
    }

    [Fact]
    public void Main_menu_draws_the_yard_behind_the_menu_and_quality_changes_the_picture()
    {
        using var window = new TestWindow();
        window.Engine.Scenes.LoadScene(SceneNames.MainMenu);
        window.Frames(10);

        // The quality is switched within one running scene, with a frame drawn after each switch,
        // so the two pictures differ by little besides the setting.
        window.Engine.Device.QualityLevel = 2;
        window.Frames(1);
        var high = window.Screenshot("menu-high");
        window.Engine.Device.QualityLevel = 0;
        window.Frames(1);
        var low = window.Screenshot("menu-low");

        // Sky at the top middle, grass at the bottom left, both lit and fogged but clearly themselves.
        var sky = high.GetPixel(640, 8);
        // Margins between channels are used instead of exact colours, since light and fog shift
        // them all.
        Assert.True(sky.B > sky.R + 30, $"sky pixel {sky} is not blue");
        var grass = high.GetPixel(100, 700);
        Assert.True(grass.G > grass.R + 15 && grass.G > grass.B + 15, $"ground pixel {grass} is not green");
        Assert.True(DistinctColours(high) > 1000);

        // A step of 6 pixels gives 120 rows of 214 samples, 25,680 in all, so the 2,000 required
        // below is roughly 8 percent of the picture.
        var changed = 0;
        for (var y = 0; y < 720; y += 6)
        {
            for (var x = 0; x < 1280; x += 6)
            {
                // A summed channel difference of up to 12 is treated as noise and not counted.
                changed += Distance(high.GetPixel(x, y), low.GetPixel(x, y)) > 12 ? 1 : 0;
            }
        }

        Assert.True(changed > 2000, $"only {changed} sampled pixels differ between high and low quality");
        Assert.Empty(window.Errors);

        // Both shaders compiled: neither scene nor panels fell back to raylib's defaults.
        Assert.DoesNotContain(window.Engine.Log.Since(0), e => e.Message.Contains("did not compile", StringComparison.Ordinal));
    }

    [Fact]
    public void World_is_seen_as_the_game_places_it_right_up_and_ahead()
    {
        using var window = new TestWindow();
        window.Engine.Scenes.Register("AxesTest", engine =>
        {
            // The camera stays at the origin without rotation, so the boxes' positions are also
            // their positions relative to the view. Black matches none of the colour filters
            // below.
            engine.CreateObject("Eye").AddComponent<Camera>().ClearColor = Color.Black;
            // The scene has no light, so white ambient light is what keeps the boxes near their
            // own colours.
            engine.Scenes.Environment.Ambient = Color.White;
            Box(engine, new Vector3(3f, 0f, 10f), new Color(255, 0, 0));
            Box(engine, new Vector3(-3f, 0f, 10f), new Color(0, 0, 255));
            Box(engine, new Vector3(0f, 3f, 10f), new Color(0, 255, 0));
            Box(engine, new Vector3(0f, 0f, -10f), Color.White);
        });
        window.Engine.Scenes.LoadScene("AxesTest");
        window.Frames(3);
        var shot = window.Screenshot("axes");

        // +X is to the right, +Y up, and the camera looks along +Z (the white box behind it stays unseen).
        var (red, blue, green) = (Centroid(shot, c => c.R > 200 && c.G < 80), Centroid(shot, c => c.B > 200 && c.R < 80), Centroid(shot, c => c.G > 200 && c.R < 80));
        // The screen's middle is x = 640, so each box must lie at least 60 pixels to its own side
        // of it.
        Assert.True(red.X > 700 && blue.X < 580, $"red at {red}, blue at {blue}");
        // Pixel rows count downwards from the top, so up means a row smaller than the middle one,
        // 360.
        Assert.True(green.Y < 300, $"green at {green}");
        // Only the box behind the camera is bright in all three channels, so a single match would
        // mean it had been drawn.
        Assert.Equal(0, Centroid(shot, c => c.R > 200 && c.G > 200 && c.B > 200).Count);

        static void Box(Platform.Engine engine, Vector3 at, Color color)
        {
            var box = engine.CreateObject("Box");
            box.Transform.LocalPosition = at;
            box.AddComponent<ShapeRenderer>().Color = color;
        }
    }

    [Fact]
    public void Light_shines_along_its_forward_axis_and_fog_thickens_with_distance()
    {
        using var window = new TestWindow();
        // Filled in by the scene's builder when the scene loads, so the test can turn the light
        // between screenshots.
        Light? sun = null;
        window.Engine.Scenes.Register("LightTest", engine =>
        {
            var eye = engine.CreateObject("Eye");
            eye.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            // Tilting the eye 10 degrees down puts ground at the middle of the screen and below
            // it, where the pixels are read.
            eye.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
            eye.AddComponent<Camera>().ClearColor = Color.Black;
            engine.Scenes.Environment.Ambient = new Color(40, 40, 40);
            sun = engine.CreateObject("Sun").AddComponent<Light>();
            var ground = engine.CreateObject("Ground").AddComponent<ShapeRenderer>();
            ground.Shape = ShapeKind.Plane;
            ground.Size = new Vector3(400f, 1f, 400f);
        });
        window.Engine.Scenes.LoadScene("LightTest");
        window.Frames(2);

        // Turning 90 degrees about X points the forward axis, +Z, straight down; -90 points it
        // straight up, which leaves the ground only the dim ambient light.
        sun!.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        window.Frames(1);
        var down = window.Screenshot("sun-down").GetPixel(640, 600);
        sun.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        window.Frames(1);
        var up = window.Screenshot("sun-up").GetPixel(640, 600);
        Assert.True(down.R > 200 && up.R < 80, $"ground is {down} lit from above and {up} lit from below");

        window.Engine.Scenes.Environment.FogEnabled = true;
        window.Engine.Scenes.Environment.FogColor = new Color(0, 0, 255);
        window.Engine.Scenes.Environment.FogDensity = 0.05f;
        // Turned down again so the ground is bright, which makes the loss of red with distance
        // visible.
        sun.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        window.Frames(1);
        var fogged = window.Screenshot("fog");
        // Lower rows show nearer ground: row 700 is close to the eye's feet, while row 380, just
        // under the middle, is much farther away.
        var (near, far) = (fogged.GetPixel(640, 700), fogged.GetPixel(640, 380));
        Assert.True(near.R > far.R + 40 && far.B > far.R + 60, $"near ground {near}, far ground {far}");
    }

    /// <summary>
    /// Averages the positions of matching pixels, looking at every second row and column, so Count
    /// is about a quarter of the matching area. Without a match it returns (-1, -1, 0) instead of
    /// dividing by zero.
    /// </summary>
    private static (float X, float Y, int Count) Centroid(Texture2D image, Func<Color, bool> match)
    {
        var (sx, sy, n) = (0L, 0L, 0);
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                if (match(image.GetPixel(x, y)))
                {
                    (sx, sy, n) = (sx + x, sy + y, n + 1);
                }
            }
        }

        return n == 0 ? (-1f, -1f, 0) : (sx / (float)n, sy / (float)n, n);
    }

    [Fact]
    public void Terrain_larger_than_one_index_buffer_is_drawn_whole_and_follows_its_heights()
    {
        using var window = new TestWindow();
        // 300 by 300 heights make 90,000 points, more than the 65,536 that a 16-bit index can
        // address, so the mesh has to be split.
        const int size = 300;
        var heights = new HeightfieldData(size, size, 1f, new float[size * size]);
        window.Engine.Scenes.Register("TerrainTest", engine =>
        {
            var eye = engine.CreateObject("Eye");
            // The eye hangs 60 above the middle of the field and looks straight down, so flat
            // ground at height 0 fills the view.
            eye.Transform.LocalPosition = new Vector3(150f, 60f, 150f);
            eye.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            // Blue sky behind red ground lets one pixel tell whether a piece of terrain is
            // missing.
            eye.AddComponent<Camera>().ClearColor = new Color(0, 0, 255);
            engine.CreateObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var ground = engine.CreateObject("Ground").AddComponent<ShapeRenderer>();
            ground.Shape = ShapeKind.Heightfield;
            ground.Heightfield = heights;
            ground.Color = new Color(255, 0, 0);
        });
        window.Engine.Scenes.LoadScene("TerrainTest");
        window.Frames(3);

        // The view spans the seams between the first four tiles; every quarter of it is terrain, not sky.
        var shot = window.Screenshot("terrain");
        // The centres of the screen's four quarters.
        foreach (var (x, y) in new[] { (320, 180), (960, 180), (320, 540), (960, 540) })
        {
            var c = shot.GetPixel(x, y);
            Assert.True(c.R > 100 && c.B < 60, $"pixel ({x}, {y}) is {c}, not the red terrain");
        }

        // Lifted above the camera once its version moves on, the terrain leaves the view to the sky.
        Array.Fill(heights.Heights, 70f);
        window.Frames(2);
        // The heights have changed in place but the version has not, so the picture must still
        // show the old ground.
        Assert.Equal(new Color(255, 0, 0), window.Screenshot("terrain-stale").GetPixel(640, 360));
        // Raising the version is what makes the renderer rebuild the terrain. At height 70 it lies
        // above the eye at 60, behind a camera that looks down.
        heights.Version++;
        window.Frames(2);
        var raised = window.Screenshot("terrain-raised").GetPixel(640, 360);
        Assert.True(raised.B > 200 && raised.R < 60, $"centre is {raised} after the terrain rose above the camera");
        Assert.Empty(window.Errors);
    }

    /// <summary>
    /// Feeds the renderer values at the edge of what it accepts, then changes them after they have
    /// been drawn. Apart from the screenshot's having a width, the only demand is that no errors
    /// are recorded.
    /// </summary>
    [Fact]
    public void Odd_texts_textures_and_shapes_are_drawn_without_errors()
    {
        using var window = new TestWindow();
        window.Frames(2);
        var engine = window.Engine;
        var canvasObject = engine.CreateObject("OddCanvas");
        canvasObject.AddRect();
        canvasObject.AddComponent<Canvas>().SortOrder = 50;

        // The loop below picks cases by index: the single space at 1 gets a NaN font size, and the
        // 400 letters at 4 get a width of zero with wrapping on.
        string[] values = ["", " ", "\n\n", "日本語 🚚 \u0000 \uFFFF", new string('W', 400), "€ — “quotes” …"];
        foreach (var (value, i) in values.Select((v, i) => (v, i)))
        {
            var label = canvasObject.CreateChild("Odd" + i);
            label.AddRect().Place(Vector2.Zero, new Vector2(i == 4 ? 0f : 200f, 40f), new Vector2(10f, 10f + (i * 45f)));
            var text = label.AddComponent<Text>();
            text.Value = value;
            text.Wrap = i % 2 == 0;
            text.FontSize = i == 1 ? float.NaN : 30f;
            text.ShadowColor = Color.Black;
        }

        var texture = new Texture2D(4, 4);
        texture.Fill(Color.White);
        // Drawn for a few frames first and released further down while the RawImage still refers
        // to it.
        var released = new Texture2D(2, 2);
        var picture = canvasObject.CreateChild("Picture");
        picture.AddRect().Place(Vector2.One / 2f, new Vector2(64f, 64f));
        var image = picture.AddComponent<Image>();
        image.Sprite = texture;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.5f;
        image.PreserveAspect = true;
        var raw = canvasObject.CreateChild("Raw").AddComponent<RawImage>();
        // An empty rectangle, combined below with a UV rectangle of zero width.
        raw.Object.AddRect().Place(Vector2.One / 2f, new Vector2(0f, 0f));
        raw.Texture = released;
        raw.UvRect = new Vector4(0f, 0f, 0f, 1f);

        var camera = engine.CreateObject("OddCamera").AddComponent<Camera>();
        camera.Depth = 99;
        var ground = engine.CreateObject("OddGround").AddComponent<ShapeRenderer>();
        // NaN and infinity sit among ordinary heights, so the mesh gets corners without a usable
        // position.
        var heights = new HeightfieldData(3, 3, 1f, [0f, float.NaN, 1f, 0f, 2f, 0f, 1f, 0f, float.PositiveInfinity]);
        ground.Shape = ShapeKind.Heightfield;
        ground.Heightfield = heights;
        ground.Texture = texture;
        var empty = engine.CreateObject("OddNothing").AddComponent<ShapeRenderer>();
        // The shape is set to a heightfield but no heights are given.
        empty.Shape = ShapeKind.Heightfield;
        // Everything must be drawn once before the changes below, or they would test a first
        // upload and not an update.
        window.Frames(3);

        // Changes the renderer must follow: new pixels, a new size, new heights, a released texture.
        texture.SetPixel(0, 0, Color.Black);
        texture.MarkChanged();
        window.Frames(1);
        // Changes the texture's size from 4 by 4 to 8 by 2 while it is in use by both the image
        // and the ground; four bytes per pixel make 64.
        texture.Replace(8, 2, new byte[8 * 2 * 4]);
        heights.Heights[0] = 3f;
        heights.Version++;
        released.Release();
        image.FillAmount = 0f;
        window.Frames(3);
        var shot = window.Screenshot("odd");

        Assert.True(shot.Width > 0);
        Assert.Empty(window.Errors);
    }

    /// <summary>
    /// Packs red, green and blue into one integer per pixel and counts the different ones. Alpha,
    /// the fourth byte, is left out, so pixels that differ only in it count as one colour.
    /// </summary>
    private static int DistinctColours(Texture2D image)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            seen.Add(image.Pixels[i] | (image.Pixels[i + 1] << 8) | (image.Pixels[i + 2] << 16));
        }

        return seen.Count;
    }

    /// <summary>
    /// Yields 100 colours from a 10 by 10 grid, each taken at the middle of its cell: for X = 100
    /// and Width = 200 the columns are 110, 130 and so on to 290. Positions are clamped, so a
    /// rectangle partly off the screen repeats edge pixels.
    /// </summary>
    private static IEnumerable<Color> Sample(Texture2D image, UiRect rect)
    {
        for (var sy = 0; sy < 10; sy++)
        {
            for (var sx = 0; sx < 10; sx++)
            {
                var x = (int)(rect.X + ((sx + 0.5f) * rect.Width / 10f));
                var y = (int)(rect.Y + ((sy + 0.5f) * rect.Height / 10f));
                yield return image.GetPixel(Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
            }
        }
    }

    /// <summary>
    /// The sum of the channel differences, from 0 for equal colours to 765 between black and white;
    /// (245, 166, 35) and (235, 166, 45) are 20 apart. Alpha is ignored.
    /// </summary>
    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
