using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trailhaul.Game.Config;
using Trailhaul.Platform.Ads;
using Trailhaul.Platform.Config;
using Trailhaul.Platform.Logging;

namespace Trailhaul.Game.Ads;

/// <summary>
/// The ad manager's settings and the sample networks' behaviour, read from the "ads" section of the
/// configuration. A bad value gets one log line naming it; an unknown ad kind or banner size keeps the
/// ad manager's own handling of it (an empty slot, no banner).
/// </summary>
public sealed class AdConfiguration
{
    private const string Root = "ads";

    public string BannerId { get; init; } = "";

    public string InterstitialId { get; init; } = "";

    public string RewardedId { get; init; } = "";

    public string VideoAdsGameId { get; init; } = "";

    public bool BannerEnabled { get; init; } = true;

    public BannerSize BannerSize { get; init; } = BannerSize.Banner;

    public AdPosition BannerPosition { get; init; } = AdPosition.Bottom;

    /// <summary>Fresh sequences, each at its start.</summary>
    public AdSequence[] Sequences { get; init; } = [];

    public AdSimulationSettings Simulation { get; init; } = new();

    /// <summary>The sequences a maker gets without configuring any.</summary>
    public static AdSequence[] DefaultSequences() =>
    [
        new([AdNetwork.ADMOBINTERSTITIAL, AdNetwork.VIDEOADS], AdNetwork.VIDEOADS, skipFirst: true),
        new([AdNetwork.ADMOBREWARDEDVIDEO, AdNetwork.VIDEOADSREWARDEDVIDEO], AdNetwork.VIDEOADSREWARDEDVIDEO, skipFirst: false),
    ];

