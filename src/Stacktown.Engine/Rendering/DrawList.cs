using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// What a frame draws, gathered from the enabled renderers as plain data: renderers that have stood still
/// for a while are merged into one mesh per ground cell (rebuilt when one of them moves, changes or goes,
/// or a new one settles; one that moved or faded after settling is drawn on its own from then on), repeated small meshes become instanced items, blob shadows and particles are
/// instanced too, and whatever lies outside the camera's view is left out. Whatever hides the followed
/// character (see <see cref="Focus"/>) fades to see-through while it does and back afterwards.
/// The window only submits the items; tests count them.
/// </summary>
public sealed class DrawList
{
    /// <summary>Frames a renderer must keep its matrix, mesh and colour before it is merged.</summary>
    public const int StableFrames = 20;

    /// <summary>Larger meshes gain nothing from merging and are drawn on their own.</summary>
    public const int MaxMergedSourceVertices = 8192;

    /// <summary>Side of the square ground cells whose still renderers share one merged mesh.</summary>
    public const float CellSize = 24f;

    /// <summary>Alpha an occluder fades to while it hides the character.</summary>
    public const float FadedAlpha = 0.3f;

    /// <summary>Alpha change per second while fading out or in.</summary>
    public const float FadeSpeed = 4f;

    /// <summary>An occluder fades with the highest ancestor holding at most this many renderers (a building, a tree).</summary>
    public const int FadeGroupLimit = 48;

    private const int MaxMergedVertices = ushort.MaxValue;

    /// <summary>
    /// Faded pieces of one mesh are drawn one by one, each sorted by its own depth, up to this many; more (the
    /// bricks of a house going up around the character) become one instanced see-through item.
    /// </summary>
    public const int FadedInstancingFrom = 8;

    private static readonly Color shadowColor = new(0.05f, 0.1f, 0.05f, 1f);

    private readonly GameHost host;
    private readonly Mesh shadowDisc = Primitives.Cylinder(0.5f, 0.01f, 20, "BlobShadow");
    private Slot[] slots = new Slot[256];
    private int slotCount;
    private readonly Stack<int> freeSlots = new();
    private readonly Dictionary<long, Batch> batches = new();
    private readonly List<Batch> batchList = new();
    private readonly List<Batch> dirty = new();

    private DrawItem[] opaque = new DrawItem[128];
    private int opaqueCount;
    private DrawItem[] transparent = new DrawItem[64];
    private float[] transparentDepth = new float[64];
    private int transparentCount;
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

    // Occluder fading.
    private readonly Dictionary<Transform, float> fades = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> hitGroups = new();
    private readonly List<Transform> fadeKeys = new();
    private readonly Dictionary<Transform, int> rendererCounts = new(ReferenceEqualityComparer.Instance);
    private int rendererCountsFrame = -1000;

    private int frame;

    private DrawList(GameHost host)
    {
        this.host = host;
    }

    public static DrawList Of(GameHost host) => host.GetService(h => new DrawList(h));

    /// <summary>The character the camera follows: what hides it fades. Its own figure never fades.</summary>
    public Transform? Focus { get; set; }

    /// <summary>A part of <see cref="Focus"/> that does fade when it hides the rest (the stack on the back).</summary>
    public Transform? FocusFadeable { get; set; }

    public ReadOnlySpan<DrawItem> Opaque => new(opaque, 0, opaqueCount);

    /// <summary>See-through items, farthest first.</summary>
    public ReadOnlySpan<DrawItem> Transparent => new(transparent, 0, transparentCount);

    public ReadOnlySpan<Matrix4x4> InstanceWorlds => new(instanceWorlds, 0, instanceCount);
    public ReadOnlySpan<Color> InstanceColors => new(instanceColors, 0, instanceCount);

    public int DrawCalls => opaqueCount + transparentCount;

    public int Triangles { get; private set; }

    /// <summary>How many merged meshes were built since the start (each rebuild counts).</summary>
    public int MergedBuilds { get; private set; }

