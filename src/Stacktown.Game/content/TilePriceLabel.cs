using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The card over a locked tile: the coin icon, what has been paid and the price ("&lt;sprite=0&gt; 12 / 25").</summary>
public sealed class TilePriceLabel : Component
{
    public TileBuilder? tile;
    public Canvas? canvas;
    public Text? text;

    private double shownPaid = double.NaN;
    private double shownPrice = double.NaN;

    protected override void Start()
    {
        if (canvas != null)
        {
            canvas.WorldCamera = Camera.Main;
        }

        Refresh();
    }

    // The price arrives from the balancing manager's start and the paid amount from instalments; the text is
    // rebuilt only when one of them changed.
    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (tile == null || text == null)
        {
            return;
        }

        var price = tile.resourcesRequired;
        var paid = Math.Min(tile.currentResourcesProvided, price);
        if (paid == shownPaid && price == shownPrice)
        {
            return;
        }

        shownPaid = paid;
        shownPrice = price;
        text.Content = "<sprite=0> " + new LargeAmount(paid).ToString("F2") + " / " + new LargeAmount(price).ToString("F2");
    }
}
