using System.Globalization;

namespace Kapso;

/// <summary>
/// How collection progress reads everywhere it is shown (a machine card, the level bar, the
/// cupboard, the machine scene): the share collected in whole percent, rounded to the nearest with
/// halves to even, never above 100, over the counts in a smaller line.
/// </summary>
public static class CollectionProgress
{
    public const string FORMAT = "{0}%\n<size=50>({1}/{2})</size>";

    /// <summary>
    /// collected / total x 100 worked out in single precision, then rounded to the nearest whole
    /// number with halves to even: 1 of 8 is 12.5 and reads 12; 59 of 200 is 29.4999... as a float
    /// and reads 29. The cards, the level bar, the cupboard and the machine scene all read this one
    /// rule, so they never disagree. 0 for a total of 0 or less.
    /// </summary>
    public static int percentUncapped(int collected, int total)
    {
        if (total <= 0) return 0;
        float share = (float)collected / total * 100f;
        return (int)Math.Clamp(MathF.Round(share, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }

    /// <summary>The percentage as shown: at most 100.</summary>
    public static int percent(int collected, int total) => Math.Min(percentUncapped(collected, total), 100);

    public static string format(int percent, int collected, int total) =>
        string.Format(CultureInfo.InvariantCulture, FORMAT, percent, collected, total);
}
