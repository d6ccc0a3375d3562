namespace Trailhaul.Game.Core;

/// <summary>
/// Every key of the preferences store that the game itself reads or writes. Keys are case-sensitive.
/// An absent integer reads 0 and an absent string the empty string; flags are stored as 0 and 1.
/// Screens hand results to each other only through these keys.
/// </summary>
public static class PrefKeys
{
    // Career, cash and vehicles.

    /// <summary>int: the player's cash; 0 on a fresh install, no upper bound.</summary>
    public const string TotalEarning = "TotalEarning";

    /// <summary>int: the highest career level the player may start, 1 to 10 (11 just after level 10 is won).</summary>
    public const string UnlockedLevel = "UnlockedLevel";

    /// <summary>int: the career level to play, 1 to 10.</summary>
    public const string Level = "Level";

    /// <summary>int: the selected vehicle, 1 to 4; absent on a fresh install.</summary>
    public const string Vehicle = "Vehicle";

    /// <summary>Prefix of the ownership flags "Vehicle1" to "Vehicle4" (1: owned).</summary>
    public const string VehicleOwnedPrefix = "Vehicle";

    /// <summary>The ownership flag of vehicle <paramref name="number"/> (1 to 4): "Vehicle" and the number.</summary>
    public static string VehicleOwned(int number) => VehicleOwnedPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Hand-over from a run to the results screen.

    /// <summary>string: the outcome of the last career run, one of <see cref="RunOutcome"/>.</summary>
    public const string GameOver = "GameOver";

    /// <summary>int: cash earned by the last career run (0 for a crash or time-up).</summary>
    public const string Earning = "Earning";

    /// <summary>int: whole seconds left when the last career run was completed; 0 otherwise.</summary>
    public const string Time = "Time";

    // Navigation and first-run markers.

    /// <summary>string: "Game" when returning to the menu from a level, "NotGame" when backing out of the selection screens.</summary>
    public const string GamePlay = "GamePlay";

    /// <summary>int: 1 once the splash screen's privacy panel has been shown (stored when shown, before it is accepted).</summary>
    public const string PrivacyPannel = "PrivacyPannel";

    /// <summary>int: 1 once the main menu has been shown; selects its full back-key handling.</summary>
    public const string Privacy = "Privacy";

    // Settings.

    /// <summary>int: 0 Low (default), 1 Medium, 2 High.</summary>
    public const string Graphics = "Graphics";

    /// <summary>int: 0 on (default), 1 off.</summary>
    public const string Sound = "Sound";

    /// <summary>int: 0 on (default), 1 off.</summary>
    public const string Music = "Music";

    /// <summary>int: 0 to 3, the driving-controls choice (default 0).</summary>
    public const string Controls = "Controls";

    // Rewards.

    /// <summary>int: 1 while a free-cash reward (100) waits for the next completed rewarded video.</summary>
    public const string FreeCash = "FreeCash";

    /// <summary>int: 1 while the doubling of the last daily reward waits for the next completed rewarded video.</summary>
    public const string DoubleDailyReward = "DoubleDailyReward";

    /// <summary>int: the amount of the daily reward claimed last.</summary>
    public const string DailyEarn = "DailyEarn";

    /// <summary>int: the same amount, stored beside <see cref="DailyEarn"/>; nothing reads it.</summary>
    public const string DailyReward = "dailyReward";

    /// <summary>The values of <see cref="GamePlay"/>.</summary>
    public static class GamePlayValue
    {
        public const string Game = "Game";
        public const string NotGame = "NotGame";
    }

    /// <summary>The values of <see cref="GameOver"/>.</summary>
    public static class RunOutcome
    {
        public const string Crash = "Crash";
        public const string TimeUp = "TimeUp";
        public const string LevelComplete = "LevelComplete";
    }
}
