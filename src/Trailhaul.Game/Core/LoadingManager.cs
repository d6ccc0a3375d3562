using System.Collections;
using Trailhaul.Game.Promotion;
using Trailhaul.Platform;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Game.Core;

/// <summary>
/// The loading screen. A screen that leaves through it shows its loading overlay and calls
/// <see cref="LoadLevel"/>; the next scene loads in the background with its activation held back, the bar
/// fills, the button appears when the scene is ready, and the scene takes over when the player taps it.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    /// <summary>The loading screen's window; inactive until a load starts.</summary>
    public SceneObject? LoadingWindow;

    /// <summary>The progress bar: its fill amount, 0 to 1, is the progress.</summary>
    public Image? loadingBar;

    /// <summary>Lets the loaded scene take over; inactive until the scene is ready.</summary>
    public Button? LoadButton;

    /// <summary>Shows the progress in words beside the bar; optional.</summary>
    public Text? ProgressLabel;

    public string loadingSceneName = "";
    public string unloadSceneName = "";

    /// <summary>The background load of <see cref="loadingSceneName"/>.</summary>
    public SceneLoadOperation? operation;

    /// <summary>The loading screen created last.</summary>
    public static LoadingManager? instance
    {
        get => SingleInstance<LoadingManager>.Value;
        set => SingleInstance<LoadingManager>.Set(value);
    }

    protected override void Awake() => SingleInstance<LoadingManager>.Claim(this, InstanceRule.LatestWins);

    /// <summary>Shows the loading promotion, starts loading <paramref name="LoadSceneName"/> and shows the window.</summary>
    public void LoadLevel(string LoadSceneName, string UnloadSceneName)
    {
        if (CrossPromotion.instance is { IsAlive: true } promotion)
        {
            promotion.ShowLoadingCrossPromotion();
        }

        StartTask(LoadTask(LoadSceneName));
        unloadSceneName = UnloadSceneName;
        loadingSceneName = LoadSceneName;
        LoadingWindow?.SetActive(true);
    }

    /// <summary>The loading button: lets the loaded scene take over.</summary>
    public void SwitchScene()
    {
        if (operation != null)
        {
            operation.AllowSceneActivation = true;
        }
    }

    /// <summary>Drops the scene being loaded and reloads the scene being left, fresh.</summary>
    public void CancelOperation()
    {
        Engine.Scenes.UnloadSceneAsync(loadingSceneName);
        Engine.Scenes.LoadScene(unloadSceneName);
    }

    private IEnumerator LoadTask(string sceneName)
    {
        operation = Engine.Scenes.LoadSceneAsync(sceneName);
        if (operation == null)
        {
            // The scene does not exist (already logged). LoadLevel shows the window after this first step,
            // so take it down on the next frame and leave the player where they were.
            yield return null;
            LoadingWindow?.SetActive(false);
            yield break;
        }

        // The platform's progress is the scene's real build (its steps, then its uploads to the GPU), held
        // back to the shortest time a load shows so that the loading promotion is seen; the bar shows it as is.
        operation.AllowSceneActivation = false;
        var lastShown = -1;
        while (operation.State is SceneLoadState.Loading or SceneLoadState.Ready)
        {
            var p = operation.Progress;
            var fill = Math.Clamp(p / 0.9f, 0f, 1f);
            if (loadingBar != null)
            {
                loadingBar.FillAmount = fill;
            }

            var percent = (int)(fill * 100f);
            if (ProgressLabel != null && percent != lastShown)
            {
                lastShown = percent;
                ProgressLabel.Value = percent >= 100 ? "Ready" : $"Loading {percent}%";
            }

            if (p >= 0.9f && LoadButton != null)
            {
                LoadButton.Object.SetActive(true);
                LoadButton.Interactable = true;
            }

            yield return null;
        }
    }
}
