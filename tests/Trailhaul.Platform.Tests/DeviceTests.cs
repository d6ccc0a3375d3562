/*
 * Exercises the engine's `Device` surface: opening links, showing toasts, quality level, quit
 * requests and reachability. Each test builds its own `Engine`, drives it through `Step` or
 * `RunFor` where time matters, then reads the result back from `Device`, the overlay or the engine
 * log. The link tests swap in a `RecordingOpener` through `EngineOptions`, so an address that
 * passes the check ends in a list instead of a browser. Bad input and failing callbacks are
 * expected to show up as log lines and return values, not as exceptions.
 */
using Trailhaul.Platform.Device;

namespace Trailhaul.Platform.Tests;

public class DeviceTests
{
    /// <summary>
    /// Length in seconds of one frame at 60 frames per second.
    /// </summary>
    private const float Frame = 1f / 60;

    /// <summary>
    /// Takes the place of the system browser. With `Fail` set it throws before recording, so
    /// `Opened` holds just the addresses whose opening succeeded.
    /// </summary>
    private sealed class RecordingOpener : ILinkOpener
    {
        public List<Uri> Opened { get; } = [];

        public bool Fail { get; set; }

        public void Open(Uri address)
        {
            if (Fail)
            {
                throw new InvalidOperationException("no browser");
            }

            Opened.Add(address);
        }
    }

    /// <summary>
    /// The expected text is the normalised `Uri.AbsoluteUri`, not the input: scheme and host become
    /// lower case, a bare host gains a trailing slash, and the space in "a b" becomes %20.
    /// `OpenedLinks` must hold that same form.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.trailhaul.game", "https://play.google.com/store/apps/details?id=com.trailhaul.game")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a b", "https://example.com/a%20b")]
    public void OpenUrlOpensAbsoluteWebAddresses(string url, string opened)
    {
        var opener = new RecordingOpener();
        using var engine = new Engine(new EngineOptions { LinkOpener = opener });

        Assert.True(engine.Device.OpenUrl(url));

        Assert.Equal(opened, Assert.Single(opener.Opened).AbsoluteUri);
        Assert.Equal([opened], engine.Device.OpenedLinks);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("http:/x")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("market://details?id=com.trailhaul.game")]
    [InlineData("http://")]
    public void OpenUrlRefusesEverythingElseWithALogLine(string? url)
    {
        var opener = new RecordingOpener();
        using var engine = new Engine(new EngineOptions { LinkOpener = opener });

        Assert.False(engine.Device.OpenUrl(url));

        Assert.Empty(opener.Opened);
        Assert.Empty(engine.Device.OpenedLinks);
        // Null interpolates as nothing, so the null and empty cases expect the same line, with an
        // empty pair of quotes.
        Assert.True(engine.Log.Contains($"Not opening \"{url}\": only http and https links are opened."));
    }

    /// <summary>
    /// The opener's exception message must end up in the log line, after the address, while the
    /// caller just gets false.
    /// </summary>
    [Fact]
    public void ABrowserThatFailsIsLoggedNotThrown()
    {
        using var engine = new Engine(new EngineOptions { LinkOpener = new RecordingOpener { Fail = true } });

        Assert.False(engine.Device.OpenUrl("https://example.com/"));
        Assert.True(engine.Log.Contains("Could not open https://example.com/: no browser"));
    }

    /// <summary>
    /// Covers normal time, a time scale of 0 and a suspended engine. The toast must appear and
    /// expire alike in all three, so its countdown cannot depend on scaled game time.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void TheToastShowsOnTheOverlayForAboutTwoSecondsOfRealTime(float timeScale, bool suspended)
    {
        using var engine = new Engine();
        engine.Step(Frame);
        engine.Time.TimeScale = timeScale;
        if (suspended)
        {
            engine.Suspend("ad");
        }

        engine.Device.ShowToast("No Internet");
        engine.Step(Frame);
        var toast = engine.Overlay.AllObjects().Single(o => o.Name == "Toast");
        Assert.True(toast.ActiveInHierarchy);
        Assert.Equal("No Internet", toast.GetComponentInChildren<UI.Text>()!.Value);
        // The draw list is read between frames, so layout is run by hand first.
        engine.Ui.Layout();
        Assert.Contains(engine.Ui.DrawList, g => g.Object == toast);

        // One frame plus 1.8 s is about 1.82 s, still inside the two seconds; another 0.3 s makes
        // about 2.12 s, past them.
        engine.RunFor(1.8);
        Assert.True(toast.ActiveInHierarchy);
        engine.RunFor(0.3);
        Assert.False(toast.ActiveInHierarchy);
        Assert.Null(engine.Device.ToastText);
    }

    /// <summary>
    /// Each duration must fall back to the default: the toast is still up at 1.5 s and gone at 2.5
    /// s. Used as given, infinity would never expire.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void AToastWithANonsenseDurationShowsForTheUsualTwoSeconds(float seconds)
    {
        using var engine = new Engine();
        engine.Device.ShowToast("No Internet", seconds);
        engine.RunFor(1.5);
        Assert.NotNull(engine.Device.ToastText);
        engine.RunFor(1);
        Assert.Null(engine.Device.ToastText);
    }

    /// <summary>
    /// Three seconds after "first" but only 1.5 s after "second", the toast is still up, which
    /// holds only if the second call restarts the countdown. `Single` also proves that both calls
    /// share one toast object.
    /// </summary>
    [Fact]
    public void ANewToastReplacesTheOneShowingAndRestartsItsTime()
    {
        using var engine = new Engine();
        engine.Device.ShowToast("first");
        engine.RunFor(1.5);
        engine.Device.ShowToast("second");
        engine.RunFor(1.5);

        var toast = engine.Overlay.AllObjects().Single(o => o.Name == "Toast");
        Assert.True(toast.ActiveInHierarchy);
        Assert.Equal("second", toast.GetComponentInChildren<UI.Text>()!.Value);
    }

    [Fact]
    public void DeviceSettingsTakeOnlySensibleValuesAndFailingListenersAreLogged()
    {
        using var engine = new Engine();
        var changes = new List<int>();
        // The throwing listener subscribes before the recording one, so `changes` fills only if
        // one listener's failure does not keep the next from being called.
        engine.Device.QualityChanged += _ => throw new InvalidOperationException("renderer broke");
        engine.Device.QualityChanged += changes.Add;
        engine.Device.QuitRequestedEvent += () => throw new InvalidOperationException("host broke");

        // Out-of-range levels are clamped: 7 becomes 2, the level the log calls High, and -3
        // becomes 0. Listeners receive the clamped value.
        engine.Device.QualityLevel = 7;
        engine.Device.QualityLevel = -3;
        engine.Device.Quit();
        // A second quit request must add no second "Quit requested." line, even though the
        // listener threw on the first.
        engine.Device.Quit();

        Assert.Equal([2, 0], changes);
        Assert.True(engine.Log.Contains("Quality level 7 does not exist; using High."));
        Assert.True(engine.Log.Contains("renderer broke"));
        Assert.True(engine.Log.Contains("host broke"));
        Assert.True(engine.Device.QuitRequested);
        Assert.Single(engine.Log.Since(0), l => l.Message == "Quit requested.");
    }

    [Fact]
    public void OfflineMeansUnreachable()
    {
        using var online = new Engine();
        using var offline = new Engine(new EngineOptions { Offline = true });

        Assert.True(online.Device.InternetReachable);
        Assert.False(offline.Device.InternetReachable);
    }
}
