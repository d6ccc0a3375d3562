using System.Numerics;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI.Controls;

/// <summary>
/// An on-screen drive control under one or more fingers. It keeps the ids of the pointers that went down
/// on it until each lifts; a control that is switched off forgets them, so a hidden control never keeps
/// driving. Subclasses write their axes into the engine's on-screen source every frame from
/// <see cref="Update"/>; the source is read at the start of the next frame and then cleared.
/// </summary>
public abstract class DriveControl : Behaviour, IPointerHandler
{
    private readonly int[] heldIds = new int[InputState.MaxPointers];
    private int heldCount;

    public DriveControlStyle Style { get; set; } = DriveControlStyle.Default;

    /// <summary>The plate that lights up while held.</summary>
    public Image? Face { get; set; }

    /// <summary>The plate's colour at rest, when not the style's (the brake is red).</summary>
    public Color? RestColor { get; set; }

    /// <summary>Icons and captions on the plate, inked dark while it is lit.</summary>
    public List<Graphic> Glyphs { get; } = [];

    /// <summary>True while at least one pointer holds the control.</summary>
    public bool IsHeld => heldCount > 0;

    /// <summary>The first pointer still holding the control, or -1.</summary>
    public int PrimaryPointer => heldCount > 0 ? heldIds[0] : -1;

    protected OnScreenControls OnScreen => Engine.Input.OnScreen;

    public void OnPointerDown(int pointerId, Vector2 position)
    {
        if (Array.IndexOf(heldIds, pointerId, 0, heldCount) >= 0 || heldCount == heldIds.Length)
        {
            return;
        }

        heldIds[heldCount++] = pointerId;
        Pressed(pointerId, position);
    }

    public void OnDrag(int pointerId, Vector2 position)
    {
        if (Array.IndexOf(heldIds, pointerId, 0, heldCount) >= 0)
        {
            Dragged(pointerId, position);
        }
    }

    public void OnPointerUp(int pointerId, Vector2 position)
    {
        var at = Array.IndexOf(heldIds, pointerId, 0, heldCount);
        if (at < 0)
        {
            return;
        }

        var wasPrimary = at == 0;
        Array.Copy(heldIds, at + 1, heldIds, at, heldCount - at - 1);
        heldCount--;
        Lifted(pointerId, wasPrimary);
    }

    protected virtual void Pressed(int pointerId, Vector2 position)
    {
    }

    protected virtual void Dragged(int pointerId, Vector2 position)
    {
    }

    /// <param name="wasPrimary">The pointer was the first one holding the control.</param>
    protected virtual void Lifted(int pointerId, bool wasPrimary)
    {
    }

    protected override void OnDisable()
    {
        while (heldCount > 0)
        {
            var id = heldIds[0];
            heldCount--;
            Array.Copy(heldIds, 1, heldIds, 0, heldCount);
            Lifted(id, true);
        }
    }

    /// <summary>Lights the plate and inverts its ink while held, so the thumb sees the press took.</summary>
    protected void ShowPressed()
    {
        var held = IsHeld;
        if (Face != null)
        {
            Face.Color = held ? Style.Pressed : RestColor ?? Style.Face;
            Face.OutlineColor = held ? Style.Ink : Style.Outline;
        }

        var ink = held ? Style.InkPressed : Style.Ink;
        for (var i = 0; i < Glyphs.Count; i++)
        {
            Glyphs[i].Color = ink;
        }
    }

    /// <summary>The centre of this control in the canvas units that pointer positions come in.</summary>
    protected Vector2 CentreInCanvas() => PointerSpace.CanvasRectOf(Object).Center;

    /// <summary>Half the control's smaller side, in canvas units.</summary>
    protected float RadiusInCanvas()
    {
        var r = PointerSpace.CanvasRectOf(Object);
        return MathF.Max(1f, MathF.Min(r.Width, r.Height) / 2f);
    }
}
