/*
 * Checks the component that reveals a group of objects once all its tiles are bought and fully
 * grown. Build sets up the same two tiles, sequencer and hidden objects for every test; paying the
 * tiles and running frames then drives the sequencer. The restart test calls Build again over the
 * same folder, so the fixed tile keys bring back the purchases.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

public sealed class TileSequencerTests : IDisposable
{
    private readonly TempFolder folder = new();
    private ConstructionWorld world;

    public TileSequencerTests()
    {
        world = new ConstructionWorld(folder.Path);
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>Two tiles and a sequencer over them, created in one batch as the game scene does (sequencer first).</summary>
    private (TileBuilder A, TileBuilder B, SceneObject[] Shown) Build()
    {
        TileBuilder a = null!, b = null!;
        var shown = new SceneObject[2];
        world.Host.Build(() =>
        {
            var seqObj = world.Host.CreateObject("Sequencer");
            var sequencer = seqObj.AddComponent<TileSequencer>();
            a = world.Tile("seq-a", new Vector3(0, 0, 12), 10);
            b = world.Tile("seq-b", new Vector3(4, 0, 12), 10);
            shown[0] = world.Host.CreateObject("Path");
            shown[1] = world.Host.CreateObject("Gate");
            // Both arrays are filled before the batch ends, since the sequencer is created ahead
            // of the tiles it watches.
            sequencer.unlockableTiles = new[] { a, b };
            sequencer.objectToEnable = shown;
        });
        world.Runner.RunFrames(1);
        return (a, b, shown);
    }

    [Fact]
    public void ObjectsStayHiddenUntilTheLastTileHasGrownThenToggleOn()
    {
        var (a, b, shown) = Build();
        Assert.All(shown, o => Assert.False(o.ActiveSelf));
        Assert.Equal(new[] { a, b }, world.Host.Scenes.FindObjectOfType<TileSequencer>()!.Checkers);

        world.SetCoins(100);
        ConstructionWorld.PayInFull(a);
        // Longer than the growth of a tile, so the objects stay hidden because of b and not
        // because a is still growing.
        world.Runner.RunFrames(40);
        Assert.All(shown, o => Assert.False(o.ActiveSelf));

        ConstructionWorld.PayInFull(b);
        // Stops as soon as b has grown; running on would let the reveal animation pass the small
        // scale checked below.
        world.Runner.RunUntil(() => !b.IsGrowing, 60);
        Assert.All(shown, o => Assert.True(o.ActiveSelf));

        // Shown by the toggle animation: they grow from nothing to full size.
        Assert.True(shown[0].Transform.LocalScale.X < 0.5f);
        world.Runner.RunSeconds(1f);
        Assert.Equal(Vector3.One, shown[0].Transform.LocalScale);
    }

    [Fact]
    public void TilesBoughtInAnEarlierRunShowTheObjectsAtStart()
    {
        var (a, b, _) = Build();
        world.SetCoins(100);
        ConstructionWorld.PayInFull(a);
        ConstructionWorld.PayInFull(b);
        world.Runner.RunFrames(40);

        world.Dispose();
        world = new ConstructionWorld(folder.Path);
        var (_, _, shown) = Build();
        Assert.All(shown, o => Assert.True(o.ActiveSelf));
        // Already full size after Build's single frame: objects restored from a save skip the
        // growing animation.
        Assert.Equal(Vector3.One, shown[1].Transform.LocalScale);
    }
}
