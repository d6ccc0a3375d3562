using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Scenes;

/// <summary>
/// The parts of a template and the matching parts of its copy: objects, transforms, rectangles and
/// components. A reference that points into the template maps to the copy; any other stays as it is.
/// </summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it is part of the template, else the original itself.</summary>
    public T Map<T>(T original)
        where T : class => copies.TryGetValue(original, out var copy) ? (T)copy : original;

    public bool Contains(object original) => copies.ContainsKey(original);

    internal void Add(object original, object copy) => copies[original] = copy;

    internal void AddObject(SceneObject original, SceneObject copy)
    {
        Add(original, copy);
        Add(original.Transform, copy.Transform);
        if (original.Rect is { } rect && copy.Rect is { } copyRect)
        {
            Add(rect, copyRect);
        }
    }

    /// <summary>Maps one value of a copied field: scene references, delegates bound to them, and lists or arrays of them.</summary>
    internal object? MapValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or RectTransform or Component:
                return Map(value);
            case Delegate d:
                return MapDelegate(d);
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(MapValue(arrayCopy.GetValue(i)), i);
                    }
                }

                return arrayCopy;
            case System.Collections.IList list when value.GetType().IsGenericType &&
                                                   value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (System.Collections.IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(MapValue(item));
                }

                return listCopy;
            default:
                return value;
        }
    }

    private Delegate MapDelegate(Delegate d)
    {
        if (d.Target is { } target && copies.TryGetValue(target, out var mapped) && d.GetInvocationList().Length == 1)
        {
            return Delegate.CreateDelegate(d.GetType(), mapped, d.Method);
        }

        return d;
    }
}
