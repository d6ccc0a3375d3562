using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform;

/// <summary>
/// Holds the single instances that behaviours register as "the one" of their type (the loading screen,
/// the ad manager) and the settings the game hands the engine at start. It belongs to one engine, so a
/// fresh engine starts with none and tests never share them.
/// </summary>
public sealed class InstanceRegistry
{
    private readonly Dictionary<Type, object> instances = [];

    public T? Get<T>()
        where T : class => instances.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void Set<T>(T? value)
        where T : class
    {
        if (value == null)
        {
            instances.Remove(typeof(T));
        }
        else
        {
            instances[typeof(T)] = value;
        }
    }

    public void Clear() => instances.Clear();
}

/// <summary>Which of several live instances of a class is "the one".</summary>
public enum InstanceRule
{
    /// <summary>The most recently created one wins.</summary>
    LatestWins,

    /// <summary>The first one stays while it exists; later ones are not registered.</summary>
    FirstStays,
}

/// <summary>
/// The class-wide single instance of <typeparamref name="T"/> (a behaviour's static <c>instance</c>),
/// kept in the registry of the engine whose frame runs on this thread, so every engine (every test) has
/// its own. A destroyed instance reads as null. This is the one place outside the engine that finds the
/// running engine without being handed it: static properties have nothing to be handed.
/// </summary>
public static class SingleInstance<T>
    where T : Component
{
    /// <summary>The registered instance of the running engine, or null (none, or destroyed).</summary>
    public static T? Value => Live(Engine.OnThisThread);

    /// <summary>
    /// Registers <paramref name="candidate"/> by <paramref name="rule"/> in its own engine; true when it is
    /// the instance afterwards (so a duplicate under <see cref="InstanceRule.FirstStays"/> gets false).
    /// </summary>
    public static bool Claim(T candidate, InstanceRule rule)
    {
        var registry = candidate.Engine.Instances;
        var current = Live(candidate.Engine);
        if (rule == InstanceRule.FirstStays && current != null && current != candidate)
        {
            return false;
        }

        registry.Set(candidate);
        return true;
    }

    /// <summary>Sets the instance outright, as an assignment to the static field does; null clears it.</summary>
    public static void Set(T? value)
    {
        if ((value?.Engine ?? Engine.OnThisThread) is { } engine)
        {
            engine.Instances.Set(value);
        }
    }

    /// <summary>Clears the registration when it is <paramref name="leaving"/>'s (from its OnDestroy).</summary>
    public static void Release(T leaving)
    {
        var registry = leaving.Engine.Instances;
        if (registry.Get<T>() == leaving)
        {
            registry.Set<T>(null);
        }
    }

    /// <summary>The instance, or the one <paramref name="locate"/> finds in the running engine (then registered).</summary>
    public static T? ValueOr(Func<Engine, T?> locate)
    {
        if (Engine.OnThisThread is not { } engine)
        {
            return null;
        }

        if (Live(engine) is { } known)
        {
            return known;
        }

        var found = locate(engine);
        if (found != null)
        {
            engine.Instances.Set(found);
        }

        return found;
    }

    private static T? Live(Engine? engine) => engine?.Instances.Get<T>() is { IsAlive: true } live ? live : null;
}
