/*
 * Checks how files in the data and cache folders are kept in bounds. Starting an `Engine` must
 * sweep out temporary files abandoned by interrupted writes, with `StaleTempFiles.IsLeftover`
 * deciding by name alone. `CacheFolder` must refuse to read oversized text and to write past its
 * total cap. Each test works in its own temporary directory and reads outcomes from the disk and a
 * `GameLog`.
 */
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests.Files;

/// <summary>What an engine's start does to a data folder that a killed process left behind.</summary>
public class StartupFolderTests
{
    [Fact]
    public void StartRemovesEveryLeftOverTempFileOfTheDataFolderAndNothingElse()
    {
        using var dir = new TempDirectory();
        string[] leftovers = ["prefs.json.4711.tmp", "VideoCrossPromo_0.mp4.88.tmp", "CPPromo_12.png.1.tmp", "GeneralCrossPromotion.json.65535.tmp"];
        // Near misses of the pattern: no number, a word where the number belongs, nothing before
        // the number, or text after ".tmp".
        string[] kept = ["prefs.json", "CPVideo_0.mp4", "notes.tmp", "archive.old.tmp", ".12.tmp", "CPIcon_1.png.12.tmp.bak"];
        foreach (var name in leftovers.Concat(kept))
        {
            // The engine starts on this folder, so prefs.json holds valid JSON. Every other file
            // is 1000 bytes, which makes the four leftovers the 4000 bytes in the log line.
            File.WriteAllBytes(dir.File(name), name == "prefs.json" ? "{}"u8.ToArray() : new byte[1000]);
        }

        var log = new GameLog();
        using var engine = new Engine(new EngineOptions { Paths = dir.Paths, Log = log });

        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains(log.Since(0), e => e.Message == $"Removed 4 left-over temporary file(s) (4000 bytes) from {dir.Path}.");
    }

    /// <summary>
    /// A leftover is a non-empty name, a dot, digits only, then ".tmp" in lower case. "a.0.tmp"
    /// fits; "a.12x.tmp" and "a.12.TMP" do not.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.4711.tmp", true)]
    [InlineData("a.0.tmp", true)]
    [InlineData("a.tmp", false)]
    [InlineData(".0.tmp", false)]
    [InlineData("a..tmp", false)]
    [InlineData("a.12x.tmp", false)]
    [InlineData("a.12.TMP", false)]
    public void OnlyTheShapeAnAtomicWriteLeavesCountsAsALeftover(string name, bool leftover) =>
        Assert.Equal(leftover, StaleTempFiles.IsLeftover(name));
}

/// <summary>The promotion cache's own limits.</summary>
public class CacheFolderLimitTests
{
    [Fact]
    public void AHugeTextFileInTheCacheIsRefusedUnreadWithOneLine()
    {
        using var dir = new TempDirectory();
        var log = new GameLog();
        var cache = new CacheFolder(dir.Path, log);
        using (var file = File.Create(cache.PathOf("GeneralCrossPromotion.json")))
        {
            // Sets the length to 1 GiB without writing content, far above the 16 MiB limit.
            file.SetLength(1L << 30);
        }

        Assert.Null(cache.ReadText(cache.PathOf("GeneralCrossPromotion.json")));
        var line = Assert.Single(log.Since(0));
        Assert.Contains("it is larger than 16 MiB", line.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Replacing 600 bytes with 900 passes because the old size is not counted; 600 + 900 would
    /// exceed 1000. Then 101 more bytes would make 1001 and are refused, while 100 reach exactly
    /// 1000, which the cap allows.
    /// </summary>
    [Fact]
    public void WritesStopAtTheTotalCapAndAReplacementCountsOnlyItsNewSize()
    {
        using var dir = new TempDirectory();
        var log = new GameLog();
        var cache = new CacheFolder(dir.Path, log) { MaxTotalBytes = 1000 };

        Assert.True(cache.Write(cache.PathOf("a.png"), new byte[600]));
        Assert.True(cache.Write(cache.PathOf("a.png"), new byte[900]));
        Assert.False(cache.Write(cache.PathOf("b.png"), new byte[101]));
        Assert.True(cache.Write(cache.PathOf("b.png"), new byte[100]));

        Assert.Equal(900 + 100, Directory.GetFiles(dir.Path).Sum(f => new FileInfo(f).Length));
        Assert.Equal([$"Cache file {cache.PathOf("b.png")} refused: its 101 bytes would bring the cache to 1001 bytes, over its cap of 1000."],
            log.Since(0).Select(e => e.Message));
    }
}
