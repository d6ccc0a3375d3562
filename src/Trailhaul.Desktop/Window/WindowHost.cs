using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Trailhaul.Desktop.Audio;
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Rendering;
using Trailhaul.Platform;
using Trailhaul.Platform.Input;

namespace Trailhaul.Desktop.Window;

/// <summary>
/// The game in a native window: each frame reads the devices into the engine's input, steps the engine and
/// draws the 3D scene and the UI above it. F11 switches full screen, F12 saves a screenshot, and closing the
/// window or the game's own quit ends <see cref="RunInteractive"/>. Raylib allows one window per process.
/// </summary>
public sealed class WindowHost : IGameHost
{
    public const string Title = "Trailhaul: Truck Driver";

    private readonly InputSnapshot snapshot = new();
    private readonly InputMapper mapper = new();
    private readonly FontLibrary fonts;
    private readonly TextureCache textures;
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly AudioOutput audio;
    private readonly bool ownsEngine;
    private IInputSource input = new RaylibInputSource();
    private string? pendingScreenshot;
    private bool firstFrameLogged;
    private bool disposed;

    /// <summary>Opens the window and boots the game into it.</summary>
    public WindowHost(LaunchOptions options, int width = 1280, int height = 720)
        : this(options, width, height, engine: null)
    {
    }

    private WindowHost(LaunchOptions options, int width, int height, Engine? engine)
    {
        width = Math.Max(320, width);
        height = Math.Max(240, height);
        ownsEngine = engine == null;

        // The engine boots on a worker while this thread opens the window: both take a few hundred
        // milliseconds on a cold start, and the window must be opened on the main thread. The engine is
        // handed over before its first frame and only ever stepped here afterwards.
        var log = engine?.Log ?? GameBoot.NewLog(options);
        var booting = engine != null ? Task.FromResult(engine) : Task.Run(() => GameBoot.CreateEngine(options, hasWindow: true, log, width, height));
        RaylibLog.RouteTo(log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);

        // No multisampling: panels and text smooth their own edges, and on a software renderer 4x MSAA
        // costs about a third of the frame and 25 MB for edges of a low-poly scene that barely change.
        Raylib.InitWindow(width, height, Title);
        Engine = booting.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Detach();
            if (ownsEngine)
            {
                Engine.Dispose();
            }

            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        Raylib.SetWindowMinSize(320, 240);
        WindowIcon.Apply(Engine.Assets);

        // Escape is the game's back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Engine.Log.Info($"Window opened at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}.");

        fonts = new FontLibrary(Engine.Assets, Engine.Log);
        textures = new TextureCache(Engine.Log);
        scene = new SceneRenderer(Engine, textures);
        ui = new UiRenderer(Engine, fonts, textures);
        audio = new AudioOutput(Engine);
        if (options.FullScreen)
        {
            ToggleFullScreen();
        }

        SyncScreen();
    }

    public Engine Engine { get; }

    public bool ShouldClose => disposed || Engine.Device.QuitRequested || Raylib.WindowShouldClose();

    public bool CanScreenshot => !disposed;

    /// <summary>Where F12 puts screenshots: the data folder's screenshots/ (or the working folder without one).</summary>
    public string ScreenshotDirectory => Path.Combine(Engine.DataDirectory ?? Directory.GetCurrentDirectory(), "screenshots");

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The 3D renderer (benchmarks draw with its shaders; tests read what it drew).</summary>
    internal SceneRenderer Scene => scene;

    /// <summary>Clicks the audio has played (whether or not a sound card is there).</summary>
    internal int ClicksPlayed => audio.ClicksPlayed;

    /// <summary>Replaces the devices as the source of input (tests drive the mouse through this).</summary>
    internal IInputSource InputSource
    {
        get => input;
        set => input = value ?? new RaylibInputSource();
    }

    public void RunFrame(float realDelta)
    {
        if (disposed)
        {
            return;
        }

        SyncScreen();
        PollInput();
        var keys = Engine.Input;
        if (keys.WasPressed(Key.F11))
        {
            ToggleFullScreen();
            SyncScreen();
        }

        if (keys.WasPressed(Key.F12))
        {
            pendingScreenshot = Path.Combine(ScreenshotDirectory, $"trailhaul-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        }

        Engine.Step(realDelta);
        audio.Update();
        Draw(pendingScreenshot);
        pendingScreenshot = null;
    }

    /// <summary>
    /// Saves what the last frame showed as a PNG. The frame is drawn once more from the same state and read
    /// back before it is presented, since the buffer of a frame already shown is gone.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        if (disposed)
        {
            Engine.Log.Warning($"No screenshot {path}: the window is closed.");
            return;
        }

        Draw(path);
    }

    /// <summary>
    /// The real-time loop of a normal launch, until the window closes, the game quits or <paramref name="stop"/> fires.
    /// Frames are capped at the display's refresh rate: where vsync holds each frame back this waits for
    /// nothing, and where it is unavailable (Xvfb, some drivers) the loop sleeps out the rest of the frame
    /// instead of drawing as fast as it can.
    /// </summary>
    public void RunInteractive(CancellationToken stop = default)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!ShouldClose && !stop.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var delta = (float)Math.Clamp(now - last, 0.0, 0.25);
            last = now;
            RunFrame(delta);
            var rest = FramePeriod - (clock.Elapsed.TotalSeconds - now);
            if (rest > 0.0005)
            {
                Raylib.WaitTime(rest);
            }
        }
    }

    /// <summary>Seconds a frame of the display lasts: its refresh rate, or 60 Hz where it reports none.</summary>
    public static double FramePeriod
    {
        get
        {
            var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return 1.0 / (rate is > 0 and <= 1000 ? rate : 60);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        audio.Dispose();
        ui.Dispose();
        scene.Dispose();
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        RaylibLog.Detach();
        if (ownsEngine)
        {
            Engine.Dispose();
        }
    }

    private void PollInput()
    {
        input.Poll(snapshot);
        var screenW = Math.Max(1, Raylib.GetScreenWidth());
        var screenH = Math.Max(1, Raylib.GetScreenHeight());
        var scale = new Vector2(Raylib.GetRenderWidth() / (float)screenW, Raylib.GetRenderHeight() / (float)screenH);
        mapper.Apply(snapshot, Engine.Input, scale);
    }

    /// <summary>Keeps the engine's idea of the screen equal to the size the frame is drawn at.</summary>
    private void SyncScreen()
    {
        var screen = Engine.Screen;
        screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        var dpi = Raylib.GetWindowScaleDPI();
        screen.DeviceScale = float.IsFinite(dpi.X) && dpi.X > 0f ? dpi.X : 1f;
    }

    private void Draw(string? screenshotPath)
    {
        var width = Engine.Screen.Width;
        var height = Engine.Screen.Height;
        Raylib.BeginDrawing();
        scene.Draw(width, height);
        ui.Draw();
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            WriteScreenshot(screenshotPath);
        }

        Raylib.EndDrawing();
        textures.EndFrame();
        FramesDrawn++;
        if (!firstFrameLogged)
        {
            firstFrameLogged = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Engine.Log.Info($"First frame drawn after {(long)sinceStart.TotalMilliseconds} ms");
        }
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    Engine.Log.Error($"Screenshot {full} could not be written.");
                    return;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            Engine.Log.Info($"Screenshot saved to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error($"Screenshot {path} could not be written: {e.Message}");
        }
    }

    private void ToggleFullScreen()
    {
        // Borderless full screen keeps the desktop's video mode, so switching is instant and safe on every monitor.
        Raylib.ToggleBorderlessWindowed();
        Engine.Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Full screen on." : "Full screen off.");
    }
}
