namespace Trailhaul.Game.Core;

/// <summary>The scenes of the game, by the names the screens load them with.</summary>
public static class SceneNames
{
    /// <summary>The first scene: the splash screen with the one-time privacy panel.</summary>
    public const string Splash = "Splash";

    public const string MainMenu = "Main Menu";
    public const string VehicleSelection = "Vehicle Selection";
    public const string LevelSelection = "Level Selection";

    /// <summary>The career level run; all ten levels share it.</summary>
    public const string CarrierMode = "Carrier Mode";

    public const string GameOver = "Game Over";
    public const string FreeMode = "Free Mode";

    /// <summary>Loaded only by <see cref="MainMenuScripts"/>.</summary>
    public const string Pause = "Pause";

    /// <summary>A pair of scenes that exercise the loading screen.</summary>
    public const string FirstScene = "FirstScene";

    public const string SecondScene = "SecondScene";
}
