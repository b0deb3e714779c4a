using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Builds the shared character figure from primitives, about <see cref="Height"/> units tall with its feet
/// at the parent's origin, facing +Z. Every limb is a bone transform at its joint with the mesh hanging
/// from it, named as <see cref="Bone"/>: "Body" at the hips carries "Head", "ArmL" and "ArmR"; "LegL" and
/// "LegR" hang from the hips; "Tool" (a pickaxe, shown only while mining) sits in the right hand.
/// </summary>
public static class CharacterFigure
{
    public const float Height = 1.8f;
    public const float HipHeight = 0.8f;

    private static readonly Color wood = Color.FromHex("#B07A4A");
    private static readonly Color stone = Color.FromHex("#9AA3AD");

    /// <summary>
    /// Builds the figure under <paramref name="parent"/> and returns its root ("Figure"). With
    /// <paramref name="animated"/> the root carries an <see cref="Animator"/> playing the shared character
    /// controller (<see cref="CharacterAnimations"/>).
    /// </summary>
    public static SceneObject Build(SceneObject parent, Color body, Color skin, Color? legs = null, bool animated = true)
    {
        var legColor = legs ?? body * 0.7f;
        SceneObject root = null!;
        parent.Host.Build(() =>
        {
            root = parent.CreateChild("Figure");

            var hips = root.CreateChild(Rig.NameOf(Bone.Body), new Vector3(0, HipHeight, 0));
            var torso = Part(hips, "Torso", Primitives.Capsule1, new Vector3(0, 0.34f, 0), new Vector3(0.62f, 0.36f, 0.44f), body);
            torso.BlobShadow = true;
            torso.BlobShadowRadius = 0.42f;

            var head = hips.CreateChild(Rig.NameOf(Bone.Head), new Vector3(0, 0.68f, 0));
            Part(head, "HeadMesh", Primitives.Sphere1, new Vector3(0, 0.17f, 0), new Vector3(0.36f), skin);

            Arm(hips, Bone.ArmL, -1f, body, skin);
            var armR = Arm(hips, Bone.ArmR, 1f, body, skin);

            var tool = armR.CreateChild(Rig.NameOf(Bone.Tool), new Vector3(0, -0.56f, 0));
            Part(tool, "Handle", Primitives.Cube, new Vector3(0, 0, 0.26f), new Vector3(0.05f, 0.05f, 0.62f), wood);
            Part(tool, "Pick", Primitives.Cube, new Vector3(0, 0.02f, 0.54f), new Vector3(0.07f, 0.46f, 0.09f), stone);

            Leg(root, Bone.LegL, -1f, legColor);
            Leg(root, Bone.LegR, 1f, legColor);

            if (animated)
            {
                root.AddComponent<Animator>().Controller = CharacterAnimations.CreateController();
            }
        });

        return root;
    }

    private static SceneObject Arm(SceneObject hips, Bone bone, float side, Color sleeve, Color skin)
    {
        var shoulder = hips.CreateChild(Rig.NameOf(bone), new Vector3(0.39f * side, 0.6f, 0));
        Part(shoulder, bone + "Mesh", Primitives.Capsule1, new Vector3(0, -0.26f, 0), new Vector3(0.17f, 0.25f, 0.17f), sleeve);
        Part(shoulder, bone + "Hand", Primitives.Sphere1, new Vector3(0, -0.56f, 0), new Vector3(0.15f), skin);
        return shoulder;
    }

    private static void Leg(SceneObject root, Bone bone, float side, Color color)
    {
        var hip = root.CreateChild(Rig.NameOf(bone), new Vector3(0.15f * side, HipHeight, 0));
        Part(hip, bone + "Mesh", Primitives.Cube, new Vector3(0, -0.4f, 0), new Vector3(0.21f, 0.8f, 0.24f), color);
    }

    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var part = parent.CreateChild(name, position);
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
        renderer.Mergeable = false;

        // The torso's blob shadow marks where the figure stands.
        renderer.CastsShadow = false;
        return renderer;
    }
}
