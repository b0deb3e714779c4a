/*
 * Checks the "+N" and "-N" labels that rise beside the coin and ore counters when the inventory
 * changes. The constructor starts a real session; tests add or spend resources through the active
 * inventory, run frames, and read the labels that are visible. Frames must run after a change
 * before its label can be read. Timing is counted at 60 frames a second, and tests that need a
 * clean start first wait out the float lifetime so that earlier amounts are not merged into later
 * ones.
 */
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

public sealed class ResourceFloatTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public ResourceFloatTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static InventoryManager Inventory => InventoryManager.Active!;

    private ResourceDeltaFloats Floats => session.Host.Scenes.FindObjectOfType<ResourceDeltaFloats>()!;

    /// <summary>
    /// FloatsOf can also return labels that are not visible at the moment, so these are filtered
    /// out. The list is a copy taken at the time of the call; call it again after running frames.
    /// </summary>
    private List<Text> Shown(ResourceType type) => Floats.FloatsOf(type).Where(t => t.IsVisible).ToList();

    [Fact]
    public void CreditsAndDebitsShowBesideTheirCounterAndFadeAway()
    {
        Inventory.AddResource(ResourceType.Coins, new LargeAmount(25));
        session.Runner.RunFrames(1);

        var credit = Assert.Single(Shown(ResourceType.Coins));
        Assert.Equal("+25", credit.Content);
        // The float fades, so the expected colour borrows the label's current alpha and only red,
        // green and blue are really compared.
        Assert.Equal(ResourceDeltaFloats.CreditColor.WithAlpha(credit.Color.a), credit.Color);
        // The coin icon's parent is the counter's pill. The float must start at most 40 to the
        // right of its edge, with its centre within the pill's height.
        var pill = InGameUiManager.Active!.coinIconRectTransform!.Transform.Parent!.Object.GetComponent<RectTransform>()!.Rect;
        var rect = credit.RectTransform!.Rect;
        Assert.InRange(rect.X, pill.XMax, pill.XMax + 40);
        Assert.InRange(rect.Center.Y, pill.Y, pill.YMax);
        Assert.Empty(Shown(ResourceType.Ore));

        session.Runner.RunFrames(30); // risen, and still inside the window
        Assert.True(credit.RectTransform!.Rect.Y >= 0, credit.RectTransform.Rect.ToString());
        // Y grows downwards, so a smaller Y means the float has risen.
        Assert.True(credit.RectTransform.Rect.Y < rect.Y, "the float did not rise");
        Assert.True(Inventory.SpendResouce(ResourceType.Coins, new LargeAmount(10)));
        session.Runner.RunFrames(1);
        // False sorts before true, so the credit comes first whatever order the labels are
        // returned in.
        Assert.Equal(new[] { "+25", "-10" }, Shown(ResourceType.Coins).Select(t => t.Content).OrderBy(c => c[0] == '-'));
        Assert.Contains(Shown(ResourceType.Coins), t => t.Color.r == ResourceDeltaFloats.DebitColor.r);

        session.Runner.RunFrames((int)(ResourceDeltaFloats.Lifetime * 60) + 2);
        Assert.Empty(Shown(ResourceType.Coins));
    }

    [Fact]
    public void AStreamOfSmallPaymentsAddsUpInOneFloatThatRisesOnceItStops()
    {
        // Two seconds of a payment every 12 frames: longer than a float lives, shorter gaps than the merge window.
        Text? tally = null;
        for (var i = 0; i < 10; i++)
        {
            Inventory.AddResource(ResourceType.Coins, new LargeAmount(2));
            session.Runner.RunFrames(12);
            // Single in each round proves that the payments merge into one label. Ten payments of
            // 2 then read "+20".
            tally = Assert.Single(Shown(ResourceType.Coins));
        }

        Assert.Equal("+20", tally!.Content);
        var held = tally.RectTransform!.Rect.Y;
        // 20 frames without a payment are enough for the label to let go and climb more than 5.
        session.Runner.RunFrames(20);
        Assert.True(tally.RectTransform.Rect.Y < held - 5, "the float did not rise once the payments stopped");

        // Spending during the run starts a float of its own.
        Assert.True(Inventory.SpendResouce(ResourceType.Coins, new LargeAmount(5)));
        session.Runner.RunFrames(1);
        Assert.Contains(Shown(ResourceType.Coins), t => t.Content == "-5");
    }

    [Fact]
    public void ASellingRunWithCostsBetweenShowsOneFloatPerDirectionNoneOverlapping()
    {
        // The shop's cadence: a sale every half second, with a purchase and ore fed in between, for five seconds.
        Inventory.AddResource(ResourceType.Coins, new LargeAmount(500));
        Inventory.AddResource(ResourceType.Ore, new LargeAmount(50));
        session.Runner.RunSeconds(ResourceDeltaFloats.Lifetime + 0.1f);
        for (var i = 0; i < 10; i++)
        {
            Inventory.AddResource(ResourceType.Coins, new LargeAmount(5));
            Assert.True(Inventory.SpendResouce(ResourceType.Ore, new LargeAmount(1)));
            session.Runner.RunFrames(15);
            Assert.True(Inventory.SpendResouce(ResourceType.Coins, new LargeAmount(2)));
            Inventory.AddResource(ResourceType.Ore, new LargeAmount(3));
            session.Runner.RunFrames(15);

            var shown = Shown(ResourceType.Coins).Concat(Shown(ResourceType.Ore)).ToList();
            Assert.Equal(4, shown.Count);
            for (var a = 0; a < shown.Count; a++)
            {
                for (var b = a + 1; b < shown.Count; b++)
                {
                    var (ra, rb) = (shown[a].RectTransform!.Rect, shown[b].RectTransform!.Rect);
                    // Rectangles that only touch at an edge count as apart.
                    var apart = ra.XMax <= rb.X || rb.XMax <= ra.X || ra.YMax <= rb.Y || rb.YMax <= ra.Y;
                    Assert.True(apart, $"\"{shown[a].Content}\" at {ra} overlaps \"{shown[b].Content}\" at {rb}");
                }
            }
        }

        // Ten rounds add up to 10 x 5 = +50 and 10 x 2 = -20 coins, and 10 x 3 = +30 and 10 x 1 =
        // -10 ore. The credit is expected first, as no sorting is done here.
        Assert.Equal(new[] { "+50", "-20" }, Shown(ResourceType.Coins).Select(t => t.Content));
        Assert.Equal(new[] { "+30", "-10" }, Shown(ResourceType.Ore).Select(t => t.Content));
    }

    [Fact]
    public void ChangesBelowAUnitShowNoZeroFloatButAddUpUntilTheyRead()
    {
        Inventory.AddResource(ResourceType.Ore, new LargeAmount(0.3));
        session.Runner.RunFrames(1);
        Assert.Empty(Shown(ResourceType.Ore));

        // The first 0.3 would read as 0 and stays hidden, but it is remembered: 0.3 + 0.3 = 0.6
        // rounds to "+1".
        Inventory.AddResource(ResourceType.Ore, new LargeAmount(0.3));
        session.Runner.RunFrames(1);
        Assert.Equal("+1", Assert.Single(Shown(ResourceType.Ore)).Content);

        session.Runner.RunFrames((int)(ResourceDeltaFloats.Lifetime * 60) + 2);
        // A debit of 0.2 rounds to zero as well, so it must show nothing, not "-0".
        Assert.True(Inventory.SpendResouce(ResourceType.Ore, new LargeAmount(0.2)));
        session.Runner.RunFrames(1);
        Assert.Empty(Shown(ResourceType.Ore));
        Assert.DoesNotContain(Floats.FloatsOf(ResourceType.Ore), t => t.IsVisible && (t.Content == "+0" || t.Content == "-0"));
    }

    [Fact]
    public void OreCutAtTheCapacityShowsWhatWasReallyAdded()
    {
        var capacity = Inventory.inventoryCapacity.ToDouble();
        // Leaves room for 5 ore, so of the 40 added next only 5 fit and the float must read "+5".
        Inventory.AddResource(ResourceType.Ore, new LargeAmount(capacity - 5));
        session.Runner.RunSeconds(ResourceDeltaFloats.Lifetime + 0.1f); // its float gone: the next credit starts one

        Inventory.AddResource(ResourceType.Ore, new LargeAmount(40));
        session.Runner.RunFrames(1);

        Assert.Contains(Shown(ResourceType.Ore), t => t.Content == "+5");

        // Already full: nothing changed, so nothing new floats.
        session.Runner.RunFrames(30);
        var before = Shown(ResourceType.Ore).Count;
        Inventory.AddResource(ResourceType.Ore, new LargeAmount(40));
        session.Runner.RunFrames(1);
        // Fewer is allowed because the earlier float may fade out in the meantime; only a new one
        // would raise the count.
        Assert.True(Shown(ResourceType.Ore).Count <= before);
    }
}
