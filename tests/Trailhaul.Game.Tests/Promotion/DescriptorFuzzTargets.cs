using System.Text;
using Trailhaul.Game.Promotion;
using Trailhaul.Platform;

namespace Trailhaul.Fuzzing;

/// <summary>
/// The promotion descriptor as a fuzz target: the bytes a feed sends, read as the download reads them
/// and parsed by the component. Shared, as linked source, by the tests and the bench.
/// </summary>
internal sealed class DescriptorFuzzTarget : IDisposable
{
    /// <summary>Pieces of JSON that mutations put in, so cases reach past the tokenizer.</summary>
    public static readonly IReadOnlyList<byte[]> Dictionary =
    [
        .. new[]
        {
            "{", "}", "[", "]", ",", ":", "\"", "\"Version\":", "\"AppsList-Android\":", "\"AppTitle\":", "\"VideoURL\":", "\"-\"",
            "null", "true", "false", "-0", "1e999", "-2147483649", "2147483648", "\"7\"", "\\u0000", "\\ud800", "\\u001b]0;", "[[[[[[[[", "{}", "[]",
        }.Select(Encoding.UTF8.GetBytes),
    ];

    private readonly Engine engine = new();
    private readonly CrossPromotion promo;

    public DescriptorFuzzTarget()
    {
        promo = engine.CreateObject("Promo").AddComponent<CrossPromotion>();
    }

    public static IReadOnlyList<byte[]> Corpus() => [.. Fuzzer.Fixtures("descriptors").Select(f => f.Bytes)];

    /// <summary>
    /// A descriptor parses into one whose count matches its items, every item present, or is refused
    /// with exactly the parse error line; nothing is thrown.
    /// </summary>
    public void Check(byte[] bytes)
    {
        var before = engine.Log.Count;
        var text = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);
        var descriptor = promo.parseResponse(text);
        var lines = engine.Log.Since(before);
        if (descriptor == null)
        {
            if (lines.Count != 1 || lines[0].Message != DescriptorParser.JsonParseError)
            {
                throw new FuzzFailure($"A descriptor was refused with {lines.Count} lines: {string.Join(" | ", lines.Select(l => l.Message))}.");
            }

            return;
        }

        if (descriptor.AppsCount != descriptor.Items.Count || descriptor.Items.Any(i => i == null))
        {
            throw new FuzzFailure($"A descriptor counts {descriptor.AppsCount} apps but holds {descriptor.Items.Count}.");
        }

        // A descriptor longer than the item cap is cut with one warning; anything else logged is a fault.
        var unexpected = lines.Where(l => !(l.Message.StartsWith("SelfCrossPromo: the descriptor lists ", StringComparison.Ordinal)
            && l.Message.EndsWith(" are used.", StringComparison.Ordinal))).ToList();
        if (unexpected.Count != 0 || lines.Count > 1)
        {
            throw new FuzzFailure($"A descriptor was read but logged \"{lines[0].Message}\".");
        }
    }

    public void Dispose() => engine.Dispose();
}
