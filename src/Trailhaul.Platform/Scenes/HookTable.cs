/*
 * Lifecycle reads these flags when it enables a behaviour, adding it only to the matching hook
 * lists; reflection supplies them and a static cache keeps them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trailhaul.Platform.Scenes;

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type, so idle hooks cost nothing.</summary>
internal static class HookTable
{
    [Flags]
    internal enum Hooks
    {
        /// <summary>
        /// Powers of two combine: Update with LateUpdate gives 5.
        /// </summary>
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = Hooks.None;
        if (Overrides(t, "Update"))
        {
            hooks |= Hooks.Update;
        }

        if (Overrides(t, "FixedUpdate"))
        {
            hooks |= Hooks.FixedUpdate;
        }

        if (Overrides(t, "LateUpdate"))
        {
            hooks |= Hooks.LateUpdate;
        }

        return hooks;
    });

    private static bool Overrides(Type type, string name)
    {
        // The hooks are protected, hence NonPublic; EmptyTypes passes over overloads with
        // parameters.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A method hiding the hook with "new" fails the base-definition test; an inherited empty
        // hook fails the last.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
