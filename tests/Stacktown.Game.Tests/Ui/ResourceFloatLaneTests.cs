using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>
/// Where the "+N" floats rise once the goal line shows at the top: in their own lane right of the counters,
/// clear of the goal line's pill and of the line under it, at every interface scale and window shape. Where the
/// window is too narrow for the pill past both floats, the debit's float is not drawn while it would cross it.
/// </summary>
public sealed class ResourceFloatLaneTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public ResourceFloatLaneTests()
    {
        TownSave.SkipOnboarding(folder.Path);
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static InventoryManager Inventory => InventoryManager.Active!;

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static TheoryData<int, int, float> Screens => new()
    {
        { 1280, 720, 1f }, { 1280, 720, 0.8f }, { 1280, 720, 1.5f }, { 1024, 768, 1.5f }, { 1920, 1080, 1f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void FloatsRiseInTheirOwnLaneClearOfTheGoalLineAndItsSecondLine(int width, int height, float scale)
    {
        session.Host.Input.ScreenSize = new Vector2(width, height);
        UiSystem.Of(session.Host).InterfaceScale = scale;
        session.Runner.RunFrames(5);
        var goal = session.Host.Scenes.FindObjectOfType<GoalLine>()!;
        Assert.True(goal.view!.ActiveInHierarchy, "the goal line shows");
        Assert.True(goal.hint!.ActiveInHierarchy, "the second line shows: he has nothing to act on");
        var floats = session.Host.Scenes.FindObjectOfType<ResourceDeltaFloats>()!;

        // The widest amounts both ways on both counters, watched over their whole rise.
        Inventory.AddResource(ResourceType.Coins, new LargeAmount(1500));
        Inventory.AddResource(ResourceType.Ore, new LargeAmount(95));
        session.Runner.RunFrames(1);
        Assert.True(Inventory.SpendResouce(ResourceType.Coins, new LargeAmount(1200)));
        Assert.True(Inventory.SpendResouce(ResourceType.Ore, new LargeAmount(90)));
        var seen = 0;
        var referenceWidth = width / (height / 720f * scale);
        var wide = referenceWidth >= OnboardingManager.PanelClearLeftWide + OnboardingManager.PanelWidth + OnboardingManager.PanelMarginRight;
        for (var frame = 0; frame < ResourceDeltaFloats.Lifetime * 60; frame += 4)
        {
            session.Runner.RunFrames(4);
            if (frame == 0)
            {
                // Both directions on both counters, all drawn where the window has room for the whole lane; the credits always.
                var drawn = floats.FloatsOf(ResourceType.Coins).Concat(floats.FloatsOf(ResourceType.Ore)).Count(t => t.IsVisible);
                Assert.InRange(drawn, wide ? 4 : 2, 4);
            }

            var others = new[] { ("the goal line", goal.panel!), ("its second line", goal.hint.GetComponent<RectTransform>()!) }
                .Where(o => o.Item2.Object.ActiveInHierarchy).Select(o => (o.Item1, o.Item2.Rect)).ToList();
            foreach (var label in floats.FloatsOf(ResourceType.Coins).Concat(floats.FloatsOf(ResourceType.Ore)).Where(t => t.IsVisible))
            {
                seen++;
                var rect = label.RectTransform!.Rect;
                var where = $"\"{label.Content}\" at {rect} ({width}x{height}, {scale:P0})";
                Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= width, where + " leaves the window");
                foreach (var (name, other) in others)
                {
                    Assert.False(Overlap(rect, other), $"{where} crosses {name} at {other}");
                }
            }
        }

        Assert.True(seen >= 4, "the floats did not show");
    }
}
