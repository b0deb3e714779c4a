using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// The shredder that turns a plucked tree into ore chunks: it pops up beside the character, the tree flies
/// into its intake in an arc and is ground up with a burst of particles while the chunks fly out onto the
/// backpack, then it sinks away again and the tree is reset to grow back. It credits nothing itself: the
/// tree credits its ore when it is plucked.
/// </summary>
public sealed class ShredderManager : Component
{
    public const float PopUpTime = 0.075f;
    public const float ThrowTime = 0.55f;
    public const float GrindTime = 0.45f;
    public const float SinkTime = 0.75f;
    public const float ThrowHeight = 4f;
    public const float GrinderSpeed = 1250f;
    public const float SinkSpeed = 15f;

    /// <summary>Where the shredder rests, relative to the player, before it pops up.</summary>
    public static readonly Vector3 StartOffset = new(2f, -1f, 0f);

    public static ShredderManager? Active;

    public ParticleSystem? shredParticle;
    public Transform? shredStartPos;
    public Transform? shredRotTrans;

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    /// <summary>Flies the plucked tree into the shredder; returns at once.</summary>
    public void BringObjectToShredder(SceneObject go) => StartRoutine(ShredRoutine(go));

    /// <summary>How many chunks a tree's yield bursts into: the yield itself if the stack can hold it, else 10 to 39.</summary>
    public static int ChunkCount(LargeAmount yield, int backpackCapacity, RandomService random)
    {
        var amount = (double)yield;
        return amount <= backpackCapacity ? (int)amount : random.Range(10, 40);
    }

    private IEnumerator ShredRoutine(SceneObject go)
    {
        var up = Rotations.Up;
        var player = CharacterMovement.Active!.GetPlayerTransform.Position;
        var startShredPos = player + StartOffset;
        var targetShredPos = startShredPos + 2f * up;
        var tree = go.GetComponent<TreeStretch>() ?? throw new InvalidOperationException($"{go.Name} is not a tree.");

        var t = 0f;
        var dur = PopUpTime;
        while (t < dur)
        {
            Transform.Position = Vector3.Lerp(startShredPos, targetShredPos + 0.75f * up, Math.Clamp(t / dur, 0f, 1f));
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        Transform.Position = targetShredPos;

        var treeTransform = go.Transform;
        var treeStart = treeTransform.Position;
        var treeScale = treeTransform.LocalScale;
        var treeRotation = treeTransform.Rotation;
        var upsideDown = Rotations.Euler(-180f, 0f, 0f);
        var intake = shredStartPos ?? Transform;
        t = 0f;
        dur = ThrowTime;
        while (t < dur)
        {
            var u = t / dur;
            treeTransform.Position = MathU.Parabola(treeStart, intake.Position, ThrowHeight, u);
            treeTransform.LocalScale = Slerp(treeScale, treeScale * 0.55f, u);
            treeTransform.Rotation = Quaternion.Slerp(treeRotation, upsideDown, Math.Clamp(u, 0f, 1f));
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        shredParticle?.Play();
        Sounds.Of(Host).Play(SoundKind.ShredderGrind);
        var spawned = false;
        t = 0f;
        dur = GrindTime;
        while (t < dur)
        {
            var dt = Time.DeltaTime;
            if (shredRotTrans != null)
            {
                // About the world's up, whatever the grinder's own frame.
                shredRotTrans.Rotation = Quaternion.Normalize(Rotations.AngleAxis(GrinderSpeed * dt, up) * shredRotTrans.Rotation);
            }

            treeTransform.Position -= SinkSpeed * dt * up;
            if (t > dur * 0.5f && !spawned)
            {
                var resource = new Resource(ResourceType.Ore, new LargeAmount((double)tree.treeResourceValue));
                var count = ChunkCount(resource.amount, CharacterBackpack.Active!.BackpackCapacity, Host.Random);

                // A full backpack takes nothing: the chunks fade where they burst instead of flying onto it.
                var inventory = InventoryManager.Active;
                var behaviour = IsLive(inventory) && inventory!.IsFull(ResourceType.Ore) ? ChunkBehaviour.FadeToZero : ChunkBehaviour.SendToBackPack;
                ResourceSpawner.Active!.SpawnResources(resource, Transform.Position, behaviour, count, null, 1f);
                spawned = true;
            }

            t += Time.SmoothDeltaTime;
            yield return null;
        }

        shredParticle?.Stop();
        t = 0f;
        dur = SinkTime;
        while (t < dur)
        {
            Transform.Position = Vector3.Lerp(targetShredPos, startShredPos, Math.Clamp(t / dur, 0f, 1f));
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        tree.ResetToDefaultPos(true);
        CoroutineManager.Active!.StartRoutine(tree.RespawnRoutine());
    }

    /// <summary>Spherical interpolation of two vectors: the direction turns, the length goes linearly.</summary>
    private static Vector3 Slerp(Vector3 from, Vector3 to, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        var la = from.Length();
        var lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(from, to, u);
        }

        var a = from / la;
        var b = to / lb;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 direction;
        if (angle < 1e-4f)
        {
            direction = a;
        }
        else
        {
            var sin = MathF.Sin(angle);
            direction = a * (MathF.Sin((1f - u) * angle) / sin) + b * (MathF.Sin(u * angle) / sin);
        }

        return direction * (la + (lb - la) * u);
    }
}
