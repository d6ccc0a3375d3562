/*
 * Checks how taps, presses and held pointers reach buttons and on-screen controls, and how click
 * listeners are run. Most tests build a Board, queue input on its engine and then run frames,
 * since input is acted on only when a frame runs. Buttons report through OnClick and the UI's
 * Clicked event, which Board records, while controls that implement IPointerHandler get down, drag
 * and up calls, which Pedal writes down. Menu and ThrowingControl supply listeners and handlers
 * with a known label, order or failure.
 */
using System.Numerics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tests.Support;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests;

public class UiPointerTests
{
    private const float Frame = 1f / 60;

    /// <summary>A canvas with button "A" on the left and "B" on the right, each counting its clicks.</summary>
    private sealed class Board : IDisposable
    {
        public Board()
        {
            Engine = new Engine();
            Canvas = UiFixture.Canvas(Engine);
            A = UiFixture.Button(Canvas, "A", new Vector2(0.25f, 0.5f), new Vector2(200, 100));
            B = UiFixture.Button(Canvas, "B", new Vector2(0.75f, 0.5f), new Vector2(200, 100));
            // These counters are runtime listeners like those the tests add, so RemoveAllListeners
            // takes them away too.
            A.OnClick.AddListener(() => Clicks["A"]++);
            B.OnClick.AddListener(() => Clicks["B"]++);
            Engine.Ui.Clicked += b => Raised.Add(b.Name);
            // One frame lays the canvas out, so Centre returns a real position as soon as the
            // constructor is done.
            Engine.Step(Frame);
        }

        public Engine Engine { get; }

        public SceneObject Canvas { get; }

        public Button A { get; }

        public Button B { get; }

        public Dictionary<string, int> Clicks { get; } = new() { ["A"] = 0, ["B"] = 0 };

        public List<string> Raised { get; } = [];

        /// <summary>
        /// Gives screen pixels from the latest layout. After moving, resizing or adding something,
        /// run a frame before calling it.
        /// </summary>
        public Vector2 Centre(Component c) => c.Object.Rect!.ScreenRect.Center;

        public void Frames(int n = 1) => Engine.RunFrames(n, Frame);

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void ATapClicksExactlyOnce()
    {
        using var board = new Board();

        board.Engine.Input.Tap(board.Centre(board.A));
        // More frames than the tap needs, so that a repeated click would show up.
        board.Frames(5);

        Assert.Equal(1, board.Clicks["A"]);
        Assert.Equal(0, board.Clicks["B"]);
        Assert.Equal(["A"], board.Raised);
    }

    [Fact]
    public void APressAndReleaseOverTheSameButtonClicksOnReleaseOnly()
    {
        using var board = new Board();
        var input = board.Engine.Input;

        input.PointerPosition = board.Centre(board.A);
        input.SetPointerButton(true);
        board.Frames(3);
        Assert.Equal(0, board.Clicks["A"]);
        Assert.Equal(ButtonState.Pressed, board.A.State);

        // Wandering off and back before releasing still counts; wandering off and releasing elsewhere does not.
        input.PointerPosition = board.Centre(board.B);
        board.Frames();
        // While the press is held elsewhere, the button it began on falls back from Pressed to
        // Hovered but keeps its claim on the press.
        Assert.Equal(ButtonState.Hovered, board.A.State);
        // The move back and the release are handled in the same frame, and the release is judged
        // at the new position.
        input.PointerPosition = board.Centre(board.A);
        input.SetPointerButton(false);
        board.Frames(3);
        Assert.Equal(1, board.Clicks["A"]);

        input.SetPointerButton(true);
        board.Frames();
        // The press began on A and ends on B, so neither button may click.
        input.PointerPosition = board.Centre(board.B);
        input.SetPointerButton(false);
        board.Frames(2);
        Assert.Equal(1, board.Clicks["A"]);
        Assert.Equal(0, board.Clicks["B"]);
    }

