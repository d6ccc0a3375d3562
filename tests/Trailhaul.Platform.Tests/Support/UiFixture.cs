using System.Numerics;
using Trailhaul.Platform.Scenes;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Tests.Support;

/// <summary>Small UI trees for tests: a canvas, panels and buttons placed by anchor and size.</summary>
public static class UiFixture
{
    public static SceneObject Canvas(Engine engine, string name = "Canvas", int sortOrder = 0, World? world = null)
    {
        var obj = (world ?? engine.GameWorld).Create(name);
        obj.AddRect();
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var obj = parent.CreateChild(name);
        obj.AddRect().Place(anchor, size, offset);
        return obj.AddComponent<Image>();
    }

    /// <summary>A button with its own image and a label child that does not catch the pointer.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var image = Panel(parent, name, anchor, size, offset);
        var label = image.Object.CreateChild("Text");
        label.AddRect().Stretch();
        label.AddComponent<Text>().Value = name;
        return image.Object.AddComponent<Button>();
    }

    /// <summary>Taps the centre of an object's rectangle as laid out now, then runs one frame.</summary>
    public static void TapOn(Engine engine, SceneObject target)
    {
        engine.Ui.Layout();
        engine.Input.Tap(target.Rect!.ScreenRect.Center);
        engine.Step(1f / 60);
    }
}
