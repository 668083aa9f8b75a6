using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// A price tag's number: what its good charges (<see cref="PriceTable"/>, by the good's tag), written into the
/// text mesh on the same object when the scene is made. The price lives in the good's tag alone, so a tag and
/// its good cannot disagree.
/// </summary>
public sealed class PriceLabel : Behaviour
{
    /// <summary>The good on the shelf this tag prices.</summary>
    public SceneObject? good;

    protected override void OnCreated()
    {
        var priced = Named.Field(good, this, nameof(good));
        PriceTable.TryGetPrice(priced.Tag, out var price);
        Named.Get<TextMesh>(Object, nameof(PriceLabel)).Text = price.ToString(CultureInfo.InvariantCulture);
    }
}
