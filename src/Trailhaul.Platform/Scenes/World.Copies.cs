using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Trailhaul.Platform.Scenes;

public sealed partial class World
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();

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

        foreach (var (original, copy, _) in pairs)
        {
            CopyFields(original, copy, map);
        }

        foreach (var (_, copy, owner) in pairs)
        {
            owner.AddComponent(copy);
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

    /// <summary>Makes every component of the copy, unattached, so that fields can refer to any of them.</summary>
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

            var made = (Component)constructor.Invoke(null);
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

    private static void CopyFields(Component original, Component copy, CopyMap map)
    {
        foreach (var field in FieldsToCopy(original.GetType()))
        {
            field.SetValue(copy, map.MapValue(field.GetValue(original)));
        }
    }

    /// <summary>
    /// The values a copy takes: public fields and the values of auto-properties that can be set publicly,
    /// declared below the engine's base classes. Private state starts fresh, as a new component's would.
    /// </summary>
    private static FieldInfo[] FieldsToCopy(Type type) => CopiedFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var level = t; level != null && level != typeof(Behaviour) && level != typeof(Component); level = level.BaseType)
        {
            foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral)
                {
                    continue;
                }

                if (field.IsPublic || IsPubliclySetProperty(level, field))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    });

    private static bool IsPubliclySetProperty(Type declaring, FieldInfo field)
    {
        const string suffix = ">k__BackingField";
        if (!field.Name.StartsWith('<') || !field.Name.EndsWith(suffix, StringComparison.Ordinal))
        {
            return false;
        }

        var name = field.Name[1..^suffix.Length];
        var property = declaring.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return property?.GetGetMethod() != null && property.GetSetMethod() != null;
    }
}
