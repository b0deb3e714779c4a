using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Makes and returns chunk objects. Chunks come from the object pool, so a burst of hundreds costs no new
/// objects once the pool is warm; a chunk is given back when its flight ends.
/// </summary>
public static class ChunkFactory
{
    /// <summary>Default ore chunk: a small bevelled cube that tumbles under physics.</summary>
    public static readonly ObjectTemplate OreChunk = new("OreChunk", root =>
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = ChunkMeshes.BevelledCube;
        renderer.Mergeable = false;
        renderer.CastsShadow = false;
        root.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        root.AddComponent<BrokenChunk>();
    });

    /// <summary>Default coin chunk: a gold disc (scale it flat; the disc faces along Z).</summary>
    public static readonly ObjectTemplate CoinChunk = new("CoinChunk", root =>
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = ChunkMeshes.CoinDisc;
        renderer.Mergeable = false;
        renderer.CastsShadow = false;
        root.AddComponent<BrokenChunk>();
    });

    public const string BrownKey = "Brown";
    public const string DeepGreenKey = "Deep Green";

    /// <summary>Air drag of a tumbling chunk: a burst stays around the point it came from.</summary>
    public const float ChunkDrag = 1.5f;

    public static readonly Vector3 CoinScale = new(0.45f, 0.45f, 0.05f);

    /// <summary>Takes a chunk of the template at a position on the "Resources" layer, ready for <see cref="BrokenChunk.Init"/>.</summary>
    public static BrokenChunk Spawn(GameHost host, ObjectTemplate template, Vector3 position)
    {
        ConfigureLayers(host);
        var obj = ObjectPool.Of(host).Spawn(template, position, Quaternion.Identity);
        obj.Layer = Layers.Resources;
        var chunk = obj.GetComponent<BrokenChunk>() ?? obj.AddComponent<BrokenChunk>();
        chunk.ResetForSpawn();
        return chunk;
    }

    /// <summary>
    /// Gives the chunk a live dynamic body (and a collider to land with) or, with <paramref name="physics"/>
    /// false, switches any body it has off.
    /// </summary>
    public static Rigidbody? SetPhysics(SceneObject obj, bool physics)
    {
        var body = obj.GetComponent<Rigidbody>();
        var collider = obj.GetComponent<Collider>();
        if (!physics)
        {
            if (body != null)
            {
                StopBody(body);
            }

            if (collider != null)
            {
                collider.Enabled = false;
            }

            return null;
        }

        if (collider == null)
        {
            obj.AddComponent<BoxCollider>();
        }
        else
        {
            collider.IsTrigger = false;
            collider.Enabled = true;
        }

        body ??= obj.AddComponent<Rigidbody>();
        body.Drag = ChunkDrag;
        body.AngularDrag = ChunkDrag;
        body.Enabled = true;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        return body;
    }

    /// <summary>Ends the tumble: the body leaves the simulation with no motion kept for its next life.</summary>
    public static void StopBody(Rigidbody body)
    {
        if (!body.Enabled)
        {
            return;
        }

        if (!body.IsKinematic)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        body.Enabled = false;
    }

    /// <summary>Returns a pooled chunk to its pool, or destroys one that no pool made.</summary>
    public static void Release(SceneObject obj)
    {
        if (!SceneObject.IsLive(obj))
        {
            return;
        }

        var pool = ObjectPool.Of(obj.Host);
        if (pool.IsSpawned(obj))
        {
            pool.Despawn(obj);
        }
        else
        {
            Component.Destroy(obj);
        }
    }

    /// <summary>
    /// Chunks pass through each other and through the character: hundreds bursting at once stay cheap,
    /// and none of them blocks the walk.
    /// </summary>
    public static void ConfigureLayers(GameHost host)
    {
        var physics = PhysicsWorld.Of(host);
        if (!physics.GetIgnoreLayerCollision(Layers.Resources, Layers.Resources))
        {
            physics.IgnoreLayerCollision(Layers.Resources, Layers.Resources);
            physics.IgnoreLayerCollision(Layers.Resources, PlayerLayers.Player);
        }
    }

    /// <summary>A colour of a palette, or any colour when there is no colour manager.</summary>
    public static Color RandomColorOf(GameHost host, ColorType type)
    {
        var colors = ColorManager.Active;
        if (Component.IsLive(colors) && colors!.colorCollection.TryGetValue(type, out var data) && data.colorsCollection.Count > 0)
        {
            return data.GetRandomColor();
        }

        return new Color(host.Random.Value, host.Random.Value, host.Random.Value, 1f);
    }

    /// <summary>"Brown" or "Deep Green" of the ore palette with equal chance (the palette's own colours without a colour manager).</summary>
    public static Color OreCubeColor(GameHost host) => OreCubeColor(host.Random.Range(0, 2) == 0);

    /// <summary>"Brown" or "Deep Green" of the ore palette.</summary>
    public static Color OreCubeColor(bool brown)
    {
        var colors = ColorManager.Active;
        if (Component.IsLive(colors) && colors!.colorCollection.TryGetValue(ColorType.Ore, out var data)
            && data.colorCollection.TryGetValue(brown ? BrownKey : DeepGreenKey, out var color))
        {
            return color;
        }

        return brown ? Palette.OreBrown : Palette.OreGreen;
    }

    /// <summary>A random point inside the unit sphere, in its upper half so that nothing starts below the ground.</summary>
    public static Vector3 UpperUnitSphere(GameHost host)
    {
        var p = host.Random.InsideUnitSphere();
        p.Y = MathF.Abs(p.Y);
        return p;
    }
}
