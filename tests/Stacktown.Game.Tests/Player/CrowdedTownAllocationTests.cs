using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Player;

[Collection(nameof(RunsAlone))]
public sealed class CrowdedTownAllocationTests
{
    /// <summary>Half a second: something that allocates every frame shows as a run at least this long.</summary>
    private const int LongestAllowedRun = 30;

    /// <summary>
    /// The town of the frame benchmark (five workers, four farmers and eighty villagers coming and going, ore
    /// fields mined bare and waiting to grow back) at 1920×1080, with its draw list built each frame as the
    /// window does. Allocations on one thread are exact. What comes now and then may allocate (a villager
    /// setting out, a chunk's flight, a save, a gatherer's new text), but nothing may allocate frame after
    /// frame: most frames allocate nothing and no run of allocating frames lasts half a second.
    /// </summary>
    [Fact]
    public void ACrowdedTownFrameAllocatesNothingSaveNowAndThen()
    {
        using var folder = new TempFolder();
        var runner = BusyTown.Start(folder.Path, workers: 5, farmers: 4, civilians: 80, new Vector2(1920, 1080));
        using var host = runner.Host;
        var list = DrawList.Of(host);

        void Frame()
        {
            host.Frame(1f / 60f);
            list.Build(Camera.Main!, 1f / 60f);
        }

        // A minute of town life: the villagers are out, the workers at work, every path has run once.
        for (var i = 0; i < 60 * 60; i++)
        {
            Frame();
        }

        var civilians = host.Scenes.FindObjectsOfType<CivilianAgent>().Count;
        var fields = host.Scenes.FindObjectsOfType<ResourceField>();
        var barrenWaits = 0;
        var zero = 0;
        var run = new List<string>();
        var longest = new List<string>();
        const int frames = 1200;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0)
            {
                zero++;
                run.Clear();
            }
            else
            {
                run.Add($"frame {i}: {bytes} B");
                if (run.Count > longest.Count)
                {
                    longest = new List<string>(run);
                }
            }

            if (fields.Any(f => f.IsBarren && f.respawn && f.Object.ActiveInHierarchy))
            {
                barrenWaits++;
            }
        }

        Assert.True(civilians >= 40, $"only {civilians} villagers are out");
        Assert.True(barrenWaits > 0, "no ore field waited to grow back");
        Assert.True(zero * 2 > frames, $"only {zero} of {frames} frames allocated nothing");
        Assert.True(longest.Count < LongestAllowedRun, $"{longest.Count} frames in a row allocated: " + string.Join(", ", longest.Take(20)));
    }
}
