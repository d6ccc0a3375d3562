/*
 * Checks where the UI layout puts rectangles on screen, how a canvas scales with the window, and
 * the order in which graphics are drawn and hit. Each test builds a small hierarchy with
 * UiFixture, runs a frame so that the layout is worked out, and then reads ScreenRect, ScaleFactor
 * or DrawList. Coordinates start at the top left with y growing downwards, and the plain cases
 * assume a 1280 by 720 screen at scale 1. AssertRect does the comparing, with a small tolerance.
 */
using System.Numerics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.Tests.Support;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Size is the anchor span times the canvas size, plus SizeDelta. The pivot point lies at the
    /// pivot's fraction of the anchor span, plus the position, and the rectangle is laid out and
    /// scaled around it. For the margins case the width is 1280 - 40 = 1240, the pivot is at 640 -
    /// 10 = 630, and the left edge is 630 - 620 = 10. A negative scale still yields a positive
    /// width.
    /// </summary>
    public static TheoryData<string, float[], float[]> Layouts => new()
    {
        // name, { anchorMin.x, anchorMin.y, anchorMax.x, anchorMax.y, pivot.x, pivot.y, pos.x, pos.y, size.x, size.y, scale.x, scale.y }, { x, y, w, h }
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 1, 1], [590, 310, 100, 100] },
        { "top left, offset", [0, 0, 0, 0, 0, 0, 10, 20, 200, 80, 1, 1], [10, 20, 200, 80] },
        { "bottom right, offset inwards", [1, 1, 1, 1, 1, 1, -10, -20, 200, 80, 1, 1], [1070, 620, 200, 80] },
        { "stretched with margins 10 20 30 40", [0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -40, -60, 1, 1], [10, 20, 1240, 660] },
        { "stretched across the middle", [0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 0, -100, 50, 1, 1], [50, 335, 1180, 50] },
        { "pivot below the top anchor", [0.5f, 0, 0.5f, 0, 0.5f, 1, 0, 0, 100, 50, 1, 1], [590, -50, 100, 50] },
        { "scaled 2 about its centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 2, 2], [540, 260, 200, 200] },
        { "scaled 0.5 about its top left", [0, 0, 0, 0, 0, 0, 100, 100, 200, 200, 0.5f, 0.5f], [100, 100, 100, 100] },
        { "mirrored in place", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, -1, 1], [590, 310, 100, 100] },
        { "squashed flat", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, 1, 0], [590, 360, 100, 0] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ARectangleIsPlacedByItsAnchorsPivotSizeAndScale(string name, float[] rect, float[] expected)
    {
        using var engine = new Engine();
        var canvas = UiFixture.Canvas(engine);
        var obj = canvas.CreateChild(name);
        var r = obj.AddRect();
        r.AnchorMin = new Vector2(rect[0], rect[1]);
        r.AnchorMax = new Vector2(rect[2], rect[3]);
        r.Pivot = new Vector2(rect[4], rect[5]);
        r.AnchoredPosition = new Vector2(rect[6], rect[7]);
        r.SizeDelta = new Vector2(rect[8], rect[9]);
        obj.Transform.LocalScale = new Vector3(rect[10], rect[11], 1);
        // Anchors, size and scale must be set before this frame, because ScreenRect is read
        // straight after it.
        engine.Step(1f / 60);

        AssertRect(expected, r.ScreenRect);
    }

    [Fact]
    public void AParentsScaleCarriesItsChildrenAboutItsPivot()
    {
        using var engine = new Engine();
        var canvas = UiFixture.Canvas(engine);
        var parent = UiFixture.Panel(canvas, "Parent", new Vector2(0.5f, 0.5f), new Vector2(200, 200)).Object;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var filler = parent.CreateChild("Filler");
        filler.AddRect().Stretch();
        // The offset and size are in the parent's units. With the parent's left edge at 440 and
        // its scale at 2, the corner starts at 440 + 10 * 2 = 460 and measures 50 * 2 * 0.5 = 50.
        var corner = UiFixture.Panel(parent, "Corner", Vector2.Zero, new Vector2(50, 50), new Vector2(10, 0)).Object;
        corner.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        engine.Step(1f / 60);

        AssertRect([440, 160, 400, 400], parent.Rect!.ScreenRect);
        AssertRect([440, 160, 400, 400], filler.Rect!.ScreenRect);
        AssertRect([460, 160, 50, 50], corner.Rect!.ScreenRect);
        // Scales multiply down the hierarchy: 2 * 0.5 = 1.
        Assert.Equal(new Vector2(1, 1), corner.Rect.ScreenScale);
    }

    [Theory]
    [InlineData(2560, 1440, 0.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1024, 0.5f)]
    [InlineData(1920, 720, 0.5f)]
    [InlineData(1920, 720, 0f)]
    [InlineData(1920, 720, 1f)]
    [InlineData(800, 1280, 0.5f)]
    public void TheCanvasScalesWithTheWindowAndKeepsPlacesProportional(int width, int height, float match)
    {
        using var engine = new Engine(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        var canvasObject = UiFixture.Canvas(engine);
        var canvas = canvasObject.GetComponent<Canvas>()!;
        // Must be set before the step that lays the canvas out. At 1920 by 720 the width ratio is
        // 1.5 and the height ratio 1, so a match of 0 gives 1.5, a match of 1 gives 1, and 0.5
        // gives the square root of 1.5, about 1.225.
        canvas.MatchWidthOrHeight = match;
        var fill = canvasObject.CreateChild("Fill");
        fill.AddRect().Stretch();
        var centre = UiFixture.Panel(canvasObject, "Centre", new Vector2(0.5f, 0.5f), new Vector2(100, 100)).Object;
        var corner = UiFixture.Panel(canvasObject, "Corner", new Vector2(1, 0), new Vector2(100, 50), new Vector2(-10, 10)).Object;

        engine.Step(1f / 60);

        // Width and height weigh in geometrically: the scale is (w/1280)^(1-match) * (h/720)^match.
        var scale = (float)(Math.Pow(width / 1280.0, 1 - match) * Math.Pow(height / 720.0, match));
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        AssertRect([0, 0, width, height], fill.Rect!.ScreenRect);
        // Panels keep their size in canvas units, so edges are found by scaling those units and
        // measuring from the anchor. The corner panel's left edge is 10 + 100 = 110 units in from
        // the right.
        AssertRect([(width / 2f) - (50 * scale), (height / 2f) - (50 * scale), 100 * scale, 100 * scale], centre.Rect!.ScreenRect);
        AssertRect([width - (110 * scale), 10 * scale, 100 * scale, 50 * scale], corner.Rect!.ScreenRect);
    }

    /// <summary>
    /// Covers an empty window, an empty reference and a window with no width. Floating-point
    /// division by nought gives infinity or NaN instead of throwing, so a bad scale would otherwise
    /// spread silently into every rectangle.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720)]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(0, 720, 1280, 720)]
    public void ANoughtSizedWindowOrReferenceLeavesNoNonsenseInTheLayout(int width, int height, float refWidth, float refHeight)
    {
        using var engine = new Engine(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        var canvasObject = UiFixture.Canvas(engine);
        canvasObject.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(refWidth, refHeight);
        var button = UiFixture.Button(canvasObject, "B", new Vector2(0.5f, 0.5f), new Vector2(100, 100));

        engine.Step(1f / 60);
        // The tap sends pointer handling through the same degenerate layout.
        engine.Input.Tap(new Vector2(0, 0));
        engine.Step(1f / 60);

        var r = button.Object.Rect!.ScreenRect;
        Assert.All(new[] { r.X, r.Y, r.Width, r.Height, canvasObject.GetComponent<Canvas>()!.ScaleFactor }, v => Assert.True(float.IsFinite(v), $"{v} in {r}"));
    }

    [Fact]
    public void GraphicsAreDrawnInHierarchyOrderCanvasByCanvasOnce()
    {
        using var engine = new Engine();
        // Back is created first but has the higher sort order, so creation order alone would give
        // the wrong list. Overlay has the lowest number yet is drawn last, since it belongs to
        // engine.Overlay.
        var back = UiFixture.Canvas(engine, "Back", sortOrder: 5);
        var front = UiFixture.Canvas(engine, "Front", sortOrder: 1);
        var overlay = UiFixture.Canvas(engine, "Overlay", sortOrder: -100, world: engine.Overlay);
        var b1 = UiFixture.Panel(back, "B1", Vector2.Zero, new Vector2(10, 10));
        var b2 = UiFixture.Panel(b1.Object, "B2", Vector2.Zero, new Vector2(10, 10));
        var f1 = UiFixture.Panel(front, "F1", Vector2.Zero, new Vector2(10, 10));
        var o1 = UiFixture.Panel(overlay, "O1", Vector2.Zero, new Vector2(10, 10));
        var nested = front.CreateChild("Nested");
        nested.AddRect().Stretch();
        // A canvas inside another canvas must be drawn at its place in the hierarchy and not a
        // second time as a canvas of its own.
        nested.AddComponent<Canvas>();
        var n1 = UiFixture.Panel(nested, "N1", Vector2.Zero, new Vector2(10, 10));
        engine.Step(1f / 60);

        // The two-letter names pick out the panels under test and drop anything else drawn.
        var order = engine.Ui.DrawList.Where(g => g.Object.Name.Length == 2).Select(g => g.Object.Name).ToList();
        Assert.Equal(["F1", "N1", "B1", "B2", "O1"], order);

        // A new sort order takes effect at the next layout.
        front.GetComponent<Canvas>()!.SortOrder = 10;
        engine.Step(1f / 60);
        order = engine.Ui.DrawList.Where(g => g.Object.Name.Length == 2).Select(g => g.Object.Name).ToList();
        Assert.Equal(["B1", "B2", "F1", "N1", "O1"], order);
        // Each panel covers the 10 by 10 square at the top left, so the point lies in all of them
        // and the last one drawn wins. With o1 no longer a raycast target, the hit falls to n1,
        // the next one back.
        Assert.Same(o1, engine.Ui.HitTest(new Vector2(5, 5)));
        o1.RaycastTarget = false;
        Assert.Same(n1, engine.Ui.HitTest(new Vector2(5, 5)));
        // These two are checked only by name in the draw list; the discard counts as a use of the
        // variables.
        _ = (b2, f1);
    }

    /// <summary>
    /// Takes x, y, width and height in that order. Differences under 0.05 pixel pass, which absorbs
    /// rounding from fractional scales.
    /// </summary>
    private static void AssertRect(float[] expected, UiRect actual)
    {
        var ok = Math.Abs(expected[0] - actual.X) < 0.05f && Math.Abs(expected[1] - actual.Y) < 0.05f
            && Math.Abs(expected[2] - actual.Width) < 0.05f && Math.Abs(expected[3] - actual.Height) < 0.05f;
        Assert.True(ok, $"expected ({string.Join(", ", expected)}), got {actual}");
    }
}
