/*
 * Runs up to three fuzz targets through the shared `Fuzzer`, giving each the same seed and its own
 * full time budget. `Run` first lays out a small folder and starts a `StaticFileServer` on it,
 * which the request-head target needs; the picture and descriptor targets do not touch it. A
 * `FuzzFailure` is printed and remembered while the remaining targets still run, and the exit code
 * is settled at the end.
 */
using System.Globalization;
using Trailhaul.Fuzzing;
using Trailhaul.Platform.Net;

namespace Trailhaul.Bench;

/// <summary>
/// `fuzz [TARGET|all] [SECONDS] [SEED]`: the parsers of outside input (request-head, picture, descriptor)
/// fuzzed for longer than the tests do (60 s each by default), with the seed given or a new one, printed
/// first so that a failing run can be repeated. A failure names the case and keeps its input; exits 1.
/// </summary>
public static class FuzzRun
{
    public static int Run(string[] args, TextWriter output)
    {
        var which = args.Length > 1 ? args[1] : "all";
        // A missing, unreadable, zero or negative time falls back to 60 s.
        var seconds = args.Length > 2 && double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 60;
        // A leading minus is accepted, so negative seeds can be repeated too; a drawn seed is
        // never negative.
        var seed = args.Length > 3 && int.TryParse(args[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var given)
            ? given
            : Random.Shared.Next();
        var budget = TimeSpan.FromSeconds(seconds);
        var root = Path.Combine(Path.GetTempPath(), "trailhaul-bench", Guid.NewGuid().ToString("N"));
        // Creates `root` as well, so the files below have somewhere to go; this must come before
        // the server starts on it.
        Directory.CreateDirectory(Path.Combine(root, "media"));
        File.WriteAllText(Path.Combine(root, "desc.json"), "{}");
        File.WriteAllBytes(Path.Combine(root, "media", "icon.png"), [1, 2, 3]);
        using var server = StaticFileServer.Start(root);
        using var descriptor = new DescriptorFuzzTarget();
        // Delegates, so a target's corpus is built and its clock started only if the name filter
        // picks it.
        var targets = new (string Name, Func<FuzzReport> Run)[]
        {
            ("request-head", () => Fuzzer.Run("request-head", seed, budget, PlatformFuzzTargets.HeadCorpus(),
                h => PlatformFuzzTargets.RequestHead(h, server), PlatformFuzzTargets.HeadDictionary)),
            ("picture", () => Fuzzer.Run("picture", seed, budget, PlatformFuzzTargets.PictureCorpus(), PlatformFuzzTargets.Picture)),
            ("descriptor", () => Fuzzer.Run("descriptor", seed, budget, DescriptorFuzzTarget.Corpus(), descriptor.Check, DescriptorFuzzTarget.Dictionary)),
        };

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Fuzzing {which} for {seconds:0.#} s each with seed {seed}."));
        var failed = false;
        try
        {
            foreach (var (name, run) in targets.Where(t => which == "all" || t.Name == which))
            {
                try
                {
                    var report = run();
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {name}: {report.Cases} cases in {report.Elapsed.TotalSeconds:0.0} s ({report.Cases / report.Elapsed.TotalSeconds:0} a second), no fault."));
                }
                catch (FuzzFailure e)
                {
                    // Caught inside the loop so that one target's fault does not hide another's.
                    // Other exceptions are not handled here and end the run, after the clean-up
                    // below.
                    failed = true;
                    output.WriteLine($"  {name}: {e.Message}");
                    output.WriteLine($"    {e.InnerException}");
                }
            }
        }
        finally
        {
            // Removes this run's folder only; the `trailhaul-bench` folder above it stays.
            Directory.Delete(root, recursive: true);
        }

        return failed ? 1 : 0;
    }
}
