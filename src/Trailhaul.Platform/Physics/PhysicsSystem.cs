using System.Numerics;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Platform.Physics;

/// <summary>
/// The engine's physics: the world of the scene on screen (made when a scene takes over, disposed with
/// it), the collision layers, casts, and the code that runs inside each step. The engine steps it in the
/// fixed step after FixedUpdate; its trigger and contact events follow the step.
/// </summary>
public sealed class PhysicsSystem : IDisposable
{
    private readonly Engine engine;
    private readonly List<IPhysicsSubstep> stepHandlers = [];
    private PhysicsScene? scene;

    internal PhysicsSystem(Engine engine)
    {
        this.engine = engine;
        Layers.Changed += () => scene?.LayersChanged();
    }

    public CollisionLayers Layers { get; } = new();

    /// <summary>The world of the current scene; one is made on first use before any scene loads.</summary>
    public PhysicsScene Scene => scene ??= new PhysicsScene(this, engine.Scenes.ActiveScene);

    internal GameLog Log => engine.Log;

    /// <summary>
    /// A scene takes over: the old scene's world goes (its objects are gone by now) and a new one is made;
    /// objects that survive scene loads bring their bodies into the new world.
    /// </summary>
    public void BeginScene(string name)
    {
        var rigid = new List<Rigidbody>();
        var shapes = new List<Collider>();
        if (scene != null)
        {
            scene.TakeMembers(rigid, shapes);
            scene.Dispose();
        }

        scene = new PhysicsScene(this, name);
        foreach (var r in rigid)
        {
            scene.Register(r);
        }

        foreach (var c in shapes)
        {
            scene.Register(c);
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, CollisionLayers.AllLayers, out hit);

    /// <summary>The first solid collider on the ray within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!CheckCast(origin, ref direction, ref maxDistance, "Raycast"))
        {
            return false;
        }

        return Scene.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, out hit);
    }

    /// <summary>The first solid collider a sphere of <paramref name="radius"/> meets when swept along the direction.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!CheckCast(origin, ref direction, ref maxDistance, "SphereCast"))
        {
            return false;
        }

        if (!(float.IsFinite(radius) && radius > 0f))
        {
            Log.Warning($"SphereCast with radius {radius} is not usable: nothing is hit.");
            return false;
        }

        return Scene.SphereCast(origin, radius, direction, maxDistance, layerMask, hitTriggers, out hit);
    }

    /// <summary>
    /// Moves the static colliders (those without a rigid body) to their transforms now. The step itself
    /// only checks a few of them each time; call this after moving scenery by code when it must count at once.
    /// </summary>
    public void SyncTransforms()
    {
        Scene.Synchronise();
        Scene.SyncStaticPoses();
    }

    /// <summary>Runs <paramref name="handler"/> inside every step of the current scene's world until removed.</summary>
    public void AddStepHandler(IPhysicsSubstep handler)
    {
        if (!stepHandlers.Contains(handler))
        {
            stepHandlers.Add(handler);
        }
    }

    public void RemoveStepHandler(IPhysicsSubstep handler) => stepHandlers.Remove(handler);

    /// <summary>The scene's physics in a few lines: bodies with their state, and what sits in which trigger.</summary>
    public string Describe() => Scene.Describe();

    public void Dispose()
    {
        scene?.Dispose();
        scene = null;
        stepHandlers.Clear();
    }

    internal void Register(Collider collider) => Scene.Register(collider);

    internal void Register(Rigidbody rigidbody) => Scene.Register(rigidbody);

    /// <summary>One fixed step of the current scene's world, then its events.</summary>
    internal void StepScene(float seconds)
    {
        try
        {
            Scene.Step(seconds);
        }
        catch (Exception e)
        {
            Log.Error($"Physics step failed: {e}");
        }
    }

    /// <summary>After the frame's fixed steps: <paramref name="alpha"/> is how far the frame is into the next step.</summary>
    internal void Interpolate(float alpha) => scene?.Interpolate(alpha);

    internal void RunBeforeStep(float seconds)
    {
        for (var i = 0; i < stepHandlers.Count; i++)
        {
            var handler = stepHandlers[i];
            try
            {
                handler.BeforePhysicsStep(seconds);
            }
            catch (Exception e)
            {
                Log.Error($"{handler.GetType().Name} failed before the physics step: {e}");
            }
        }
    }

    internal void RunSubstep(float seconds)
    {
        for (var i = 0; i < stepHandlers.Count; i++)
        {
            var handler = stepHandlers[i];
            try
            {
                handler.PhysicsSubstep(seconds);
            }
            catch (Exception e)
            {
                Log.Error($"{handler.GetType().Name} failed in a physics substep: {e}");
            }
        }
    }

    private bool CheckCast(Vector3 origin, ref Vector3 direction, ref float maxDistance, string what)
    {
        var length = direction.Length();
        if (!PhysicsChecks.IsFinite(origin) || !float.IsFinite(length) || length < 1e-12f || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            Log.Warning($"{what} from {origin} along {direction} for {maxDistance} is not usable: nothing is hit.");
            return false;
        }

        direction /= length;
        if (float.IsPositiveInfinity(maxDistance))
        {
            maxDistance = 1e6f;
        }

        return true;
    }
}
