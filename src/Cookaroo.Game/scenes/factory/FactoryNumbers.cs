using System.Globalization;

namespace Cookaroo.Game;

/// <summary>
/// The factory readouts' numbers as text, each made once: the counters rewrite their readouts many times a
/// second, and a frame should not make strings. A scene makes the numbers its readouts will show when it
/// starts (<see cref="Warm"/>).
/// </summary>
internal static class FactoryNumbers
{
    private const int Cached = 4096;
    private static readonly string?[] Texts = new string?[Cached];

    /// <summary>Makes the texts of <paramref name="from"/> to <paramref name="to"/> now, so that showing them later makes nothing.</summary>
    public static void Warm(int from, int to)
    {
        for (var v = Math.Max(0, from); v <= to && v < Cached; v++) Text(v);
    }

    public static string Text(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
