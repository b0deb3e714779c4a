using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// The bone transforms of one figure, found by name under a root, with their rest values. Applying a
/// <see cref="Pose"/> sets each bone to rest combined with the pose's change; missing bones are skipped.
/// </summary>
public sealed class Rig
{
    private static readonly string[] names = Enum.GetNames<Bone>();

    private readonly Transform?[] bones = new Transform?[Pose.BoneCount];
    private readonly Vector3[] restPositions = new Vector3[Pose.BoneCount];
    private readonly Quaternion[] restRotations = new Quaternion[Pose.BoneCount];
    private readonly Vector3[] restScales = new Vector3[Pose.BoneCount];

    private Rig()
    {
    }

    public int BoneCount { get; private set; }

    public static string NameOf(Bone bone) => names[(int)bone];

    /// <summary>Finds the bones among the descendants of <paramref name="root"/> and takes their current local values as rest.</summary>
    public static Rig Bind(SceneObject root)
    {
        var rig = new Rig();
        for (var i = 0; i < Pose.BoneCount; i++)
        {
            var found = root.FindChild(names[i]);
            if (found == null)
            {
                continue;
            }

            var t = found.Transform;
            rig.bones[i] = t;
            rig.restPositions[i] = t.LocalPosition;
            rig.restRotations[i] = t.LocalRotation;
            rig.restScales[i] = t.LocalScale;
            rig.BoneCount++;
        }

        return rig;
    }

    public Transform? this[Bone bone] => bones[(int)bone];

    public bool Has(Bone bone) => bones[(int)bone] != null;

    public Vector3 RestPosition(Bone bone) => restPositions[(int)bone];

    public Quaternion RestRotation(Bone bone) => restRotations[(int)bone];

    public Vector3 RestScale(Bone bone) => restScales[(int)bone];

    public void Apply(Pose pose)
    {
        for (var i = 0; i < Pose.BoneCount; i++)
        {
            var t = bones[i];
            if (t == null || t.Object.IsDestroyed)
            {
                continue;
            }

            var b = (Bone)i;
            t.LocalPosition = restPositions[i] + pose.GetOffset(b);
            t.LocalRotation = Quaternion.Normalize(restRotations[i] * pose.GetRotation(b));
            t.LocalScale = restScales[i] * pose.GetScale(b);
        }
    }
}
