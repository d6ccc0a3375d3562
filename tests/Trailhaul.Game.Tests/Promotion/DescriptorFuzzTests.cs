using Trailhaul.Fuzzing;

namespace Trailhaul.Game.Tests.Promotion;

/// <summary>
/// Fixed-seed fuzzing of the promotion descriptor, about two seconds; the bench's `fuzz` command runs
/// it for longer and with other seeds. The hostile fixtures are run one by one as well.
/// </summary>
public sealed class DescriptorFuzzTests : IDisposable
{
    private readonly DescriptorFuzzTarget target = new();

    public static TheoryData<string> Fixtures() => [.. Fuzzer.Fixtures("descriptors", Here()).Select(f => f.Name)];

    public void Dispose() => target.Dispose();

    [Fact]
    public void DescriptorsSurviveFuzzing()
    {
        var report = Fuzzer.Run("descriptor", Fuzzer.DefaultSeed, TimeSpan.FromSeconds(2), DescriptorFuzzTarget.Corpus(), target.Check,
            DescriptorFuzzTarget.Dictionary);
        Assert.True(report.Cases > 500, $"Only {report.Cases} cases ran.");
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void EachDescriptorFixtureIsReadOrRefusedWithOneLine(string name)
    {
        var bytes = Fuzzer.Fixtures("descriptors", Here()).Single(f => f.Name == name).Bytes;
        target.Check(bytes);
        using var game = PromoRig.Launch(descriptorUrl: "");
        var text = System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);
        // Hostile but well-formed: read, with the version 0 where it cannot be one and odd text kept as text.
        var valid = name.StartsWith("valid-", StringComparison.Ordinal) || name is "hostile-escape-codes.json" or "hostile-many-items.json"
            or "hostile-huge-version.json" or "hostile-version-overflow.json" or "hostile-invalid-utf8.json";
        Assert.Equal(valid, game.Promo.parseResponse(text) != null);
    }

    private static string Here() => Path.Combine(Path.GetDirectoryName(Source()) ?? ".", "DescriptorFuzzTargets.cs");

    private static string Source([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;
}
