using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.World;

/// <summary>
/// The outcrop that does not grow back is watched by a sequencer: mined bare, it opens a causeway off the
/// south shore to an islet with an ore field that grows back, and after a restart the islet is there at once.
/// </summary>
public sealed class OutcropIsletTests : IDisposable
{
    private const int Fps = 60;

    private readonly TempFolder folder = new();
    private GameSession session;

    public OutcropIsletTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static CharacterMovement Movement => CharacterMovement.Active!;

    private ResourceField Field(string key) => session.Host.Scenes.FindObjectsOfType<ResourceField>(includeInactive: true)
        .Single(f => f.GetComponent<PersistentId>()!.Key == key);

    private SceneObject Islet => Field("field-islet").Transform.Parent!.Object;

    private bool Land(Vector3 at) => PhysicsWorld.Of(session.Host).Raycast(at + new Vector3(0, 0.1f, 0), -Vector3.UnitY, 0.3f,
        Movement.stats.hitMask, QueryTriggers.Ignore, out _);

    [Fact]
    public void MinedBareTheOutcropOpensTheWayToAnIsletWithAFieldThatGrowsBack()
    {
        var sequencer = session.Host.Scenes.FindObjectOfType<FieldSequencer>()!;
        var outcrop = Field("field-start-2");
        Assert.Contains(outcrop, sequencer.Checkers);
        Assert.Contains(Islet, sequencer.ObjectsToEnable);
        Assert.False(outcrop.respawn);
        Assert.False(Islet.ActiveInHierarchy);
        var causeway = new Vector3(IsletContent.IsletCentre.X, 0, IsletContent.ShoreZ - 1f);
        Assert.False(Land(causeway), "no way over the water yet");

        // He mines it bare, his stack emptied at the shop's price now and then so it never fills.
        var inventory = InventoryManager.Active!;
        Movement.PlaceAt(ResourceLoopContent.OutcropPosition + new Vector3(0, 0, -0.4f));
        for (var i = 0; i < 60 && outcrop.Object.ActiveSelf; i++)
        {
            inventory.SpendResouce(ResourceType.Ore, inventory.GetResource(ResourceType.Ore).CurrentResourceCount);
            session.Runner.RunFrames(Fps / 2);
        }

        Assert.True(outcrop.IsBarren, "the outcrop is mined bare");
        session.Runner.RunSeconds(1.5f);
        Assert.True(Islet.ActiveInHierarchy, "the islet is on");
        Assert.True(Land(causeway), "the causeway is ground");

        // He walks from the shore over the causeway onto the islet, and mines there.
        Movement.PlaceAt(new Vector3(IsletContent.IsletCentre.X, 0, IsletContent.ShoreZ + 1.5f));
        session.Runner.RunFrames(30);
        session.Host.Input.MoveAxis = new Vector2(0, -1);
        session.Runner.RunUntil(() => Movement.GetPlayerTransform.Position.Z < IsletContent.IsletCentre.Z + 1f, 4 * Fps);
        session.Host.Input.MoveAxis = Vector2.Zero;
        var field = Field("field-islet");
        Assert.True(field.respawn);
        Assert.True(field.CheckForResources());
        var ore = inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();
        session.Runner.RunSeconds(4f);
        Assert.True(inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble() > ore, "the islet's field yields ore");

        // The outcrop's record says barren: after a restart the islet stands at once.
        session.Runner.RunSeconds(0.5f);
        session.Dispose();
        session = GameSession.StartInWorld(folder.Path);
        Assert.True(Islet.ActiveInHierarchy);
        Assert.True(Land(causeway));
    }
}
