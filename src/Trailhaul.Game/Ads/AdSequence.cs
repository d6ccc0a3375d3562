using System.Globalization;

namespace Trailhaul.Game.Ads;

/// <summary>
/// A cyclic list of ad kinds: each call of the sequence shows the next kind, or its fail-over when that
/// kind cannot show now. The position lives in memory only, so every launch starts at entry 0.
/// </summary>
[Serializable]
public sealed class AdSequence
{
    /// <summary>The cycle of ad kinds, shown in order.</summary>
    public AdNetwork[] adSequence = [];

    /// <summary>Tried once when the chosen kind cannot show; <see cref="AdNetwork.EMPTY"/> for none.</summary>
    public AdNetwork failOver = AdNetwork.EMPTY;

    /// <summary>When true the first call of the sequence in a run shows nothing.</summary>
    public bool skipFirst = true;

    internal int count;
    internal bool isFirst = true;

    private string[]? countTexts;

    public AdSequence()
    {
    }

    public AdSequence(AdNetwork[] kinds, AdNetwork failOver, bool skipFirst)
    {
        adSequence = kinds;
        this.failOver = failOver;
        this.skipFirst = skipFirst;
    }

    /// <summary>Index of the entry the next call shows.</summary>
    public int Count
    {
        get => count;
        set => count = value;
    }

    /// <summary>Whether the sequence has not been called yet; reading it clears it.</summary>
    public bool IsFirst
    {
        get
        {
            var first = isFirst;
            isFirst = false;
            return first;
        }
    }

    /// <summary>The position as the log writes it, made once per entry.</summary>
    internal string CountText(int value)
    {
        if (countTexts == null || countTexts.Length != adSequence.Length)
        {
            countTexts = new string[adSequence.Length];
        }

        if ((uint)value >= (uint)countTexts.Length)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return countTexts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
