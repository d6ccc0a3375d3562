using Trailhaul.Game.Core;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Audio;

/// <summary>
/// Plays a scene's music on the engine's music stream while the scene is up, and stops it when the scene
/// goes. The "Music" preference 1 (off) silences it; switched back on, the track starts again.
/// </summary>
public sealed class GameMusic : Behaviour
{
    public MusicTrack Track { get; set; } = MusicTrack.Menu;

    public float Volume { get; set; } = 0.55f;

    /// <summary>
    /// Gives <paramref name="obj"/> the music of <paramref name="track"/>. Called from a scene's build, it
    /// composes the track there (a fraction of a second, once per run), inside the loading the player
    /// already waits through, rather than in the scene's first frame.
    /// </summary>
    public static GameMusic AddTo(SceneObject obj, MusicTrack track)
    {
        MusicComposer.Track(track);
        var music = obj.AddComponent<GameMusic>();
        music.Track = track;
        return music;
    }

    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    protected override void OnDisable()
    {
        var music = Engine.Audio.Music;
        if (music.Track == MusicComposer.Track(Track))
        {
            music.Stop();
        }
    }

    private void Follow()
    {
        var music = Engine.Audio.Music;
        var track = MusicComposer.Track(Track);
        if (Prefs.GetInt(PrefKeys.Music) == 1)
        {
            if (music.IsPlaying && music.Track == track)
            {
                music.Stop();
            }

            return;
        }

        music.Volume = Volume;
        music.Play(track);
    }
}
