using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// Instancing: small meshes drawn on their own, blob shadows and particles wait as pending instances and are
/// grouped by mesh and kind at the end of the frame into one item per group.
/// </summary>
public sealed partial class DrawList
{
    /// <summary>
    /// Faded pieces of one mesh are drawn one by one, each sorted by its own depth, up to this many; more (the
    /// bricks of a house going up around the character) become one instanced see-through item.
    /// </summary>
    public const int FadedInstancingFrom = 8;

    private static readonly Color shadowColor = new(0.05f, 0.1f, 0.05f, 1f);

    // Seen only from above: the top face is all there is to draw.
    private readonly Mesh shadowDisc = Primitives.Disc(0.5f, 20, "BlobShadow");
    private Matrix4x4[] instanceWorlds = new Matrix4x4[1024];
    private Color[] instanceColors = new Color[1024];

    // Faded pieces drawn one by one need their renderer and box centre back, by instance slot.
    private object?[] instanceSources = new object?[1024];
    private Vector3[] instanceCenters = new Vector3[1024];
    private int instanceCount;

    // Small meshes waiting to be grouped into instanced items.
    private Pending[] pending = new Pending[512];
    private int pendingCount;
    private readonly Dictionary<GroupKey, int> groupIndex = new();
    private readonly List<Group> groups = new();

    public ReadOnlySpan<Matrix4x4> InstanceWorlds => new(instanceWorlds, 0, instanceCount);
    public ReadOnlySpan<Color> InstanceColors => new(instanceColors, 0, instanceCount);

    private void ClearInstances()
    {
        instanceCount = 0;
        pendingCount = 0;
        if (groups.Count > 256)
        {
            // Kinds of mesh come and go (pooled effects, rebuilt models): forget the old ones now and then.
            groups.Clear();
            groupIndex.Clear();
        }
    }

    private void AddShadow(Vector3 p, float radius, in ViewFrustum view)
    {
        var size = radius * 2f;
        var height = MathF.Max(0f, p.Y);
        var box = new Bounds(new Vector3(p.X, 0.02f, p.Z), new Vector3(size, 0.05f, size));
        if (!view.Intersects(box))
        {
            return;
        }

        var alpha = MathF.Max(0.15f, 0.45f - height * 0.05f);
        var world = Matrix4x4.CreateScale(size, 1, size) * Matrix4x4.CreateTranslation(p.X, 0.02f, p.Z);
        AddPending(shadowDisc, world, new Color(shadowColor.r, shadowColor.g, shadowColor.b, alpha), unlit: true, transparentGroup: true, source: null, caster: false);
    }

    private void AddParticles(in ViewFrustum view)
    {
        var systems = ParticleRegistry.Of(host).Systems;
        var cube = Primitives.Cube;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (system.ParticleCount == 0 || !system.IsActiveAndEnabled)
            {
                continue;
            }

            var toWorld = system.SimulationToWorld;
            var spaceRotation = system.SimulationSpace == SimulationSpace.Local ? system.Transform.Rotation : Quaternion.Identity;
            var particles = system.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0.0005f || p.Color.a <= 0.004f)
                {
                    continue;
                }

                var center = Vector3.Transform(p.Position, toWorld);
                if (!view.Intersects(new Bounds(center, new Vector3(p.Size * 1.8f))))
                {
                    continue;
                }

