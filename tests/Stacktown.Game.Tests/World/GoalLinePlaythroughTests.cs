using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;
using Xunit.Abstractions;

namespace Stacktown.Game.Tests.World;

/// <summary>
/// The whole game from a first start to a complete town, headless: the onboarding's four steps as they
/// were, then the goal line, which at every moment says what is left of the next level's area and points
/// its arrow at the nearest unfinished site or tile; the player goes where it points, stands there with
/// enough ore or coins until it is done, and so on to the line that the town is complete. Restarts on the
/// way and at the end bring the line straight back.
/// </summary>
public sealed class GoalLinePlaythroughTests : IDisposable
{
    private const int Fps = 60;

    private readonly TempFolder folder = new();
    private readonly ITestOutputHelper output;
    private GameSession session;

    public GoalLinePlaythroughTests(ITestOutputHelper output)
    {
        this.output = output;
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private GameHost Host => session.Host;

    private static CharacterMovement Movement => CharacterMovement.Active!;

    private static InventoryManager Inventory => InventoryManager.Active!;

    private GoalLine Goal => Host.Scenes.FindObjectOfType<GoalLine>()!;

    private TownHallAreaUnlockLogic Hall => Host.Scenes.FindObjectOfType<TownHallAreaUnlockLogic>()!;

    private void Restart()
    {
        session.Dispose();
        session = GameSession.StartInWorld(folder.Path);
        session.Runner.RunFrames(3);
    }

    /// <summary>Where he stands to work a trigger: the spot of it with his feet on ground nearest to its middle.</summary>
    private static Vector3 StandingSpot(BoxCollider trigger)
    {
        var area = trigger.Bounds;
        var best = area.Center with { Y = 0 };
        var bestDistance = float.MaxValue;
        for (var x = area.Min.X + 0.4f; x <= area.Max.X - 0.4f; x += 0.2f)
        {
            for (var z = area.Min.Z + 0.4f; z <= area.Max.Z - 0.4f; z += 0.2f)
            {
                var spot = new Vector3(x, 0, z);
                var distance = Vector3.Distance(spot, area.Center with { Y = 0 });
                if (distance < bestDistance && Movement.IsFreeGround(spot))
                {
                    best = spot;
                    bestDistance = distance;
                }
            }
        }

        Assert.True(bestDistance < float.MaxValue, $"nowhere to stand at {trigger.Object.Name}");
        return best;
    }

    /// <summary>Stands at a site, with ore kept in hand, until its building stands.</summary>
    private void Build(ConstructionBuilder site)
    {
        Movement.PlaceAt(StandingSpot(site.GetComponent<BoxCollider>()!));
        for (var i = 0; i < 120 * Fps && !site.isUnlocked; i += 10)
        {
            if (Inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble() < 20)
            {
                Inventory.AddResource(ResourceType.Ore, new LargeAmount(60));
            }

            session.Runner.RunFrames(10);
        }

        Assert.True(site.isUnlocked, $"{site.Object.Name} was not finished");
    }

    /// <summary>Stands on a fenced tile, with coins in hand, until it is bought.</summary>
    private void Buy(TileBuilder tile)
    {
        Inventory.AddResource(ResourceType.Coins, new LargeAmount(tile.resourcesRequired * 2 + 10));
        Movement.PlaceAt(tile.Transform.Position with { Y = 0 });
        session.Runner.RunUntil(() => tile.isUnlocked, 120 * Fps);
    }

    /// <summary>At the tree the step points to: the action button, then backing away until it comes out.</summary>
    private void Pluck(TreeStretch tree)
    {
        var ui = InGameUiManager.Active!;
        var sensor = CharacterInteraction.Active!;
        Movement.PlaceAt(tree.Transform.Position - new Vector3(0f, 0f, 1.4f));
        session.Runner.RunUntil(() => ui.ActionContainer!.ActiveSelf && sensor.currentInteractable.Contains(tree)
            && sensor.currentInteractable.All(i => i is not TreeStretch other || ReferenceEquals(other, tree)), 2 * Fps);
        Assert.True(ui.actionButton!.Click());
        session.Runner.RunFrames(Fps / 4);
        Host.Input.MoveAxis = new Vector2(0, -1);
        session.Runner.RunUntil(() => tree.isPlucked, 5 * Fps);
        Host.Input.MoveAxis = Vector2.Zero;
    }

    /// <summary>The sites that still take cubes, wherever they are.</summary>
    private List<ConstructionBuilder> OpenSites() => Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Where(s => !s.isUnlocked).ToList();

    /// <summary>
    /// The line, the arrow and its target as they must be now: what is left of the current level's area (past
    /// the last level, the houses still open), the arrow at the nearest of it he can act on with what he
    /// carries, or at where to get what he lacks when he can act on none.
    /// </summary>
    private void AssertTheLineSaysWhatIsLeft()
    {
        var goal = Goal;
        var hall = Hall;
        Assert.True(goal.view!.ActiveInHierarchy, "the goal line shows");
        var feet = Movement.GetPlayerTransform.Position;
        var open = OpenSites();
        var ore = Inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();
        var coins = Inventory.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();
        Assert.False(goal.text!.Content == GoalLine.CompleteText && open.Count > 0,
            "the town is said to be complete while sites still take cubes: " + string.Join(", ", open.Select(s => s.Object.Transform.Parent!.Object.Name)));

        List<ConstructionBuilder> sites;
        List<TileBuilder> tiles;
        if (hall.IsTownComplete)
        {
            sites = open;
            tiles = new List<TileBuilder>();
            Assert.Equal(GoalLine.DescribeEnd(open.Count), goal.text.Content);
        }
        else
        {
            var area = hall.unlockAreas[hall.currentLevel - 1];
            sites = area.buildings.Where(s => !s.isUnlocked).ToList();
            tiles = area.tiles.Where(t => !t.isUnlocked).ToList();
            Assert.Equal(GoalLine.Describe(sites.Count, tiles.Count, hall.currentLevel + 1), goal.text.Content);
        }

        if (sites.Count + tiles.Count == 0)
        {
            Assert.False(goal.arrowTransform!.ActiveInHierarchy, "no arrow once the town is complete");
            return;
        }

        var actionable = sites.Where(_ => ore >= 1).Select(s => s.Transform)
            .Concat(tiles.Where(t => coins >= t.resourcesRequired - t.currentResourcesProvided).Select(t => t.Transform)).ToList();
        Assert.True(goal.arrowTransform!.ActiveInHierarchy, "the arrow shows");
        if (actionable.Count > 0)
        {
            var nearest = actionable.OrderBy(t => Vector2.Distance(new Vector2(t.Position.X, t.Position.Z), new Vector2(feet.X, feet.Z))).First();
            Assert.Same(nearest, goal.target);
        }
        else
        {
            Assert.Contains(goal.TargetKind, new[] { GoalKind.Collect, GoalKind.Sell, GoalKind.Mine });
        }

        var towards = Vector3.Normalize((goal.Heading - feet) with { Y = 0 });
        var forward = goal.arrowTransform.Transform.Forward with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(forward), towards) > 0.99f, "the arrow points at its heading");
        Assert.Equal(WorldLayout.RegionOf(feet), WorldLayout.RegionOf(goal.Heading));
    }

    /// <summary>Does what the arrow says: builds the site, buys the tile, or earns what he lacks as if he had sold or mined it.</summary>
    private void FollowTheArrow()
    {
        var target = Goal.target!;
        switch (Goal.TargetKind)
        {
            case GoalKind.Site:
                Build(target.Object.GetComponent<ConstructionBuilder>()!);
                break;
            case GoalKind.Tile:
                Buy(target.Object.GetComponent<TileBuilder>()!);
                break;
            default:
                Inventory.AddResource(ResourceType.Ore, new LargeAmount(60));
                Inventory.AddResource(ResourceType.Coins, new LargeAmount(2000));
                session.Runner.RunFrames(2);
                break;
        }
    }

    [Fact]
    public void FromAFirstStartTheLineLeadsThroughEveryLevelToACompleteTown()
    {
        // The onboarding as it always was, and no goal line beside it.
        var onboarding = OnboardingManager.Active!;
        var steps = new List<string>();
        while (onboarding.Object.ActiveSelf)
        {
            steps.Add(onboarding.tutText!.Content);
            Assert.False(Goal.view!.ActiveInHierarchy, "the goal line waits for the onboarding");
            var target = onboarding.currentTrackingTransform!;
            if (target.GetComponent<TreeStretch>() is { } tree)
            {
                Pluck(tree);
            }
            else
            {
                Build(target.GetComponentInChildren<ConstructionBuilder>()!);
            }

            session.Runner.RunFrames(2);
            Assert.True(steps.Count <= 4, "the onboarding did not move on: " + string.Join(" | ", steps));
        }

        Assert.Equal(new[] { OnboardingManager.TreeText, OnboardingManager.BuildText, OnboardingManager.BridgeText, OnboardingManager.HouseText }, steps);
        session.Runner.RunFrames(2);

        var lines = new List<string>();
        var restarted = false;
        for (var guard = 0; guard < 60 && (!Hall.IsTownComplete || OpenSites().Count > 0); guard++)
        {
            AssertTheLineSaysWhatIsLeft();
            var line = Goal.text!.Content;
            if (lines.Count == 0 || lines[^1] != line)
            {
                lines.Add(line);
                output.WriteLine($"level {Hall.currentLevel}: {line}");
            }

            FollowTheArrow();
            session.Runner.RunFrames(3);

            // Once, half way: a restart brings the line straight back as it was.
            if (!restarted && Hall.currentLevel == 2)
            {
                restarted = true;
                var before = Goal.text!.Content;
                Restart();
                Assert.False(OnboardingManager.Active!.Object.ActiveSelf);
                AssertTheLineSaysWhatIsLeft();
                Assert.Equal(before, Goal.text!.Content);
            }
        }

        if (lines[^1] != Goal.text!.Content)
        {
            lines.Add(Goal.text.Content);
        }

        Assert.True(restarted, "the town reached level 2");
        Assert.True(Hall.IsTownComplete, "the town is not complete after following the line: " + string.Join(" | ", lines));
        Assert.Empty(OpenSites());
        AssertTheLineSaysWhatIsLeft();
        foreach (var level in new[] { 2, 3, 4 })
        {
            Assert.Contains(lines, l => l.EndsWith($"for level {level}", StringComparison.Ordinal));
        }

        // The onboarding built the first area's sites: its tiles were left, then the second island's sites and tiles.
        Assert.Equal("Buy 4 tiles for level 2", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("Finish 2 sites and buy", StringComparison.Ordinal));

        // Past the last level, the house no area counts is named before the town is complete.
        Assert.Equal(new[] { GoalLine.DescribeEnd(1), GoalLine.CompleteText }, lines.Skip(lines.Count - 2));

        Restart();
        AssertTheLineSaysWhatIsLeft();
        Assert.Equal(GoalLine.CompleteText, Goal.text!.Content);
    }

    [Theory]
    [InlineData(1, 2, 3, "Finish 1 site and buy 2 tiles for level 3")]
    [InlineData(2, 1, 2, "Finish 2 sites and buy 1 tile for level 2")]
    [InlineData(3, 0, 4, "Finish 3 sites for level 4")]
    [InlineData(0, 1, 3, "Buy 1 tile for level 3")]
    [InlineData(0, 0, 5, GoalLine.CompleteText)]
    public void TheLineCountsWhatIsLeft(int sites, int tiles, int level, string expected)
    {
        Assert.Equal(expected, GoalLine.Describe(sites, tiles, level));
    }
}
