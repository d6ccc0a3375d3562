namespace Trailhaul.Platform;

/// <summary>
/// Holds the single instances that behaviours register as "the one" of their type (the loading screen,
/// the ad manager). It belongs to one engine, so a fresh engine starts with none and tests never share them.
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
