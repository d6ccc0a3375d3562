using System.Collections;
using Trailhaul.Game.Core;
using Trailhaul.Platform.Device;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Game.Gameplay;

/// <summary>
/// Free driving: shows the truck the player chose and nothing else, and runs the pause menu. No timer,
/// no earnings, no ads, and nothing written to the preferences. The back key and the pad's start button
/// pause and resume, as the pause button and the menu's resume button do.
/// </summary>
public sealed class FreeModeScript : Behaviour, IBackKeyOwner
{
    /// <summary>How long a restart shows the loading overlay before the scene loads again, in game time.</summary>
    public const float RestartDelaySeconds = 2f;

    public SceneObject? Truck1;
    public SceneObject? Truck2;
    public SceneObject? Truck3;
    public SceneObject? Truck4;

    /// <summary>The truck driven: chosen from "Vehicle", else the one the scene set.</summary>
    public SceneObject? Truck;

    public SceneObject? pauseMenu;

    /// <summary>Shown while a restart is pending.</summary>
    public SceneObject? Loading;

    public bool IsPaused => pauseMenu is { ActiveSelf: true };

    public bool WantsBackKey => true;

    public void OnBackKey() => TogglePause();

    public void pauseFunction()
    {
        Time.TimeScale = 0f;
        pauseMenu?.SetActive(true);
    }

    public void resumeFunction()
    {
        Time.TimeScale = 1f;
        pauseMenu?.SetActive(false);
    }

    public void RestartFun()
    {
        Time.TimeScale = 1f;
        Loading?.SetActive(true);
        StartTask(RestartAfterDelay());
    }

    public void MainMenuFun()
    {
        Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(SceneNames.MainMenu);
    }

    protected override void Awake() => Engine.BackKey.Register(this, BackKeyLayer.Scene);

    protected override void Start()
    {
        Engine.Device.SleepTimeout = DeviceServices.NeverSleep;
        Truck1?.SetActive(false);
        Truck2?.SetActive(false);
        Truck3?.SetActive(false);
        Truck4?.SetActive(false);
        var vehicle = Prefs.GetInt(PrefKeys.Vehicle);
        Log.Info("VehiclePrefs = " + vehicle);
        Truck = vehicle switch
        {
            1 => Truck1,
            2 => Truck2,
            3 => Truck3,
            4 => Truck4,
            _ => Truck,
        };
        Truck?.SetActive(true);

        // B is a driving button here and start pauses, as on a pad in any driving game.
        Engine.Input.Driving = true;
    }

    protected override void Update()
    {
        if (Engine.Input.Drive.PausePressed)
        {
            TogglePause();
        }
    }

    protected override void OnDestroy() => Engine.Input.Driving = false;

    private void TogglePause()
    {
        if (Loading is { ActiveSelf: true })
        {
            return;
        }

        if (IsPaused)
        {
            resumeFunction();
        }
        else
        {
            pauseFunction();
        }
    }

    private IEnumerator RestartAfterDelay()
    {
        yield return new WaitForSeconds(RestartDelaySeconds);
        Engine.Scenes.LoadScene(SceneNames.FreeMode);
    }
}
