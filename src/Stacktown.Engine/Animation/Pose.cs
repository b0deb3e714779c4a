using System.Numerics;

namespace Stacktown.Engine;

/// <summary>The parts of a character figure an animation moves; each is a child transform named as the value.</summary>
public enum Bone
{
    Body = 0,
    Head = 1,
    ArmL = 2,
    ArmR = 3,
    LegL = 4,
    LegR = 5,
    Tool = 6,
}

/// <summary>
/// A figure's pose as changes from its rest pose, per bone: a position offset, a rotation applied after the
/// rest rotation (about the bone's own axes) and a scale factor. A reset pose is the rest pose, so a clip
/// only writes the bones it moves.
/// </summary>
public sealed class Pose
{
    public const int BoneCount = 7;

    private readonly Vector3[] offsets = new Vector3[BoneCount];
    private readonly Quaternion[] rotations = new Quaternion[BoneCount];
    private readonly float[] scales = new float[BoneCount];

    public Pose()
    {
        Reset();
    }

    /// <summary>Back to the rest pose.</summary>
    public void Reset()
    {
        for (var i = 0; i < BoneCount; i++)
        {
            offsets[i] = Vector3.Zero;
            rotations[i] = Quaternion.Identity;
            scales[i] = 1f;
        }
    }

    public Vector3 GetOffset(Bone bone) => offsets[(int)bone];

    public void SetOffset(Bone bone, Vector3 offset) => offsets[(int)bone] = offset;

    public Quaternion GetRotation(Bone bone) => rotations[(int)bone];

    public void SetRotation(Bone bone, Quaternion rotation) => rotations[(int)bone] = rotation;

    /// <summary>Sets the bone's rotation from Euler angles in degrees (see <see cref="Rotations.Euler"/>).</summary>
    public void SetRotation(Bone bone, float x, float y, float z) => rotations[(int)bone] = Rotations.Euler(x, y, z);

    public float GetScale(Bone bone) => scales[(int)bone];

    public void SetScale(Bone bone, float scale) => scales[(int)bone] = scale;

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.offsets, offsets, BoneCount);
        Array.Copy(other.rotations, rotations, BoneCount);
        Array.Copy(other.scales, scales, BoneCount);
    }

    /// <summary>
    /// Moves this pose's motion towards the rest pose: weight 1 keeps it, 0 gives the rest offsets and
    /// rotations. Scales stay as the clip set them: a clip scales a part to show or hide it (the tool), and
    /// a half-hidden pickaxe in the hand of a slow walker is no in-between of anything.
    /// </summary>
    public void Weight(float weight)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight >= 1f)
        {
            return;
        }

        for (var i = 0; i < BoneCount; i++)
        {
            offsets[i] *= weight;
            rotations[i] = Rotations.Lerp(Quaternion.Identity, rotations[i], weight);
        }
    }

    /// <summary>Writes the blend of <paramref name="from"/> and <paramref name="to"/> at <paramref name="t"/> (0 = from, 1 = to).</summary>
    public void Blend(Pose from, Pose to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (var i = 0; i < BoneCount; i++)
        {
            offsets[i] = Vector3.Lerp(from.offsets[i], to.offsets[i], t);
            rotations[i] = Rotations.Lerp(from.rotations[i], to.rotations[i], t);
            scales[i] = from.scales[i] + (to.scales[i] - from.scales[i]) * t;
        }
    }

    /// <summary>True when no bone in <paramref name="bones"/> is moved from rest by more than the tolerances.</summary>
    public bool IsRest(ReadOnlySpan<Bone> bones, float positionTolerance = 1e-5f, float degreesTolerance = 0.01f)
    {
        foreach (var b in bones)
        {
            var i = (int)b;
            if (offsets[i].Length() > positionTolerance || Rotations.Angle(rotations[i], Quaternion.Identity) > degreesTolerance ||
                MathF.Abs(scales[i] - 1f) > positionTolerance)
            {
                return false;
            }
        }

        return true;
    }
}
