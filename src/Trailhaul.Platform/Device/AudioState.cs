namespace Trailhaul.Platform.Device;

/// <summary>The global audio state the game controls: master volume (0 mutes everything).</summary>
public sealed class AudioState
{
    private float masterVolume = 1f;

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>False when no audio device could be opened; the game runs silent.</summary>
    public bool DeviceAvailable { get; set; }
}
