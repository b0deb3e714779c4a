/*
 * Walks up to a grove tree, clicks its button and backs off with the stick held, sampling one
 * lattice control point per frame until the tree comes out, then checks how far that point sank
 * and leaned.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.World;

/// <summary>How a pulled tree looks on its way out: bending over towards the puller, not pressed flat.</summary>
public sealed class TreeBendTests : IDisposable
{
    private const int TopCentre = 16;

    private readonly GroveWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(3, 0.6f, -0.8f)]
    [InlineData(1, 0.6f, -0.8f)]
    [InlineData(2, 0f, -1f)]
    public void APulledTreeBendsTowardsThePullerAndKeepsItsCrownUpUntilItComesOut(int number, float sx, float sz)
    {
        var tree = world.Tree(number);
        world.Place(tree.Transform.Position + new Vector3(0f, 0f, -2.6f));
        world.Run(2);
        world.HoldUntil(new Vector2(0, 1), () => world.ActionContainer.ActiveSelf, 120);
        // Lets the greeting wobble settle, so the rest point is not read mid-swing.
        world.Run(30);
        var lattice = tree.modifier!;
        var rest = lattice.GetControlPoint(TopCentre);
        Assert.True(world.Ui.actionButton!.Click());

        var lowest = rest.Y;
        var lean = 0f;
        var towards = 0f;
        world.Host.Input.MoveAxis = new Vector2(sx, sz);
        for (var i = 0; i < 300 && !tree.isPlucked; i++)
        {
            world.Run(1);
            // Leaves before sampling, so lean and direction keep their values from the last frame
            // still rooted, while the lowest height covers the whole pull.
            if (tree.isPlucked)
            {
                break;
            }

            var top = lattice.GetControlPoint(TopCentre);
            lowest = MathF.Min(lowest, top.Y);
            var offset = top - rest;
            lean = new Vector2(offset.X, offset.Z).Length();
            // Taken into the tree's local space to match the control points, and flattened so only
            // ground direction counts.
            var toPuller = tree.Transform.InverseTransformPoint(world.Body.Position) with { Y = 0f };
            // Normalizing a near-zero offset would give NaN or noise, so an unbent crown scores 0.
            towards = lean > 1e-3f ? Vector3.Dot(Vector3.Normalize(offset with { Y = 0f }), Vector3.Normalize(toPuller)) : 0f;
        }

        world.Host.Input.MoveAxis = Vector2.Zero;
        Assert.True(tree.isPlucked);
        Assert.True(lowest > 0.45f * rest.Y, $"the crown's top sank to {lowest:0.00} from {rest.Y:0.00}");
        Assert.True(lean > 1.5f, $"the crown leaned only {lean:0.00} before it came out");
        // A cosine above 0.8 means within about 37 degrees of the puller.
        Assert.True(towards > 0.8f, "it leans towards the puller");
    }
}
