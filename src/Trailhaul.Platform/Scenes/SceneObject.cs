using System.Buffers;
using Trailhaul.Platform.UI;

namespace Trailhaul.Platform.Scenes;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a place in the hierarchy, a transform and its
/// components. Objects belong to a world (the game's, or the engine's own overlay layer).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    private string tag = TagIndex.Untagged;

    /// <summary>A label to find the object by (<see cref="World.FindWithTag"/>); "Untagged" when none is set.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            value ??= TagIndex.Untagged;
            if (value == tag)
            {
                return;
            }

            var old = tag;
            tag = value;
            if (!IsDestroyed)
            {
                World.Tags.Changed(this, old, value);
            }
        }
    }

    public World World { get; }

    public Engine Engine => World.Engine;

    public Transform Transform { get; }

    /// <summary>The UI rectangle of this object; present on objects made for a canvas.</summary>
    public RectTransform? Rect { get; private set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public SceneObject Root
    {
        get
        {
            var node = this;
            while (node.Parent != null)
            {
                node = node.Parent;
            }

            return node;
        }
    }

    /// <summary>True for a root that stays when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// True for a root built by a scene load that has not taken over yet: it and everything below it count
    /// as inactive (no hooks, no drawing, no collisions) whatever their own flags say, until it joins the world.
    /// </summary>
    public bool IsHeldBack { get; internal set; }

    public bool ActiveInHierarchy { get; private set; } = true;

    public SceneObject CreateChild(string name) => World.Create(name, this);

    /// <summary>Makes this object a UI element: gives it a rectangle laid out by its parent's.</summary>
    public RectTransform AddRect()
    {
        Rect ??= new RectTransform(this);
        return Rect;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == Parent || IsDestroyed)
        {
            return;
        }

        if (newParent != null && (newParent.World != World || newParent.IsInSubtreeOf(this)))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under '{newParent.Name}'.");
        }

        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }

        Parent = newParent;
        Transform.ParentChanged();
        if (newParent != null)
        {
            newParent.children.Add(this);
            SurvivesSceneLoad = false;
        }
        else
        {
            World.AddRoot(this);
        }

        if (keepWorldPosition)
        {
            Transform.Position = worldPosition;
            Transform.Rotation = worldRotation;
        }

        RefreshActiveInHierarchy();
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? World.RootIndex(this);

    /// <summary>Moves this object to the end of its parent's children, so it draws on top of its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is { } parent)
        {
            parent.children.Remove(this);
            parent.children.Add(this);
        }
        else
        {
            World.MoveRootToEnd(this);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }

        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour)
        {
            World.Lifecycle.Added(behaviour);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var node = this; node != null; node = node.Parent)
        {
            if (node.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The descendant with this name, searching depth first, inactive ones included.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (child.FindDescendant(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Removes this object and everything below it at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    /// <summary>Keeps this object's root when another scene loads.</summary>
    public void DontDestroyOnLoad() => World.MarkSurvivor(Root);

    public override string ToString() => Name;

    internal bool IsInSubtreeOf(SceneObject ancestor)
    {
        for (var node = this; node != null; node = node.Parent)
        {
            if (node == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void DetachForDestroy()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }
    }

    internal void ClearParentForSubtreeDestroy() => Parent = null;

    internal void RefreshActiveInHierarchy()
    {
        var now = activeSelf && (Parent == null ? !IsHeldBack : Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        if (now)
        {
            World.Lifecycle.Activated(this);
        }
        else
        {
            World.Lifecycle.Deactivated(this);
        }

        // Hooks run on the way down may reparent or destroy children, so walk a copy; a pooled one, so
        // showing and hiding a panel allocates nothing.
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        var snapshot = ArrayPool<SceneObject>.Shared.Rent(count);
        children.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                snapshot[i].RefreshActiveInHierarchy();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<SceneObject>.Shared.Return(snapshot);
        }
    }
}
