using System.Collections;
using System.Numerics;
using Trailhaul.Platform;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tasks;
using Trailhaul.Platform.UI;

namespace Trailhaul.Bench;

/// <summary>
/// A steady headless scene for measuring the engine's frame: 2,000 active behaviours with a small Update,
/// 500 UI widgets (nested panels, labels and buttons on one canvas) under a pointer that hovers a button,
/// and the rest of the frame's machinery busy: tasks waiting a frame, a while, a fixed step, a condition or
/// another task, repeating calls, long tweens, fixed steps, and a small overlay layer with its own
/// behaviours and canvas. Nothing in it allocates once it runs, so whatever a frame allocates is the engine's.
/// </summary>
public sealed class EngineBenchScene : IDisposable
{
    public const int Behaviours = 2000;
    public const int Widgets = 500;
    public const float Frame = 1f / 60;

    private const int Roots = 200;
    private const int Panels = 20;
    private const int RowsPerPanel = 6;
    private const int OverlayBehaviours = 50;

    private EngineBenchScene(Engine engine)
    {
        Engine = engine;
    }

    public Engine Engine { get; }

    public int BehaviourCount { get; private set; }

    public int WidgetCount { get; private set; }

    public int ButtonCount { get; private set; }

    public static EngineBenchScene Create()
    {
        var scene = new EngineBenchScene(new Engine(new EngineOptions { RandomSeed = 1 }));
        scene.BuildBehaviours();
        scene.BuildUi();
        scene.BuildOverlay();
        scene.Engine.Step(Frame);
        return scene;
    }

    /// <summary>Runs frames until every behaviour has started and every wait has come round at least once.</summary>
    public void WarmUp(int frames = 600) => Engine.RunFrames(frames, Frame);

    public void Step() => Engine.Step(Frame);

    public void Dispose() => Engine.Dispose();

    private void BuildBehaviours()
    {
        for (var r = 0; r < Roots; r++)
        {
            var root = Engine.CreateObject($"Group{r}");
            for (var c = 0; c < Behaviours / Roots; c++)
            {
                var spinner = root.CreateChild($"Spinner{c}").AddComponent<Spinner>();
                spinner.Speed = 30f + c;
                spinner.Role = (r * 10) + c;
                BehaviourCount++;
            }
        }
    }

    private void BuildUi()
    {
        var canvas = Engine.CreateObject("Canvas");
        canvas.AddRect();
        canvas.AddComponent<Canvas>();
        for (var p = 0; p < Panels; p++)
        {
            var panel = Widget<Image>(canvas, $"Panel{p}");
            panel.Object.Rect!.Place(new Vector2((p % 5) / 4f, (p / 5) / 3f), new Vector2(240, 170));
            panel.Color = new Color(30, 34, 44, 230);
            for (var row = 0; row < RowsPerPanel; row++)
            {
                var line = Widget<Image>(panel.Object, $"Row{row}");
                line.Object.Rect!.Place(new Vector2(0.5f, row / (RowsPerPanel - 1f)), new Vector2(230, 26));
                line.RaycastTarget = false;
                var label = Widget<Text>(line.Object, "Label");
                label.Object.Rect!.Stretch(4, 0, 90, 0);
                label.Value = $"Item {p}.{row}";
                var button = Widget<Image>(line.Object, "Button");
                button.Object.Rect!.Place(new Vector2(1, 0.5f), new Vector2(80, 22), new Vector2(-2, 0));
                button.Object.AddComponent<Button>().OnClick.AddListener(() => { });
                ButtonCount++;
                var caption = Widget<Text>(button.Object, "Text");
                caption.Object.Rect!.Stretch();
                caption.Value = "Go";
            }
        }

        // The pointer rests on a button, so every frame hit-tests and hovers.
        Engine.Ui.Layout();
        var hovered = canvas.FindDescendant("Panel7")!.FindDescendant("Button")!;
        Engine.Input.PointerPresent = true;
        Engine.Input.PointerPosition = hovered.Rect!.ScreenRect.Center;
    }

    /// <summary>The engine's own layer (ads, toasts) runs beside the game and alone while it is suspended.</summary>
    private void BuildOverlay()
    {
        var layer = Engine.Overlay.Create("AdLayer");
        for (var i = 0; i < OverlayBehaviours; i++)
        {
            var spinner = layer.CreateChild($"AdSpinner{i}").AddComponent<Spinner>();
            spinner.Speed = 45f;
            spinner.Role = i;
        }

        var canvas = Engine.Overlay.Create("AdCanvas");
        canvas.AddRect();
        canvas.AddComponent<Canvas>().SortOrder = 10;
        var card = Widget<Image>(canvas, "AdCard");
        card.Object.Rect!.Place(new Vector2(1, 1), new Vector2(200, 60));
        Widget<Text>(card.Object, "AdText").Value = "Ad";
    }

    private T Widget<T>(SceneObject parent, string name)
        where T : Graphic, new()
    {
        var obj = parent.CreateChild(name);
        obj.AddRect();
        WidgetCount++;
        return obj.AddComponent<T>();
    }

    /// <summary>A small Update; some spinners also run a task, a repeating call or a long tween.</summary>
    private sealed class Spinner : Behaviour
    {
        private static readonly WaitForSeconds Pause = new(0.25f);
        private static readonly WaitForSecondsRealtime RealPause = new(0.1f);

        private readonly Func<bool> everyOtherFrame;
        private float angle;
        private int ticks;
        private GameTask? companion;

        public Spinner()
        {
            everyOtherFrame = () => (ticks & 1) == 0 || ++ticks > 0;
        }

        public float Speed { get; set; }

        public int Role { get; set; }

        public void Tick() => ticks++;

        protected override void Start()
        {
            switch (Role % 20)
            {
                case 0:
                    StartTask(EveryFrame());
                    break;
                case 1:
                    StartTask(Waiting());
                    break;
                case 2:
                    InvokeRepeating(nameof(Tick), 0.1f, 0.2f);
                    break;
                case 3:
                    Engine.Tweens.Move(Object, new Vector3(0, 100, 0), 1e6f).SetEase(Trailhaul.Platform.Tweens.Ease.InOutSine);
                    break;
                case 4:
                    StartTask(FixedSteps());
                    break;
                case 5:
                    StartTask(Conditional());
                    break;
                case 6:
                    companion = StartTask(EveryFrame());
                    StartTask(Following());
                    break;
                case 7:
                    Engine.Tweens.Scale(Object, new Vector3(2, 2, 2), 1e6f).SetIgnoreTimeScale();
                    break;
            }
        }

        protected override void Update()
        {
            angle += Speed * Time.DeltaTime;
            if (angle >= 360f)
            {
                angle -= 360f;
            }

            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        private IEnumerator FixedSteps()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                ticks++;
            }
        }

        private IEnumerator Conditional()
        {
            var until = new WaitUntil(everyOtherFrame);
            while (true)
            {
                yield return until;
                ticks++;
            }
        }

        private IEnumerator Following()
        {
            yield return companion;
        }

        private IEnumerator Waiting()
        {
            while (true)
            {
                yield return Pause;
                yield return RealPause;
                ticks++;
            }
        }
    }
}
