/*
 * Plays the free-driving scene through its buttons, keys and gamepad and checks what the player
 * would see. Enter stores a vehicle number and loads the scene directly; the tests then click
 * buttons by the name of the FreeModeScript method they run. Pausing is read from the engine's
 * time scale and the pauseMenu object, and a reload is recognised by a new script instance. One
 * test takes the longer way from the splash through the menu and the loading screen.
 */
using Trailhaul.Game.Core;
using Trailhaul.Game.Gameplay;
using Trailhaul.Game.Tests.Support;
using Trailhaul.Platform.Device;
using Trailhaul.Platform.Input;

namespace Trailhaul.Game.Tests.Gameplay;

/// <summary>The free-driving run: which truck is shown, pause and resume by every route, restart and the way back to the menu.</summary>
public sealed class FreeModeScriptTests : IDisposable
{
    /// <summary>
    /// The scene's truck objects by name; vehicle numbers 1 to 4 select them in this order.
    /// </summary>
    private static readonly string[] Trucks = ["Truck1", "Truck2", "Truck3", "Truck4"];

    /// <summary>
    /// xUnit creates the class anew for each test case, so no preference, scene or time scale
    /// carries over, and Dispose closes the game after each one.
    /// </summary>
    private readonly GameHarness game = GameHarness.Launch();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Null leaves the vehicle preference unset, as for a player who never chose. The preference
    /// must be written before the scene loads for the new scene to show that truck.
    /// </summary>
    private FreeModeScript Enter(int? vehicle)
    {
        if (vehicle is { } v)
        {
            game.Engine.Prefs.SetInt(PrefKeys.Vehicle, v);
        }

        game.Engine.Scenes.LoadScene(SceneNames.FreeMode);
        game.Frames(2);
        Assert.Equal(SceneNames.FreeMode, game.ActiveScene);
        return game.Behaviour<FreeModeScript>();
    }

    /// <summary>
    /// 0, 5, -2 and an unset preference all fall outside 1 to 4 and must keep Truck1.
    /// </summary>
    [Theory]
    [InlineData(1, "Truck1")]
    [InlineData(2, "Truck2")]
    [InlineData(3, "Truck3")]
    [InlineData(4, "Truck4")]
    [InlineData(0, "Truck1")]
    [InlineData(5, "Truck1")]
    [InlineData(-2, "Truck1")]
    [InlineData(null, "Truck1")]
    public void The_chosen_vehicle_alone_is_shown_and_any_other_number_keeps_the_scenes_truck(int? vehicle, string shown)
    {
        var script = Enter(vehicle);

        foreach (var truck in Trucks)
        {
            // Comparing both ways checks that the chosen truck is shown and also that the other
            // three are hidden.
            Assert.Equal(truck == shown, game.IsActive(truck));
        }

        Assert.Equal(shown, script.Truck!.Name);
        // An unset preference is logged as 0, the same as a stored 0.
        Assert.True(game.Log.Contains($"VehiclePrefs = {vehicle ?? 0}"));
        Assert.Equal(DeviceServices.NeverSleep, game.Engine.Device.SleepTimeout);
        // Entering the scene must not create the earnings key, even with a zero.
        Assert.False(game.Engine.Prefs.HasKey(PrefKeys.TotalEarning));
    }

    [Fact]
    public void Restart_shows_the_loading_overlay_and_reloads_after_two_seconds_of_game_time_even_when_pressed_paused()
    {
        var first = Enter(3);
        game.Click(nameof(FreeModeScript.pauseFunction));
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        game.Click(nameof(FreeModeScript.RestartFun));
        // Restart has to set time running again, since its two-second wait counts game time and
        // would never end at scale 0.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(game.IsActive("Loading"));

        // 1.8 s is short of the wait and 1.8 + 0.4 = 2.2 s is past it. The same script instance
        // means that the scene has not been reloaded yet.
        game.Seconds(1.8);
        Assert.Same(first, game.Behaviour<FreeModeScript>());
        Assert.True(game.IsActive("Loading"));

        game.Seconds(0.4);
        var second = game.Behaviour<FreeModeScript>();
        Assert.NotSame(first, second);
        Assert.Equal(SceneNames.FreeMode, game.ActiveScene);
        game.Frames(2);
        Assert.False(game.IsActive("Loading"));
        Assert.False(game.IsActive("pauseMenu"));
        // The choice survives the reload because it is read again from the preference, not from
        // the old script.
        Assert.True(game.IsActive("Truck3"));
    }

    [Fact]
    public void Restart_waits_in_game_time_so_a_slowed_clock_holds_the_reload_back()
    {
        var first = Enter(1);
        first.RestartFun();
        // Set after RestartFun, which puts the scale to 1. At 0.25, 4 s of real time is 1 s of
        // game time, still short of 2; another 4.5 s brings it to 2.125.
        game.Engine.Time.TimeScale = 0.25f;
        game.Seconds(4);
        Assert.Same(first, game.Behaviour<FreeModeScript>());
        game.Seconds(4.5);
        Assert.NotSame(first, game.Behaviour<FreeModeScript>());
    }

