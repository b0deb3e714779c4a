using System.Numerics;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Player;

[Collection(nameof(RunsAlone))]
public sealed class WalkingFrameAllocationTests
{
    /// <summary>
    /// The real game with the character running up and down the open lane by the start. Allocations on one
    /// thread are exact, so every frame is held to zero bytes except those in which a gatherer ticks: a
    /// filling gatherer's new amount is new text, and its record is written when it changed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // past the onboarding: the goal line and its arrow run each frame
    public void AWalkingFrameAllocatesNothingOutsideAGathererTick(bool pastOnboarding)
    {
        using var folder = new TempFolder();
        if (pastOnboarding)
        {
            TownSave.SkipOnboarding(folder.Path);
        }

        using var session = GameSession.StartInWorld(folder.Path);
        var host = session.Host;
        var ticked = false;
        var gatherers = host.Scenes.FindObjectsOfType<AutoGatherer>();
        Assert.NotEmpty(gatherers);
        foreach (var g in gatherers)
        {
            g.OnGatherTick += () => ticked = true;
        }

        var character = CharacterMovement.Active!.GetPlayerTransform;
        var frame = 0;
        void Walk()
        {
            host.Input.MoveAxis = new Vector2(0, (frame++ / 30) % 2 == 0 ? 1 : -1);
            host.Frame(1f / 60f);
        }

        // Warm-up: every path a walking frame takes, a periodic save included, runs once.
        for (var i = 0; i < 900; i++)
        {
            Walk();
        }

        var farthest = 0f;
        var start = character.Position;
        var offenders = new List<string>();
        for (var i = 0; i < 1200; i++)
        {
            ticked = false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Walk();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && !ticked)
            {
                offenders.Add($"frame {i}: {bytes} B");
            }

            farthest = MathF.Max(farthest, Vector3.Distance(start, character.Position));
        }

        Assert.True(farthest > 1.5f, $"the character hardly moved ({farthest:F2} units)");
        Assert.True(offenders.Count == 0, string.Join(", ", offenders.Take(20)));
    }
}
