using System.Globalization;

namespace Cookaroo.Game;

/// <summary>
/// Numbers shown as text (readouts, scores, totals, timers), each text made once and kept: counters rewrite
/// their displays many times a second or at every arrival, and such a frame should make no string. Texts of 0
/// to 4095 are kept; others are made on each call. A scene can make the texts its readouts will show when it
/// starts (<see cref="Warm"/>), so that even their first showing makes nothing.
/// </summary>
internal static class NumberTexts
{
    private const int Kept = 4096;
    private static string?[] plainTexts = [], twoDigitTexts = [];

    /// <summary>The number in decimal ("7", "12").</summary>
    public static string Plain(int n) => (uint)n < Kept
        ? Room(ref plainTexts, n)[n] ??= n.ToString(CultureInfo.InvariantCulture)
        : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number in at least two digits ("07", "12"), as the bakery's "Time" reading shows it.</summary>
    public static string TwoDigits(int n) => (uint)n < Kept
        ? Room(ref twoDigitTexts, n)[n] ??= n.ToString("00", CultureInfo.InvariantCulture)
        : n.ToString("00", CultureInfo.InvariantCulture);

    // The tables grow to the largest number shown so far, so a scene that shows small numbers keeps a small table.
    private static string?[] Room(ref string?[] texts, int n)
    {
        if (n < texts.Length) return texts;
        var grown = new string?[Math.Min(Kept, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n + 1))];
        texts.CopyTo(grown, 0);
        return texts = grown;
    }

    /// <summary>Makes the plain texts of <paramref name="from"/> to <paramref name="to"/> now.</summary>
    public static void Warm(int from, int to)
    {
        for (var n = Math.Max(0, from); n <= to && n < Kept; n++) Plain(n);
    }
}

/// <summary>
/// The names of numbered objects ("Dough1", "DoughCollider3"), each made once: handlers that compare or look
/// up such a name at every arrival build no string. Numbers 0 to 63 are kept; others are made on each use.
/// </summary>
internal sealed class NumberedNames(string prefix)
{
    private readonly string?[] names = new string?[64];

    public string this[int n] => (uint)n < names.Length ? names[n] ??= prefix + NumberTexts.Plain(n) : prefix + NumberTexts.Plain(n);
}
