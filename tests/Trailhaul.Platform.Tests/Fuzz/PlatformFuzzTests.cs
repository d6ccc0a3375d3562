/*
 * Feeds generated and stored inputs to the request-head parser, the picture decoder and a live
 * loopback file server. In the fuzz runs Fuzzer.Run makes the cases and PlatformFuzzTargets judges
 * each, so a broken rule reaches the test as a FuzzFailure. The theories take file names from the
 * fixture folders and read the bytes again by name, so a file added there becomes a test case
 * without a code change.
 */
using System.Net.Sockets;
using System.Text;
using Trailhaul.Fuzzing;
using Trailhaul.Platform.Media;
using Trailhaul.Platform.Net;

namespace Trailhaul.Platform.Tests.Fuzz;

/// <summary>
/// Fixed-seed fuzzing of the request heads and the pictures, about two seconds each; the bench's
/// `fuzz` command runs the same targets for longer and with other seeds. The hostile fixtures are run
/// one by one as well, the heads over a real connection.
/// </summary>
public sealed class PlatformFuzzTests : IDisposable
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The GUID gives each test instance a folder of its own, so the recursive delete in Dispose
    /// cannot remove files another test is still serving.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "trailhaul-tests", Guid.NewGuid().ToString("N"));
    private readonly StaticFileServer server;

    public PlatformFuzzTests()
    {
        // Creating the subfolder creates the root as well, which the next write relies on.
        Directory.CreateDirectory(Path.Combine(root, "media"));
        File.WriteAllText(Path.Combine(root, "desc.json"), "{}");
        // The space in the name can only be asked for percent-encoded, because RequestHead rejects
        // a parsed target that holds a space.
        File.WriteAllBytes(Path.Combine(root, "media", "icon one.png"), [1, 2, 3]);
        server = StaticFileServer.Start(root);
    }

    public static TheoryData<string> Heads() => [.. Fuzzer.Fixtures("heads", Here()).Select(f => f.Name)];

    public static TheoryData<string> Pictures() => [.. Fuzzer.Fixtures("pictures", Here()).Select(f => f.Name)];

    public void Dispose()
    {
        // The server stops before the folder it serves is deleted.
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void RequestHeadsSurviveFuzzing()
    {
        var report = Fuzzer.Run("request-head", Fuzzer.DefaultSeed, Budget, PlatformFuzzTargets.HeadCorpus(),
            head => PlatformFuzzTargets.RequestHead(head, server), PlatformFuzzTargets.HeadDictionary);
        // Guards against a pass in which hardly anything ran: over 1000 finished cases in two
        // seconds means under about 2 ms each, corpus entries included.
        Assert.True(report.Cases > 1000, $"Only {report.Cases} cases ran.");
    }

    [Fact]
    public void PicturesSurviveFuzzing()
    {
        var report = Fuzzer.Run("picture", Fuzzer.DefaultSeed, Budget, PlatformFuzzTargets.PictureCorpus(), PlatformFuzzTargets.Picture);
        // Decoding costs more than parsing a head, so the floor is lower: 200 cases in two seconds
        // allow about 10 ms each.
        Assert.True(report.Cases > 200, $"Only {report.Cases} cases ran.");
    }

    [Theory]
    [MemberData(nameof(Heads))]
    public void EachHostileHeadGetsAnAnswerOrIsClosedAndTheServerGoesOn(string name)
    {
        var head = Fixture("heads", name);
        PlatformFuzzTargets.RequestHead(head, server);

        using (var client = new TcpClient("127.0.0.1", server.Port))
        {
            client.ReceiveTimeout = 15_000;
            var stream = client.GetStream();
            stream.Write(head);
            // Closes only the sending half, so the server sees the end of a truncated head instead
            // of waiting for more, while the answer can still come back.
            client.Client.Shutdown(SocketShutdown.Send);
            var answer = ReadAll(stream);
            // An empty answer stands for a connection closed without a reply.
            Assert.True(answer.Length == 0 || answer.StartsWith("HTTP/1.1 ", StringComparison.Ordinal), answer);
            if (name.StartsWith("hostile-", StringComparison.Ordinal))
            {
                Assert.DoesNotContain("200 OK", answer, StringComparison.Ordinal);
            }
        }

        using var next = new TcpClient("127.0.0.1", server.Port);
        next.GetStream().Write("GET /desc.json HTTP/1.1\r\n\r\n"u8);
        // This client keeps its sending half open, so ReadAll returns only once the server itself
        // closes the connection after its answer.
        Assert.StartsWith("HTTP/1.1 200 OK", ReadAll(next.GetStream()));
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void EachPictureFixtureDecodesOrIsRefusedWithOneLine(string name)
    {
        var bytes = Fixture("pictures", name);
        PlatformFuzzTargets.Picture(bytes);
        var log = new Trailhaul.Platform.Logging.GameLog();
        // The file name carries the expectation: a picture must decode exactly when its name
        // starts with "valid-".
        Assert.Equal(name.StartsWith("valid-", StringComparison.Ordinal), ImageDecoder.Decode(bytes, log, name) != null);
    }

    [Fact]
    public void AFailureNamesTheSeedAndTheCaseAndKeepsTheInput()
    {
        var corpus = new[] { "GET / HTTP/1.1\r\n\r\n"u8.ToArray() };
        var failure = Assert.Throws<FuzzFailure>(() => Fuzzer.Run("demo", 42, Budget, corpus, b =>
        {
            // Case 0 is the corpus entry itself, 18 bytes long, and passes; mutations that only
            // change bytes in place pass too, so the run ends at the first one that changes the
            // length.
            if (b.Length != corpus[0].Length)
            {
                throw new InvalidOperationException("changed");
            }
        }));
        Assert.Contains("seed 42", failure.Message);
        // Matches only if the input was saved, as a failed save puts a "not saved" note in place
        // of the path; the path must also hold no white space.
        var match = System.Text.RegularExpressions.Regex.Match(failure.Message, @"case (\d+) of seed 42 changed .* in (\S+\.bin);");
        Assert.True(match.Success, failure.Message);
        // Rebuilds the input from the seed, the case number and the same corpus. The dictionary
        // must be left out here as in the run, since having one changes the range of the mutation
        // choice and so the bytes.
        Assert.Equal(Fuzzer.Case(42, long.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), corpus),
            File.ReadAllBytes(match.Groups[2].Value));
    }

    private static byte[] Fixture(string folder, string name) => Fuzzer.Fixtures(folder, Here()).Single(f => f.Name == name).Bytes;

    /// <summary>The targets' file, beside which the fixtures live.</summary>
    private static string Here() => Path.Combine(Path.GetDirectoryName(Source()) ?? ".", "PlatformFuzzTargets.cs");

    /// <summary>
    /// The compiler fills in the path of the calling file, here this one, because Here passes no
    /// argument.
    /// </summary>
    private static string Source([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;

    /// <summary>
    /// Reads until the peer closes; text that arrived before a reset or a timed-out read is kept
    /// and returned.
    /// </summary>
    private static string ReadAll(NetworkStream stream)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }
        catch (IOException)
        {
            // Reset by the server after an answer it did not wait to have read.
        }

        return text.ToString();
    }
}