    [Fact]
    public void Main_menu_pressed_while_paused_arrives_with_time_running()
    {
        Enter(2);
        game.Click(nameof(FreeModeScript.pauseFunction));
        Assert.True(game.IsActive("pauseMenu"));
        game.Click(nameof(FreeModeScript.MainMenuFun));
        game.Frames();
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
        // The time scale belongs to the engine and not to the scene, so without a reset the menu
        // would arrive frozen.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_pause_button_and_resume_change_only_the_time_scale_and_the_menu()
    {
        Enter(1);
        game.Click(nameof(FreeModeScript.pauseFunction));
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.True(game.IsActive("pauseMenu"));
        // Pausing must leave the master volume at full.
        Assert.Equal(1f, game.Engine.Audio.MasterVolume);
        game.Click(nameof(FreeModeScript.resumeFunction));
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.False(game.IsActive("pauseMenu"));
    }

    /// <summary>
    /// The names are plain text that Press turns into input: one keyboard key and two gamepad
    /// buttons.
    /// </summary>
    public static TheoryData<string> PauseKeys => ["Escape", "PadBack", "PadStart"];

    [Theory]
    [MemberData(nameof(PauseKeys))]
    public void The_back_key_and_the_pads_start_button_pause_and_then_resume(string key)
    {
        Enter(1);
        Press(key);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.True(game.IsActive("pauseMenu"));
        Assert.Equal(SceneNames.FreeMode, game.ActiveScene);

        // The same key must act as a toggle, with the second press resuming.
        Press(key);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.False(game.IsActive("pauseMenu"));
    }

    [Fact]
    public void The_pads_B_is_a_driving_button_here_not_the_back_key()
    {
        Enter(1);
        // Pressed and released with a frame after each, so the game has seen the whole press
        // before the check that nothing paused.
        game.Engine.Input.Gamepad.SetButton(GamepadButton.B, true);
        game.Frames();
        game.Engine.Input.Gamepad.SetButton(GamepadButton.B, false);
        game.Frames();
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.False(game.IsActive("pauseMenu"));
    }

    [Fact]
    public void The_hud_shows_the_driven_trucks_speed_and_gear_and_leaves_a_slot_for_touch_controls()
    {
        Enter(1);
        Assert.Equal("0", game.Get("speedText").GetComponent<Platform.UI.Text>()!.Value);
        game.Engine.Input.SetKey(Key.W, true);
        game.Seconds(4);
        game.Engine.Input.SetKey(Key.W, false);
        var vehicle = game.Get("Truck1").GetComponent<Platform.Vehicles.Vehicle>()!;
        // Makes sure the truck really moved; otherwise a label stuck at 0 would satisfy the
        // comparison below.
        Assert.True(vehicle.SpeedKmh > 10f, $"The pickup reached only {vehicle.SpeedKmh} km/h.");
        var shown = int.Parse(game.Get("speedText").GetComponent<Platform.UI.Text>()!.Value, System.Globalization.CultureInfo.InvariantCulture);
        // The label holds a whole number, so two units each way are allowed for rounding and for a
        // speed that is still changing.
        Assert.InRange(shown, (int)vehicle.SpeedKmh - 2, (int)vehicle.SpeedKmh + 2);
        Assert.Equal(FreeModeHud.GearLabel(vehicle.Gear), game.Get("gearText").GetComponent<Platform.UI.Text>()!.Value);
        // Comparing the label with the gear would also pass in neutral, so a driven truck must
        // show something other than N.
        Assert.NotEqual("N", game.Get("gearText").GetComponent<Platform.UI.Text>()!.Value);
        Assert.Equal("HudCanvas", game.Get("OnScreenControls").Parent!.Name);
    }

    [Fact]
    public void The_menus_free_drive_button_opens_free_mode_through_the_loading_screen()
    {
        game.Frames(2);
        game.Click("Acceptbtn");
        game.RunUntilScene(SceneNames.MainMenu);
        game.Frames(2);
        game.Click("FreeDrive");
        Assert.True(game.IsActive("LoadingWindow"));
        // The load time is not set here, so the loop polls for the button. It gives up after 1200
        // frames, and the click below then has no button to find.
        for (var i = 0; i < 1200 && !game.IsActive("LoadButton"); i++)
        {
            game.Frames();
        }

        game.Click("LoadButton");
        game.RunUntilScene(SceneNames.FreeMode);
        game.Frames(2);
        Assert.True(game.IsActive("Truck1"));
    }

    /// <summary>
    /// Sends one whole press. A gamepad button is held for one frame and released for another, so
    /// that a second call counts as a new press. Any name other than Escape and PadBack is taken as
    /// the Start button.
    /// </summary>
    private void Press(string key)
    {
        var input = game.Engine.Input;
        switch (key)
        {
            case "Escape":
                input.PressOnce(Key.Escape);
                game.Frames();
                break;
            default:
                var button = key == "PadBack" ? GamepadButton.Back : GamepadButton.Start;
                input.Gamepad.SetButton(button, true);
                game.Frames();
                input.Gamepad.SetButton(button, false);
                game.Frames();
                break;
        }
    }
}
