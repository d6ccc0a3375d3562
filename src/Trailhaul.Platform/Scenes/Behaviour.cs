using System.Collections;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Prefs;
using Trailhaul.Platform.Tasks;

namespace Trailhaul.Platform.Scenes;

/// <summary>
/// Base class of everything that acts in a scene. The engine calls the hooks in this order within a frame:
/// <list type="number">
/// <item><c>Awake</c> and then <c>OnEnable</c>, at the start of the first frame after the object is created
/// (or first activated); all new behaviours are awoken before any is enabled, so a hook sees the siblings
/// added with it.</item>
/// <item><c>Start</c>, once, before the behaviour's first <c>Update</c>.</item>
/// <item><c>FixedUpdate</c>, zero or more times, once per 0.02 s of scaled time.</item>
/// <item><c>Update</c>.</item>
/// <item>resumable tasks and scheduled calls.</item>
/// <item>tweens.</item>
/// <item><c>LateUpdate</c>.</item>
/// </list>
/// <c>OnDisable</c> runs when the behaviour or its object is switched off, <c>OnDestroy</c> when it is removed.
/// Deactivating the object stops its tasks. A behaviour never throws into the engine: an exception from a
/// hook is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Where this behaviour is in its lifecycle; the engine alone moves it.</summary>
    public LifecycleState LifecycleState { get; internal set; }

    internal bool Awoken => LifecycleState.HasAwoken();

    internal bool EnableCalled => LifecycleState.IsEnabled();

    internal bool Started => LifecycleState.HasStarted();

    internal HookEntry UpdateHook = HookEntry.None;
    internal HookEntry FixedUpdateHook = HookEntry.None;
    internal HookEntry LateUpdateHook = HookEntry.None;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!IsDestroyed && Object.ActiveInHierarchy)
            {
                Object.World.Lifecycle.EnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Object.ActiveInHierarchy;

    protected GameTime Time => Engine.Time;

    protected GameLog Log => Engine.Log;

    protected Preferences Prefs => Engine.Prefs;

    /// <summary>A copy takes the original's own enabled flag before it is attached, so no hook sees it change.</summary>
    internal void CopyEnabledFrom(Behaviour original) => enabled = original.enabled;

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Starts a resumable task on this behaviour. It runs to its first yield at once.</summary>
    public GameTask StartTask(IEnumerator routine, string? name = null) => Object.World.Tasks.Start(this, routine, name);

    /// <summary>Starts the task returned by this behaviour's parameterless operation of that name.</summary>
    public GameTask StartTask(string methodName) => Object.World.Tasks.StartByName(this, methodName);

    public void StopTask(GameTask? task) => task?.Stop();

    /// <summary>Stops every task of this behaviour that was started by that name.</summary>
    public void StopTask(string name) => Object.World.Tasks.StopByName(this, name);

    public void StopAllTasks() => Object.World.Tasks.StopAll(this);

    /// <summary>Calls this behaviour's parameterless operation of that name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Object.World.Calls.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/> seconds and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) =>
        Object.World.Calls.Schedule(this, methodName, delay, rate);

    public void CancelInvoke(string methodName) => Object.World.Calls.Cancel(this, methodName);

    public void CancelInvoke() => Object.World.Calls.Cancel(this, null);

    public bool IsInvoking(string methodName) => Object.World.Calls.IsScheduled(this, methodName);

    internal void CallOnTriggerEnter(Physics.Collider other) => OnTriggerEnter(other);

    internal void CallOnTriggerStay(Physics.Collider other) => OnTriggerStay(other);

    internal void CallOnTriggerExit(Physics.Collider other) => OnTriggerExit(other);

    internal void CallOnCollisionEnter(Physics.Collision collision) => OnCollisionEnter(collision);

    internal void CallOnCollisionExit(Physics.Collision collision) => OnCollisionExit(collision);

    /// <summary>After a physics step: a collider of this object or of its body entered a trigger, or a trigger of it was entered.</summary>
    protected virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    /// <summary>Every physics step while the two stay together, also while the body inside sleeps.</summary>
    protected virtual void OnTriggerStay(Physics.Collider other)
    {
    }

    /// <summary>Once when they part, also when one of them is switched off or destroyed.</summary>
    protected virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    /// <summary>Once when this object's body first touches another body, however many shapes touch.</summary>
    protected virtual void OnCollisionEnter(Physics.Collision collision)
    {
    }

    protected virtual void OnCollisionExit(Physics.Collision collision)
    {
    }
}