    public static AdConfiguration Read(GameConfig config, GameLog log) => new Reader(config.Document, log).Read();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"banner {(BannerEnabled ? BannerSize.ToString() : "off")} at {BannerPosition}, {Sequences.Length} sequences");

    private sealed class Reader(ConfigDocument doc, GameLog log)
    {
        public AdConfiguration Read()
        {
            return new AdConfiguration
            {
                BannerId = doc.GetString($"{Root}.bannerId", ""),
                InterstitialId = doc.GetString($"{Root}.interstitialId", ""),
                RewardedId = doc.GetString($"{Root}.rewardedId", ""),
                VideoAdsGameId = doc.GetString($"{Root}.videoAdsGameId", ""),
                BannerEnabled = doc.GetBool($"{Root}.banner.enabled", true),
                BannerSize = ReadBannerSize(),
                BannerPosition = ReadPosition(),
                Sequences = ReadSequences(),
                Simulation = ReadSimulation(),
            };
        }

        private BannerSize ReadBannerSize()
        {
            const string path = $"{Root}.banner.size";
            var node = doc.Node(path);
            if (node == null)
            {
                return BannerSize.Banner;
            }

            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var number))
            {
                if (number is < 0 or > 5)
                {
                    // Kept out of range on purpose: the ad manager then requests no banner.
                    return Bad(path, node, "a banner size (0 to 5); no banner is shown", (BannerSize)number);
                }

                return (BannerSize)number;
            }

            if (TryName<BannerSize>(node, out var named))
            {
                return named;
            }

            return Bad(path, node, "a banner size; no banner is shown", (BannerSize)(-1));
        }

        private AdPosition ReadPosition()
        {
            const string path = $"{Root}.banner.position";
            var node = doc.Node(path);
            if (node == null)
            {
                return AdPosition.Bottom;
            }

            return TryName<AdPosition>(node, out var position) ? position : Bad(path, node, "a banner position; the banner sits at the bottom", AdPosition.Bottom);
        }

        private AdSequence[] ReadSequences()
        {
            const string path = $"{Root}.sequences";
            var node = doc.Node(path);
            var defaults = DefaultSequences();
            if (node == null)
            {
                return defaults;
            }

            if (node is not JsonArray list)
            {
                return Bad(path, node, "a list of ad sequences; using the built-in sequences", defaults);
            }

            var sequences = new AdSequence[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                var at = $"{path}[{i}]";
                var fallback = i < defaults.Length ? defaults[i] : new AdSequence();
                sequences[i] = list[i] is JsonObject entry
                    ? ReadSequence(at, entry, fallback)
                    : Bad(at, list[i], "an ad sequence; using the built-in one for this number, or none", fallback);
            }

            return sequences;
        }

        private AdSequence ReadSequence(string path, JsonObject entry, AdSequence fallback)
        {
            var kinds = fallback.adSequence;
            if (entry["adSequence"] is { } kindsNode)
            {
                if (kindsNode is JsonArray kindList)
                {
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

            var failOver = entry["failOver"] is { } failOverNode ? ReadKind($"{path}.failOver", failOverNode) : AdNetwork.EMPTY;
            var skipFirst = true;
            if (entry["skipFirst"] is { } skipNode)
            {
                skipFirst = skipNode is JsonValue sv && sv.TryGetValue<bool>(out var b) ? b : Bad($"{path}.skipFirst", skipNode, "true or false; using true", true);
            }

            return new AdSequence([.. kinds], failOver, skipFirst);
        }

        private AdNetwork ReadKind(string path, JsonNode? node)
        {
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var number))
            {
                if (!Enum.IsDefined((AdNetwork)number))
                {
                    // Kept as it is: an unknown kind is a slot that shows nothing.
                    return Bad(path, node, "an ad kind; that slot shows no ad", (AdNetwork)number);
                }

                return (AdNetwork)number;
            }

            return TryName<AdNetwork>(node, out var kind) ? kind : Bad(path, node, "an ad kind; that slot shows no ad", AdNetwork.EMPTY);
        }

        private AdSimulationSettings ReadSimulation()
        {
            const string path = $"{Root}.simulation";
            var shared = ReadUnit(path, AdUnitSimulation.Default);
            return new AdSimulationSettings
            {
                Banner = ReadUnit($"{path}.banner", shared),
                Interstitial = ReadUnit($"{path}.interstitial", shared),
                RewardedVideo = ReadUnit($"{path}.rewardedVideo", shared),
                VideoNetwork = ReadUnit($"{path}.videoNetwork", shared),
                VideoNetworkSupported = doc.GetBool($"{path}.videoNetworkSupported", true),
                Seed = doc.GetInt($"{path}.seed", 1),
                InterstitialCloseSeconds = Seconds($"{path}.interstitialCloseSeconds", 2f),
                VideoSkipSeconds = Seconds($"{path}.videoSkipSeconds", 5f),
                VideoSeconds = Seconds($"{path}.videoSeconds", 10f),
            };
        }

        private AdUnitSimulation ReadUnit(string path, AdUnitSimulation inherited)
        {
            var unit = inherited with
            {
                LoadSeconds = Seconds($"{path}.loadSeconds", inherited.LoadSeconds),
                FailureMessage = doc.GetString($"{path}.failureMessage", inherited.FailureMessage),
            };

            var fillPath = $"{path}.fill";
            var fill = doc.Node(fillPath);
            if (fill == null)
            {
                return unit;
            }

            if (fill is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var rate) && rate is >= 0 and <= 1)
            {
                return unit with { Fill = AdFill.Rate, FillRate = rate };
            }

            return (fill as JsonValue)?.TryGetValue<string>(out var word) == true && word is "always" or "never"
                ? unit with { Fill = word == "always" ? AdFill.Always : AdFill.Never }
                : Bad(fillPath, fill, "\"always\", \"never\" or a share from 0 to 1; keeping the previous fill", unit);
        }

        private float Seconds(string path, float fallback)
        {
            var value = doc.GetDouble(path, fallback);
            if (value is < 0 or > 3600)
            {
                return Bad(path, doc.Node(path), "a number of seconds from 0 to 3600; using the default", fallback);
            }

            return (float)value;
        }

        private static bool TryName<T>(JsonNode? node, out T value)
            where T : struct, Enum
        {
            value = default;
            if (node is not JsonValue v || !v.TryGetValue<string>(out var text))
            {
                return false;
            }

            foreach (var name in Enum.GetNames<T>())
            {
                if (string.Equals(name, text.Trim(), StringComparison.OrdinalIgnoreCase))
                {
                    value = Enum.Parse<T>(name);
                    return true;
                }
            }

            return false;
        }

        /// <summary>Logs a value that cannot be used, naming it and what happens instead.</summary>
        private T Bad<T>(string path, JsonNode? node, string problem, T fallback)
        {
            log.Error($"Configuration value {path} = {node?.ToJsonString() ?? "null"} is not {problem}.");
            return fallback;
        }
    }
}
