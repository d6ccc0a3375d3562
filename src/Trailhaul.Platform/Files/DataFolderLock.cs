namespace Trailhaul.Platform.Files;

/// <summary>
/// One running game per data folder: two games writing the same preferences overwrite each other's
/// progress. The lock is an open handle on a file in the folder, held exclusively for the life of the
/// process; the system lets go of it when the process ends however it ends, so a game that was killed
/// never blocks the next start. Dispose to release it earlier.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "trailhaul.lock";

    private readonly FileStream handle;

    private DataFolderLock(FileStream handle) => this.handle = handle;

    public string FilePath => handle.Name;

    /// <summary>
    /// Takes the lock of <paramref name="dataDirectory"/> (creating the folder if needed). Null when another
    /// process holds it (<paramref name="heldElsewhere"/>) or the folder cannot be used; <paramref name="problem"/> says which.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDirectory, out string? problem, out bool heldElsewhere)
    {
        var path = Path.Combine(dataDirectory, FileName);
        heldElsewhere = false;
        try
        {
            Directory.CreateDirectory(dataDirectory);

            // FileShare.None is an exclusive lock on every platform .NET runs on (flock on Unix).
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            problem = null;
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            heldElsewhere = true;
            problem = $"Another Trailhaul is already running with the data folder {dataDirectory}.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"The data folder {dataDirectory} cannot be used ({e.Message}).";
            return null;
        }
    }

    public void Dispose() => handle.Dispose();
}
