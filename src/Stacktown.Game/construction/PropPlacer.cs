using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Scatters one to four decorations over its own footprint when it starts. The choice follows from where the
/// placer stands, so every launch shows the same garden.
/// </summary>
public sealed class PropPlacer : Component
{
    public const int MinProps = 1;
    public const int MaxProps = 4;

    public ObjectTemplate[] availableProps = Array.Empty<ObjectTemplate>();

    /// <summary>The decorations this placer spawned.</summary>
    public readonly List<SceneObject> placed = new();

    protected override void Start() => PlaceProps();

    public void PlaceProps()
    {
        if (availableProps.Length == 0)
        {
            return;
        }

        var pool = ObjectPool.Of(Host);
        var spread = WorldExtents(GetComponent<MeshRenderer>()).X;
        var random = new RandomService(SeedOf(Transform.Position));
        var count = random.Range(MinProps, MaxProps + 1);
        for (var i = 0; i < count; i++)
        {
            var template = availableProps[random.Range(0, availableProps.Length)];
            var disc = random.InsideUnitCircle();
            var prop = pool.Spawn(template, Transform.Position, Quaternion.Identity, Transform);

            // The prop's own height is only known once it exists; it rests half of it above the placer.
            var height = WorldExtents(prop.GetComponentInChildren<MeshRenderer>()).Y;
            prop.Transform.Position = Transform.Position + new Vector3(disc.X * spread, height, disc.Y * spread);
            placed.Add(prop);
        }
    }

    /// <summary>A seed from a position on the ground, to the centimetre: the same spot gives the same seed on every launch.</summary>
    public static int SeedOf(Vector3 position)
    {
        var x = (int)MathF.Round(position.X * 100f);
        var z = (int)MathF.Round(position.Z * 100f);
        return unchecked(x * 73856093 ^ z * 19349663);
    }

    /// <summary>Half the size of a renderer's world-space box; zero without a renderer or mesh.</summary>
    public static Vector3 WorldExtents(MeshRenderer? renderer)
    {
        if (renderer?.Mesh == null)
        {
            return Vector3.Zero;
        }

        var local = renderer.Mesh.Bounds;
        var world = renderer.Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3(
                (corner & 1) == 0 ? local.Min.X : local.Max.X,
                (corner & 2) == 0 ? local.Min.Y : local.Max.Y,
                (corner & 4) == 0 ? local.Min.Z : local.Max.Z);
            var w = Vector3.Transform(p, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return (max - min) * 0.5f;
    }
}
