using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Tasks;
using Trailhaul.Platform.Tweens;

namespace Trailhaul.Platform.Scenes;

public enum WorldKind
{
    /// <summary>The game: the current scene and the objects that survive scene loads.</summary>
    Game,

    /// <summary>The engine's own layer above the game (toasts, ad overlays); it runs on real time and keeps
    /// running while the game is suspended.</summary>
    Overlay,
}

/// <summary>A set of root objects with their own hooks, tasks, scheduled calls and tweens.</summary>
public sealed partial class World
{
    private readonly List<SceneObject> roots = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly List<SceneObject> heldRoots = [];

    internal World(Engine engine, WorldKind kind)
    {
        Engine = engine;
        Kind = kind;
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskRunner(this);
        Calls = new ScheduledCalls(this);
        Tweens = new TweenRunner(this);
    }

    public Engine Engine { get; }

    public WorldKind Kind { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The drawable parts of this world, kept by the components themselves while enabled.</summary>
    public RenderRegistry Renderables { get; } = new();

    internal Lifecycle Lifecycle { get; }

    internal TaskRunner Tasks { get; }

    internal ScheduledCalls Calls { get; }

    internal TweenRunner Tweens { get; }

    internal TagIndex Tags { get; } = new();

    /// <summary>Game time for this world's waits and calls: scaled for the game, real for the overlay.</summary>
    public double Now => Kind == WorldKind.Game ? Engine.Time.Time : Engine.Time.RealTime;

    /// <summary>The delta of the current frame in this world's time.</summary>
    public float DeltaTime => Kind == WorldKind.Game ? Engine.Time.DeltaTime : Engine.Time.UnscaledDeltaTime;

    public int UpdatingBehaviours => Lifecycle.UpdateCount;

    /// <summary>Frames this world has run.</summary>
    public long Frame { get; internal set; }

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent == null)
        {
            AddRoot(obj);
            obj.RefreshActiveInHierarchy();
        }
        else
        {
            obj.SetParent(parent);
        }

        return obj;
    }

    /// <summary>Every object of this world, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }

        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(node.Children[i]);
            }
        }
    }

    /// <summary>The first active object with <paramref name="tag"/>, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (tag == TagIndex.Untagged)
        {
            return AllObjects().FirstOrDefault(static o => o.ActiveInHierarchy && o.Tag == TagIndex.Untagged);
        }

        if (Tags.Of(tag) is { } tagged)
        {
            foreach (var obj in tagged)
            {
                if (obj.ActiveInHierarchy)
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary>Adds every active object with <paramref name="tag"/> to <paramref name="results"/>; returns how many.</summary>
    public int FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        var before = results.Count;
        if (tag == TagIndex.Untagged)
        {
            results.AddRange(AllObjects().Where(static o => o.ActiveInHierarchy && o.Tag == TagIndex.Untagged));
        }
        else if (Tags.Of(tag) is { } tagged)
        {
            foreach (var obj in tagged)
            {
                if (obj.ActiveInHierarchy)
                {
                    results.Add(obj);
                }
            }
        }

        return results.Count - before;
    }

    /// <summary>While true, new roots are held back for a scene that has not taken over (see <see cref="SceneManager"/>).</summary>
    internal bool HoldingNewRoots { get; set; }

    /// <summary>Roots held back for the scene being loaded.</summary>
    internal IReadOnlyList<SceneObject> HeldRoots => heldRoots;

    internal void AddRoot(SceneObject obj)
    {
        if (HoldingNewRoots)
        {
            obj.IsHeldBack = true;
            heldRoots.Add(obj);
        }
        else
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.IsHeldBack)
        {
            obj.IsHeldBack = false;
            heldRoots.Remove(obj);
        }
        else
        {
            roots.Remove(obj);
        }
    }

    /// <summary>The held-back roots join the world, in the order they were made, and wake as new objects do.</summary>
    internal void ReleaseHeldRoots()
    {
        var released = heldRoots.ToArray();
        heldRoots.Clear();
        foreach (var root in released)
        {
            root.IsHeldBack = false;
            roots.Add(root);
        }

        foreach (var root in released)
        {
            root.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Removes every held-back root without a hook: none of them has woken.</summary>
    internal void DiscardHeldRoots()
    {
        foreach (var root in heldRoots.ToArray())
        {
            DestroyNow(root);
        }

        heldRoots.Clear();
    }

    internal int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRootToEnd(SceneObject obj)
    {
        if (roots.Remove(obj))
        {
            roots.Add(obj);
        }
    }

    internal void MarkSurvivor(SceneObject root) => root.SurvivesSceneLoad = true;

    internal void QueueDestroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !obj.DestroyPending)
        {
            obj.DestroyPending = true;
            destroyQueue.Add(obj);
        }
    }

    internal void QueueDestroy(Component component)
    {
        if (!component.IsDestroyed && !component.DestroyPending)
        {
            component.DestroyPending = true;
            componentDestroyQueue.Add(component);
        }
    }

    /// <summary>
    /// End of frame: removes what was destroyed during the frame, including whatever the OnDestroy hooks
    /// destroy in turn, so nothing asked for in this frame is left standing into the next.
    /// </summary>
    internal void FlushDestroyed()
    {
        // A few rounds at most: a hook that destroys something new every time it runs waits for the next frame.
        for (var round = 0; round < 8 && (componentDestroyQueue.Count > 0 || destroyQueue.Count > 0); round++)
        {
            for (var i = 0; i < componentDestroyQueue.Count; i++)
            {
                var c = componentDestroyQueue[i];
                if (!c.IsDestroyed)
                {
                    DestroyComponentNow(c);
                }
            }

            componentDestroyQueue.Clear();
            for (var i = 0; i < destroyQueue.Count; i++)
            {
                if (!destroyQueue[i].IsDestroyed)
                {
                    DestroyNow(destroyQueue[i]);
                }
            }

            destroyQueue.Clear();
        }
    }

    /// <summary>Removes every root that does not survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                DestroyNow(root);
            }
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        obj.DetachForDestroy();
        DestroySubtree(obj);
    }

    private void DestroySubtree(SceneObject obj)
    {
        foreach (var child in obj.Children.ToArray())
        {
            DestroySubtree(child);
        }

        foreach (var component in obj.Components.ToArray())
        {
            if (component is Behaviour b)
            {
                Lifecycle.Destroyed(b);
            }

            component.IsDestroyed = true;
        }

        Tweens.CancelFor(obj);
        Tags.Remove(obj, obj.Tag);
        obj.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component component)
    {
        if (component is Behaviour b)
        {
            Lifecycle.Destroyed(b);
        }

        component.IsDestroyed = true;
        component.Object.RemoveComponent(component);
    }
}
