using Trailhaul.Fuzzing;

namespace Trailhaul.Desktop.Tests.Fuzz;

/// <summary>
/// A short fixed-seed run of each parser that reads outside input, hostile fixtures first; the seed and
/// the input are in the failure message. Longer runs: <c>dotnet run -c Release --project bench/Trailhaul.Bench -- fuzz 60</c>.
/// </summary>
public sealed class ParserFuzzTests : IDisposable
{
    private const int Seed = 20261224;

    private readonly string scratch = Path.Combine(Path.GetTempPath(), "trailhaul-fuzz-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(scratch))
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("configuration")]
    [InlineData("script")]
    public void TheParserSurvivesItsHostileInputsAndTheirMutations(string name)
    {
        var target = ParserFuzz.Targets(scratch).Single(t => t.Name == name);

        // Capped by cases as well as time, so a loaded machine runs fewer inputs but the same ones.
        var report = ParserFuzz.Run(target, Seed, TimeSpan.FromSeconds(1.5), maxCases: 20_000);

        Assert.True(report.Failure == null, report.Failure?.ToString());
        Assert.True(report.Cases >= target.Fixtures.Count, $"{report.Cases} cases run");
    }

    [Fact]
    public void TheSameSeedTriesTheSameInputs()
    {
        var target = ParserFuzz.Targets(scratch).Single(t => t.Name == "script");

        var a = new Random(Seed);
        var b = new Random(Seed);
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(ParserFuzz.Mutate(target, a), ParserFuzz.Mutate(target, b));
        }
    }
}
