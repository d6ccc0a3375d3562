using System.Collections;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Game.Core;

/// <summary>
/// The splash screen. On the first launch it stops time and shows the privacy panel (remembering at once
/// that it was shown); once accepted, or on any later launch, it waits 4 s of real time and opens the menu.
/// </summary>
public sealed class SplashControler : Behaviour
{
    public const float SplashSeconds = 4f;

    /// <summary>The privacy panel with its accept and link buttons.</summary>
    public SceneObject? PrivacyPannel;

    /// <summary>The privacy-policy document the link button opens.</summary>
    public string PrivacyPolicyUrl = "";

    /// <summary>Real time at which the splash task began, or null before it began.</summary>
    public double? SplashStartedAt { get; private set; }

    protected override void Start()
    {
        if (Prefs.GetInt(PrefKeys.PrivacyPannel) == 1)
        {
            PrivacyPannel?.SetActive(false);
            Time.TimeScale = 1f;
            StartTask(SplashTask());
        }
        else
        {
            Time.TimeScale = 0f;
            PrivacyPannel?.SetActive(true);
            Prefs.SetInt(PrefKeys.PrivacyPannel, 1);
        }
    }

    /// <summary>The panel's accept button.</summary>
    public void Acceptbtn()
    {
        Time.TimeScale = 1f;
        PrivacyPannel?.SetActive(false);
        StartTask(SplashTask());
    }

    /// <summary>The panel's link button: opens the privacy policy in the browser.</summary>
    public void VisitWeb() => Engine.Device.OpenUrl(PrivacyPolicyUrl);

    private IEnumerator SplashTask()
    {
        SplashStartedAt = Time.RealTime;
        yield return new WaitForSecondsRealtime(SplashSeconds);
        Engine.Scenes.LoadScene(SceneNames.MainMenu);
    }
}
