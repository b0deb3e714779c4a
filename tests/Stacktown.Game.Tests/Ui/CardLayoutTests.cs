using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>
/// Where the upgrade cards sit in the real game: at every interface scale and window shape they stay in the
/// window, below the counters, clear of the action button, of the character and of the ground in front of him.
/// </summary>
public sealed class CardLayoutTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public CardLayoutTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static InGameUiManager Ui => InGameUiManager.Active!;

    private static Rect RectOf(SceneObject obj) => obj.GetComponent<RectTransform>()!.Rect;

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The character on screen from his feet to above his head, and the ground a stride in front of and beside him.</summary>
    private static Rect CharacterAndHisGround()
    {
        var camera = Camera.Main!;
        var at = CharacterMovement.Active!.GetPlayerTransform.Position;
        var corners = new[]
        {
            at + new Vector3(0, 2.2f, 0), at + new Vector3(-2f, 0, -2.5f), at + new Vector3(2f, 0, -2.5f),
            at + new Vector3(-2f, 0, 0), at + new Vector3(2f, 0, 0),
        }.Select(camera.WorldToScreenPoint).ToArray();
        var min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y));
        var max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public static TheoryData<int, int, float> Screens => new()
    {
        { 1280, 720, 1f }, { 1280, 720, 1.5f }, { 1280, 720, 0.8f }, { 1920, 1080, 1.5f }, { 1024, 768, 1.5f }, { 1280, 1024, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryCardKeepsClearOfTheCountersTheButtonTheCharacterAndTheGroundBeforeHim(int width, int height, float scale)
    {
        session.Host.Input.ScreenSize = new Vector2(width, height);
        UiSystem.Of(session.Host).InterfaceScale = scale;
        session.Runner.RunFrames(30); // the camera settles on the new window

        var cards = new[] { Ui.characterUpgradeMenu!, Ui.storageUpgradeMenu!, Ui.autoGathererUpgradeMenu!, Ui.AiUpgradeMenu! };
        var counters = new[] { Ui.coinIconRectTransform!, Ui.oreIconRectTransform! }.Select(i => i.Transform.Parent!.Object).Select(RectOf).ToArray();
        var button = RectOf(Ui.ActionContainer!);
        var character = CharacterAndHisGround();
        foreach (var card in cards)
        {
            card.SetActive(true);
            session.Runner.RunFrames(1);
            var rect = RectOf(card);
            var where = $"{card.Name} at {rect} ({width}x{height}, {scale:P0})";

            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= width && rect.YMax <= height, where + " leaves the window");
            Assert.All(counters, c => Assert.True(rect.Y >= c.YMax, where + " reaches the counters at " + c));
            Assert.False(Overlap(rect, button), where + " covers the action button at " + button);
            Assert.False(Overlap(rect, character), where + " covers the character or the ground before him at " + character);
            card.SetActive(false);
        }
    }
}
