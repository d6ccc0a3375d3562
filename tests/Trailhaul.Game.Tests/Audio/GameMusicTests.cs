/*
 * Runs the launched game to the main menu and checks that the menu track plays there, follows the
 * music preference while running and stops once Play leads to the next scene. A second test turns
 * music off before the menu is reached.
 */
using Trailhaul.Game.Audio;
using Trailhaul.Game.Core;
using Trailhaul.Game.Tests.Support;

namespace Trailhaul.Game.Tests.Audio;

public class GameMusicTests
{
    [Fact]
    public void TheMainMenuPlaysItsMusicHonoursMusicOffAndStopsWhenLeft()
    {
        using var game = GameHarness.Launch();
        game.Engine.Prefs.SetInt(PrefKeys.PrivacyPannel, 1);
        game.RunUntilScene(SceneNames.MainMenu);
        game.Frames(2);
        var music = game.Engine.Audio.Music;
        Assert.True(music.IsPlaying);
        Assert.Same(MusicComposer.Track(MusicTrack.Menu), music.Track);

        // Left and right samples alternate, so Rate floats are half a second of sound; the
        // loudness check shows that the track is audible and not merely marked as playing.
        var stereo = new float[Signal.Rate];
        game.Engine.Audio.Mixer.Mix(stereo);
        Assert.True(Signal.Rms(stereo) > 0.02);

        // The preference is inverted: 1 means music off and 0 means on. A change takes effect
        // within one frame.
        game.Engine.Prefs.SetInt(PrefKeys.Music, 1);
        game.Frames();
        Assert.False(music.IsPlaying);
        game.Engine.Prefs.SetInt(PrefKeys.Music, 0);
        game.Frames();
        Assert.True(music.IsPlaying);

        game.Click("MainMenuPlay");
        game.RunUntilScene(SceneNames.Pause, maxSeconds: 3);
        game.Frames(2);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void MusicOffAtLaunchNeverStartsIt()
    {
        using var game = GameHarness.Launch();
        game.Engine.Prefs.SetInt(PrefKeys.PrivacyPannel, 1);
        game.Engine.Prefs.SetInt(PrefKeys.Music, 1);
        game.RunUntilScene(SceneNames.MainMenu);
        game.Frames(5);
        Assert.False(game.Engine.Audio.Music.IsPlaying);
    }
}
