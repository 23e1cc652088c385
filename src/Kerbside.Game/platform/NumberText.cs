using System.Globalization;

namespace Kerbside.Game.Platform;

/// <summary>
/// Whole numbers as label text without allocating: the countdown changes its labels every second
/// of a level, and a steady level allocates nothing. Numbers outside the table, and fractions, are
/// formatted as usual.
/// </summary>
public static class NumberText
{
    private static readonly string[] Table = Build(1000);

    /// <summary>The invariant-culture text of <paramref name="value"/> ("59", "-1", "2.5").</summary>
    public static string Of(float value)
    {
        int n = (int)value;
        return n == value && n >= 0 && n < Table.Length ? Table[n] : value.ToString(CultureInfo.InvariantCulture);
    }

    private static string[] Build(int count)
    {
        var table = new string[count];
        for (int i = 0; i < count; i++)
        {
            table[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return table;
    }
}
