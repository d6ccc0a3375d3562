using System.Collections;
using Trailhaul.Platform;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Platform.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Start()
        {
            Calls.Add("Start");
            StartTask(Routine());
        }

        protected override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected override void Update() => Calls.Add("Update");

        protected override void LateUpdate() => Calls.Add("LateUpdate");

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");

        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Calls.Add("Task");
            }
        }
    }

    [Fact]
    public void HooksRunInFrameOrder()
    {
        using var engine = new Engine();
        var recorder = engine.CreateObject("R").AddComponent<Recorder>();
        engine.Step(0.02f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], recorder.Calls);
        recorder.Calls.Clear();
        engine.Step(0.02f);
        Assert.Equal(["FixedUpdate", "Update", "Task", "LateUpdate"], recorder.Calls);
    }
}
