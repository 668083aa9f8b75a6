using System.Globalization;

namespace Cookaroo.Game;

/// <summary>
/// The factory readouts' numbers as text, each made once: the counters rewrite their readouts many times a
/// second, and a steady frame should not make strings.
/// </summary>
internal static class FactoryNumbers
{
    private const int Cached = 4096;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Text(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
