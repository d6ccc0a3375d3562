using Trailhaul.Platform.Input;

namespace Trailhaul.Platform;

/// <summary>The device back key: one owner per press.</summary>
public sealed partial class Engine
{
    private Action<IBackKeyOwner, Exception>? reportBackKeyError;

    /// <summary>Where ads, panels and screens register to be handed the back key.</summary>
    public BackKeyRouter BackKey { get; } = new();

    /// <summary>
    /// Hands this frame's press to its owner, once, before anything of the frame runs: the owner acts on
    /// what was on screen when the key went down.
    /// </summary>
    private void RouteBackKey() =>
        BackKey.Route(Input.BackPressed, IsSuspended, reportBackKeyError ??= (owner, e) => Log.Error($"The back key's owner {owner} failed: {e}"));
}
