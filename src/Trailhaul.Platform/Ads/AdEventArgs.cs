namespace Trailhaul.Platform.Ads;

/// <summary>A load that did not fill; the message says why.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a rewarded video pays, as the network reports it.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>The primary network's start-up answer.</summary>
public sealed class AdInitializationStatus(bool ready)
{
    public bool Ready { get; } = ready;
}
