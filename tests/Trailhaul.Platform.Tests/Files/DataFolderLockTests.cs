/*
 * Checks that `DataFolderLock.TryTake` lets one holder at a time use a data folder, and that its
 * outputs tell a folder held elsewhere from one that cannot be used at all.
 */
using Trailhaul.Platform.Files;
using Trailhaul.Platform.Tests.Support;

namespace Trailhaul.Platform.Tests.Files;

public class DataFolderLockTests
{
    [Fact]
    public void ASecondTakerIsRefusedUntilTheFirstLetsGo()
    {
        using var dir = new TempDirectory();

        using (var first = DataFolderLock.TryTake(dir.Path, out var none, out _))
        {
            Assert.NotNull(first);
            Assert.Null(none);

            Assert.Null(DataFolderLock.TryTake(dir.Path, out var problem, out var heldElsewhere));
            Assert.True(heldElsewhere);
            Assert.StartsWith($"Another Trailhaul is already running with the data folder {dir.Path}", problem, StringComparison.Ordinal);
        }

        // Leaving the `using` block disposed the first lock, so the same folder can be taken
        // again.
        using var again = DataFolderLock.TryTake(dir.Path, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void AFolderThatIsAFileIsAProblemOfItsOwnNotABusyFolder()
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("data"), "not a folder");

        // The path names an existing file, so taking it fails while `heldElsewhere` stays false.
        Assert.Null(DataFolderLock.TryTake(dir.File("data"), out var problem, out var heldElsewhere));

        Assert.False(heldElsewhere);
        Assert.StartsWith($"The data folder {dir.File("data")} cannot be used", problem, StringComparison.Ordinal);
    }
}
