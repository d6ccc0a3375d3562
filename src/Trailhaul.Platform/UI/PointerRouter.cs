/*
 * Carries presses, drags and releases to the on-screen controls under the fingers. UiSystem calls
 * Route after laying out the canvases, since a press finds its handler by hit-testing that layout.
 * Route reads the captures left by the previous call, delivers this call's events through Deliver,
 * and collects the pointers still held in a scratch array that replaces the old captures at the
 * end.
 */
using System.Numerics;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI;

/// <summary>Which pointer handler holds which pointer, from its press to its release.</summary>
internal sealed class PointerRouter(UiSystem ui, GameLog log)
{
    private readonly PointerCapture[] captures = new PointerCapture[InputState.MaxPointers];
    private readonly PointerCapture[] scratchCaptures = new PointerCapture[InputState.MaxPointers];

    /// <summary>
    /// Every pointer on its own: a press captures the handler under it, moves while held drag it, and the
    /// release lets it go. A handler that was switched off or removed meanwhile simply loses the pointer.
    /// </summary>
    public void Route(InputState input)
    {
        var live = 0;
        for (var i = 0; i < input.PointerCount; i++)
        {
            var p = input.GetPointer(i);
            var capture = Captured(p.Id);
            // Pointer 0, the mouse, can press only while it is present; other ids skip that test.
            if (p.Pressed && (p.Id != 0 || input.PointerPresent))
            {
                var target = ui.PointerHandlerAt(p.Position);
                capture = target != null ? new PointerCapture(p.Id, target, p.Position) : default;
                if (target != null)
                {
                    Deliver(target, PointerPhase.Down, p.Id, p.Position);
                }
            }
            else if (capture.Handler != null && p.Held && p.Position != capture.Last)
            {
                // Last stays in screen pixels, like p.Position, so a held pointer that hasn't
                // moved sends no drag.
                capture = capture with { Last = p.Position };
                Deliver(capture.Handler, PointerPhase.Drag, p.Id, p.Position);
            }

            // Tested apart from the press, so a tap that goes down and up within one call delivers
            // Down, then Up, and leaves no capture.
            if (p.Released && capture.Handler != null)
            {
                Deliver(capture.Handler, PointerPhase.Up, p.Id, p.Position);
                capture = default;
            }

            // Checked after delivery, so a handler that its own callback switched off is dropped
            // here, without an Up.
            if (capture.Handler is Behaviour { IsActiveAndEnabled: true } && live < captures.Length)
            {
                scratchCaptures[live++] = capture;
            }
        }

        // Clearing first removes entries beyond the new live count; clearing the scratch array
        // afterwards stops it holding on to handlers.
        Array.Clear(captures);
        Array.Copy(scratchCaptures, captures, live);
        Array.Clear(scratchCaptures);
    }

    private PointerCapture Captured(int id)
    {
        for (var i = 0; i < captures.Length; i++)
        {
            // An empty slot has PointerId 0, the mouse's id, so the null test keeps it from
            // matching.
            if (captures[i].Handler != null && captures[i].PointerId == id)
            {
                return captures[i];
            }
        }

        return default;
    }

    private void Deliver(IPointerHandler handler, PointerPhase phase, int id, Vector2 screen)
    {
        // The cast holds because PointerHandlerAt returns only handlers that are behaviours.
        var behaviour = (Behaviour)handler;
        if (!behaviour.IsActiveAndEnabled)
        {
            return;
        }

        var at = PointerSpace.ToCanvas(behaviour.Object, screen);
        try
        {
            switch (phase)
            {
                case PointerPhase.Down:
                    handler.OnPointerDown(id, at);
                    break;
                case PointerPhase.Drag:
                    handler.OnDrag(id, at);
                    break;
                default:
                    handler.OnPointerUp(id, at);
                    break;
            }
        }
        catch (Exception e)
        {
            // Logging instead of rethrowing lets the remaining pointers be routed; the capture
            // survives a failed Down or Drag.
            log.Error($"Pointer {phase.ToString().ToLowerInvariant()} on {behaviour} failed: {e}");
        }
    }

    private enum PointerPhase
    {
        Down,
        Drag,
        Up,
    }

    private readonly record struct PointerCapture(int PointerId, IPointerHandler? Handler, Vector2 Last);
}
