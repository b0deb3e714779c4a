using System.Numerics;
using Stacktown.Engine;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>
/// What the outcrop that does not grow back opens once it is mined bare: a sand causeway off the starting
/// island's south shore to a small islet with an ore field that does grow back, a short walk from the shop.
/// A <see cref="FieldSequencer"/> watches the outcrop and turns the islet on.
/// </summary>
public static class IsletContent
{
    /// <summary>Where the causeway leaves the south shore (z = −10), below the outcrop.</summary>
    public const float ShoreZ = -10f;

    public const float CausewayWidth = 1.8f;
    public const float CausewayLength = 2f;

    /// <summary>The islet: one tile beyond the causeway.</summary>
    public static readonly Vector3 IsletCentre = new(ResourceLoopContent.OutcropPosition.X, 0f, ShoreZ - CausewayLength - GameScene.TileSize * 0.5f);

    /// <summary>How far round the causeway and past its ends the ground is kept clear (<see cref="KeepClear"/>).</summary>
    public const float CausewayWayMargin = 1.6f;

    public static readonly Vector3 FieldSize = new(3.4f, 2f, 3.4f);

    public static FieldSequencer Build(GameHost host, ResourceField outcrop)
    {
        // Rooted where it stands, so the springy show grows it in place.
        var root = host.CreateObject("Outcrop Islet", new Vector3(IsletCentre.X, 0f, ShoreZ - CausewayLength * 0.5f));
        var causeway = root.CreateChild("Causeway", new Vector3(0f, -0.1f, 0f));
        causeway.Layer = Layers.Ground;
        causeway.AddComponent<BoxCollider>().Size = new Vector3(CausewayWidth, 0.2f, CausewayLength + 0.4f);
        Box(causeway, "Sand", Vector3.Zero, new Vector3(CausewayWidth, 0.2f, CausewayLength + 0.4f), Palette.Sand);
        Box(causeway, "Bank", new Vector3(0f, -0.35f, 0f), new Vector3(CausewayWidth + 0.2f, 0.5f, CausewayLength + 0.2f), Palette.Earth);

        // Onto the causeway from either end, from beside it as well as from its line: the feet need its width.
        foreach (var end in new[] { -1f, 1f })
        {
            var guide = WalkGuide.Add(root, "Walk Guide", new Vector3(0f, 0f, end * CausewayLength * 0.5f), new Vector3(0f, 0f, -end));
            guide.openingHalfWidth = CausewayWidth * 0.5f;
            guide.innerHalfWidth = CausewayWidth * 0.5f;
            guide.clearance = 0.35f;
            guide.aimMargin = 1f;
        }

        // The causeway and the shore at both its ends: the one way over.
        KeepClear.Add(root, "Causeway Way", Vector3.Zero, new Vector2(CausewayWidth * 0.5f + CausewayWayMargin, CausewayLength * 0.5f + CausewayWayMargin + 0.4f));

        var islet = root.CreateChild("Islet");
        GameScene.BuildTile(islet, IsletCentre, Palette.GrassDark);
        var field = ResourceLoopContent.BuildOreField(host, "IsletField", "field-islet", IsletCentre, FieldSize, respawn: true);
        field.gridCellSize = 0.8f;
        field.forWorkers = false;
        field.Transform.SetParent(root.Transform, worldPositionStays: true);

        // On an object of its own: the islet it switches off at start must not take the sequencer with it.
        var sequencer = host.CreateObject("Outcrop Sequencer").AddComponent<FieldSequencer>();
        sequencer.destructibleFields = new[] { outcrop };
        sequencer.objectToEnable = new[] { root };
        return sequencer;
    }
}
