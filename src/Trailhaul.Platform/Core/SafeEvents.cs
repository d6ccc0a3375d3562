/*
 * Walks a delegate's handlers in subscription order on the caller's thread, with one overload for
 * events that carry a value and one for those that don't.
 */
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform;

/// <summary>Raises an event one handler at a time, so a failing handler is logged and the rest still run.</summary>
internal static class SafeEvents
{
    public static void Raise<T>(Action<T>? handlers, T argument, GameLog log, string what)
    {
        if (handlers == null)
        {
            return;
        }

        // Calling the combined delegate directly would stop at the first exception. Delegates are
        // immutable, so a handler that unsubscribes another mid-raise doesn't stop it running this
        // time.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(argument);
            }
            catch (Exception e)
            {
                log.Error($"{what} handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} failed: {e}");
            }
        }
    }

    public static void Raise(Action? handlers, GameLog log, string what)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                // Nothing is rethrown, so this entry is the only sign of the failure.
                log.Error($"{what} handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} failed: {e}");
            }
        }
    }
}
