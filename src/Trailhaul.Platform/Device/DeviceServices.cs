using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Rendering;

namespace Trailhaul.Platform.Device;

/// <summary>Opens a checked http or https address in the desktop's browser.</summary>
public interface ILinkOpener
{
    void Open(Uri address);
}

/// <summary>Answers whether the internet can be reached right now.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}

public enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>
/// The device facilities the game asks for: links, reachability, the short toast, quitting, quality
/// level, screen sleep and the app's own package id.
/// </summary>
public sealed class DeviceServices
{
    /// <summary>The screen never sleeps while the game runs.</summary>
    public const int NeverSleep = -1;

    private readonly GameLog log;
    private readonly ILinkOpener? opener;
    private readonly IReachability? reachability;
    private readonly List<string> openedLinks = [];
    private int qualityLevel;
    private IReadOnlyList<QualitySettings> qualityTable = QualitySettings.Defaults;

    internal DeviceServices(GameLog log, string packageId, bool offline, ILinkOpener? opener, IReachability? reachability)
    {
        this.log = log;
        PackageId = packageId;
        Offline = offline;
        this.opener = opener;
        this.reachability = reachability;
    }

    /// <summary>The app's own package id, as its store page knows it.</summary>
    public string PackageId { get; }

    /// <summary>True when started with --offline: nothing is reachable and every download fails at once.</summary>
    public bool Offline { get; }

    public bool InternetReachable => !Offline && (reachability?.IsReachable ?? true);

    /// <summary>Every link that was opened, in order (for tests and the script runner).</summary>
    public IReadOnlyList<string> OpenedLinks => openedLinks;

    public string? ToastText { get; private set; }

    /// <summary>Real time at which the toast goes away.</summary>
    public double ToastUntil { get; private set; }

    public bool QuitRequested { get; private set; }

    public event Action? QuitRequestedEvent;

    public event Action<int>? QualityChanged;

    public string[] QualityNames { get; } = ["Low", "Medium", "High"];

    public int QualityLevel
    {
        get => qualityLevel;
        set
        {
            var clamped = Math.Clamp(value, 0, QualityNames.Length - 1);
            if (clamped != value)
            {
                log.Warning($"Quality level {value} does not exist; using {QualityNames[clamped]}.");
            }

            if (clamped != qualityLevel)
            {
                qualityLevel = clamped;
                SafeEvents.Raise(QualityChanged, clamped, log, "Quality changed");
            }
        }
    }

    /// <summary>What each quality level draws, lowest first (the renderer compiles a shader for each).</summary>
    public IReadOnlyList<QualitySettings> QualityTable
    {
        get => qualityTable;
        set
        {
            if (value is not { Count: 3 } || value.Any(level => level is null))
            {
                log.Warning($"A quality table needs the levels Low, Medium and High; keeping {string.Join(", ", qualityTable.Select(l => l.Name))}.");
                return;
            }

            qualityTable = value;
        }
    }

    /// <summary>The drawing settings of the current level.</summary>
    public QualitySettings Quality => qualityTable[qualityLevel];

    /// <summary>Seconds of idleness before the screen may sleep, or <see cref="NeverSleep"/>.</summary>
    public int SleepTimeout { get; set; } = NeverSleep;

    internal Func<double> RealTime { get; set; } = static () => 0;

    /// <summary>
    /// Opens an address in the browser. Only absolute http and https addresses are opened; anything else is
    /// logged and ignored. The address is passed to the browser as one argument, never through a shell.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Not opening \"{url}\": only http and https links are opened.");
            return false;
        }

        openedLinks.Add(uri.AbsoluteUri);
        log.Info($"Opening link: {uri.AbsoluteUri}");
        try
        {
            opener?.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            log.Error($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Shows a short message near the bottom of the screen for about two seconds.</summary>
    public void ShowToast(string text, float seconds = 2f)
    {
        ToastText = text ?? "";
        ToastUntil = RealTime() + (float.IsFinite(seconds) && seconds > 0f ? seconds : 2f);
        log.Info($"Toast: {text}");
    }

    internal void ExpireToast(double now)
    {
        if (ToastText != null && now >= ToastUntil)
        {
            ToastText = null;
        }
    }

    public void Quit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            log.Info("Quit requested.");
            SafeEvents.Raise(QuitRequestedEvent, log, "Quit requested");
        }
    }
}