    [Fact]
    public void ANonInteractableButtonBlocksTheOneBelowWithoutClicking()
    {
        using var board = new Board();
        // Created after A at the same anchor and larger, so it is drawn over A and hit first.
        var cover = UiFixture.Button(board.Canvas, "Cover", new Vector2(0.25f, 0.5f), new Vector2(300, 150));
        var covered = 0;
        cover.OnClick.AddListener(() => covered++);
        cover.Interactable = false;
        board.Frames();

        board.Engine.Input.Tap(board.Centre(board.A));
        board.Frames();
        Assert.Equal(0, board.Clicks["A"]);
        Assert.Equal(0, covered);
        // A button that can't be used is still found by the hit test, which is why the tap doesn't
        // fall through to A.
        Assert.Same(cover, UiSystem.ButtonOf(board.Engine.Ui.HitTest(board.Centre(board.A))));

        cover.Interactable = true;
        board.Engine.Input.Tap(board.Centre(board.A));
        board.Frames();
        Assert.Equal(1, covered);
        Assert.Equal(0, board.Clicks["A"]);
    }

    [Theory]
    [InlineData("panel over it", false)]
    [InlineData("panel over it, not a raycast target", true)]
    [InlineData("panel over it, inactive", true)]
    [InlineData("label over it", true)]
    [InlineData("panel on a higher canvas", false)]
    [InlineData("panel on a lower canvas", true)]
    [InlineData("button disabled", false)]
    [InlineData("button inactive", false)]
    public void WhatLiesOverAButtonDecidesWhetherATapReachesIt(string situation, bool clicks)
    {
        using var board = new Board();
        var at = new Vector2(0.25f, 0.5f);
        var size = new Vector2(400, 300);
        // There is no default case: a misspelt situation would leave the board unchanged and the
        // tap would click. The panels and the label are big enough to cover the whole of A.
        switch (situation)
        {
            case "panel over it":
                UiFixture.Panel(board.Canvas, "Panel", at, size);
                break;
            case "panel over it, not a raycast target":
                UiFixture.Panel(board.Canvas, "Panel", at, size).RaycastTarget = false;
                break;
            case "panel over it, inactive":
                UiFixture.Panel(board.Canvas, "Panel", at, size).Object.SetActive(false);
                break;
            case "label over it":
                var label = board.Canvas.CreateChild("Label");
                label.AddRect().Place(at, size);
                label.AddComponent<Text>().Value = "over";
                break;
            case "panel on a higher canvas":
                UiFixture.Panel(UiFixture.Canvas(board.Engine, "Top", sortOrder: 1), "Panel", at, size);
                break;
            case "panel on a lower canvas":
                UiFixture.Panel(UiFixture.Canvas(board.Engine, "Bottom", sortOrder: -1), "Panel", at, size);
                break;
            case "button disabled":
                board.A.Enabled = false;
                break;
            case "button inactive":
                board.A.Object.SetActive(false);
                break;
        }

        // Lets the change reach the layout before the tap is aimed and sent.
        board.Frames();
        board.Engine.Input.Tap(board.Centre(board.A));
        board.Frames();

        Assert.Equal(clicks ? 1 : 0, board.Clicks["A"]);
    }

    [Fact]
    public void SceneListenersSurviveRemoveAllListenersAndRunFirst()
    {
        using var board = new Board();
        var order = new List<string>();
        var menu = board.Engine.CreateObject("Menu").AddComponent<Menu>();
        // Menu.Play and the runtime listener write to this one list, so it shows the order in
        // which they ran.
        menu.Order = order;
        board.A.OnClick.AddPersistent(menu.Play);
        board.A.OnClick.AddListener(() => order.Add("runtime"));

        board.Engine.Input.Tap(board.Centre(board.A));
        board.Frames();
        Assert.Equal(["scene", "runtime"], order);
        Assert.Equal("Menu.Play", board.A.OnClick.GetPersistentLabel(0));

        board.A.OnClick.RemoveAllListeners();
        board.Engine.Input.Tap(board.Centre(board.A));
        board.Frames();
        // The second tap adds only "scene", as the runtime listener is gone.
        Assert.Equal(["scene", "runtime", "scene"], order);
        Assert.Equal(1, board.A.OnClick.PersistentCount);
        Assert.Equal(0, board.A.OnClick.RuntimeCount);
        // Still 1 after two clicks, because the Board's own counter was removed with the other
        // runtime listeners.
        Assert.Equal(1, board.Clicks["A"]);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        using var board = new Board();
        var after = 0;
        // The failing listener is added between two that count, the Board's and the one below, and
        // both counts must still rise.
        board.A.OnClick.AddPersistent(board.Engine.CreateObject("Menu").AddComponent<Menu>().Broken);
        board.A.OnClick.AddListener(() => after++);

        board.Engine.Input.Tap(board.Centre(board.A));
        board.Frames();

        Assert.Equal(1, after);
        Assert.Equal(1, board.Clicks["A"]);
        // The log entry carries the label from the wiring and the exception's type and message.
        Assert.True(board.Engine.Log.Contains("Button action Menu.Broken failed: System.InvalidOperationException: listener broke"));
    }

