using System.Text;

namespace Trailhaul.Platform.Ads;

/// <summary>What a load asks the primary network for: named extra parameters, nothing else.</summary>
public sealed class AdRequest
{
    private readonly KeyValuePair<string, string>[] extras;

    private AdRequest(KeyValuePair<string, string>[] extras)
    {
        this.extras = extras;
        Description = Describe(extras);
    }

    public IReadOnlyList<KeyValuePair<string, string>> Extras => extras;

    /// <summary>The extras as the log shows them: "key" = "value", comma separated, or "no extras".</summary>
    public string Description { get; }

    public string? Extra(string key)
    {
        foreach (var (k, v) in extras)
        {
            if (k == key)
            {
                return v;
            }
        }

        return null;
    }

    private static string Describe(KeyValuePair<string, string>[] extras)
    {
        if (extras.Length == 0)
        {
            return "no extras";
        }

        var text = new StringBuilder("extras ");
        for (var i = 0; i < extras.Length; i++)
        {
            text.Append(i == 0 ? "" : ", ").Append('"').Append(extras[i].Key).Append("\" = \"").Append(extras[i].Value).Append('"');
        }

        return text.ToString();
    }

    /// <summary>Collects extras; a later value for the same key replaces the earlier one.</summary>
    public sealed class Builder
    {
        private readonly List<KeyValuePair<string, string>> extras = [];

        public Builder AddExtra(string key, string value)
        {
            key ??= "";
            value ??= "";
            var at = extras.FindIndex(e => e.Key == key);
            if (at >= 0)
            {
                extras[at] = new(key, value);
            }
            else
            {
                extras.Add(new(key, value));
            }

            return this;
        }

        public AdRequest Build() => new([.. extras]);
    }
}
