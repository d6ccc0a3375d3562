/*
 * Turns the "ads" section of a ConfigDocument into one AdConfiguration whose properties can be set
 * only while it is being built. The static Read hands the document and log to a nested Reader,
 * which takes simple values from the document's typed getters and walks the sequences and
 * simulation units itself. Two inheritance schemes matter: a sequence entry fills its gaps from
 * the built-in entry at the same index, and a simulation unit starts from shared values. The
 * Reader's own checks end in Bad, which logs and returns a replacement, so parsing goes on past a
 * bad value.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Config;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Ads;

/// <summary>
/// The ad manager's settings and the sample networks' behaviour, read once from the "ads" section of the
/// configuration. A bad value gets one log line naming it and the default of ads.jsonc is used; an
/// unknown ad kind in a sequence keeps the ad manager's own handling of it (a slot that shows nothing).
/// </summary>
public sealed class AdConfiguration
{
    private const string Root = "ads";

    public string BannerId { get; init; } = "";

    public string InterstitialId { get; init; } = "";

    public string RewardedId { get; init; } = "";

    public string VideoAdsGameId { get; init; } = "";

    public bool BannerEnabled { get; init; }

    public BannerSize BannerSize { get; init; }

    public AdPosition BannerPosition { get; init; }

    /// <summary>The sequences as configured; <see cref="FreshSequences"/> gives copies to run.</summary>
    public AdSequence[] Sequences { get; init; } = [];

    public AdSimulationSettings Simulation { get; init; } = new();

    public static AdConfiguration Read(ConfigDocument doc, GameLog log) => new Reader(doc, log).Read();

    /// <summary>New sequences, each at its start, for one ad manager.</summary>
    public AdSequence[] FreshSequences() =>
        [.. Sequences.Select(s => new AdSequence([.. s.adSequence], s.failOver, s.skipFirst))];

    /// <summary>
    /// The banner's position is printed even when the banner is off; only the size gives way to
    /// "off".
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"banner {(BannerEnabled ? BannerSize.ToString() : "off")} at {BannerPosition}, {Sequences.Length} sequences");

    private sealed class Reader(ConfigDocument doc, GameLog log)
    {
        public AdConfiguration Read()
        {
            return new AdConfiguration
            {
                BannerId = doc.String($"{Root}.bannerId"),
                InterstitialId = doc.String($"{Root}.interstitialId"),
                RewardedId = doc.String($"{Root}.rewardedId"),
                VideoAdsGameId = doc.String($"{Root}.videoAdsGameId"),
                BannerEnabled = doc.Bool($"{Root}.banner.enabled"),
                BannerSize = doc.ReadValue<BannerSize>($"{Root}.banner.size", "a banner size (a name or 0 to 5)", ParseBannerSize),
                BannerPosition = doc.Choice<AdPosition>($"{Root}.banner.position"),
                Sequences = ReadSequences(),
                Simulation = ReadSimulation(),
            };
        }

        /// <summary>
        /// A number is judged only as a number: 5 is cast to its size, while 6 gives null and is
        /// not tried as a name. Null marks the value as unusable.
        /// </summary>
        private static BannerSize? ParseBannerSize(JsonNode node) =>
            ConfigDocument.AsLong(node) is { } number
                ? number is >= 0 and <= 5 ? (BannerSize)number : null
                : ConfigDocument.NameOf<BannerSize>(node);

        private AdSequence[] ReadSequences()
        {
            const string path = $"{Root}.sequences";
            // Null when the built-in value is not a list; entries then have no built-in
            // counterpart to inherit from.
            var defaults = doc.DefaultNode(path) as JsonArray;
            return doc.Read(path, "a list of ad sequences", node => node is JsonArray list ? ParseSequences(path, list, defaults) : null, Array.Empty<AdSequence>());
        }

        private AdSequence[] ParseSequences(string path, JsonArray list, JsonArray? defaults)
        {
            var sequences = new AdSequence[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                var at = $"{path}[{i}]";
                // Built-in entries are matched by index, so with two of them a configured third
                // entry starts from an empty AdSequence. When the list being parsed is the
                // built-in one itself, an entry would be its own fallback; the reference check
                // stops it from being parsed twice and its bad values from being logged twice.
                var fallback = defaults != null && i < defaults.Count && defaults[i] is JsonObject d && !ReferenceEquals(list, defaults)
                    ? ParseSequence(at, d, null)
                    : new AdSequence();
                sequences[i] = list[i] is JsonObject entry
                    ? ParseSequence(at, entry, fallback)
                    : Bad(at, list[i], "an ad sequence; using the built-in one of this number, or none", fallback);
            }

            return sequences;
        }

        /// <summary>One entry; a field it leaves out is taken from <paramref name="fallback"/>, the built-in entry of the same number.</summary>
        private AdSequence ParseSequence(string path, JsonObject entry, AdSequence? fallback)
        {
            fallback ??= new AdSequence();
            // This array may belong to the fallback, so it is only replaced below, never written
            // into.
            var kinds = fallback.adSequence;
            // The indexer gives null both for a missing key and for a JSON null, so an explicit
            // null also inherits the built-in list, without a log line.
            if (entry["adSequence"] is { } kindsNode)
            {
                if (kindsNode is JsonArray kindList)
                {
                    // A configured list replaces the built-in one whole, with no merging by slot;
                    // an empty list therefore leaves no slots. A bad element still fills its
                    // place, so later kinds keep their positions.
                    kinds = new AdNetwork[kindList.Count];
                    for (var k = 0; k < kindList.Count; k++)
                    {
                        kinds[k] = ReadKind($"{path}.adSequence[{k}]", kindList[k]);
                    }
                }
                else
                {
                    kinds = Bad($"{path}.adSequence", kindsNode, "a list of ad kinds; using the built-in list", kinds);
                }
            }

            var failOver = entry["failOver"] is { } failOverNode ? ReadKind($"{path}.failOver", failOverNode) : fallback.failOver;
            var skipFirst = fallback.skipFirst;
            if (entry["skipFirst"] is { } skipNode)
            {
                // Only a JSON boolean counts; the string "true" is logged and the inherited value
                // stays.
                skipFirst = skipNode is JsonValue sv && sv.TryGetValue<bool>(out var b) ? b : Bad($"{path}.skipFirst", skipNode, $"true or false; using {(skipFirst ? "true" : "false")}", skipFirst);
            }

            return new AdSequence([.. kinds], failOver, skipFirst);
        }

        private AdNetwork ReadKind(string path, JsonNode? node)
        {
            if (ConfigDocument.AsLong(node) is { } number)
            {
                // The range is tested before the cast because a cast alone would wrap: 4294967296
                // would turn into 0 and could pass for another kind. Out-of-range numbers are
                // clamped instead, so 3000000000 is kept as 2147483647.
                if (number is < int.MinValue or > int.MaxValue || !Enum.IsDefined((AdNetwork)(int)number))
                {
                    // Kept as it is: an unknown kind is a slot that shows nothing.
                    return Bad(path, node, "an ad kind; that slot shows no ad", (AdNetwork)(int)Math.Clamp(number, int.MinValue, int.MaxValue));
                }

                return (AdNetwork)(int)number;
            }

            // A name that matches no kind has no number to keep, so it becomes EMPTY, unlike an
            // unknown number.
            return ConfigDocument.NameOf<AdNetwork>(node) ?? Bad(path, node, "an ad kind; that slot shows no ad", AdNetwork.EMPTY);
        }

        private AdSimulationSettings ReadSimulation()
        {
            const string path = $"{Root}.simulation";
            var shared = new AdUnitSimulation
            {
                LoadSeconds = Seconds($"{path}.loadSeconds"),
                FailureMessage = doc.String($"{path}.failureMessage"),
            };
            // Fill is read in a second step because ParseFill returns a changed copy of a unit and
            // so needs the load time and message already in place.
            shared = doc.Read($"{path}.fill", FillProblem, node => ParseFill(node, shared), shared);
            return new AdSimulationSettings
            {
                Banner = ReadUnit($"{path}.banner", shared),
                Interstitial = ReadUnit($"{path}.interstitial", shared),
                RewardedVideo = ReadUnit($"{path}.rewardedVideo", shared),
                VideoNetwork = ReadUnit($"{path}.videoNetwork", shared),
                VideoNetworkSupported = doc.Bool($"{path}.videoNetworkSupported"),
                Seed = doc.Int($"{path}.seed"),
                InterstitialCloseSeconds = Seconds($"{path}.interstitialCloseSeconds"),
                VideoSkipSeconds = Seconds($"{path}.videoSkipSeconds"),
                VideoSeconds = Seconds($"{path}.videoSeconds"),
            };
        }

        /// <summary>
        /// Worded to follow "is not" in Bad's log line, as every problem text here must be.
        /// </summary>
        private const string FillProblem = "\"always\", \"never\" or a share from 0 to 1";

        /// <summary>
        /// ReadUnit's message spells out 3600 by hand, so a new limit has to be changed there too.
        /// </summary>
        private const double MaxSeconds = 3600;

        /// <summary>A unit's own section, which may set any of the shared values for that unit alone.</summary>
        private AdUnitSimulation ReadUnit(string path, AdUnitSimulation shared)
        {
            // Each "with" below makes a changed copy, so one unit's overrides never reach the
            // shared values or another unit. With a shared load time of 2, a unit's 5 gives 5,
            // while 4000 is logged and leaves 2.
            var unit = shared;
            if (doc.Node($"{path}.loadSeconds") is { } load)
            {
                unit = ConfigDocument.AsDouble(load) is { } s and >= 0 and <= MaxSeconds
                    ? unit with { LoadSeconds = (float)s }
                    : Bad($"{path}.loadSeconds", load, "a number of seconds from 0 to 3600; using the shared value", unit);
            }

            if (doc.Node($"{path}.failureMessage") is { } message)
            {
                unit = message is JsonValue v && v.TryGetValue<string>(out var text)
                    ? unit with { FailureMessage = text }
                    : Bad($"{path}.failureMessage", message, "a string; using the shared value", unit);
            }

            if (doc.Node($"{path}.fill") is { } fill)
            {
                unit = ParseFill(fill, unit) ?? Bad($"{path}.fill", fill, FillProblem + "; using the shared value", unit);
            }

            return unit;
        }

        /// <summary>
        /// Returns null for an unusable value and leaves the logging to the caller. A number
        /// selects Rate even at the ends, so 0 is a rate of 0 and not Never. Words must match
        /// exactly, "Always" being refused, and they leave the FillRate already in the unit
        /// untouched.
        /// </summary>
        private static AdUnitSimulation? ParseFill(JsonNode node, AdUnitSimulation unit)
        {
            if (ConfigDocument.AsDouble(node) is { } rate)
            {
                return rate is >= 0 and <= 1 ? unit with { Fill = AdFill.Rate, FillRate = rate } : null;
            }

            return (node as JsonValue)?.TryGetValue<string>(out var word) == true && word is "always" or "never"
                ? unit with { Fill = word == "always" ? AdFill.Always : AdFill.Never }
                : null;
        }

        private float Seconds(string path) => (float)doc.Number(path, 0, MaxSeconds);

        /// <summary>Logs a value that cannot be used, naming it and what happens instead.</summary>
        private T Bad<T>(string path, JsonNode? node, string problem, T fallback)
        {
            // Logged as an error but not thrown; the caller's fallback comes back unchanged, which
            // lets Bad stand inside an expression.
            log.Error($"Configuration value {path} = {ConfigDocument.Describe(node)} is not {problem}.");
            return fallback;
        }
    }
}
