using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.Ads;

/// <summary>A headless engine for the sample ad networks, with helpers to find and press the overlay's controls.</summary>
internal sealed class AdTestEngine : IDisposable
{
    public const float Frame = 1f / 60f;

    public AdTestEngine(AdSimulationSettings? settings = null, int width = 1280, int height = 720, float deviceScale = 1f)
    {
        Engine = new Engine(new EngineOptions { Log = Log, ScreenWidth = width, ScreenHeight = height });
        Engine.Screen.DeviceScale = deviceScale;
        Engine.AdSettings = settings ?? SampleAds.Settings;
    }

    public GameLog Log { get; } = new();

    public Engine Engine { get; }

    public PrimaryAdKit Primary => Engine.PrimaryAds;

    public VideoAdKit Video => Engine.VideoAds;

    public void Frames(int count = 1) => Engine.RunFrames(count, Frame);

    public void Seconds(double seconds) => Engine.RunFor(seconds, Frame);

    public SceneObject? Find(string name)
    {
        foreach (var obj in Engine.Overlay.AllObjects())
        {
            if (obj.Name == name)
            {
                return obj;
            }
        }

        return null;
    }

    public bool IsShown(string name) => Find(name)?.ActiveInHierarchy ?? false;

    /// <summary>Presses an overlay button the way the mouse does: a tap at its centre, then one frame.</summary>
    public void Click(string name)
    {
        Engine.Ui.Layout();
        var obj = Find(name) ?? throw new InvalidOperationException($"No overlay object '{name}'.");
        var button = obj.GetComponent<Button>()!;
        Assert.True(button.CanClick, $"'{name}' cannot be clicked now.");
        var centre = obj.Rect!.ScreenRect.Center;
        Assert.Same(button, UiSystem.ButtonOf(Engine.Ui.HitTest(centre)));
        Engine.Input.Tap(centre);
        Frames();
    }

    public List<string> LinesSince(long mark) => Log.Since(mark).Select(e => e.Message).ToList();

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts the frames and the game time a game-world behaviour gets.</summary>
internal sealed class GameFrameCounter : Behaviour
{
    public int Updates { get; private set; }

    protected override void Update() => Updates++;
}
