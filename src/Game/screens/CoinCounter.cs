using System.Globalization;

namespace Kestrin;

/// <summary>The coin counters' text while they count: the value rounded to the nearest coin (halves to the even one).</summary>
public static class CoinCounter
{
    /// <summary>
    /// Writes <paramref name="value"/> rounded into <paramref name="label"/>, only when the rounded value differs from
    /// <paramref name="shown"/>; true when it did (a step of the count).
    /// </summary>
    public static bool Show(Text label, double value, ref double shown)
    {
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded == shown) return false;
        shown = rounded;
        label.text = rounded.ToString("0", CultureInfo.InvariantCulture);
        return true;
    }
}
