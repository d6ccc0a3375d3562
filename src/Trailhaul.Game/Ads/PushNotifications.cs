using Trailhaul.Platform.Scenes;

namespace Trailhaul.Game.Ads;

/// <summary>A channel of local notifications, as a build that posts them would describe it.</summary>
public sealed class NotificationChannel
{
    public string Id = "";
    public string Name = "";
    public string Description = "";
}

/// <summary>
/// The place reserved for local notifications. The game posts none and registers no channel: its set-up
/// step runs once, three seconds after the first frame, and does nothing.
/// </summary>
public sealed class PushNotifications : Behaviour
{
    public const float SetupDelaySeconds = 3f;

    /// <summary>Seven empty slots, never filled.</summary>
    public NotificationChannel?[] channels = new NotificationChannel?[7];

    public NotificationChannel? test;

    /// <summary>How many times the set-up step ran.</summary>
    public int SetupRuns { get; private set; }

    public void IntilizeNotification() => SetupRuns++;

    public void RegisterChannels()
    {
    }

    protected override void Start() => Invoke(nameof(IntilizeNotification), SetupDelaySeconds);
}
