/*
 * Loads the real game world in a fresh temporary folder for each test and measures the placed
 * objects without running any frames. One test compares the collider bounds of construction plots
 * and fenced tiles pair by pair, and the other measures where the town hall's card sits relative
 * to the hall.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

/// <summary>
/// The camera looks north over the islands: a building standing right in front of a fenced tile hides its
/// fence and price card, and a card away from its object reads as another's.
/// </summary>
public sealed class SightLineTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public SightLineTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void NoBuildingStandsRightInFrontOfAFencedTile()
    {
        var tiles = session.Host.Scenes.FindObjectsOfType<TileBuilder>().Select(t => t.GetComponent<BoxCollider>()!.Bounds).ToList();
        var buildings = session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>()
            .Where(s => s.footprint != null)
            .Select(s => (Name: s.Transform.Parent!.Object.Name, Plot: s.GetComponent<BoxCollider>()!.Bounds))
            .ToList();
        // Guards against an empty pass: with no buildings found, the loops below would check
        // nothing.
        Assert.Contains(buildings, b => b.Name == "Site house-north");

        foreach (var (name, plot) in buildings)
        {
            foreach (var tile in tiles)
            {
                var sideBySide = tile.Min.X < plot.Max.X && tile.Max.X > plot.Min.X;
                // Positive when the tile lies north of the plot. With a plot ending at Z 10, a
                // tile starting at 11.5 gives 1.5 and fails, while one starting at 12 gives 2 and
                // passes.
                var gap = tile.Min.Z - plot.Max.Z;
                Assert.False(sideBySide && gap > -0.5f && gap < 2f, $"{name} stands in front of the fenced tile at {tile.Center}");
            }
        }
    }

    [Fact]
    public void TheTownHallsLevelCardSitsOnTheHallsFront()
    {
        var hall = session.Host.Scenes.FindObjectOfType<TownHallAreaUnlockLogic>()!;
        var card = hall.townHallText!.Transform.Parent!.Parent!.Object;
        var at = card.Transform.Position - hall.Transform.Position;
        Assert.InRange(at.X, -1f, 1f);
        // Negative Z is south of the hall's origin, the side that the north-looking camera sees.
        Assert.InRange(at.Z, -2f, -1.3f);
        Assert.InRange(at.Y, 2f, 3.5f);
    }
}
