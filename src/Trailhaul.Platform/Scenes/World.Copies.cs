using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Trailhaul.Platform.Scenes;

public sealed partial class World
{
    private static readonly ConcurrentDictionary<Type, CopiedValues> CopiedMembers = new();

    /// <summary>
    /// Makes a copy of <paramref name="template"/> (its components and children, all the way down) in this
    /// world, at a world position and rotation, under <paramref name="parent"/> or as a root. Public values of
    /// the components are copied; references into the template point to the matching parts of the copy,
    /// references elsewhere stay. The copy's own active flag is <paramref name="active"/> (a template is
    /// usually kept inactive); everything below keeps the template's flags. Its behaviours are awoken,
    /// enabled and started as any new object's are.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null, bool active = true)
    {
        var map = new CopyMap();
        var pairs = new List<(Component Original, Component Copy, SceneObject Owner)>();
        var root = Create(template.Name, parent);

        // Held inactive while it is assembled, so no hook runs on a half-made copy.
        root.SetActive(false);
        CopyNode(template, root, map);
        CopyChildren(template, root, map);
        MakeComponents(template, root, map, pairs);

        // Attached first, as a builder attaches a component and then sets it; the copy is inactive, so no hook runs.
        foreach (var (_, copy, owner) in pairs)
        {
            owner.AddComponent(copy);
        }

        foreach (var (original, copy, _) in pairs)
        {
            CopyValues(original, copy, map);
        }

        foreach (var (original, copy, _) in pairs)
        {
            try
            {
                copy.CallOnCopied(original, map);
            }
            catch (Exception e)
            {
                Engine.Log.Error($"{copy.GetType().Name} on '{copy.Object.Name}' failed to copy: {e}");
            }
        }

        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        root.SetActive(active);
        return root;
    }

    private static void CopyNode(SceneObject original, SceneObject copy, CopyMap map)
    {
        copy.Tag = original.Tag;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        if (original.Rect is { } rect)
        {
            var r = copy.AddRect();
            r.AnchorMin = rect.AnchorMin;
            r.AnchorMax = rect.AnchorMax;
            r.Pivot = rect.Pivot;
            r.AnchoredPosition = rect.AnchoredPosition;
            r.SizeDelta = rect.SizeDelta;
        }

        map.AddObject(original, copy);
    }

    private void CopyChildren(SceneObject original, SceneObject copy, CopyMap map)
    {
        foreach (var child in original.Children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = Create(child.Name, copy);
            childCopy.SetActive(child.ActiveSelf);
            CopyNode(child, childCopy, map);
            CopyChildren(child, childCopy, map);
        }
    }

    /// <summary>Makes every component of the copy before any value is copied, so that values can refer to any of them.</summary>
    private void MakeComponents(SceneObject original, SceneObject copy, CopyMap map, List<(Component Original, Component Copy, SceneObject Owner)> pairs)
    {
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed || !component.IsCopiedWithObject)
            {
                continue;
            }

            if (component.GetType().GetConstructor(Type.EmptyTypes) is not { } constructor)
            {
                Engine.Log.Warning($"{component.GetType().Name} on '{original.Name}' was left off its copy: it has no constructor without arguments.");
                continue;
            }

            Component made;
            try
            {
                made = (Component)constructor.Invoke(null);
            }
            catch (TargetInvocationException e)
            {
                Engine.Log.Error($"{component.GetType().Name} on '{original.Name}' was left off its copy: {e.InnerException}");
                continue;
            }

            if (made is Behaviour b)
            {
                b.CopyEnabledFrom((Behaviour)component);
            }

            map.Add(component, made);
            pairs.Add((component, made, copy));
        }

        for (var i = 0; i < original.Children.Count; i++)
        {
            var child = original.Children[i];
            if (!child.IsDestroyed)
            {
                MakeComponents(child, map.Map(child), map, pairs);
            }
        }
    }

    private void CopyValues(Component original, Component copy, CopyMap map)
    {
        var values = ValuesToCopy(original.GetType());
        foreach (var field in values.Fields)
        {
            field.SetValue(copy, map.MapValue(field.GetValue(original)));
        }

        foreach (var property in values.Properties)
        {
            try
            {
                property.SetValue(copy, map.MapValue(property.GetValue(original)));
            }
            catch (Exception e)
            {
                Engine.Log.Warning($"{original.GetType().Name}.{property.Name} on '{original.Object.Name}' was not copied: {e.InnerException?.Message ?? e.Message}");
            }
        }
    }

    /// <summary>
    /// The values a copy takes: public fields and public properties that can be set, declared below the
    /// engine's base classes, as a scene would set them. Private state starts fresh, as a new component's would.
    /// </summary>
    private static CopiedValues ValuesToCopy(Type type) => CopiedMembers.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        var properties = new List<PropertyInfo>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var level = t; level != null && level != typeof(Behaviour) && level != typeof(Component); level = level.BaseType)
        {
            fields.AddRange(level.GetFields(declared).Where(static f => !f.IsInitOnly && !f.IsLiteral));
            properties.AddRange(level.GetProperties(declared).Where(static p =>
                p.GetIndexParameters().Length == 0 && p.GetGetMethod() != null && p.GetSetMethod() != null));
        }

        return new CopiedValues(fields.ToArray(), properties.ToArray());
    });

    private sealed record CopiedValues(FieldInfo[] Fields, PropertyInfo[] Properties);
}