    /// <summary>The merged meshes in use, one or more per ground cell and kind.</summary>
    public IEnumerable<Mesh> MergedMeshes
    {
        get
        {
            foreach (var b in batchList)
            {
                foreach (var m in b.Meshes)
                {
                    yield return m;
                }
            }
        }
    }

    /// <summary>The fade the renderer was drawn with in the last frame: 1 when opaque as authored.</summary>
    public float FadeOf(MeshRenderer renderer)
    {
        var s = renderer.DrawSlot;
        return s >= 0 && slots[s].Renderer == renderer && slots[s].FadeFrame == frame ? slots[s].Fade : 1f;
    }

    /// <summary>Gathers this frame's items for <paramref name="camera"/>; <paramref name="deltaTime"/> drives the fades.</summary>
    public void Build(Camera camera, float deltaTime)
    {
        frame++;
        opaqueCount = 0;
        transparentCount = 0;
        instanceCount = 0;
        pendingCount = 0;
        Triangles = 0;
        if (groups.Count > 256)
        {
            // Kinds of mesh come and go (pooled effects, rebuilt models): forget the old ones now and then.
            groups.Clear();
            groupIndex.Clear();
        }

        hitGroups.Clear();

        var view = ViewFrustum.Of(camera);
        var eye = camera.Transform.Position;
        var focus = Focus != null && SceneObject.IsLive(Focus.Object) ? Focus : null;
        var chest = focus != null ? focus.Position + new Vector3(0, 1.1f, 0) : default;
        var head = focus != null ? focus.Position + new Vector3(0, 1.7f, 0) : default;

        var renderers = RenderList.Of(host).Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (!r.Visible || mesh == null || mesh.VertexCount == 0 || mesh.Triangles.Length < 3)
            {
                continue;
            }

            ref var s = ref SlotOf(r);
            s.SeenFrame = frame;
            var world = r.Transform.LocalToWorld;
            if (world != s.World || !ReferenceEquals(mesh, s.Mesh) || mesh.Version != s.MeshVersion || r.Color != s.Color || r.Unlit != s.Unlit)
            {
                s.World = world;
                s.Mesh = mesh;
                s.MeshVersion = mesh.Version;
                s.Color = r.Color;
                s.Unlit = r.Unlit;
                s.Bounds = WorldBounds(mesh.Bounds, world);
                s.StillFrames = 0;

                // What moved once after settling (a character, a worker, a deck being built) moves again: it is
                // drawn on its own from then on instead of rebuilding its cell each time.
                s.Restless |= s.Batch != null;
                LeaveBatch(ref s);
            }
            else if (s.StillFrames < StableFrames)
            {
                s.StillFrames++;
            }

            if (focus != null && (HidesFocus(s.Bounds, eye, chest) || HidesFocus(s.Bounds, eye, head)))
            {
                NoteOccluder(r.Transform, focus);
            }

            if (r.BlobShadow)
            {
                AddShadow(r.Transform.Position, r.BlobShadowRadius, view);
            }

            var fade = s.FadeFrame == frame - 1 ? s.Fade : 1f;

            // So is an occluder that faded once: it stands by a path.
            s.Restless |= fade < 1f;
            var mergeable = r.Mergeable && !s.Restless && !mesh.IsDynamic && mesh.VertexCount <= MaxMergedSourceVertices && s.StillFrames >= StableFrames;
            if (!mergeable)
            {
                LeaveBatch(ref s);
            }
            else if (s.Batch == null)
            {
                JoinBatch(ref s, slotIndex: r.DrawSlot);
            }

            if (s.Batch != null || !view.Intersects(s.Bounds))
            {
                continue;
            }

            var color = r.Color;
            if (fade < 1f && color.a >= 0.999f && !mesh.IsDynamic && mesh.VertexCount <= MaxMergedSourceVertices)
            {
                color.a *= fade;
                AddPending(mesh, world, color, r.Unlit, transparentGroup: true, r, caster: false, faded: true, s.Bounds.Center);
            }
            else if (fade < 1f || color.a < 0.999f)
            {
                color.a *= fade;
                AddTransparent(new DrawItem(DrawItemKind.Single, mesh, world, color, r.Unlit, fade < 1f, 0, 0, r), s.Bounds.Center, eye);
            }
            else if (!mesh.IsDynamic && mesh.VertexCount <= MaxMergedSourceVertices)
            {
                AddPending(mesh, world, color, r.Unlit, transparentGroup: false, r, IsCaster(s.Bounds));
            }
            else
            {
                AddOpaque(new DrawItem(DrawItemKind.Single, mesh, world, color, r.Unlit, false, 0, 0, r) { CastsShadow = IsCaster(s.Bounds) });
            }
        }

