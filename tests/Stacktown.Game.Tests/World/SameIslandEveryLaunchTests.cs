/*
 * Checks that garden beds and the pattern of cubes on the back come out the same whatever random
 * seed a launch uses. Each case builds the same thing under several seeds, copies the visible
 * result into a plain list and compares the lists in order. The stack test also carries its ore
 * through a shared save folder, since the pattern has to survive a restart.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.World;

/// <summary>What the player sees at rest does not depend on the random seed of the launch.</summary>
public sealed class SameIslandEveryLaunchTests
{
    private static List<(string Name, Vector3 Position)> Garden(int seed, Vector3 at)
    {
        using var host = new GameHost(new GameHostOptions { RandomSeed = seed });
        var runner = new HeadlessRunner(host);
        PropPlacer placer = null!;
        host.Build(() =>
        {
            var bed = host.CreateObject("Garden", at);
            bed.AddComponent<MeshRenderer>().Mesh = Primitives.Cylinder(0.85f, 0.04f, 20, "FlowerBed");
            placer = bed.AddComponent<PropPlacer>();
            placer.availableProps = WorldLayout.Decorations;
        });
        runner.RunFrames(1);
        // ToList copies names and positions before the host is disposed at the end of the method.
        return placer.placed.Select(p => (p.Name, p.Transform.Position)).ToList();
    }

    [Theory]
    [InlineData(3.2f, -1.7f)]
    [InlineData(-12.9f, 12.8f)]
    public void AGardenBedGrowsTheSameFlowersWhateverTheSeed(float x, float z)
    {
        var at = new Vector3(x, 0.02f, z);
        var first = Garden(1, at);
        // Without this, beds that grew nothing would compare as equal and the test would prove
        // nothing.
        Assert.NotEmpty(first);
        foreach (var seed in new[] { 2, 12345, -7 })
        {
            Assert.Equal(first, Garden(seed, at));
        }
    }

    [Fact]
    public void TheStackShowsTheSamePatternAfterEveryRestart()
    {
        using var folder = new TempFolder();
        using (var first = GameSession.StartInWorld(folder.Path, seed: 1))
        {
            // Only the inventory is filled. The later sessions must rebuild all 20 cubes from the
            // saved count.
            InventoryManager.Active!.AddResource(ResourceType.Ore, new LargeAmount(20));
            first.Runner.RunSeconds(0.5f);
        }

        List<Color> Pattern(int seed)
        {
            using var session = GameSession.StartInWorld(folder.Path, seed);
            var backpack = CharacterBackpack.Active!;
            Assert.Equal(20, backpack.CurIndex);
            return backpack.Transform.Children.Select(c => c.Object.GetComponent<MeshRenderer>()!.Color).ToList();
        }

        var pattern = Pattern(2);
        // Both colors must appear, otherwise a stack of one color would match under any seed.
        Assert.Contains(pattern, c => c == Palette.OreBrown);
        Assert.Contains(pattern, c => c == Palette.OreGreen);
        Assert.Equal(pattern, Pattern(3));
        Assert.Equal(pattern, Pattern(99));
    }
}
