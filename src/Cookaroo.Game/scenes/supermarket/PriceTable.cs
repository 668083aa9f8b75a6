namespace Cookaroo.Game;

/// <summary>
/// What the goods of the supermarket cost. A good's price is written in its tag ("6" costs 6); a tag that
/// is not one of these prices costs nothing, so a stray object in the trolley leaves the total alone.
/// </summary>
public static class PriceTable
{
    private static readonly Dictionary<string, int> Prices = new(StringComparer.Ordinal)
    {
        ["2"] = 2,
        ["4"] = 4,
        ["6"] = 6,
        ["8"] = 8,
        ["9"] = 9,
        ["10"] = 10,
        ["15"] = 15,
    };

    /// <summary>The price a tag stands for; false (and 0) when the tag is not in the table.</summary>
    public static bool TryGetPrice(string? tag, out int price)
    {
        price = 0;
        return tag is not null && Prices.TryGetValue(tag, out price);
    }
}
