/*
 * Checks how the game presents itself to the desktop, and how icon loading copes with bad
 * pictures. The first test opens a real window, asks the X server through X11Windows what it was
 * given, and compares the window's class with the packaged menu entry. The second spoils two
 * pictures in a temporary copy of the shipped icons and checks which ones still load and what the
 * log says.
 */
using Trailhaul.Desktop.Tests.Support;
using Trailhaul.Desktop.Window;
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowIdentityTests
{
    [Fact]
    public void TheWindowCarriesTheGamesTitleAndEveryIconSize()
    {
        // The check speaks to an X server, so on Windows and macOS the test ends here and counts
        // as passed.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return;
        }

        using var window = new TestWindow();
        window.Frames(2);

        var ours = Assert.Single(X11Windows.TopLevel(), w => w.Name == WindowHost.Title);
        // Both sides are sorted, so the order in which the window lists its icons does not matter.
        Assert.Equal(WindowIcon.Sizes.Select(s => (s, s)).Order(), ours.IconSizes.Order());

        // The packaged menu entry names the window's class, so the desktop shows one icon for both.
        Assert.Contains($"StartupWMClass={ours.Class}", File.ReadLines(RepositoryFile("build/linux/trailhaul.desktop")));
        Assert.DoesNotContain(window.Engine.Log.Since(0), e => e.Message.Contains("icon/", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingOrDamagedIconPictureIsNamedOnceAndTheOthersStillServe()
    {
        using var assets = new TempAssets();
        var cutShort = Path.Combine(assets.Icon, "trailhaul-32.png");
        // Sixty bytes keep the PNG signature and the header chunk (33 bytes together), so the file
        // still starts like a picture but its data breaks off.
        File.WriteAllBytes(cutShort, File.ReadAllBytes(cutShort)[..60]);
        File.Delete(Path.Combine(assets.Icon, "trailhaul-64.png"));
        var log = new GameLog();

        var pictures = WindowIcon.Load(new AssetStore(assets.Root, log));
        // A second load through a new store writes to the same log. Each load names each bad
        // picture once, which makes the four lines counted below.
        WindowIcon.Load(new AssetStore(assets.Root, log));

        Assert.Equal([(16, 16), (256, 256)], pictures.Select(p => (p.Width, p.Height)));
        var lines = log.Since(0).Select(e => e.Message).ToList();
        Assert.Equal(4, lines.Count);
        Assert.Equal(2, lines.Count(l => l.Contains("icon/trailhaul-32.png", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l == "Asset icon/trailhaul-64.png is missing."));
    }

    private static string RepositoryFile(string relative)
    {
        // Climbs from the test's output folder towards the root of the drive and takes the first
        // folder that contains the file, so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, relative)))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }

        throw new FileNotFoundException($"No {relative} above {AppContext.BaseDirectory}.");
    }

    /// <summary>A copy of the shipped icon pictures in a folder of their own, to damage at will.</summary>
    private sealed class TempAssets : IDisposable
    {
        public TempAssets()
        {
            Root = Path.Combine(Path.GetTempPath(), "trailhaul-icon-" + Guid.NewGuid().ToString("N"));
            Icon = Path.Combine(Root, "icon");
            Directory.CreateDirectory(Icon);
            // The shipped pictures are only read; the damage is done to the copies.
            var shipped = Path.Combine(AssetStore.Locate(AppContext.BaseDirectory)!, "icon");
            foreach (var file in Directory.GetFiles(shipped))
            {
                File.Copy(file, Path.Combine(Icon, Path.GetFileName(file)));
            }
        }

        public string Root { get; }

        public string Icon { get; }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
