using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Trailhaul.Fuzzing;

/// <summary>A fuzz case that threw, broke a target's rule or did not finish; the message names the seed and the case.</summary>
internal sealed class FuzzFailure(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What a run did: how many cases, how long, and how many the target refused.</summary>
internal readonly record struct FuzzReport(string Target, int Seed, long Cases, TimeSpan Elapsed);

/// <summary>
/// A small mutation fuzzer for the parsers of outside input. Each case is made from the corpus by a
/// random number generator seeded from the run's seed and the case's number, so any case can be made
/// again from the two numbers in a failure message. A case that throws, breaks the target's rules or
/// takes longer than the case limit ends the run; its input is written to the temp folder, to be kept
/// as a fixture once the fault is mended.
/// Shared, as linked source, by the test projects and the bench.
/// </summary>
internal static class Fuzzer
{
    public const int DefaultSeed = 20261224;

    private const int MaxInputBytes = 256 * 1024;

    private static readonly byte[] InterestingBytes = [0, 1, 0x7F, 0x80, 0xFF, (byte)'\r', (byte)'\n', (byte)' ', (byte)'%', (byte)'/',
        (byte)'.', (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', (byte)'\\', 0x1B, (byte)'?', (byte)'-', (byte)'0'];

    private static readonly uint[] InterestingWords = [0, 1, 2, 0x7F, 0xFF, 0x100, 0x1000, 0x1001, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFE, 0xFFFFFFFF];

    /// <summary>
    /// Runs <paramref name="check"/> on the corpus as it is, then on mutated cases until <paramref name="budget"/>
    /// is spent or <paramref name="maxCases"/> were run. Throws <see cref="FuzzFailure"/> at the first bad case.
    /// </summary>
    public static FuzzReport Run(string target, int seed, TimeSpan budget, IReadOnlyList<byte[]> corpus, Action<byte[]> check,
        IReadOnlyList<byte[]>? dictionary = null, long maxCases = long.MaxValue, TimeSpan? caseLimit = null)
    {
        if (corpus.Count == 0)
        {
            throw new ArgumentException("The corpus is empty.", nameof(corpus));
        }

        var limit = caseLimit ?? TimeSpan.FromSeconds(10);
        var clock = Stopwatch.StartNew();
        long current = -1;
        byte[] input = [];
        Exception? failure = null;
        var caseClock = new Stopwatch();
        long cases = 0;

        // The cases run on their own thread, so a case that never ends is reported instead of hanging the caller.
        var worker = new Thread(() =>
        {
            try
            {
                for (long n = 0; n < maxCases && (n < corpus.Count || clock.Elapsed < budget); n++)
                {
                    var made = n < corpus.Count ? corpus[(int)n] : Mutate(corpus, dictionary, new Random(CaseSeed(seed, n)));
                    Volatile.Write(ref input, made);
                    Volatile.Write(ref current, n);
                    caseClock.Restart();
                    check(made);
                    if (caseClock.Elapsed > limit)
                    {
                        throw new FuzzFailure(string.Create(CultureInfo.InvariantCulture, $"took {caseClock.Elapsed.TotalSeconds:0.0} s"));
                    }

                    cases = n + 1;
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        {
            IsBackground = true,
            Name = "fuzz " + target,
        };
        worker.Start();
        if (!worker.Join(budget + limit + TimeSpan.FromSeconds(5)))
        {
            throw Failed(target, seed, Volatile.Read(ref current), Volatile.Read(ref input), "did not finish", null);
        }

        if (failure != null)
        {
            throw Failed(target, seed, Volatile.Read(ref current), Volatile.Read(ref input), failure.Message, failure);
        }

        return new FuzzReport(target, seed, cases, clock.Elapsed);
    }

    /// <summary>The input of case <paramref name="n"/> of a run with <paramref name="seed"/> (the corpus entries come first).</summary>
    public static byte[] Case(int seed, long n, IReadOnlyList<byte[]> corpus, IReadOnlyList<byte[]>? dictionary = null) =>
        n < corpus.Count ? corpus[(int)n] : Mutate(corpus, dictionary, new Random(CaseSeed(seed, n)));

    /// <summary>Every file of the fixture folder <paramref name="name"/> beside the calling source file, in name order.</summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Fixtures(string name, [CallerFilePath] string caller = "")
    {
        var folder = FixtureFolder(name, caller);
        return [.. Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f)))];
    }

    /// <summary>
    /// The fixture folder beside the source file; when the build mapped source paths elsewhere, the same
    /// relative folder under one of the program's parent folders (the repository it was built in).
    /// </summary>
    private static string FixtureFolder(string name, string caller)
    {
        var beside = Path.Combine(Path.GetDirectoryName(caller) ?? ".", "Fixtures", name);
        if (Directory.Exists(beside))
        {
            return beside;
        }

        var segments = (Path.GetDirectoryName(caller) ?? "").Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            for (var skip = 0; skip < segments.Length; skip++)
            {
                var candidate = Path.Combine([dir.FullName, .. segments[skip..], "Fixtures", name]);
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException($"The fuzz fixtures \"{name}\" are not beside {caller}.");
    }

    private static int CaseSeed(int seed, long n) => HashCode.Combine(seed, n);

    private static FuzzFailure Failed(string target, int seed, long n, byte[] input, string why, Exception? inner)
    {
        var folder = Path.Combine(Path.GetTempPath(), "trailhaul-fuzz");
        var kept = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{target}-seed{seed}-case{n}.bin"));
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(kept, input);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "(not saved: " + e.Message + ")";
        }

        return new FuzzFailure(string.Create(CultureInfo.InvariantCulture,
            $"Fuzz {target}: case {n} of seed {seed} {why} ({inner?.GetType().Name ?? "no exception"}). Its {input.Length} bytes are in {kept}; keep them as a fixture."), inner);
    }

    private static byte[] Mutate(IReadOnlyList<byte[]> corpus, IReadOnlyList<byte[]>? dictionary, Random random)
    {
        var data = new List<byte>(corpus[random.Next(corpus.Count)]);
        var steps = 1 + random.Next(random.Next(2) == 0 ? 3 : 12);
        for (var s = 0; s < steps; s++)
        {
            var at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(dictionary == null ? 9 : 11))
            {
                case 0 when data.Count > 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[at] = (byte)random.Next(256);
                    break;
                case 2 when data.Count > 0:
                    data[at] = InterestingBytes[random.Next(InterestingBytes.Length)];
                    break;
                case 3:
                    data.InsertRange(at, Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256)));
                    break;
                case 4 when data.Count > 0:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(32)));
                    break;
                case 5 when data.Count > 0:
                {
                    // A slice repeated many times: deep nesting, long lines, many items.
                    var slice = data.GetRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                    var times = 1 + random.Next(random.Next(4) == 0 ? 2000 : 8);
                    for (var t = 0; t < times && data.Count < MaxInputBytes; t++)
                    {
                        data.InsertRange(at, slice);
                    }

                    break;
                }

                case 6 when data.Count > 0:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 7:
                {
                    var other = corpus[random.Next(corpus.Count)];
                    if (other.Length > 0)
                    {
                        var from = random.Next(other.Length);
                        data.InsertRange(at, other.Skip(from).Take(1 + random.Next(other.Length - from)));
                    }

                    break;
                }

                case 8 when data.Count >= 4:
                {
                    // Sizes and lengths: big-endian as in PNG and JPEG, little-endian now and then.
                    var word = InterestingWords[random.Next(InterestingWords.Length)] + (uint)random.Next(-1, 2);
                    var offset = random.Next(data.Count - 3);
                    var bytes = random.Next(2) == 0
                        ? new[] { (byte)(word >> 24), (byte)(word >> 16), (byte)(word >> 8), (byte)word }
                        : [(byte)word, (byte)(word >> 8), (byte)(word >> 16), (byte)(word >> 24)];
                    for (var i = 0; i < 4; i++)
                    {
                        data[offset + i] = bytes[i];
                    }

                    break;
                }

                case 9 or 10:
                    data.InsertRange(at, dictionary![random.Next(dictionary.Count)]);
                    break;
            }

            if (data.Count > MaxInputBytes)
            {
                data.RemoveRange(MaxInputBytes, data.Count - MaxInputBytes);
            }
        }

        return [.. data];
    }
}
