/*
 * Checks the code-built character figure: its height and footing, its bones and components, and
 * the way its limbs turn. xUnit makes a new instance of the class for each test, so the
 * constructor gives every test a fresh host and figure and Dispose ends that host. WorldExtents
 * measures mesh vertices in world space relative to the figure's root, with IsUnder deciding which
 * renderers belong to the tool.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Player;

public sealed class CharacterFigureTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly SceneObject figure;

    public CharacterFigureTests()
    {
        // The parent stands away from the world origin, so a figure that ignored its parent's
        // position would show up once the root's position is subtracted.
        var parent = host.CreateObject("worker", new Vector3(3, 0, -2));
        figure = CharacterFigure.Build(parent, Color.FromHex("#E0644B"), Color.FromHex("#F2C9A0"));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheFigureStandsOnItsParentsOriginAboutOnePointEightTall()
    {
        var (min, max) = WorldExtents(figure, includeTool: false);

        Assert.InRange(min.Y, -0.02f, 0.02f);
        Assert.InRange(max.Y, 1.7f, 1.9f);
        Assert.InRange(max.X - min.X, 0.5f, 1.2f);
    }

    [Fact]
    public void EveryBoneIsThereAndOneRendererCastsTheBlobShadow()
    {
        foreach (var bone in Enum.GetValues<Bone>())
        {
            Assert.NotNull(figure.FindChild(Rig.NameOf(bone)));
        }

        var shadows = figure.GetComponentsInChildren<MeshRenderer>().Where(r => r.BlobShadow).ToArray();
        Assert.Single(shadows);
        Assert.NotNull(figure.GetComponent<Animator>());
    }

    [Theory]
    [InlineData("ArmL")]
    [InlineData("ArmR")]
    [InlineData("LegL")]
    [InlineData("LegR")]
    public void ALimbPivotsAtItsJoint(string limb)
    {
        var bone = figure.FindChild(limb)!;
        var mesh = bone.GetComponentsInChildren<MeshRenderer>()[0];
        var joint = bone.Transform.Position;
        var endBefore = mesh.Transform.Position;

        // A mesh centre hanging h below the joint ends up about h in front of it.
        bone.Transform.LocalRotation = Rotations.Euler(-90f, 0, 0); // swing forward

        Assert.True(Vector3.Distance(joint, bone.Transform.Position) < 1e-5f);
        var endAfter = mesh.Transform.Position;
        Assert.True(endAfter.Z - endBefore.Z > 0.2f, "the limb swings forward (+Z) about its joint");
        // An unchanged distance to the joint shows a pure turn about it, not a shift or a stretch.
        Assert.True(Math.Abs(Vector3.Distance(joint, endAfter) - Vector3.Distance(joint, endBefore)) < 1e-4f);
    }

    [Fact]
    public void TheLeftArmIsOnTheLeft()
    {
        Assert.True(figure.FindChild("ArmL")!.Transform.Position.X < figure.FindChild("ArmR")!.Transform.Position.X);
    }

    private static (Vector3 Min, Vector3 Max) WorldExtents(SceneObject root, bool includeTool)
    {
        // Both start inverted so that the first vertex sets them; without vertices min would stay
        // above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var origin = root.Transform.Position;
        var tool = root.FindChild("Tool")!;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!includeTool && IsUnder(r.Object, tool))
            {
                continue;
            }

            var m = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh!.Vertices)
            {
                var w = Vector3.Transform(v, m) - origin;
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }

        return (min, max);
    }

    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        // The walk starts at the object itself, so the tool's own renderer counts as under the
        // tool.
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.Object == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