    [Fact]
    public void AListenerThatRemovesTheButtonOrAddsListenersDoesNotDisturbTheClick()
    {
        using var board = new Board();
        var late = 0;
        board.A.OnClick.AddListener(() =>
        {
            // Added while the click is being delivered, so it isn't part of that click, and the
            // button is gone before there can be another.
            board.A.OnClick.AddListener(() => late++);
            board.A.Object.Destroy();
        });

        board.Engine.Input.Tap(board.Centre(board.A));
        board.Frames(3);

        Assert.Equal(1, board.Clicks["A"]);
        Assert.Equal(0, late);
        Assert.False(board.A.IsAlive);
        // A destroyed button must leave the hit test as well, or it would go on blocking what lies
        // beneath.
        Assert.Null(board.Engine.Ui.HitTest(board.Centre(board.A)));
    }

    /// <summary>An on-screen control that writes down every pointer event it receives.</summary>
    private sealed class Pedal : Behaviour, IPointerHandler
    {
        /// <summary>
        /// Positions are rounded to whole canvas units and formatted in the invariant culture, so
        /// the strings compare equal on any machine.
        /// </summary>
        public List<string> Events { get; } = [];

        /// <summary>
        /// Pointers that are down and not yet up. An id leaves only through OnPointerUp.
        /// </summary>
        public HashSet<int> Holding { get; } = [];

        public void OnPointerDown(int pointerId, Vector2 position)
        {
            Holding.Add(pointerId);
            Events.Add(FormattableString.Invariant($"down {pointerId} {position.X:0},{position.Y:0}"));
        }

        public void OnDrag(int pointerId, Vector2 position) =>
            Events.Add(FormattableString.Invariant($"drag {pointerId} {position.X:0},{position.Y:0}"));

        public void OnPointerUp(int pointerId, Vector2 position)
        {
            Holding.Remove(pointerId);
            Events.Add(FormattableString.Invariant($"up {pointerId} {position.X:0},{position.Y:0}"));
        }
    }

    private static Pedal AddPedal(Board board, string name, Vector2 anchor)
    {
        // The pivot follows the anchor, so the centre isn't at the anchor point. For an anchor of
        // 0.9, 0.8 that point is 1152, 576, the left edge is 1152 - 180 = 972 and the top 576 -
        // 160 = 416, which puts the centre at 1072, 516.
        var image = UiFixture.Panel(board.Canvas, name, anchor, new Vector2(200, 200));
        return image.Object.AddComponent<Pedal>();
    }

    [Fact]
    public void TwoPointersHeldOnTwoControlsAreRoutedApartAndReleasedSeparately()
    {
        using var board = new Board();
        var gas = AddPedal(board, "Gas", new Vector2(0.9f, 0.8f));
        var wheel = AddPedal(board, "Wheel", new Vector2(0.1f, 0.8f));

        // At twice the reference resolution, controls hear canvas units: half the screen pixels.
        board.Engine.Screen.Width = 2560;
        board.Engine.Screen.Height = 1440;
        // Needed before the centres are read, as they must be pixels of the resized screen.
        board.Frames();
        var input = board.Engine.Input;
        var gasAt = board.Centre(gas);
        var wheelAt = board.Centre(wheel);

        input.PointerDown(3, gasAt);
        input.PointerDown(0, wheelAt);
        board.Frames();
        Assert.Equal([3], gas.Holding);
        Assert.Equal([0], wheel.Holding);

        // A drag off the wheel stays with the wheel; the gas finger is untouched by it.
        input.PointerMove(0, wheelAt + new Vector2(600f, 0f));
        // Two frames with one move must give one drag: a pointer that stays still isn't reported
        // again.
        board.Frames(2);
        input.PointerUp(0, wheelAt + new Vector2(600f, 0f));
        board.Frames();
        Assert.Empty(wheel.Holding);
        Assert.Equal([3], gas.Holding);
        // The move is 600 pixels, or 300 canvas units at scale 2, so x goes from 208 to 508. That
        // is past the wheel's right edge at 308, yet the drag and the release still go to the
        // wheel.
        Assert.Equal(["down 0 208,516", "drag 0 508,516", "up 0 508,516"], wheel.Events);

        input.PointerUp(3, gasAt);
        board.Frames();
        Assert.Empty(gas.Holding);
        // No drag appears, since this pointer never moved between down and up.
        Assert.Equal(["down 3 1072,516", "up 3 1072,516"], gas.Events);
        Assert.Equal(1, input.PointerCount);
    }

