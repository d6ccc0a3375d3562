using System.Collections;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Tests.Support;

/// <summary>An ordered record of what happened, shared by the probes of one test.</summary>
public sealed class Timeline
{
    public List<string> Events { get; } = [];

    public void Add(string entry) => Events.Add(entry);

    public void Clear() => Events.Clear();

    /// <summary>The events of one label, without the label: "A.Update" read for "A" is "Update".</summary>
    public List<string> Of(string label) =>
        Events.Where(e => e.StartsWith(label + ".", StringComparison.Ordinal)).Select(e => e[(label.Length + 1)..]).ToList();
}

/// <summary>A behaviour that writes every hook it receives to a timeline as "Label.Hook".</summary>
public class Probe : Behaviour
{
    public Timeline Timeline { get; set; } = new();

    public string Label { get; set; } = "P";

    /// <summary>Runs inside the hook of that name, after it is recorded.</summary>
    public Dictionary<string, Action<Probe>> On { get; } = [];

    public int Updates { get; private set; }

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start() => Record("Start");

    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void Update()
    {
        Updates++;
        Record("Update");
    }

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");

    /// <summary>A task that records "Label.Task" every frame.</summary>
    public IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
            Timeline.Add($"{Label}.Task");
        }
    }

    private void Record(string hook)
    {
        Timeline.Add($"{Label}.{hook}");
        if (On.TryGetValue(hook, out var action))
        {
            action(this);
        }
    }
}

public static class ProbeExtensions
{
    /// <summary>Adds a probe named <paramref name="label"/> on a new root object of the same name.</summary>
    public static Probe AddProbe(this Engine engine, Timeline timeline, string label, World? world = null)
    {
        var obj = (world ?? engine.GameWorld).Create(label);
        var probe = obj.AddComponent<Probe>();
        probe.Timeline = timeline;
        probe.Label = label;
        return probe;
    }
}
