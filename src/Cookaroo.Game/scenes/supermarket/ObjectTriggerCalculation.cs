using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Adds up the prices of the goods that come into its trigger and shows the running total. A good's price is
/// its tag (see <see cref="PriceTable"/>); every arrival rewrites the display, priced or not, and a good that
/// comes in twice is priced twice.
/// </summary>
public sealed class ObjectTriggerCalculation : Behaviour
{
    /// <summary>The total's display.</summary>
    public TextMesh? textMesh;

    /// <summary>The running total.</summary>
    public int Totalamount;

    /// <summary>Keeps the total above the trolley's pictures.</summary>
    public const int DisplaySortingOrder = 50;

    /// <summary>Totals up to this are made as texts when the scene starts, so that an arrival makes no string.</summary>
    public const int WarmTotals = 255;

    protected override void OnStarted()
    {
        Display.SortingOrder = DisplaySortingOrder;
        NumberTexts.Warm(0, WarmTotals);
    }

    protected override void OnContactBegin(Collider other) => Count(other);

    /// <summary>Prices what came in and shows the total.</summary>
    public void Count(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Host.Log.Debug("Triiger");
        if (PriceTable.TryGetPrice(other.Object.Tag, out var price)) Totalamount += price;
        Named.Get<TextMesh>(Display.Object, nameof(textMesh)).Text = NumberTexts.Plain(Totalamount);
    }

    private TextMesh Display => Named.Field(textMesh, this, nameof(textMesh));
}