    [Fact]
    public void AButtonStillClicksWhileAnotherFingerHoldsAControlAndTheControlIgnoresTheMouseOverIt()
    {
        using var board = new Board();
        var gas = AddPedal(board, "Gas", new Vector2(0.9f, 0.8f));
        board.Frames();
        var input = board.Engine.Input;

        input.PointerDown(1, board.Centre(gas));
        board.Frames();
        // The tap comes while pointer 1 is still down on the pedal; it must click the button and
        // leave the hold alone.
        input.Tap(board.Centre(board.A));
        board.Frames();
        Assert.Equal(1, board.Clicks["A"]);
        Assert.Equal([1], gas.Holding);

        // Buttons take pointers that land on them; a control under no pointer hears nothing of the mouse hovering it.
        input.PointerPosition = board.Centre(gas);
        board.Frames();
        // The single event is the down from pointer 1.
        Assert.Single(gas.Events);
    }

    [Fact]
    public void AControlSwitchedOffWhileHeldLosesItsPointerAndAFailingControlIsLogged()
    {
        using var board = new Board();
        var gas = AddPedal(board, "Gas", new Vector2(0.9f, 0.8f));
        board.Frames();
        var input = board.Engine.Input;

        input.PointerDown(2, board.Centre(gas));
        board.Frames();
        // A control that goes inactive is dropped without an up call, even when the pointer lifts
        // later. One that keeps state between down and up can't count on OnPointerUp to clear it.
        gas.Object.SetActive(false);
        board.Frames();
        input.PointerUp(2, board.Centre(gas));
        board.Frames();
        Assert.Equal(["down 2 1072,516"], gas.Events);

        var broken = board.Canvas.CreateChild("Broken");
        broken.AddRect().Place(new Vector2(0.5f, 0.1f), new Vector2(100, 100));
        // The Image gives the pointer a graphic to land on; the handler beside it then receives
        // the event.
        broken.AddComponent<Image>();
        broken.AddComponent<ThrowingControl>();
        board.Frames();
        input.Tap(broken.Rect!.ScreenRect.Center);
        board.Frames();
        // The entry names the event, the object and the component type. Reaching this line also
        // shows that the exception didn't escape from the frame.
        Assert.True(board.Engine.Log.Contains("Pointer down on Broken (ThrowingControl) failed"));
    }

    /// <summary>
    /// Only the down call throws. The other two are empty, so the logged failure can come from
    /// nowhere else.
    /// </summary>
    private sealed class ThrowingControl : Behaviour, IPointerHandler
    {
        public void OnPointerDown(int pointerId, Vector2 position) => throw new InvalidOperationException("control broke");

        public void OnDrag(int pointerId, Vector2 position)
        {
        }

        public void OnPointerUp(int pointerId, Vector2 position)
        {
        }
    }

    [Fact]
    public void AWiringLabelIsTheTargetClassAndMethodOfTheDelegate()
    {
        // This Menu is attached to no object, so the label has to come from the delegate's class
        // and not from an object's name.
        var menu = new Menu();
        Assert.Equal("Menu.Play", ClickEvent.LabelOf(menu.Play));
        Assert.Equal("Menu.Reset", ClickEvent.LabelOf(Menu.Reset));
        // A lambda has no method name to show, so the label gives the class it was written in and
        // a fixed word.
        Assert.Equal("UiPointerTests.(anonymous)", ClickEvent.LabelOf(() => menu.Play()));
    }

    private sealed class Menu : Behaviour
    {
        public List<string> Order { get; set; } = [];

        /// <summary>
        /// Empty because only its label is tested: a static method's delegate has no target
        /// instance to take the class from.
        /// </summary>
        public static void Reset()
        {
        }

        public void Play() => Order.Add("scene");

        public void Broken() => throw new InvalidOperationException("listener broke");
    }
}
