namespace Trailhaul.Platform.Scenes;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;
    private List<string>? pendingWarnings;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => Object.Transform;

    public Engine Engine => Object.Engine;

    public string Name => Object.Name;

    /// <summary>True once the component or its object has been removed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component exists: the check a caller makes before using a stored reference.</summary>
    public bool IsAlive => !IsDestroyed && owner != null;

    internal bool DestroyPending { get; set; }

    internal void Attach(SceneObject target)
    {
        owner = target;
        if (pendingWarnings != null)
        {
            foreach (var line in pendingWarnings)
            {
                target.Engine.Log.Warning(line);
            }

            pendingWarnings = null;
        }

        OnAttached();
    }

    /// <summary>
    /// Logs a warning through this component's engine; one raised while the component is still being set up
    /// (before it is on an object, as in an object initialiser) waits until it is attached.
    /// </summary>
    internal void Warn(string line)
    {
        if (IsAlive)
        {
            Engine.Log.Warning(line);
        }
        else
        {
            (pendingWarnings ??= []).Add(line);
        }
    }

    /// <summary>
    /// Runs once, as soon as the component is on its object, before any hook and whether the object is
    /// active or not: the place to hand resources to the engine (a mesh to upload while a scene loads).
    /// </summary>
    protected virtual void OnAttached()
    {
    }

    /// <summary>False leaves this component off the copies <see cref="World.Instantiate"/> makes of its object.</summary>
    protected virtual bool CopiedWithObject => true;

    /// <summary>
    /// Runs on a copy made by <see cref="World.Instantiate"/>, once every component of the copied tree is on
    /// its object with its public values copied and before any hook: the place to carry over what public
    /// values do not say (state built at run time, resources to share or to make anew). References into
    /// the template map to the copy through <paramref name="map"/>.
    /// </summary>
    protected virtual void OnCopied(Component original, CopyMap map)
    {
    }

    internal bool IsCopiedWithObject => CopiedWithObject;

    internal void CallOnCopied(Component original, CopyMap map) => OnCopied(original, map);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
