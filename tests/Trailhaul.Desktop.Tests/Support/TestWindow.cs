using System.Numerics;
using Trailhaul.Desktop.Hosting;
using Trailhaul.Desktop.Window;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Desktop.Tests.Support;

/// <summary>A real game window over a throw-away data folder, with a hand on its mouse and keys.</summary>
internal sealed class TestWindow : IDisposable
{
    public TestWindow(bool privacyAccepted = true, int width = 1280, int height = 720)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "trailhaul-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        if (privacyAccepted)
        {
            // The splash shows its privacy panel only on the first launch.
            File.WriteAllText(Path.Combine(DataDirectory, "prefs.json"), """{"version":1,"ints":{"PrivacyPannel":1},"strings":{}}""");
        }

        Host = new WindowHost(new LaunchOptions { DataDirectory = DataDirectory }, width, height)
        {
            InputSource = Hand,
        };
    }

    public WindowHost Host { get; }

    public ScriptedInput Hand { get; } = new();

    public string DataDirectory { get; }

    public Platform.Engine Engine => Host.Engine;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame(1f / 60f);
        }
    }

    public SceneObject Find(string name) =>
        Engine.GameWorld.AllObjects().Concat(Engine.Overlay.AllObjects()).FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"No active object {name}.");

    /// <summary>Saves a screenshot and reads it back.</summary>
    public Texture2D Screenshot(string name)
    {
        var path = Path.Combine(DataDirectory, name + ".png");
        Host.SaveScreenshot(path);
        if (Environment.GetEnvironmentVariable("TRAILHAUL_TEST_SHOTS") is { Length: > 0 } keep)
        {
            // Kept for a person to look at; the data folder goes with the window.
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        return ImageDecoder.Load(path, new GameLog()) ?? throw new InvalidOperationException($"Screenshot {path} was not written.");
    }

    public IEnumerable<string> Errors => Engine.Log.Since(0).Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Mouse, keys and gamepad as a test sets them; the window reads them each frame.</summary>
internal sealed class ScriptedInput : IInputSource
{
    public Vector2 Mouse { get; set; } = new(5f, 5f);

    public bool MouseDown { get; set; }

    public HashSet<Platform.Input.Key> Keys { get; } = [];

    public Vector2 Stick { get; set; }

    public bool BackButton { get; set; }

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.Mouse = Mouse;
        snapshot.MouseInside = true;
        snapshot.MouseLeftDown = MouseDown;
        Array.Clear(snapshot.KeysDown);
        foreach (var key in Keys)
        {
            snapshot.KeysDown[(int)key] = true;
        }

        snapshot.GamepadStick = Stick;
        snapshot.GamepadBackDown = BackButton;
    }
}
