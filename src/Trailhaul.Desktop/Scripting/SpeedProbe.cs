using System.Numerics;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Desktop.Scripting;

/// <summary>
/// Watches the objects a script asks the speed of: after every frame it notes their world position and the
/// game time, and a speed is the distance covered over the last <see cref="Window"/> frames divided by the
/// game time they took. Game time, so a paused game stands still rather than measuring nothing.
/// </summary>
internal sealed class SpeedProbe
{
    /// <summary>A quarter second at 60 frames a second: long enough to smooth a bumpy frame, short enough to follow braking.</summary>
    public const int Window = 15;

    private readonly Dictionary<string, Track> tracks = new(StringComparer.Ordinal);

    public SpeedProbe(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            tracks.TryAdd(name, new Track());
        }
    }

    public void Record(SceneQuery query, double gameTime)
    {
        foreach (var (name, track) in tracks)
        {
            if (track.Object is not { IsAlive: true })
            {
                var found = query.Find(name);
                if (found != track.Object)
                {
                    // A new object of that name (a respawned truck) starts a track of its own.
                    track.Object = found;
                    track.Count = 0;
                }
            }

            if (track.Object is { IsAlive: true } obj)
            {
                track.Add(gameTime, obj.Transform.Position);
            }
        }
    }

    /// <summary>The speed in km/h, or null with the reason when it cannot be told.</summary>
    public double? KilometresPerHour(string name, SceneQuery query, out string problem)
    {
        problem = "";
        if (!tracks.TryGetValue(name, out var track) || track.Count < 2)
        {
            var now = track?.Object ?? query.Find(name);
            problem = now == null
                ? $"no object named \"{name}\""
                : $"{SceneQuery.Describe(now)} seen in {track?.Count ?? 0} frame(s); a speed needs two (run frames first)";
            return null;
        }

        var (oldTime, oldPosition) = track.Oldest;
        var (newTime, newPosition) = track.Newest;
        var elapsed = newTime - oldTime;
        if (elapsed <= 0)
        {
            // No game time passed (the game is paused): nothing moves.
            return 0;
        }

        return Vector3.Distance(oldPosition, newPosition) / elapsed * 3.6;
    }

    private sealed class Track
    {
        private readonly (double Time, Vector3 Position)[] samples = new (double, Vector3)[Window + 1];
        private int next;

        public SceneObject? Object { get; set; }

        public int Count { get; set; }

        public (double Time, Vector3 Position) Newest => samples[(next + samples.Length - 1) % samples.Length];

        public (double Time, Vector3 Position) Oldest => samples[(next + samples.Length - Count) % samples.Length];

        public void Add(double time, Vector3 position)
        {
            samples[next] = (time, position);
            next = (next + 1) % samples.Length;
            Count = Math.Min(Count + 1, samples.Length);
        }
    }
}