        ReleaseUnseen();
        RebuildDirty();
        foreach (var b in batchList)
        {
            for (var m = 0; m < b.Meshes.Count; m++)
            {
                var merged = b.Meshes[m];
                var bounds = merged.Bounds;
                if (!view.Intersects(bounds))
                {
                    continue;
                }

                var item = new DrawItem(DrawItemKind.Merged, merged, Matrix4x4.Identity, Color.White, b.Unlit, false, 0, 0, null) { CastsShadow = b.Caster };
                if (b.Transparent)
                {
                    AddTransparent(item, bounds.Center, eye);
                }
                else
                {
                    AddOpaque(item);
                }
            }
        }

        AddParticles(view);
        FlushGroups(eye);
        Array.Sort(transparentDepth, transparent, 0, transparentCount);
        UpdateFades(deltaTime);
    }

    // ----- slots: what the list remembers of each renderer between frames -----

    private ref Slot SlotOf(MeshRenderer r)
    {
        var index = r.DrawSlot;
        if (index >= 0 && index < slotCount && slots[index].Renderer == r)
        {
            return ref slots[index];
        }

        if (!freeSlots.TryPop(out index))
        {
            if (slotCount == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
            }

            index = slotCount++;
        }

        slots[index] = new Slot { Renderer = r, MeshVersion = -1, FadeFrame = -10 };
        r.DrawSlot = index;
        return ref slots[index];
    }

    private void ReleaseUnseen()
    {
        for (var i = 0; i < slotCount; i++)
        {
            ref var s = ref slots[i];
            var renderer = s.Renderer;
            if (renderer == null || s.SeenFrame == frame)
            {
                continue;
            }

            LeaveBatch(ref s);
            if (renderer.DrawSlot == i)
            {
                renderer.DrawSlot = -1;
            }

            s = default;
            freeSlots.Push(i);
        }
    }

    // ----- merged meshes per ground cell -----

    private void JoinBatch(ref Slot s, int slotIndex)
    {
        var transparentKind = s.Color.a < 0.999f;
        var cx = (int)MathF.Floor(s.Bounds.Center.X / CellSize);
        var cz = (int)MathF.Floor(s.Bounds.Center.Z / CellSize);
        var caster = !transparentKind && IsCaster(s.Bounds);
        var key = ((long)cx << 34) ^ ((long)(cz & 0xFFFFFFF) << 4) ^ (transparentKind ? 1L : 0L) ^ (s.Unlit ? 2L : 0L) ^ (caster ? 8L : 0L);
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(transparentKind, s.Unlit, caster);
            batches[key] = batch;
            batchList.Add(batch);
        }

        s.Batch = batch;
        batch.Members.Add(slotIndex);
        MarkDirty(batch);
    }

    private void LeaveBatch(ref Slot s)
    {
        if (s.Batch == null)
        {
            return;
        }

        MarkDirty(s.Batch);
        s.Batch = null;
    }

    private void MarkDirty(Batch b)
    {
        if (!b.Dirty)
        {
            b.Dirty = true;
            dirty.Add(b);
        }
    }

    private void RebuildDirty()
    {
        foreach (var b in dirty)
        {
            b.Dirty = false;

            // Members that left (moved, changed, went) are dropped here, and each slot is listed once.
            var members = b.Members;
            var kept = 0;
            for (var i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (slots[m].Batch == b && slots[m].BuildStamp != MergedBuilds + 1)
                {
                    slots[m].BuildStamp = MergedBuilds + 1;
                    members[kept++] = m;
                }
            }

            members.RemoveRange(kept, members.Count - kept);
            Merge(b);
            MergedBuilds++;
        }

        dirty.Clear();
    }

    private void Merge(Batch b)
    {
        b.Meshes.Clear();
        var start = 0;
        while (start < b.Members.Count)
        {
            var vertices = 0;
            var indices = 0;
            var end = start;
            while (end < b.Members.Count)
            {
                var mesh = slots[b.Members[end]].Mesh!;
                if (vertices > 0 && vertices + mesh.VertexCount > MaxMergedVertices)
                {
                    break;
                }

                vertices += mesh.VertexCount;
                indices += mesh.Triangles.Length;
                end++;
            }

            b.Meshes.Add(MergeRange(b, start, end, vertices, indices));
            start = end;
        }
    }

    private Mesh MergeRange(Batch b, int start, int end, int vertexCount, int indexCount)
    {
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var triangles = new int[indexCount];
        var v = 0;
        var t = 0;
        for (var i = start; i < end; i++)
        {
            ref var s = ref slots[b.Members[i]];
            var mesh = s.Mesh!;
            var world = s.World;
            var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            var hasNormals = mesh.Normals.Length == mesh.VertexCount;
            var hasColors = mesh.Colors.Length == mesh.VertexCount;
            var src = mesh.Vertices;
            for (var k = 0; k < src.Length; k++)
            {
                positions[v + k] = Vector3.Transform(src[k], world);
                var n = hasNormals ? Vector3.TransformNormal(mesh.Normals[k], normalMatrix) : Vector3.UnitY;
                var length = n.Length();
                normals[v + k] = length > 1e-12f ? n / length : Vector3.UnitY;
                colors[v + k] = hasColors ? Tint(mesh.Colors[k], s.Color) : s.Color;
            }

            var tris = mesh.Triangles;
            for (var k = 0; k < tris.Length; k++)
            {
                triangles[t + k] = tris[k] + v;
            }

            v += src.Length;
            t += tris.Length;
        }

        return new Mesh(b.Transparent ? "Merged (see-through)" : "Merged")
        {
            Vertices = positions,
            Normals = normals,
            Colors = colors,
            Triangles = triangles,
        };
    }

    // ----- items -----

    private void AddOpaque(in DrawItem item)
    {
        if (opaqueCount == opaque.Length)
        {
            Array.Resize(ref opaque, opaque.Length * 2);
        }

        opaque[opaqueCount++] = item;
        Triangles += item.Triangles;
    }

    private void AddTransparent(in DrawItem item, Vector3 center, Vector3 eye)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparent.Length * 2);
            Array.Resize(ref transparentDepth, transparent.Length);
        }

        // Sorted ascending, so the farthest (most negative) goes first.
        transparentDepth[transparentCount] = -Vector3.DistanceSquared(center, eye);
        transparent[transparentCount++] = item;
        Triangles += item.Triangles;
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
                AddPending(cube, world, p.Color, unlit: false, transparentGroup: p.Color.a < 0.999f, source: null, caster: true);
            }
        }
    }

    private void AddPending(Mesh mesh, in Matrix4x4 world, Color color, bool unlit, bool transparentGroup, object? source, bool caster,
        bool faded = false, Vector3 center = default)
    {
        if (pendingCount == pending.Length)
        {
            Array.Resize(ref pending, pending.Length * 2);
        }

        var key = new GroupKey(mesh, unlit, transparentGroup, caster && !transparentGroup, faded);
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
                AddOpaque(item);
            }

            group.Count = 0;
            group.CenterSum = Vector3.Zero;
            groups[g] = group;
        }
    }

    // ----- occluders -----

    private static bool HidesFocus(in Bounds box, Vector3 from, Vector3 to)
    {
        // A slab test of the segment against the box, stopping a little short of the character itself.
        var dir = to - from;
        var length = dir.Length();
        if (length < 1e-4f)
        {
            return false;
        }

        dir /= length;
        var min = box.Min;
        var max = box.Max;
        var tMin = 0f;
        var tMax = length - 0.6f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            var d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }

    private void NoteOccluder(Transform t, Transform focus)
    {
        Transform? group = null;
        var inFocus = false;
        for (var a = t; a != null; a = a.Parent)
        {
            if (FocusFadeable != null && a == FocusFadeable)
            {
                group = a;
            }

            if (a == focus)
            {
                inFocus = true;
                break;
            }
        }

        if (inFocus)
        {
            if (group == null)
            {
                return;
            }
        }
        else
        {
            group = FadeGroupOf(t);
        }

        if (!hitGroups.Contains(group))
        {
            hitGroups.Add(group);
        }
    }

    private Transform FadeGroupOf(Transform t)
    {
        if (frame - rendererCountsFrame > 120)
        {
            rendererCounts.Clear();
            rendererCountsFrame = frame;
        }

        var best = t;
        for (var a = t; a != null; a = a.Parent)
        {
            if (CountRenderers(a) > FadeGroupLimit)
            {
                break;
            }

            best = a;
        }

        return best;
    }

    private int CountRenderers(Transform t)
    {
        if (rendererCounts.TryGetValue(t, out var n))
        {
            return n;
        }

        n = t.Object.GetComponent<MeshRenderer>() != null ? 1 : 0;
        for (var i = 0; i < t.ChildCount && n <= FadeGroupLimit; i++)
        {
            n += CountRenderers(t.GetChild(i));
        }

        rendererCounts[t] = n;
        return n;
    }

    private void UpdateFades(float deltaTime)
    {
        fadeKeys.Clear();
        foreach (var key in fades.Keys)
        {
            fadeKeys.Add(key);
        }

        foreach (var g in hitGroups)
        {
            if (!fades.ContainsKey(g))
            {
                fadeKeys.Add(g);
            }
        }

        var step = FadeSpeed * MathF.Max(0f, deltaTime);
        foreach (var g in fadeKeys)
        {
            var alpha = fades.TryGetValue(g, out var a) ? a : 1f;
            var hit = hitGroups.Contains(g);
            alpha = hit ? MathF.Max(FadedAlpha, alpha - step) : MathF.Min(1f, alpha + step);
            if (alpha >= 1f || !SceneObject.IsLive(g.Object))
            {
                fades.Remove(g);
                continue;
            }

            fades[g] = alpha;
            StampFade(g, alpha);
        }
    }

    private void StampFade(Transform t, float alpha)
    {
        var r = t.Object.GetComponent<MeshRenderer>();
        if (r != null && r.DrawSlot >= 0 && r.DrawSlot < slotCount && slots[r.DrawSlot].Renderer == r)
        {
            slots[r.DrawSlot].Fade = alpha;
            slots[r.DrawSlot].FadeFrame = frame;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            StampFade(t.GetChild(i), alpha);
        }
    }

    /// <summary>Whether a box stands on the ground: taller than a tile's top and not sunk below it.</summary>
    public static bool IsCaster(in Bounds b) => b.Max.Y > 0.12f && b.Min.Y > -0.3f;

    private static Color Tint(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static Bounds WorldBounds(in Bounds local, in Matrix4x4 m)
    {
        var center = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = center, Extents = extents };
    }

    private struct Slot
    {
        public MeshRenderer? Renderer;
        public Mesh? Mesh;
        public int MeshVersion;
        public Matrix4x4 World;
        public Color Color;
        public bool Unlit;
        public Bounds Bounds;
        public int StillFrames;
        public int SeenFrame;
        public Batch? Batch;
        public int BuildStamp;
        public float Fade;
        public int FadeFrame;
        public bool Restless;
    }

    private sealed class Batch
    {
        public Batch(bool transparent, bool unlit, bool caster)
        {
            Transparent = transparent;
            Unlit = unlit;
            Caster = caster;
        }

        public bool Transparent { get; }
        public bool Caster { get; }
        public bool Unlit { get; }
        public bool Dirty;
        public List<int> Members { get; } = new();
        public List<Mesh> Meshes { get; } = new();
    }

    private readonly record struct GroupKey(Mesh Mesh, bool Unlit, bool Transparent, bool Caster, bool Faded);

    private struct Group
    {
        public Group(GroupKey key)
        {
            Key = key;
        }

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
