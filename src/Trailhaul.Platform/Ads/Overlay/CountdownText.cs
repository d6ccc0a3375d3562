using System.Globalization;

namespace Trailhaul.Platform.Ads.Overlay;

/// <summary>The overlay's countdown captions, made once, so a ticking countdown allocates nothing.</summary>
internal sealed class CountdownText(string format)
{
    private readonly string[] cache = new string[100];

    public string For(int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (seconds >= cache.Length)
        {
            return string.Format(CultureInfo.InvariantCulture, format, seconds);
        }

        return cache[seconds] ??= string.Format(CultureInfo.InvariantCulture, format, seconds);
    }
}
