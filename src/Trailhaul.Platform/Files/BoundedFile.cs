using System.Text;

namespace Trailhaul.Platform.Files;

/// <summary>
/// Reads a small text file (a configuration, a script) without trusting its size: a file over the limit is
/// refused from its length before a byte is read, and one whose length lies (a pipe, a device, a file
/// still growing) is refused as soon as more than the limit has arrived.
/// </summary>
public static class BoundedFile
{
    /// <summary>The file's text (a byte-order mark dropped); throws <see cref="FileTooLargeException"/> past <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > maxBytes)
        {
            throw new FileTooLargeException(path, stream.Length, maxBytes);
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw new FileTooLargeException(path, buffer.Length + read, maxBytes);
            }

            buffer.Write(chunk, 0, read);
        }

        // As File.ReadAllText: UTF-8 unless a byte-order mark says otherwise, the mark itself dropped.
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>A size for log lines: "1.5 MiB", "300 bytes".</summary>
    public static string DescribeSize(long bytes) => bytes >= 1024 * 1024
        ? FormattableString.Invariant($"{bytes / (1024.0 * 1024.0):0.#} MiB")
        : FormattableString.Invariant($"{bytes} bytes");
}

/// <summary>A file beyond the size its reader accepts; nothing of it was kept.</summary>
public sealed class FileTooLargeException(string path, long size, long limit)
    : IOException($"it is larger than {BoundedFile.DescribeSize(limit)}: at least {BoundedFile.DescribeSize(size)}")
{
    public string FilePath { get; } = path;

    public long Limit { get; } = limit;
}
