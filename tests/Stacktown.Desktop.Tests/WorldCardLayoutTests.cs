using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Engine.UI;
using Stacktown.Game;
using Rect = Stacktown.Engine.UI.Rect;

namespace Stacktown.Desktop.Tests;

/// <summary>
/// The world cards as the window lays them out, in the real game headless: with the character beside a
/// drill, the storage, the agency and a tile (and on a tile while buying it), no card drawn in full covers
/// him, another card drawn in full or the guides' text at the top, and the card of what he stands by is drawn
/// in full.
/// </summary>
public sealed class WorldCardLayoutTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-cards-" + Guid.NewGuid().ToString("N"));
    private GameHost? host;

    public void Dispose()
    {
        host?.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A record of the game in progress, written before it starts.</summary>
    private void Record(string category, string key, string suffix, string json)
    {
        var dir = folder + SaveManager.SAVE_DATA_PATH + category;
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + PersistentId.FromKey(key).ToString("D") + suffix, json);
    }

    /// <summary>The second island open with its storage built, past the onboarding.</summary>
    private HeadlessRunner Start()
    {
        Record(SaveManager.GAME_DATA, OnboardingContent.Key, OnboardingManager.FileSuffix, "{ \"tutRun\": true }");
        Record(SaveManager.GAME_DATA, "town-hall/areas", TownHallLevel<TownHallAreaUnlockLogic.TownHallSave>.FileSuffix, "{ \"curLevel\": 2 }");
        Record(SaveManager.CONSTRUCTION_DATA, "site/storage-north", ConstructionBuilder.FileSuffix, "{ \"isUnlocked\": true, \"lastBuildIndex\": 0, \"givenResources\": [] }");
        host = new GameHost(new GameHostOptions { DataFolder = folder, RandomSeed = 7 });
        var runner = new HeadlessRunner(host);
        GameContent.Start(host);
        runner.RunUntil(() => host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        runner.RunFrames(2);
        return runner;
    }

    /// <summary>The character on screen from his feet to above his head, as wide as his shoulders.</summary>
    private static Rect CharacterOnScreen()
    {
        var camera = Camera.Main!;
        var feet = CharacterMovement.Active!.GetPlayerTransform.Position;
        var points = new List<Vector3>();
        foreach (var x in new[] { -0.4f, 0.4f })
        {
            foreach (var z in new[] { -0.4f, 0.4f })
            {
                points.Add(camera.WorldToScreenPoint(feet + new Vector3(x, 0f, z)));
                points.Add(camera.WorldToScreenPoint(feet + new Vector3(x, 2.1f, z)));
            }
        }

        return new Rect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X) - points.Min(p => p.X), points.Max(p => p.Y) - points.Min(p => p.Y));
    }

    public static TheoryData<string, float, float, string?> Spots() => new()
    {
        // where he stands, and whose card must be drawn in full there
        { "north of the hub's drill, behind it", -3.4f, -2.9f, "gatherer-start" },
        { "south of the hub's drill", -3.4f, -6.1f, "gatherer-start" },
        { "east of the hub's drill", -1.8f, -4.4f, "gatherer-start" },
        { "north of the second island's drill, behind it", 1.3f, 26.9f, "gatherer-north" },
        { "between the second island's drill and its tile", 1.6f, 23.6f, "gatherer-north" },
        { "on the second island's tile, buying it", 4f, 26f, "tile/north/4,26" },
        { "on the second island's front tile, buying it", 4f, 22f, "tile/north/4,22" },
        { "east of the storage", -1.9f, 22.5f, "site/storage-north" },
        { "between the storage and the agency", -4f, 24.6f, "hiring-agency" },
        { "beside the first island's east tile", 10.2f, 0f, "tile/start/12,0" },
        { "on the first island's east tile, buying it", 12f, 0f, "tile/start/12,0" },
        // The far bridge's card ahead, high on the screen under the goal line and its second line.
        { "on the second island, the far bridge ahead", 0f, 27.5f, null },
        { "on the second island's middle", 0f, 25.5f, null },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void NoCardDrawnInFullCoversTheCharacterOrAnotherCard(string where, float x, float z, string? key)
    {
        var runner = Start();
        foreach (var scale in new[] { 1f, 1.5f })
        {
            host!.Input.ScreenSize = new Vector2(1280, 720);
            UiSystem.Of(host).InterfaceScale = scale;
            CharacterMovement.Active!.PlaceAt(new Vector3(x, 0f, z));
            runner.RunFrames(90); // the camera settles over him

            var layout = new WorldCardLayout();
            layout.Arrange(host);
            var him = CharacterOnScreen();
            var guides = GuideTexts.Of(host).Rects.Where(r => r.Object.ActiveInHierarchy).Select(r => r.Rect).ToList();
            Assert.NotEmpty(guides);
            var full = new List<(string Name, Rect Rect)>();
            var own = false;
            for (var i = 0; i < layout.Count; i++)
            {
                var card = layout[i];
                if (!card.Shown || card.Alpha < 1f)
                {
                    continue;
                }

                var name = $"{card.Canvas.Object.Name} of {card.Canvas.Object.Transform.Parent?.Object.Name}";
                own |= key == null || PersistentId.Of(card.Canvas.Object) == PersistentId.FromKey(key);
                Assert.DoesNotContain(guides, g => WorldCardLayout.Overlap(card.Placed, g));
                Assert.False(WorldCardLayout.Overlap(card.Placed, him), $"{where} at {scale:P0}: {name} at {card.Placed} covers him at {him}");
                foreach (var (other, rect) in full)
                {
                    Assert.False(WorldCardLayout.Overlap(card.Placed, rect), $"{where} at {scale:P0}: {name} at {card.Placed} lies over {other} at {rect}");
                }

                full.Add((name, card.Placed));
            }

            Assert.True(own, $"{where} at {scale:P0}: the card of {key} is not drawn in full; him at {him}, the guides at {string.Join(", ", guides)}, the cards:\n"
                + string.Join("\n", Enumerable.Range(0, layout.Count).Select(i => layout[i]).Where(c => c.Shown)
                    .Select(c => $"{c.Canvas.Object.Name} of {c.Canvas.Object.Transform.Parent?.Object.Name} at {c.Placed}, alpha {c.Alpha}")));
        }
    }
}
