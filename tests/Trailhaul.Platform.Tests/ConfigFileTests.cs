/*
 * Puts a file or folder that is hard to read at the configuration path and loads it over a small
 * built-in default. The timeout tells which side won: 30 is the default and 5 the override.
 * Refused files must also leave exactly one log line that names the path and the reason.
 */
using Trailhaul.Platform.Config;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests;

/// <summary>Configuration files that cannot be used: the defaults and one line, never a dead start.</summary>
public class ConfigFileTests
{
    private const string Defaults = """{ "http": { "timeoutSeconds": 30 } }""";

    [Fact]
    public void AGigabyteFileIsRefusedFromItsSizeWithoutBeingRead()
    {
        using var dir = new TempDirectory();
        var path = dir.File("config.jsonc");
        using (var file = File.Create(path))
        {
            // Sparse: a gigabyte on paper, nothing on the disk; reading it would still take a gigabyte of memory.
            file.SetLength(1L << 30);
        }

        var log = new GameLog();
        // This counter covers the current thread only, so it measures Load as long as the reading
        // is done on the caller's thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var config = ConfigDocument.Load(Defaults, path, log);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(30, config.Long("http.timeoutSeconds"));
        // 8 << 20 is 8 MiB, twice the 4 MiB a file may have and far below the 1024 MiB this one
        // claims.
        Assert.True(allocated < 8 << 20, $"{allocated} bytes allocated");
        Assert.Equal([$"Configuration file {path} could not be read (it is larger than 4 MiB: at least 1024 MiB); using the defaults."],
            log.Since(0).Select(e => e.Message));
    }

    [Fact]
    public void AFileWhoseSizeSaysNothingIsCutOffAtTheLimit()
    {
        // Windows has no /dev/zero.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDirectory();
        var path = dir.File("config.jsonc");
        // /dev/zero reports no useful length and never ends, so a check of the size beforehand
        // lets it through. Only a limit kept while reading stops it.
        File.CreateSymbolicLink(path, "/dev/zero");
        var log = new GameLog();

        var config = ConfigDocument.Load(Defaults, path, log);

        Assert.Equal(30, config.Long("http.timeoutSeconds"));
        var line = Assert.Single(log.Since(0));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("it is larger than 4 MiB", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsNamedAndTheDefaultsUsed()
    {
        using var dir = new TempDirectory();
        var path = dir.File("config.jsonc");
        // A folder gets its own message, distinct from that of a file that can't be read.
        Directory.CreateDirectory(path);
        var log = new GameLog();

        var config = ConfigDocument.Load(Defaults, path, log);

        Assert.Equal(30, config.Long("http.timeoutSeconds"));
        Assert.Equal([$"Configuration file {path} is a folder, not a file; using the defaults."], log.Since(0).Select(e => e.Message));
    }

    [Fact]
    public void AByteOrderMarkDoesNotSpoilAnOverride()
    {
        using var dir = new TempDirectory();
        var path = dir.File("config.jsonc");
        // The first three bytes are the UTF-8 byte order mark. If they made the parser refuse the
        // file, the result would be 30.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. """{ "http": { "timeoutSeconds": 5 } }"""u8.ToArray()]);

        Assert.Equal(5, ConfigDocument.Load(Defaults, path, new GameLog()).Long("http.timeoutSeconds"));
    }
}
