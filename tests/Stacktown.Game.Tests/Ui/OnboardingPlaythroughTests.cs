using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;
using Utilities;
using Xunit.Abstractions;

namespace Stacktown.Game.Tests.Ui;

/// <summary>
/// A new player on a first start who only does what the tutorial says: at every step they walk to the object
/// the arrow points at and use it the way a player would (the action button at a tree, standing at a site),
/// gathering ore from the grove when they have too little. No resources are handed over by the test.
/// </summary>
public sealed class OnboardingPlaythroughTests : IDisposable
{
    private const int Fps = 60;

    /// <summary>The whole tutorial must fit in this much simulated time.</summary>
    private const int MaxMinutes = 6;

    private readonly TempFolder folder = new();
    private readonly GameSession session;
    private readonly NavMeshPath path = new();
    private readonly ITestOutputHelper output;

    private int frames;

    public OnboardingPlaythroughTests(ITestOutputHelper output)
    {
        this.output = output;
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private Transform Body => CharacterMovement.Active!.GetPlayerTransform;

    private static double Ore => InventoryManager.Active!.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();

    private void Step(Vector2 stick)
    {
        Assert.True(frames < MaxMinutes * 60 * Fps, $"the tutorial took longer than {MaxMinutes} minutes");
        session.Host.Input.MoveAxis = stick;
        session.Runner.RunFrames(1);
        frames++;
    }

    /// <summary>The stick that walks the character towards a point on the ground, seen through the camera.</summary>
    private static Vector2 StickTowards(Vector3 from, Vector3 to)
    {
        var dir = (to - from).WithY(0f);
        if (dir.LengthSquared() < 1e-6f)
        {
            return Vector2.Zero;
        }

        dir = Vector3.Normalize(dir);
        var cam = Camera.Main!.Transform;
        var forward = Vector3.Normalize(cam.Forward.WithY(0f));
        var right = Vector3.Normalize(cam.Right.WithY(0f));
        return Vector2.Normalize(new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, forward)));
    }

    /// <summary>Walks along the walkable area's route until <paramref name="arrived"/> holds; false when it never does.</summary>
    private bool WalkTo(Vector3 goal, Func<bool> arrived, float seconds = 40f)
    {
        var navigation = NavMesh.Of(session.Host);
        var end = frames + (int)(seconds * Fps);
        var corner = 1;
        var replan = 0;
        while (frames < end)
        {
            if (arrived())
            {
                session.Host.Input.MoveAxis = Vector2.Zero;
                return true;
            }

            if (frames >= replan)
            {
                corner = navigation.CalculatePath(Body.Position, goal, path) && path.CornerCount > 1 ? 1 : -1;
                replan = frames + Fps / 2;
            }

            var target = goal;
            if (corner > 0)
            {
                while (corner < path.CornerCount - 1 && Vector3.Distance(path.Corners[corner].WithY(0f), Body.Position.WithY(0f)) < 0.4f)
                {
                    corner++;
                }

                target = path.Corners[corner];
            }

            Step(StickTowards(Body.Position, target));
        }

        session.Host.Input.MoveAxis = Vector2.Zero;
        return arrived();
    }

    /// <summary>Walks up to a tree until the action button offers the pull, presses it and backs away until it comes out.</summary>
    private void Pluck(TreeStretch tree)
    {
        var ui = InGameUiManager.Active!;

        // Just outside the solid crown, and only once the button offers this tree alone: on the way the
        // character may brush past a neighbour's trigger, whose button would pull the wrong tree.
        var spot = tree.Transform.Position - new Vector3(0f, 0f, 1.4f);
        var sensor = CharacterInteraction.Active!;
        bool OffersThisTree() => ui.ActionContainer!.ActiveSelf && sensor.currentInteractable.Contains(tree)
            && sensor.currentInteractable.All(i => i is not TreeStretch other || ReferenceEquals(other, tree));
        Assert.True(WalkTo(spot, OffersThisTree), $"the action button never came up at {tree.Object.Name}");
        Assert.True(ui.actionButton!.Click());
        for (var i = 0; i < Fps / 4; i++)
        {
            Step(Vector2.Zero);
        }

        var away = StickTowards(tree.Transform.Position, Body.Position);
        for (var i = 0; i < 5 * Fps && !tree.isPlucked; i++)
        {
            Step(away);
        }

        Step(Vector2.Zero);
        Assert.True(tree.isPlucked, $"{tree.Object.Name} did not come out");
    }

    /// <summary>Gathers ore from the grove, nearest standing tree first, until there is at least <paramref name="needed"/>.</summary>
    private void GatherOre(double needed)
    {
        var trees = session.Host.Scenes.FindObjectsOfType<TreeStretch>();
        while (Ore < needed)
        {
            var tree = trees.Where(t => !t.isPlucked && t.Object.ActiveInHierarchy)
                .OrderBy(t => Vector3.Distance(t.Transform.Position, Body.Position)).FirstOrDefault();
            if (tree == null)
            {
                // Every tree is out: wait by the grove for one to grow back.
                for (var i = 0; i < Fps; i++)
                {
                    Step(Vector2.Zero);
                }

                continue;
            }

            Pluck(tree);
        }
    }

    /// <summary>Stands at a site (walking into its trigger from the nearest side) until the building stands.</summary>
    private void Build(ConstructionBuilder site)
    {
        var needed = site.requiredResources[0].amount.ToDouble() - site.givenResources[0].amount.ToDouble();
        if (Ore < needed)
        {
            GatherOre(needed);
        }

        var trigger = site.GetComponent<BoxCollider>()!.Bounds;
        var inside = new Vector3(Math.Clamp(Body.Position.X, trigger.Min.X + 0.3f, trigger.Max.X - 0.3f), 0f, Math.Clamp(Body.Position.Z, trigger.Min.Z + 0.3f, trigger.Max.Z - 0.3f));
        Assert.True(WalkTo(inside, () => site.isUnlocked || Feeding(site)), $"never reached {site.Object.Name}");

        // Standing at the site shows its panel; the finished building takes it away.
        var panel = site.Transform.Parent!.Find("Label")!.Object.GetComponent<ConstructionUI>()!;
        Step(Vector2.Zero);
        Assert.True(panel.uiRoot!.ActiveInHierarchy, $"{site.Object.Name} shows no panel to a player standing at it");
        for (var i = 0; i < 60 * Fps && !site.isUnlocked; i++)
        {
            Step(Vector2.Zero);
        }

        Assert.True(site.isUnlocked, $"{site.Object.Name} is not finished: {site.givenResources[0].amount} of {site.requiredResources[0].amount}");
        Assert.False(panel.uiRoot.ActiveInHierarchy);
    }

    private static bool Feeding(ConstructionBuilder site) =>
        CharacterInteraction.Active!.currentInteractable.Contains(site) && site.PlayerStandsOnSite();

    [Fact]
    public void ANewPlayerFollowingTheArrowFromAFirstStartReachesTheEndOfTheTutorial()
    {
        var manager = OnboardingManager.Active!;
        var visited = new List<string>();
        while (manager.Object.ActiveSelf)
        {
            var target = manager.currentTrackingTransform!;
            visited.Add(manager.tutText!.Content);
            if (target.GetComponent<TreeStretch>() is { } tree)
            {
                Pluck(tree);
            }
            else
            {
                Build(target.GetComponentInChildren<ConstructionBuilder>()!);
            }

            Assert.True(visited.Count <= 4, "the tutorial did not move on: " + string.Join(" | ", visited));
            output.WriteLine(FormattableString.Invariant($"{frames / (double)Fps:0.0} s: done with \"{visited[^1]}\", {Ore} ore, player at {Body.Position}"));
        }

        Assert.Equal(new[] { OnboardingManager.TreeText, OnboardingManager.BuildText, OnboardingManager.BridgeText, OnboardingManager.HouseText }, visited);
        Assert.False(manager.arrowTransform!.ActiveInHierarchy);
        var minutes = frames / (60.0 * Fps);
        Assert.True(minutes > 0.2, $"{minutes:0.00} minutes is too quick for walking the island");
        output.WriteLine(FormattableString.Invariant($"The tutorial closed after {minutes:0.00} simulated minutes"));
    }
}
