using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tests.Prefs;

/// <summary>
/// A game that writes its preferences every frame until it is killed: a counter, a check value derived
/// from it, and a payload whose length changes with it, so a torn or mixed file cannot pass for a good one.
/// It reports what it loaded before it starts writing.
/// </summary>
internal static class PrefsCrashChild
{
    public const string Verb = "prefs-crash-child";
    public const string CounterKey = "Counter";
    public const string CheckKey = "Check";
    public const string PayloadKey = "Payload";

    public static string CheckFor(int counter) => $"{unchecked((uint)counter * 2654435761u):x8}-{counter}";

    public static string PayloadFor(int counter) => new((char)('a' + (counter % 26)), 64 * (counter % 97));

    public static int Run(string directory)
    {
        var log = new GameLog();
        using var engine = new Engine(new EngineOptions { Paths = GamePaths.Under(directory), Log = log });
        var counter = engine.Prefs.GetInt(CounterKey);
        var consistent = engine.Prefs.GetString(CheckKey) == (counter == 0 ? "" : CheckFor(counter))
            && engine.Prefs.GetString(PayloadKey) == (counter == 0 ? "" : PayloadFor(counter));
        var errors = log.Since(0).Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        Console.WriteLine($"LOADED {counter} {(consistent ? "consistent" : "inconsistent")} {(errors.Count == 0 ? "clean" : "errors: " + string.Join(" | ", errors))}");

        engine.CreateObject("Writer").AddComponent<Writer>();
        engine.Step(1f / 60);
        Console.WriteLine("RUNNING");
        while (true)
        {
            engine.Step(1f / 60);
        }
    }

    private sealed class Writer : Behaviour
    {
        protected override void Update()
        {
            var next = Prefs.GetInt(CounterKey) + 1;
            Prefs.SetInt(CounterKey, next);
            Prefs.SetString(PayloadKey, PayloadFor(next));
            Prefs.SetString(CheckKey, CheckFor(next));
        }
    }
}
