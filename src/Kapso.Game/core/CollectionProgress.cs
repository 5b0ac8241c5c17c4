using System.Globalization;

namespace Kapso;

/// <summary>
/// How collection progress reads everywhere it is shown (a machine card, the level bar): the
/// share collected in whole percent, rounded to the nearest with halves to even, never above 100,
/// over the counts in a smaller line.
/// </summary>
public static class CollectionProgress
{
    public const string FORMAT = "{0}%\n<size=50>({1}/{2})</size>";

    /// <summary>
    /// collected / total x 100 rounded to the nearest whole number, halves to even. Worked out in
    /// whole numbers so a half is a half (1 of 40 is 2.5, which goes to 2), not a float near it.
    /// 0 for a total of 0 or less.
    /// </summary>
    public static int percentUncapped(int collected, int total)
    {
        if (total <= 0) return 0;
        long scaled = (long)collected * 100;
        long q = scaled / total, r = scaled % total;
        if (r < 0) { q--; r += total; }
        long twice = 2 * r;
        if (twice > total || (twice == total && (q & 1) != 0)) q++;
        return (int)Math.Clamp(q, int.MinValue, int.MaxValue);
    }

    /// <summary>The percentage as shown: at most 100.</summary>
    public static int percent(int collected, int total) => Math.Min(percentUncapped(collected, total), 100);

    public static string format(int percent, int collected, int total) =>
        string.Format(CultureInfo.InvariantCulture, FORMAT, percent, collected, total);
}
