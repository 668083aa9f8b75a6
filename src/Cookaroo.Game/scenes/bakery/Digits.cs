using System.Globalization;

namespace Cookaroo.Game;

/// <summary>
/// Counter readings as text without building a string each time: the race's score and the bakery's "Time"
/// reading are rewritten every frame or every tick, and a steady frame allocates nothing.
/// </summary>
internal static class Digits
{
    private const int Cached = 1000;
    private static readonly string[] PlainTexts = Make("D");
    private static readonly string[] TwoDigitTexts = Make("00");

    /// <summary>The number in decimal ("7", "12").</summary>
    public static string Plain(int n) => n is >= 0 and < Cached ? PlainTexts[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number in at least two digits ("07", "12"), as the "Time" reading shows it.</summary>
    public static string TwoDigits(int n) => n is >= 0 and < Cached ? TwoDigitTexts[n] : n.ToString("00", CultureInfo.InvariantCulture);

    private static string[] Make(string format)
    {
        var texts = new string[Cached];
        for (var i = 0; i < Cached; i++) texts[i] = i.ToString(format, CultureInfo.InvariantCulture);
        return texts;
    }
}
