using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.Input;

/// <summary>The layers that can own the back key, lowest first: a press goes to the topmost one that wants it.</summary>
public static class BackKeyLayer
{
    /// <summary>The screen's own handler: its dialogs and panels by its own precedence, else leaving the screen.</summary>
    public const int Scene = 0;

    /// <summary>A panel of the game that handles the key itself while it is open (the daily reward calendar).</summary>
    public const int Panel = 100;

    /// <summary>A dialog the engine draws over the game.</summary>
    public const int EngineDialog = 200;

    /// <summary>A full-screen ad, which covers everything.</summary>
    public const int FullScreenAd = 300;
}

/// <summary>Something that can be handed the back key of a frame.</summary>
public interface IBackKeyOwner
{
    /// <summary>Whether it takes a press now (an ad on screen, a panel open). Asked only in a frame with a press.</summary>
    bool WantsBackKey { get; }

    /// <summary>The press of this frame, handed to this owner alone.</summary>
    void OnBackKey();
}

/// <summary>
/// Hands each frame's back-key press to exactly one owner: the topmost live owner that wants it, by
/// layer and, within a layer, the one registered last. Nobody reads and clears a shared flag, so the
/// order in which behaviours run cannot decide who gets the key. A behaviour that owns the key takes it
/// only while active and enabled, and a game behaviour not while the game is suspended.
/// </summary>
public sealed class BackKeyRouter
{
    private readonly List<Entry> owners = [];
    private long registrations;

    /// <summary>Who took the most recent press, or null when nobody wanted it.</summary>
    public IBackKeyOwner? LastOwner { get; private set; }

    /// <summary>Makes <paramref name="owner"/> a candidate on <paramref name="layer"/> until it is unregistered or destroyed.</summary>
    public void Register(IBackKeyOwner owner, int layer)
    {
        // Owners of unloaded scenes go here too, so scene after scene without a press holds on to none of them.
        ForgetDestroyed();
        Unregister(owner);
        owners.Add(new Entry(owner, layer, ++registrations));
    }

    /// <summary>How many owners are registered, destroyed ones not yet forgotten included.</summary>
    public int Count => owners.Count;

    public void Unregister(IBackKeyOwner owner) => owners.RemoveAll(e => ReferenceEquals(e.Owner, owner));

    /// <summary>The owner a press would go to now, or null.</summary>
    public IBackKeyOwner? Topmost(bool gameSuspended)
    {
        ForgetDestroyed();
        Entry? best = null;
        foreach (var entry in owners)
        {
            if (best is { } b && (entry.Layer < b.Layer || (entry.Layer == b.Layer && entry.Order < b.Order)))
            {
                continue;
            }

            if (Eligible(entry.Owner, gameSuspended))
            {
                best = entry;
            }
        }

        return best?.Owner;
    }

    /// <summary>Hands a press of this frame to its owner; a failing owner is reported and the frame goes on.</summary>
    internal void Route(bool pressed, bool gameSuspended, Action<IBackKeyOwner, Exception> onError)
    {
        if (!pressed)
        {
            return;
        }

        var owner = Topmost(gameSuspended);
        LastOwner = owner;
        if (owner == null)
        {
            return;
        }

        try
        {
            owner.OnBackKey();
        }
        catch (Exception e)
        {
            onError(owner, e);
        }
    }

    private void ForgetDestroyed() => owners.RemoveAll(static e => e.Owner is Component { IsDestroyed: true });

    private static bool Eligible(IBackKeyOwner owner, bool gameSuspended)
    {
        if (owner is Behaviour behaviour
            && (!behaviour.IsActiveAndEnabled || (gameSuspended && behaviour.Object.World.Kind == WorldKind.Game)))
        {
            return false;
        }

        return owner.WantsBackKey;
    }

    private readonly record struct Entry(IBackKeyOwner Owner, int Layer, long Order);
}
