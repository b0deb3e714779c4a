/*
 * Loads the real game scene once and compares the earth blocks of every two tiles that lie one
 * tile size apart along x or z. The session runs on a temporary folder, so it is disposed before
 * the folder is.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.World;

/// <summary>The islands' earth sides: neighbouring tiles' earth blocks meet, so no seam lets the sky through.</summary>
public sealed class IslandSeamTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public IslandSeamTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void NeighbouringTilesEarthBlocksOverlapAlongTheirSharedEdge()
    {
        // Inactive objects are included, so islands not yet opened are checked too. Half the world
        // scale serves as the half extent, which holds for an unrotated mesh one unit wide.
        var earths = session.Host.Scenes.FindObjectsOfType<MeshRenderer>(includeInactive: true)
            .Where(r => r.Object.Name == "Earth")
            .Select(r => (Centre: r.Transform.Position, Half: r.Transform.LossyScale * 0.5f))
            .ToList();
        var pairs = 0;
        foreach (var a in earths)
        {
            foreach (var b in earths)
            {
                var d = b.Centre - a.Centre;
                // Only the positive direction matches, so each pair is counted once, and a block
                // never pairs with itself or a diagonal neighbour.
                if (MathF.Abs(d.Z) < 0.01f && MathF.Abs(d.X - WorldLayout.TileSize) < 0.01f)
                {
                    pairs++;
                    // Strictly greater: blocks whose edges merely touch fail.
                    Assert.True(a.Centre.X + a.Half.X > b.Centre.X - b.Half.X, $"a seam between the earth at {a.Centre} and at {b.Centre}");
                }

                if (MathF.Abs(d.X) < 0.01f && MathF.Abs(d.Z - WorldLayout.TileSize) < 0.01f)
                {
                    pairs++;
                    Assert.True(a.Centre.Z + a.Half.Z > b.Centre.Z - b.Half.Z, $"a seam between the earth at {a.Centre} and at {b.Centre}");
                }
            }
        }

        // Every island has rows of neighbours; a scene without them would pass for nothing.
        Assert.True(pairs > 40, $"only {pairs} neighbouring tiles");
    }
}
