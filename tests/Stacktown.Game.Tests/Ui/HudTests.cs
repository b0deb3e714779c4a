/*
 * Checks that the HUD's coin and ore texts follow the inventory's totals, in a fresh world whose
 * temporary folder is removed after the session.
 */
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

public sealed class HudTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public HudTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void CountersShowTheTotalsAndFollowChanges()
    {
        var ui = InGameUiManager.Active!;
        Assert.Contains(UiSystem.Of(session.Host).ScreenCanvases, c => c.Object.Name == "HUD");
        Assert.Equal("0", ui.coinText!.Content);

        InventoryManager.Active!.AddResource(ResourceType.Coins, new LargeAmount(1500));
        InventoryManager.Active.AddResource(ResourceType.Ore, new LargeAmount(12));

        // No frame runs between adding and reading, so the texts must change within the call. 1500
        // is shortened to 1.50K, while 12 stays as it is.
        Assert.Equal("1.50K", ui.coinText.Content);
        Assert.Equal("12", ui.oreText!.Content);
        Assert.True(ui.coinText.IsVisible);
    }
}
