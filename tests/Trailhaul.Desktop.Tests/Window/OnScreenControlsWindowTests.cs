/*
 * Builds the drive controls on a canvas over the main menu scene and judges them by comparing
 * screenshots. The first test compares the bare scene with the scene under each listed controller
 * type; the second holds the mouse on the gas pedal and checks both the throttle and the pedal's
 * look. Sample picks pixels on a coarse grid inside a rectangle, and Changed turns two such sets
 * into a share. The fixed pixel limits in the first test assume the default window of 1280x720.
 */
using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Game.Core;
using Trailhaul.Game.Gameplay;
using Trailhaul.Game.Menus;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.UI;
using Trailhaul.Platform.Vehicles;

namespace Trailhaul.Desktop.Tests.Window;

/// <summary>The on-screen drive controls drawn in the real window over the menu's yard, and driven by its mouse.</summary>
[Collection(WindowCollection.Name)]
public sealed class OnScreenControlsWindowTests
{
    [Theory]
    [InlineData(MobileControllerType.TouchButtons, "SteerLeft")]
    [InlineData(MobileControllerType.SteeringWheel, "SteeringWheelControl")]
    [InlineData(MobileControllerType.Joystick, "JoystickControl")]
    [InlineData(MobileControllerType.Tilt, "TiltGauge")]
    public void EachTypeDrawsItsSteeringAtTheBottomLeftAndLeavesTheMiddleClear(MobileControllerType type, string steering)
    {
        using var window = new TestWindow();
        window.Engine.Scenes.LoadScene(SceneNames.MainMenu);
        window.Frames(5);

        // The yard holds still, so any change between the two shots is the controls'.
        foreach (var orbit in window.Engine.GameWorld.AllObjects().Select(o => o.GetComponent<BackdropOrbit>()).OfType<BackdropOrbit>())
        {
            orbit.Enabled = false;
        }

        window.Frames(1);
        var bare = window.Screenshot("bare");

        // Chosen before the HUD is built, so the controls come up for this type; Find below throws
        // if the expected steering control is not active.
        window.Engine.Vehicles.ControllerType = type;
        var hud = window.Engine.CreateObject("Hud");
        hud.AddRect();
        hud.AddComponent<Canvas>().SortOrder = 20;
        OnScreenControlsHud.Build(hud);
        window.Frames(3);
        var shot = window.Screenshot("controls-" + type);

        var rect = window.Find(steering).Rect!.ScreenRect;
        // 640 is half the window's width, and rows count downwards, so a bottom edge past 500 of
        // 720 lies in the lower part of the view.
        Assert.True(rect.X < 640 && rect.Bottom > 500, $"{steering} at {rect}");
        Assert.True(Changed(bare, shot, rect) > 0.3, $"{steering} is hardly drawn");
        Assert.True(Changed(bare, shot, new UiRect(400, 150, 480, 300)) < 0.01, "the road ahead is covered");
        Assert.Empty(window.Errors);
    }

    [Fact]
    public void TheMouseHoldingTheGasLightsItAndDrives()
    {
        using var window = new TestWindow();
        window.Engine.Scenes.LoadScene(SceneNames.MainMenu);
        window.Frames(5);
        var hud = window.Engine.CreateObject("Hud");
        hud.AddRect();
        hud.AddComponent<Canvas>().SortOrder = 20;
        var controls = OnScreenControlsHud.Build(hud);
        window.Frames(3);
        var gas = controls.TouchButtons!.FindDescendant("Gas")!.Rect!.ScreenRect;
        var resting = window.Screenshot("gas-up");

        window.Hand.Mouse = gas.Center;
        window.Hand.MouseDown = true;
        // The scripted mouse has no effect until the window polls it in a frame, so frames must
        // run before the screenshot and the throttle are read.
        window.Frames(3);
        var held = window.Screenshot("gas-down");

        Assert.Equal(1f, window.Engine.Input.Drive.Throttle);
        Assert.True(Changed(resting, held, gas) > 0.3, "a held pedal looks the same as a resting one");
        // One sample near the lit colour is enough: red above 205, green from 117 to 215 and blue
        // below 90.
        Assert.Contains(Sample(held, gas), c => Math.Abs(c.R - 0xF5) < 40 && Math.Abs(c.G - 0xA6) < 50 && c.B < 90);
    }

    /// <summary>
    /// Leaves out a 4-pixel border and then takes every fifth pixel: a 100x100 rectangle at the
    /// origin gives 19 by 19 samples, and one 8 pixels wide or less gives none.
    /// </summary>
    private static IEnumerable<Color> Sample(Texture2D shot, UiRect r)
    {
        for (var y = r.Y + 4; y < r.Bottom - 4; y += 5)
        {
            for (var x = r.X + 4; x < r.Right - 4; x += 5)
            {
                yield return shot.GetPixel((int)x, (int)y);
            }
        }
    }

    /// <summary>The share of sampled pixels in <paramref name="r"/> that differ clearly between two shots.</summary>
    private static double Changed(Texture2D a, Texture2D b, UiRect r)
    {
        var changed = 0;
        var total = 0;
        // Both sequences walk the same rectangle in the same order, so each pair is the same place
        // in the two shots.
        foreach (var (ca, cb) in Sample(a, r).Zip(Sample(b, r)))
        {
            total++;
            changed += Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 30 ? 1 : 0;
        }

        return total == 0 ? 0 : changed / (double)total;
    }
}
