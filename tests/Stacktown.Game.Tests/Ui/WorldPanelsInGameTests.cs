/*
 * Starts the whole game in a temporary save folder and checks the cards by the buildings against
 * the player's position. Place puts the character somewhere and runs two frames, so the scan has
 * worked on the new spot before a test looks. Distances are taken on the ground through WithYZero,
 * and the first test reads its radii from the scan manager, so it follows the settings there.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The world panels of the real game scene: which show at the start, and a storage's panel that comes with its building.</summary>
public sealed class WorldPanelsInGameTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public WorldPanelsInGameTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        // The session goes first, so that nothing it does while closing finds its folder gone.
        session.Dispose();
        folder.Dispose();
    }

    private Transform Body => CharacterMovement.Active!.GetPlayerTransform;

    private void Place(Vector3 point)
    {
        Body.Position = point;
        // The ground spot moves along with the body, so the character's record of where it last
        // stood does not point to the old place.
        CharacterMovement.Active!.lastRegisteredGroundSpot = point;
        session.Runner.RunFrames(2);
    }

    [Fact]
    public void EveryPanelIsScannedAndOnlyThoseNearThePlayerShow()
    {
        var scan = ScanManager.Active!;
        // Panels inside a finished model that is not built yet (the storage's) come with their building.
        var panels = session.Host.Scenes.FindObjectsOfType<ScanPanel>(includeInactive: true)
            .Where(p => p.Transform.Parent!.Object.ActiveInHierarchy).ToList();
        Assert.Contains(panels, p => p is ConstructionUI);
        Assert.Contains(panels, p => p is UnlockableTileUi);
        Assert.Contains(panels, p => p is AutoGatherUi);
        Assert.Contains(panels, p => p is HirringAgencyUI);
        Assert.All(panels, p => Assert.Contains(p, scan.scannables));
        // Each panel was just found in the list, so equal counts mean the list holds nothing else
        // and no duplicate.
        Assert.Equal(panels.Count, scan.scannables.Count);

        // At the start, then in front of the first house, then by the drill near the hub.
        var shown = 0;
        foreach (var spot in new[] { Body.Position, new Vector3(0f, 0f, 4.4f), new Vector3(-1.5f, 0f, -4.5f) })
        {
            Place(spot);
            // Read back after the frames, since the character may have moved from the spot it was
            // put on.
            var feet = Body.Position.WithYZero();
            foreach (var panel in panels)
            {
                var radius = panel is ConstructionUI or UnlockableTileUi ? scan.buildScanRadius : scan.interactScanRadius;
                var near = Vector3.Distance(panel.Transform.Position.WithYZero(), feet) <= radius;
                Assert.True(near == panel.Object.ActiveSelf, $"{panel.Object.Name} of {panel.Transform.Parent?.Object.Name} with the player at {spot}: near {near}, shown {panel.Object.ActiveSelf}");
                shown += near ? 1 : 0;
            }
        }

        // Guards against a pass in which near and shown are false throughout.
        Assert.True(shown >= 2, "no spot had a panel in range");
    }

    [Fact]
    public void ATilesPriceShowsAboveTheHeadOfTheCharacterStandingOnItToPay()
    {
        // The two locked tiles nearest the start.
        var start = Body.Position;
        var tiles = session.Host.Scenes.FindObjectsOfType<UnlockableTileUi>(includeInactive: true)
            .Where(t => t.Transform.Parent!.Object.ActiveInHierarchy)
            .OrderBy(t => Vector3.Distance(t.Transform.Position.WithYZero(), start.WithYZero())).Take(2).ToList();
        Assert.Equal(2, tiles.Count);
        foreach (var tile in tiles)
        {
            Place(tile.Transform.Position.WithYZero());
            session.Runner.RunSeconds(3f); // the camera catches up
            Assert.True(tile.Object.ActiveSelf, $"the price of {tile.Transform.Parent!.Object.Name} is not shown to the character on it");

            var camera = Camera.Main!;
            var cardHalfHeight = tile.Transform.Object.GetComponent<Stacktown.Engine.UI.RectTransform>()!.SizeDelta.Y * 0.5f / 100f;
            // The check takes a smaller viewport Y as higher up, so the card's lower edge must
            // have a smaller Y than the point 1.9 above the body's position.
            var cardBottom = camera.WorldToViewportPoint(tile.Transform.Position - camera.Transform.Up * cardHalfHeight).Y;
            var headTop = camera.WorldToViewportPoint(Body.Position + new Vector3(0f, 1.9f, 0f)).Y;
            Assert.True(cardBottom < headTop, $"the price of {tile.Transform.Parent!.Object.Name} reaches down to {cardBottom:F3} of the view, over the head at {headTop:F3}");
        }
    }

    [Fact]
    public void AFinishedStorageSiteBringsAStoragePanelThatShowsToAPlayerAtItsDoor()
    {
        var site = session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Single(s => s.GetGuid() == PersistentId.FromKey("site/storage-north"));
        // Delivering the full requirement lets a single Build finish the site.
        site.givenResources[0].amount = site.requiredResources[0].amount;
        site.Build(1);
        session.Runner.RunFrames(2);

        var panel = session.Host.Scenes.FindObjectsOfType<StorageUi>(includeInactive: true).Single();
        Assert.Contains(panel, ScanManager.Active!.scannables);
        Assert.False(panel.Object.ActiveSelf);
        Assert.Equal("0 / 300", panel.storedOreAmountText!.Content);

        // The offset is about 2.83 on the ground (the root of 4 + 4), which must stay within the
        // interact radius for the panel to show.
        Place(panel.Transform.Position.WithYZero() + new Vector3(2f, 0f, -2f));
        Assert.True(panel.Object.ActiveInHierarchy);
    }
}

internal static class GroundPlane
{
    public static Vector3 WithYZero(this Vector3 v) => new(v.X, 0f, v.Z);
}
