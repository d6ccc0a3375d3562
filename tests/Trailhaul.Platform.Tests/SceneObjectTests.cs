/*
 * Checks how GameWorld.Instantiate copies an object tree and how the world finds objects by tag.
 * Truck builds the shared template, whose Linker holds references inside and outside the tree, so
 * a test can tell which ones a copy redirects to its own parts. Carrier and EditorOnly show the
 * two hooks by which a component controls its own copying. The remaining tests cover when a copy's
 * behaviours wake, a copied button's click wiring, and tag lookups as objects change.
 */
using System.Numerics;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests;

/// <summary>Copies of templates and the search by tag.</summary>
public class SceneObjectTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Holds one member of each kind the copy treats in its own way: object, transform and
    /// component references, a list, an array, a delegate, plain values and private state.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public SceneObject? Wheel;
        public Transform? WheelTransform;
        public ShapeRenderer? WheelShape;
        public SceneObject? Outside;
        public List<SceneObject> Parts = [];
        public Component[] Mixed = [];
        /// <summary>
        /// Bound to the template's own Ping; the copy's delegate must call the copy instead.
        /// </summary>
        public Action? Callback;
        public int Load = 3;
        /// <summary>
        /// Private and without a hook to carry it, so a copy starts again at 0 even though the
        /// template was charged with 42.
        /// </summary>
        private int runTimeState;

        public string Seen { get; set; } = "";

        public int Pings { get; private set; }

        public int RunTimeState => runTimeState;

        public void Ping() => Pings++;

        public void Charge(int value) => runTimeState = value;
    }

    /// <summary>Keeps run-time state a copy should carry, which a plain copy of public values leaves behind.</summary>
    private sealed class Carrier : Behaviour
    {
        private int carried;

        public int Carried => carried;

        public void Set(int value) => carried = value;

        /// <summary>
        /// Runs on the copy with the original passed in. The added 1 makes the call countable: a
        /// plain value copy would give 10, a single call gives 11.
        /// </summary>
        protected override void OnCopied(Component original, CopyMap map) => carried = ((Carrier)original).carried + 1;
    }

    private sealed class EditorOnly : Component
    {
        /// <summary>
        /// Returning false leaves this component out of the copy, while the rest of the object is
        /// copied.
        /// </summary>
        protected override bool CopiedWithObject => false;
    }

    /// <summary>An inactive truck template with a wheel, a spare wheel switched off, and a linker pointing inside and out.</summary>
    private static (SceneObject Template, Linker Linker, SceneObject Outside) Truck(Engine engine, Timeline timeline)
    {
        var outside = engine.CreateObject("Depot");
        var truck = engine.CreateObject("Truck");
        // Switched off before any behaviour is added, so no part of the template wakes when frames
        // run.
        truck.SetActive(false);
        truck.Tag = "Vehicle";
        truck.Transform.LocalScale = new Vector3(2, 2, 2);
        var wheel = truck.CreateChild("Wheel");
        wheel.Tag = "Wheel";
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        var shape = wheel.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Cylinder;
        shape.Color = Color.Hex("FF0000");
        var spare = truck.CreateChild("Spare");
        // Has its own flag besides the inactive root, so a copy with an active root must still
        // keep this child off.
        spare.SetActive(false);
        var spareProbe = spare.AddComponent<Probe>();
        spareProbe.Timeline = timeline;
        spareProbe.Label = "Spare";
        var probe = truck.AddComponent<Probe>();
        probe.Timeline = timeline;
        probe.Label = "Truck";
        truck.AddComponent<EditorOnly>();
        var linker = truck.AddComponent<Linker>();
        linker.Wheel = wheel;
        linker.WheelTransform = wheel.Transform;
        linker.WheelShape = shape;
        linker.Outside = outside;
        // Mixes the root, a child and an outside object, so one list shows both the redirected and
        // the kept references.
        linker.Parts = [truck, wheel, outside];
        linker.Mixed = [shape, probe];
        linker.Callback = linker.Ping;
        linker.Load = 7;
        linker.Seen = "template";
        linker.Charge(42);
        // The component's own flag, separate from the object's active state; the copy is expected
        // to carry it.
        linker.Enabled = false;
        return (truck, linker, outside);
    }

    [Fact]
    public void ACopyMapsReferencesIntoTheTemplateToItselfAndKeepsTheRest()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var (template, linker, outside) = Truck(engine, timeline);
        var yard = engine.CreateObject("Yard");
        yard.Transform.LocalPosition = new Vector3(0, 10, 0);
        var turn = Transform.FromEulerDegrees(new Vector3(0, 90, 0));

        // The position and turn are in world space although a parent is given, and the copy comes
        // out active by default even from an inactive template.
        var copy = engine.GameWorld.Instantiate(template, new Vector3(5, 10, 0), turn, yard);

        Assert.Equal("Truck", copy.Name);
        Assert.Same(yard, copy.Parent);
        Assert.True(copy.ActiveSelf);
        Assert.False(template.ActiveSelf);
        Assert.Equal(["Wheel", "Spare"], copy.Children.Select(c => c.Name));
        Assert.False(copy.Children[1].ActiveSelf);
        // World (5, 10, 0) under a parent at (0, 10, 0) gives local (5, 0, 0).
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);

        // The wheel stands 1 to the right of the truck, turned and doubled: 2 along -Z of the world.
        var wheel = copy.Children[0];
        Assert.True(Vector3.Distance(new Vector3(5, 10, -2), wheel.Transform.Position) < 1e-4f);
        var copied = copy.GetComponent<Linker>()!;
        Assert.NotSame(linker, copied);
        Assert.Same(wheel, copied.Wheel);
        Assert.Same(wheel.Transform, copied.WheelTransform);
        Assert.Same(wheel.GetComponent<ShapeRenderer>(), copied.WheelShape);
        Assert.Equal(Color.Hex("FF0000"), copied.WheelShape!.Color);
        Assert.Equal(ShapeKind.Cylinder, copied.WheelShape.Shape);
        // The depot is not part of the template, so the copy refers to the same object and not to
        // a duplicate.
        Assert.Same(outside, copied.Outside);
        Assert.NotSame(linker.Parts, copied.Parts);
        Assert.Equal([copy, wheel, outside], copied.Parts);
        Assert.Equal<Component>([copied.WheelShape, copy.GetComponent<Probe>()!], copied.Mixed);
        Assert.Equal((7, "template", false, 0), (copied.Load, copied.Seen, copied.Enabled, copied.RunTimeState));
        Assert.Null(copy.GetComponent<EditorOnly>());

        // Called through the copied delegate: had it still pointed at the template, the counts
        // would be 0 and 1.
        copied.Callback!();
        Assert.Equal((1, 0), (copied.Pings, linker.Pings));

        // The template is untouched by the copy and by changes to it.
        copied.Parts.Clear();
        copied.WheelShape.Color = Color.White;
        Assert.Equal(3, linker.Parts.Count);
        Assert.Equal(Color.Hex("FF0000"), linker.WheelShape!.Color);
    }

    [Fact]
    public void ACopysBehavioursWakeAsNewObjectsDoAndTheTemplateStaysAsleep()
    {
        using var engine = new Engine();
        var timeline = new Timeline();
        var (template, _, _) = Truck(engine, timeline);
        engine.Step(Frame);
        Assert.Empty(timeline.Events);

        var copy = engine.GameWorld.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Instantiate wakes nothing by itself; the events start in the next frame.
        Assert.Empty(timeline.Events);
        engine.Step(Frame);

        Assert.Equal(["Awake", "OnEnable", "Start"], timeline.Of("Truck")[..3]);
        Assert.Equal("LateUpdate", timeline.Of("Truck")[^1]);
        Assert.Empty(timeline.Of("Spare"));
        // The template's probe has the same label and timeline as its copy, so the events cannot
        // tell the two apart. Its lifecycle state shows that it never woke.
        Assert.Equal(LifecycleState.Created, template.GetComponent<Probe>()!.LifecycleState);

        // A copy asked for inactive waits for its activation; its switched-off spare wheel still waits after it.
        timeline.Clear();
        var parked = engine.GameWorld.Instantiate(template, Vector3.Zero, Quaternion.Identity, active: false);
        engine.Step(Frame);
        // The first copy is still running and reporting under the same label, so the check looks
        // for Awake alone and not for an empty timeline.
        Assert.DoesNotContain("Truck.Awake", timeline.Events);
        parked.SetActive(true);
        // The spare wakes only now, when its own flag and the root's are both on.
        parked.Children[1].SetActive(true);
        engine.Step(Frame);
        Assert.Single(timeline.Events, e => e == "Truck.Awake");
        Assert.Equal(["Awake", "OnEnable", "Start"], timeline.Of("Spare")[..3]);
    }

    [Fact]
    public void AComponentCanCarryItsOwnStateIntoACopy()
    {
        using var engine = new Engine();
        var template = engine.CreateObject("Crate");
        template.AddComponent<Carrier>().Set(10);

        var first = engine.GameWorld.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Copied from the first copy and not from the template, so the count goes on: 10, 11, 12.
        var second = engine.GameWorld.Instantiate(first, Vector3.One, Quaternion.Identity);

        Assert.Equal(11, first.GetComponent<Carrier>()!.Carried);
        Assert.Equal(12, second.GetComponent<Carrier>()!.Carried);
        Assert.Equal(Vector3.One, second.Transform.Position);
    }

    [Fact]
    public void ACopiedButtonKeepsTheScenesWiringAimedAtTheCopy()
    {
        using var engine = new Engine();
        var canvas = UiFixture.Canvas(engine);
        var panel = UiFixture.Panel(canvas, "Row", new Vector2(0.25f, 0.5f), new Vector2(200, 100));
        panel.FillAmount = 0.3f;
        var template = panel.Object;
        // Sits on the panel above the button, so the click wiring crosses objects but stays inside
        // the copied tree.
        var linker = template.AddComponent<Linker>();
        var button = UiFixture.Button(template, "Buy", new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        button.OnClick.AddPersistent(linker.Ping);
        // The same method is added in both ways on purpose. A single ping on the copy shows that
        // the persistent entry was redirected and that this run-time listener was not copied.
        button.OnClick.AddListener(linker.Ping);
        engine.Step(Frame);

        var copy = engine.GameWorld.Instantiate(template, Vector3.Zero, Quaternion.Identity, canvas);
        // Moves the copy from a quarter to three quarters of the canvas width, so that it doesn't
        // lie over the template when tapped.
        copy.Rect!.AnchorMin = copy.Rect.AnchorMax = new Vector2(0.75f, 0.5f);
        engine.Step(Frame);
        UiFixture.TapOn(engine, copy.FindDescendant("Buy")!);

        var copied = copy.GetComponent<Linker>()!;
        Assert.Equal((1, 0), (copied.Pings, linker.Pings));
        Assert.Equal(0.3f, copy.GetComponent<Platform.UI.Image>()!.FillAmount);
        Assert.Equal(new Vector2(200, 100), copy.Rect.SizeDelta);
        Assert.Equal("Linker.Ping", copy.FindDescendant("Buy")!.GetComponent<Platform.UI.Button>()!.OnClick.GetPersistentLabel(0));
    }

    [Fact]
    public void FindWithTagFollowsTagChangesActivationAndDestruction()
    {
        using var engine = new Engine();
        var world = engine.GameWorld;
        var first = engine.CreateObject("First");
        var second = engine.CreateObject("Second");
        var hidden = second.CreateChild("Hidden");
        first.Tag = "EndPosition";
        hidden.Tag = "EndPosition";
        var found = new List<SceneObject>();

        Assert.Same(first, world.FindWithTag("EndPosition"));
        Assert.Equal(2, world.FindObjectsWithTag("EndPosition", found));

        // Changing the tag takes effect at once for both the old and the new tag, with no frame in
        // between.
        first.Tag = "Water";
        Assert.Same(hidden, world.FindWithTag("EndPosition"));
        Assert.Same(first, world.FindWithTag("Water"));

        // Only the parent is switched off, yet the tagged child is no longer found: the search
        // goes by activity in the hierarchy.
        second.SetActive(false);
        Assert.Null(world.FindWithTag("EndPosition"));
        second.SetActive(true);
        Assert.Same(hidden, world.FindWithTag("EndPosition"));

        // Destruction takes effect at the end of the frame, for the whole subtree.
        second.Destroy();
        Assert.Same(hidden, world.FindWithTag("EndPosition"));
        engine.Step(Frame);
        Assert.Null(world.FindWithTag("EndPosition"));
        // Cleared by hand, so a list that is still empty after the query shows that it added
        // nothing.
        found.Clear();
        Assert.Equal(0, world.FindObjectsWithTag("EndPosition", found));
        Assert.Empty(found);

        // Copies are found under the template's tag; the untagged are found by walking.
        var copy = world.Instantiate(first, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(2, world.FindObjectsWithTag("Water", found));
        Assert.Equal([first, copy], found);
        Assert.Null(world.FindWithTag("Nothing"));
        // The live objects are now both tagged "Water", so nothing untagged is left until "Plain"
        // is created.
        Assert.Null(world.FindWithTag("Untagged"));
        var plain = engine.CreateObject("Plain");
        Assert.Same(plain, world.FindWithTag("Untagged"));
    }
}
