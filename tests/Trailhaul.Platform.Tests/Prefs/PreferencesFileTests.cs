/*
 * Checks that a preferences file already on disk is read in full when the store is created. Each
 * test writes the file into a temporary directory, builds the store on that directory, then reads
 * values back and looks through the log for warnings.
 */
using System.Text;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Tests.Support;
using Store = Trailhaul.Platform.Prefs.Preferences;

namespace Trailhaul.Platform.Tests.Prefs;

/// <summary>Preferences files as other tools leave them: with a byte-order mark, or simply big.</summary>
public class PreferencesFileTests
{
    private const string Saved = """{"version":1,"ints":{"TotalEarning":1500,"UnlockedLevel":4},"strings":{"GameOver":"LevelComplete"}}""";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileWithOrWithoutAByteOrderMarkKeepsTheProgress(bool byteOrderMark)
    {
        using var dir = new TempDirectory();
        var body = Encoding.UTF8.GetBytes(Saved);
        // EF BB BF is the UTF-8 byte-order mark. Writing raw bytes keeps control of whether it is
        // there.
        File.WriteAllBytes(dir.File(Store.FileName), byteOrderMark ? [0xEF, 0xBB, 0xBF, .. body] : body);
        var log = new GameLog();

        var prefs = new Store(dir.Path, log);

        Assert.Equal(1500, prefs.GetInt("TotalEarning"));
        Assert.Equal(4, prefs.GetInt("UnlockedLevel"));
        Assert.Equal("LevelComplete", prefs.GetString("GameOver"));
        Assert.DoesNotContain(log.Since(0), e => e.Level >= LogLevel.Warning);
        // Loading must leave just the one file, with no copy set aside beside it.
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void ATenMegabyteFileLoadsWhole()
    {
        using var dir = new TempDirectory();
        var big = new string('x', 10 * 1024 * 1024);
        // The marker is swapped for 10485760 characters, so the file is slightly larger than ten
        // megabytes.
        File.WriteAllText(dir.File(Store.FileName), """{"version":1,"ints":{"TotalEarning":1500},"strings":{"Notes":"BIG"}}""".Replace("BIG", big, StringComparison.Ordinal));
        var log = new GameLog();

        var prefs = new Store(dir.Path, log);

        Assert.Equal(1500, prefs.GetInt("TotalEarning"));
        // Comparing lengths is enough to show that the text was not cut short.
        Assert.Equal(big.Length, prefs.GetString("Notes").Length);
        Assert.DoesNotContain(log.Since(0), e => e.Level >= LogLevel.Warning);
    }
}
