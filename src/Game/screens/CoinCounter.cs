using System.Globalization;

namespace Kestrin;

/// <summary>The coin counters' text while they count: the value rounded to the nearest coin (halves to the even one).</summary>
public static class CoinCounter
{
    /// <summary>Writes <paramref name="value"/> rounded into <paramref name="label"/>, only when the rounded value differs from <paramref name="shown"/>.</summary>
    public static void Show(Text label, double value, ref double shown)
    {
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        if (rounded == shown) return;
        shown = rounded;
        label.text = rounded.ToString("0", CultureInfo.InvariantCulture);
    }
}
