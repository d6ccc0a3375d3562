using System.Numerics;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI;

/// <summary>
/// Lays out every active canvas, keeps the draw order, and turns the pointer into hover, press and click
/// on buttons, and routes each pointer (the mouse is pointer 0, fingers further ids) to the pointer handler
/// it went down on. The mouse of the desktop and the script runner's clicks go through the same hit test.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sortedCanvases = [];
    private readonly List<Graphic> drawList = new(1024);
    private readonly List<int> canvasStarts = [];
    private readonly Action<string, Exception> reportClickError;
    private readonly PointerRouter pointers;
    private long pass;
    private bool canvasesDirty;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        reportClickError = (label, e) => engine.Log.Error($"Button action {label} failed: {e}");
        pointers = new PointerRouter(this, engine.Log);
    }

    public Button? HoveredButton { get; private set; }

    public Button? PressedButton { get; private set; }

    /// <summary>Raised after a button's click actions ran (the desktop plays its click sound).</summary>
    public event Action<Button>? Clicked;

    /// <summary>The graphics of the last layout in draw order, bottom first.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    /// <summary>Canvases of the last layout in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => sortedCanvases;

    internal void Register(Canvas canvas)
    {
        canvases.Add(canvas);
        canvasesDirty = true;
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        canvasesDirty = true;
    }

    internal void CanvasOrderChanged() => canvasesDirty = true;

    /// <summary>Computes every rectangle of every active canvas for the current screen size.</summary>
    public void Layout()
    {
        pass++;
        if (canvasesDirty)
        {
            SortCanvases();
        }

        drawList.Clear();
        canvasStarts.Clear();
        var screen = engine.Screen;
        for (var i = 0; i < sortedCanvases.Count; i++)
        {
            var canvas = sortedCanvases[i];
            canvasStarts.Add(drawList.Count);
            if ((engine.IsSuspended && canvas.Object.World.Kind == WorldKind.Game) || IsInsideAnotherCanvas(canvas))
            {
                continue;
            }

            var scale = canvas.ScaleFor(screen.Width, screen.Height);
            canvas.ScaleFactor = scale;
            var rootRect = canvas.Object.AddRect();
            var canvasSize = new Vector2(screen.Width / scale, screen.Height / scale);
            rootRect.LayoutSize = canvasSize;
            rootRect.ScreenRect = new UiRect(0, 0, screen.Width, screen.Height);
            rootRect.ScreenScale = new Vector2(scale);
            rootRect.LaidOutInPass = pass;
            var root = canvas.Object;
            CollectGraphics(root);
            var children = root.Children;
            for (var c = 0; c < children.Count; c++)
            {
                LayoutNode(children[c], Vector2.Zero, canvasSize, Vector2.Zero, new Vector2(scale));
            }
        }
    }

    /// <summary>The topmost graphic under a screen point that catches the pointer, or null.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (g.RaycastTarget && g.Rect.ScreenRect.Contains(point))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>The button that owns a graphic: the nearest enabled button on it or above it, below its canvas.</summary>
    public static Button? ButtonOf(Graphic? graphic)
    {
        for (var node = graphic?.Object; node != null; node = node.Parent)
        {
            var button = node.GetComponent<Button>();
            if (button != null && button.Enabled)
            {
                return button;
            }

            if (node.GetComponent<Canvas>() != null)
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>Applies this frame's pointer to the buttons: hover, press, and a click on release over the pressed button.</summary>
    internal void ProcessPointer(InputState input)
    {
        Layout();
        var hit = input.PointerPresent ? ButtonOf(HitTest(input.PointerPosition)) : null;
        HoveredButton = hit;
        if (input.PointerPressed)
        {
            PressedButton = hit is { CanClick: true } ? hit : null;
        }

        if (input.PointerReleased)
        {
            var pressed = PressedButton;
            PressedButton = null;
            if (pressed != null && pressed == hit && pressed.CanClick)
            {
                Click(pressed);
            }
        }
        else if (PressedButton is { IsAlive: false })
        {
            PressedButton = null;
        }

        pointers.Route(input);
    }

    /// <summary>The pointer handler that a press at a screen point reaches, or null (a button or nothing is there).</summary>
    public IPointerHandler? PointerHandlerAt(Vector2 point)
    {
        for (var node = HitTest(point)?.Object; node != null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerHandler handler and Behaviour { IsActiveAndEnabled: true })
                {
                    return handler;
                }
            }

            if (node.GetComponent<Button>() is { Enabled: true } || node.GetComponent<Canvas>() != null)
            {
                return null;
            }
        }

        return null;
    }

    internal void Click(Button button)
    {
        button.OnClick.Invoke(reportClickError);
        SafeEvents.Raise(Clicked, button, engine.Log, "Button clicked");
    }

    /// <summary>
    /// Overlay canvases always sit above the game's; within a world, by sort order, then by registration.
    /// A stable insertion sort over the registration order, so sorting allocates nothing.
    /// </summary>
    private void SortCanvases()
    {
        canvasesDirty = false;
        sortedCanvases.Clear();
        sortedCanvases.AddRange(canvases);
        for (var i = 1; i < sortedCanvases.Count; i++)
        {
            var item = sortedCanvases[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(sortedCanvases[j], item))
            {
                sortedCanvases[j + 1] = sortedCanvases[j];
                j--;
            }

            sortedCanvases[j + 1] = item;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        var byWorld = a.Object.World.Kind.CompareTo(b.Object.World.Kind);
        return byWorld != 0 ? byWorld > 0 : a.SortOrder > b.SortOrder;
    }

    /// <summary>A canvas below another one is laid out and drawn as part of that one, not as a second root.</summary>
    private static bool IsInsideAnotherCanvas(Canvas canvas)
    {
        for (var node = canvas.Object.Parent; node != null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is { Enabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private void CollectGraphics(SceneObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } g)
            {
                drawList.Add(g);
            }
        }
    }

    private void LayoutNode(SceneObject node, Vector2 parentPos, Vector2 parentSize, Vector2 worldOffset, Vector2 worldScale)
    {
        if (!node.ActiveSelf || node.Rect is not { } rect)
        {
            return;
        }

        var anchorMinPt = parentPos + (parentSize * rect.AnchorMin);
        var anchorMaxPt = parentPos + (parentSize * rect.AnchorMax);
        var size = anchorMaxPt - anchorMinPt + rect.SizeDelta;
        var pivotPos = Vector2.Lerp(anchorMinPt, anchorMaxPt, rect.Pivot) + rect.AnchoredPosition;
        var pos = pivotPos - (size * rect.Pivot);

        // The object's scale applies about its pivot, to itself and everything below it.
        var s = new Vector2(node.Transform.LocalScale.X, node.Transform.LocalScale.Y);
        var nodeOffset = worldOffset + (worldScale * pivotPos * (Vector2.One - s));
        var nodeScale = worldScale * s;

        var topLeft = nodeOffset + (nodeScale * pos);
        var extent = nodeScale * size;
        rect.ScreenRect = new UiRect(
            extent.X >= 0 ? topLeft.X : topLeft.X + extent.X,
            extent.Y >= 0 ? topLeft.Y : topLeft.Y + extent.Y,
            MathF.Abs(extent.X),
            MathF.Abs(extent.Y));
        rect.LayoutSize = size;
        rect.ScreenScale = nodeScale;
        rect.LaidOutInPass = pass;

        CollectGraphics(node);
        var children = node.Children;
        for (var c = 0; c < children.Count; c++)
        {
            LayoutNode(children[c], pos, size, nodeOffset, nodeScale);
        }
    }
}
