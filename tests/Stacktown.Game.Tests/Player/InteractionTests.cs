/*
 * Runs CharacterInteraction with the player from PlayerFixture and a trigger zone whose Probe
 * writes down the calls it receives. Zone builds that object, the tests walk, place or keep the
 * body in or out of it, and then compare the journal with the raised events and the
 * currentInteractable list. The fixture has to be constructed before CharacterInteraction.Active
 * is read, because building the player is what provides it.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game.Tests.Player;

public sealed class InteractionTests
{
    /// <summary>Journals every protocol call.</summary>
    private sealed class Probe : Component, IInteractable
    {
        public List<string> Journal { get; } = new();
        public bool Allowed { get; set; } = true;
        public Sprite? Icon { get; set; }

        public bool CanInteract => Allowed;
        public SceneObject GetObject => Object;
        public Sprite? GetInteractionIcon => Icon;
        public void OnEnter() => Journal.Add("OnEnter");
        public void Interact() => Journal.Add("Interact");
        public void InteractWithCall() => Journal.Add("InteractWithCall");
        public void ExitWithCall() => Journal.Add("ExitWithCall");
        public void OnExit() => Journal.Add("OnExit");
        public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType) => Journal.Add("Listen");
    }

    /// <summary>
    /// The box is 1 x 2 x 1 around the given point, so a zone at y = 1 reaches from the ground to a
    /// height of 2. The optional sphere sits on the same object, which lets one interactable be met
    /// through two colliders.
    /// </summary>
    private static Probe Zone(PlayerFixture f, Vector3 at, Sprite? icon = null, bool twoColliders = false)
    {
        var obj = f.Host.CreateObject("Zone", at);
        var a = obj.AddComponent<BoxCollider>();
        a.IsTrigger = true;
        a.Size = new Vector3(1, 2, 1);
        if (twoColliders)
        {
            var b = obj.AddComponent<SphereCollider>();
            b.IsTrigger = true;
            b.Radius = 0.6f;
        }

        var probe = obj.AddComponent<Probe>();
        probe.Icon = icon;
        return probe;
    }

    [Fact]
    public void EnterRunsBeforeTheEventThenInteractEveryStepAndExitOnLeaving()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -2));
        var probe = Zone(f, new Vector3(0, 1, 1));
        var interaction = CharacterInteraction.Active!;
        // The events write into the same journal as the protocol calls, so their relative order
        // can be read from one list.
        interaction.OnInteractableEntered += i => ((Probe)i).Journal.Add("entered event");
        interaction.OnInteractableExited += i => ((Probe)i).Journal.Add("exited event");
        var staying = 0;
        interaction.OnInteractableStaying += _ => staying++;

        f.Hold(new Vector2(0, 1), 20); // walk in
        f.Hold(Vector2.Zero, 5);       // stand inside

        Assert.Equal(new[] { "OnEnter", "entered event" }, probe.Journal.Take(2));
        // Each staying event must be matched by exactly one Interact, however many steps the walk
        // spent inside.
        Assert.Equal(staying, probe.Journal.Count(j => j == "Interact"));
        Assert.True(staying >= 5);

        // The body is moved out at once, to a point still on the ground square, and two frames
        // give the physics time to report the separation.
        f.Movement.rb!.Position = new Vector3(0, 0, -6);
        f.Runner.RunFrames(2);
        Assert.Equal(new[] { "OnExit", "exited event" }, probe.Journal.TakeLast(2));
        Assert.Empty(interaction.currentInteractable);
    }

    [Fact]
    public void InteractWaitsForCanInteractButStayingIsStillRaised()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, 1));
        var probe = Zone(f, new Vector3(0, 1, 1));
        probe.Allowed = false;
        var staying = 0;
        CharacterInteraction.Active!.OnInteractableStaying += _ => staying++;

        f.Runner.RunFrames(10);

        Assert.DoesNotContain("Interact", probe.Journal);
        // Fewer than the ten frames run are demanded, which leaves room for the steps before the
        // contact is first reported.
        Assert.True(staying >= 8);
    }

    [Fact]
    public void TwoCollidersEnterTwiceAndEachSeparationRemovesOneEntry()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, 1));
        var probe = Zone(f, new Vector3(0, 1, 1), twoColliders: true);
        f.Runner.RunFrames(3);

        var interaction = CharacterInteraction.Active!;
        Assert.Equal(2, probe.Journal.Count(j => j == "OnEnter"));
        Assert.Equal(2, interaction.currentInteractable.Count);

        // Switching off one collider ends only that contact; the box still holds the interactable
        // in the list once.
        probe.Object.GetComponent<SphereCollider>()!.Enabled = false;
        f.Runner.RunFrames(2);
        Assert.Single(interaction.currentInteractable);

        // Clearing drops the calls made while both colliders were active, so the count of 3 covers
        // just the next three steps.
        probe.Journal.Clear();
        f.Runner.RunFrames(3);
        Assert.Equal(3, probe.Journal.Count(j => j == "Interact")); // once per step for the remaining collider
    }

    [Fact]
    public void WithTheRaycastMethodNothingIsSensed()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, 1));
        // The method is switched before the zone exists, so no contact can have been recorded
        // under the other setting.
        CharacterInteraction.Active!.interactionMethod = InteractionSensor.Raycast;
        var probe = Zone(f, new Vector3(0, 1, 1));

        f.Runner.RunFrames(5);

        Assert.Empty(probe.Journal);
        Assert.Empty(CharacterInteraction.Active.currentInteractable);
    }

    [Fact]
    public void AnExitForAnInteractableThatIsNotInTheListChangesNothing()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -4));
        var probe = Zone(f, new Vector3(0, 1, 5));
        var exits = 0;
        CharacterInteraction.Active!.OnInteractableExited += _ => exits++;

        // The character stands at z = -4 and the zone at z = 5, so it was never entered and its
        // removal must not be reported as an exit.
        Component.Destroy(probe.Object);
        f.Runner.RunFrames(2);

        Assert.Equal(0, exits);
        Assert.Empty(probe.Journal);
    }
}
