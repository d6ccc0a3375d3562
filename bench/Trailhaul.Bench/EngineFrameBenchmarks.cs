using BenchmarkDotNet.Attributes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Bench;

/// <summary>The steady engine frame and its two heaviest passes, with allocations counted.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private EngineBenchScene scene = null!;
    private System.Numerics.Vector2 pointer;

    [GlobalSetup]
    public void Setup()
    {
        scene = EngineBenchScene.Create();
        scene.WarmUp();
        pointer = scene.Engine.Input.PointerPosition;
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    /// <summary>One whole frame: lifecycle, fixed steps, pointer, Update, tasks, calls, tweens, LateUpdate.</summary>
    [Benchmark(Baseline = true)]
    public void Frame() => scene.Step();

    /// <summary>Laying out the 500 widgets.</summary>
    [Benchmark]
    public void UiLayout() => scene.Engine.Ui.Layout();

    /// <summary>Finding the button under the pointer among the laid-out widgets.</summary>
    [Benchmark]
    public Button? PointerHitTest() => UiSystem.ButtonOf(scene.Engine.Ui.HitTest(pointer));
}
