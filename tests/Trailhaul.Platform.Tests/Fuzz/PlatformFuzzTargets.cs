using System.Text;
using Trailhaul.Platform.Logging;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Net;

namespace Trailhaul.Fuzzing;

/// <summary>
/// The platform's parsers of outside input as fuzz targets, each with the rules every answer must keep:
/// the loopback server's request heads (and the path a head names) and pictures. Shared, as linked
/// source, by the tests and the bench.
/// </summary>
internal static class PlatformFuzzTargets
{
    /// <summary>Pieces of requests that mutations put in, so cases reach past the first check.</summary>
    public static readonly IReadOnlyList<byte[]> HeadDictionary =
    [
        .. new[] { "GET ", "HEAD ", " HTTP/1.1", " HTTP/1.0", "\r\n", "\r\n\r\n", "%2e", "%2f", "%5c", "%00", "..", "/", "?", "#", "%", "\u001b]0;", ":" }
            .Select(Encoding.ASCII.GetBytes),
    ];

    public static IReadOnlyList<byte[]> HeadCorpus() => [.. Fuzzer.Fixtures("heads").Select(f => f.Bytes)];

    public static IReadOnlyList<byte[]> PictureCorpus() => [.. Fuzzer.Fixtures("pictures").Select(f => f.Bytes)];

    /// <summary>
    /// A head is refused (null) or gives a token method and a target of printable ASCII without spaces,
    /// which the server then resolves to nothing or to a plain file inside its folder.
    /// </summary>
    public static void RequestHead(byte[] head, StaticFileServer server)
    {
        if (LoopbackRequest.Parse(head) is not { } request)
        {
            return;
        }

        if (request.Method.Length == 0 || request.Target.Length == 0
            || !request.Method.All(c => c is > ' ' and <= '~') || !request.Target.All(c => c is > ' ' and <= '~'))
        {
            throw new FuzzFailure($"A head was taken with method \"{Escape(request.Method)}\" and target \"{Escape(request.Target)}\".");
        }

        var again = LoopbackRequest.Parse(Encoding.ASCII.GetBytes($"{request.Method} {request.Target} HTTP/1.1\r\n\r\n"));
        if (again != request)
        {
            throw new FuzzFailure($"The request \"{Escape(request.Method)} {Escape(request.Target)}\" does not read back the same.");
        }

        if (server.Resolve(request.RawPath) is { } path && !path.StartsWith(server.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new FuzzFailure($"The target \"{Escape(request.Target)}\" resolved to {path}, outside {server.Root}.");
        }
    }

    /// <summary>
    /// A picture is refused with exactly one log line, or decoded into a texture of 1 to 4096 pixels a
    /// side whose pixel buffer fits its size.
    /// </summary>
    public static void Picture(byte[] bytes)
    {
        var log = new GameLog();
        var copy = (byte[])bytes.Clone();
        var texture = ImageDecoder.Decode(bytes, log, "fuzz.png");
        if (!bytes.AsSpan().SequenceEqual(copy))
        {
            throw new FuzzFailure("The decoder changed the bytes it was given.");
        }

        var lines = log.Since(0);
        if (texture == null)
        {
            if (lines.Count != 1)
            {
                throw new FuzzFailure($"A picture was refused with {lines.Count} log lines instead of one.");
            }

            return;
        }

        if (texture.Width is < 1 or > ImageDecoder.MaxDimension || texture.Height is < 1 or > ImageDecoder.MaxDimension
            || texture.Pixels.Length != texture.Width * texture.Height * 4)
        {
            throw new FuzzFailure($"A picture decoded to {texture.Width}x{texture.Height} with {texture.Pixels.Length} bytes of pixels.");
        }

        if (lines.Count != 0)
        {
            throw new FuzzFailure($"A picture decoded but logged \"{lines[0].Message}\".");
        }
    }

    private static string Escape(string text) =>
        string.Concat(text.Select(c => c is < ' ' or > '~' ? $"\\u{(int)c:x4}" : c.ToString()));
}