                var rotation = spaceRotation * Quaternion.CreateFromAxisAngle(p.Axis, p.Rotation * MathF.PI / 180f);
                var world = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center);
                AddPending(cube, world, p.Color, unlit: false, transparentGroup: p.Color.a < 0.999f, source: null, caster: false);
            }
        }
    }

    private void AddPending(Mesh mesh, in Matrix4x4 world, Color color, bool unlit, bool transparentGroup, object? source, bool caster,
        bool faded = false, Vector3 center = default, bool ground = false)
    {
        if (pendingCount == pending.Length)
        {
            Array.Resize(ref pending, pending.Length * 2);
        }

        var key = new GroupKey(mesh, unlit, transparentGroup, caster && !transparentGroup, faded, ground && !transparentGroup);
        if (!groupIndex.TryGetValue(key, out var g))
        {
            g = groups.Count;
            groups.Add(new Group(key));
            groupIndex[key] = g;
        }

        var group = groups[g];
        if (group.Count == 0)
        {
            group.Source = source;
        }

        group.Count++;
        group.CenterSum += center;
        group.NearestSq = MathF.Min(group.NearestSq, Vector3.DistanceSquared(world.Translation, frameEye));
        groups[g] = group;
        pending[pendingCount++] = new Pending(g, world, color, faded ? source : null, center);
    }

    private void FlushGroups(Vector3 eye)
    {
        // Each group's instances sit together in the instance arrays: offsets first, then a fill.
        var total = 0;
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            group.First = total;
            group.Filled = 0;
            total += group.Count;
            groups[g] = group;
        }

        if (instanceWorlds.Length < total)
        {
            var size = Math.Max(total, instanceWorlds.Length * 2);
            instanceWorlds = new Matrix4x4[size];
            instanceColors = new Color[size];
            instanceSources = new object?[size];
            instanceCenters = new Vector3[size];
        }

        for (var i = 0; i < pendingCount; i++)
        {
            ref readonly var p = ref pending[i];
            var group = groups[p.Group];
            var at = group.First + group.Filled++;
            groups[p.Group] = group;
            instanceWorlds[at] = p.World;
            instanceColors[at] = p.Color;
            if (group.Key.Faded)
            {
                instanceSources[at] = p.Source;
                instanceCenters[at] = p.Center;
            }
        }

        instanceCount = total;
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group.Count == 0)
            {
                continue;
            }

            var key = group.Key;
            if (key.Faded && group.Count < FadedInstancingFrom)
            {
                // A few faded pieces (a house's walls and roof): each on its own, sorted by its own depth.
                for (var i = group.First; i < group.First + group.Count; i++)
                {
                    AddTransparent(new DrawItem(DrawItemKind.Single, key.Mesh, instanceWorlds[i], instanceColors[i], key.Unlit, true, 0, 0, instanceSources[i]), instanceCenters[i], eye);
                    instanceSources[i] = null;
                }

                group.Count = 0;
                group.CenterSum = Vector3.Zero;
                group.NearestSq = float.MaxValue;
                groups[g] = group;
                continue;
            }

            DrawItem item;
            if (group.Count == 1)
            {
                // One of a kind: a plain draw (its colour rides on the item).
                item = new DrawItem(DrawItemKind.Single, key.Mesh, instanceWorlds[group.First], instanceColors[group.First], key.Unlit, false, 0, 0, group.Source) { CastsShadow = key.Caster };
            }
            else
            {
                item = new DrawItem(DrawItemKind.Instanced, key.Mesh, Matrix4x4.Identity, Color.White, key.Unlit, key.Faded, group.First, group.Count, null) { CastsShadow = key.Caster };
            }

            if (key.Faded)
            {
                // Many faded pieces of one mesh: one see-through item, sorted by where they stand on average.
                AddTransparent(item, group.CenterSum / group.Count, eye);
            }
            else if (key.Transparent)
            {
                // Shadows and fading particles lie near the ground: drawn before other see-through things.
                AddTransparent(item, eye + new Vector3(0, 1e6f, 0), eye);
            }
            else
            {
                AddOpaque(item, group.NearestSq + (key.Ground ? GroundLayer : 0f));
            }

            group.Count = 0;
            group.CenterSum = Vector3.Zero;
            group.NearestSq = float.MaxValue;
            groups[g] = group;
        }
    }

    private readonly record struct GroupKey(Mesh Mesh, bool Unlit, bool Transparent, bool Caster, bool Faded, bool Ground);

    private struct Group
    {
        public Group(GroupKey key)
        {
            Key = key;
            NearestSq = float.MaxValue;
        }

        // The nearest instance's distance squared from the eye: instanced items are ordered by it.
        public float NearestSq;

        public GroupKey Key;
        public int Count;
        public int First;
        public int Filled;
        public object? Source;
        public Vector3 CenterSum;
    }

    private readonly struct Pending
    {
        public Pending(int group, in Matrix4x4 world, Color color, object? source, Vector3 center)
        {
            Group = group;
            World = world;
            Color = color;
            Source = source;
            Center = center;
        }

        public int Group { get; }
        public Matrix4x4 World { get; }
        public Color Color { get; }

        // Only for faded pieces: the renderer and the middle of its box, to sort it by.
        public object? Source { get; }
        public Vector3 Center { get; }
    }
}
