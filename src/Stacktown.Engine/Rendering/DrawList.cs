using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// What a frame draws, gathered from the enabled renderers as plain data: renderers that have stood still
/// for a while are merged into one mesh per ground cell (rebuilt when one of them moves, changes or goes,
/// or a new one settles; one that moved or faded after settling is drawn on its own from then on), repeated small meshes become instanced items, blob shadows and particles are
/// instanced too, and whatever lies outside the camera's view is left out. Whatever hides the followed
/// character (see <see cref="Focus"/>) fades to see-through while it does and back afterwards.
/// The window only submits the items; tests count them. The three parts live in their own files: merged
/// cells, instancing and occluder fades.
/// </summary>
public sealed partial class DrawList
{
    /// <summary>Frames a renderer must keep its matrix, mesh and colour before it is merged.</summary>
    public const int StableFrames = 20;

    /// <summary>Larger meshes gain nothing from merging and are drawn on their own.</summary>
    public const int MaxMergedSourceVertices = 8192;

    /// <summary>Side of the square ground cells whose still renderers share one merged mesh.</summary>
    public const float CellSize = 24f;

    private readonly GameHost host;
    private Slot[] slots = new Slot[256];
    private int slotCount;
    private readonly Stack<int> freeSlots = new();

    private DrawItem[] opaque = new DrawItem[128];
    private float[] opaqueOrder = new float[128];
    private int opaqueCount;
    private DrawItem[] shadowOnly = new DrawItem[16];
    private int shadowOnlyCount;
    private DrawItem[] transparent = new DrawItem[64];
    private float[] transparentDepth = new float[64];
    private int transparentCount;

    private int frame;
    private Vector3 frameEye;

    // Opaque items are ordered by distance squared plus the offset of their layer.
    private const float GroundLayer = 1e12f;
    private const float BackdropLayer = 2e12f;

    private DrawList(GameHost host)
    {
        this.host = host;
    }

    public static DrawList Of(GameHost host) => host.GetService(h => new DrawList(h));

    /// <summary>
    /// Opaque items, nearest first, so what stands in front hides what is behind before it is shaded: first
    /// what stands on the ground, then the ground itself (tiles, islands, plots), then the backdrop (the water).
    /// </summary>
    public ReadOnlySpan<DrawItem> Opaque => new(opaque, 0, opaqueCount);

    /// <summary>
    /// Flattened shadows of what the other lists draw without one: the outlines of still convex pieces drawn on
    /// their own, one mesh per cell. Only the shadow pass draws them.
    /// </summary>
    public ReadOnlySpan<DrawItem> ShadowOnly => new(shadowOnly, 0, shadowOnlyCount);

    /// <summary>See-through items, farthest first.</summary>
    public ReadOnlySpan<DrawItem> Transparent => new(transparent, 0, transparentCount);

    public int DrawCalls => opaqueCount + transparentCount;

    public int Triangles { get; private set; }

    /// <summary>Gathers this frame's items for <paramref name="camera"/>; <paramref name="deltaTime"/> drives the fades.</summary>
    public void Build(Camera camera, float deltaTime)
    {
        var view = new FrameView(camera, Focus);
        BeginFrame(view.Eye);
        GatherRenderers(view);
        ReleaseUnseen();
        RebuildDirty();
        AddMergedCells(view.Frustum, view.Eye);
        AddParticles(view.Frustum);
        FlushGroups(view.Eye);
        Array.Sort(opaqueOrder, opaque, 0, opaqueCount);
        Array.Sort(transparentDepth, transparent, 0, transparentCount);
        UpdateFades(deltaTime);
    }

    private void BeginFrame(Vector3 eye)
    {
        frameEye = eye;
        frame++;
        opaqueCount = 0;
        shadowOnlyCount = 0;
        transparentCount = 0;
        Triangles = 0;
        ClearInstances();
        hitGroups.Clear();
    }

    /// <summary>
    /// Each visible renderer: its slot notes what changed, it may hide the focus, cast a blob shadow, join or
    /// leave its cell's merged mesh; one drawn on its own becomes an item (or a pending instance) here.
    /// </summary>
    private void GatherRenderers(in FrameView view)
    {
        var renderers = RenderList.Of(host).Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (!r.Visible || mesh == null || mesh.VertexCount == 0 || mesh.DrawnTriangleCount == 0)
            {
                continue;
            }

            Gather(r, mesh, view);
        }
    }

    private void Gather(MeshRenderer r, Mesh mesh, in FrameView view)
    {
        ref var s = ref SlotOf(r);
        s.SeenFrame = frame;
        var world = r.Transform.LocalToWorld;
        if (world != s.World || !ReferenceEquals(mesh, s.Mesh) || mesh.Version != s.MeshVersion || r.Color != s.Color || r.Unlit != s.Unlit || r.CastsShadow != s.CastsShadow)
        {
            s.World = world;
            s.Mesh = mesh;
            s.MeshVersion = mesh.Version;
            s.Color = r.Color;
            s.Unlit = r.Unlit;
            s.CastsShadow = r.CastsShadow;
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

        if (view.Focus != null && view.NearSightLine(s.Bounds) && (HidesFocus(s.Bounds, view.Eye, view.Chest) || HidesFocus(s.Bounds, view.Eye, view.Head)))
        {
            NoteOccluder(r.Transform, view.Focus);
        }

        if (r.BlobShadow)
        {
            AddShadow(r.Transform.Position, r.BlobShadowRadius, view.Frustum);
        }

        var fade = s.FadeFrame == frame - 1 ? s.Fade : 1f;

        // So is an occluder that faded once: it stands by a path.
        s.Restless |= fade < 1f;
        var settled = !r.Backdrop && !s.Restless && !mesh.IsDynamic && mesh.DrawnTriangles == null && mesh.VertexCount <= MaxMergedSourceVertices && s.StillFrames >= StableFrames;
        var mergeable = settled && r.Mergeable;

        // A still convex piece drawn on its own (an ore deposit's stones) casts its shadow from its cell's outlines.
        var outlined = settled && !r.Mergeable && mesh.Convex && s.CastsShadow && fade >= 1f && r.Color.a >= 0.999f && IsCaster(s.Bounds);
        if (!mergeable && !outlined)
        {
            LeaveBatch(ref s);
        }
        else if (s.Batch == null)
        {
            JoinBatch(ref s, slotIndex: r.DrawSlot, outline: outlined);
        }

        if ((s.Batch != null && !s.Batch.Outline) || !view.Frustum.Intersects(s.Bounds))
        {
            return;
        }

        var color = r.Color;
        mesh = mesh.Coarser == null ? mesh : mesh.LevelFor(mesh.LevelByWidth ? view.PixelsAcross(mesh.Bounds, world, s.Bounds.Center) : view.PixelsOf(s.Bounds));
        if (fade < 1f && color.a >= 0.999f && !mesh.IsDynamic && mesh.VertexCount <= MaxMergedSourceVertices)
        {
            color.a *= fade;
            AddPending(mesh, world, color, r.Unlit, transparentGroup: true, r, caster: false, faded: true, s.Bounds.Center);
        }
        else if (fade < 1f || color.a < 0.999f)
        {
            color.a *= fade;
            AddTransparent(new DrawItem(DrawItemKind.Single, mesh, world, color, r.Unlit, fade < 1f, 0, 0, r), s.Bounds.Center, view.Eye);
        }
        else if (r.Backdrop)
        {
            AddOpaque(new DrawItem(DrawItemKind.Single, mesh, world, color, r.Unlit, false, 0, 0, r), BackdropLayer);
        }
        else if (!mesh.IsDynamic && mesh.VertexCount <= MaxMergedSourceVertices)
        {
            var standing = IsCaster(s.Bounds);
            AddPending(mesh, world, color, r.Unlit, transparentGroup: false, r, s.CastsShadow && standing && s.Batch == null, ground: !standing);
        }
        else
        {
            var standing = IsCaster(s.Bounds);
            var item = new DrawItem(DrawItemKind.Single, mesh, world, color, r.Unlit, false, 0, 0, r) { CastsShadow = s.CastsShadow && standing && s.Batch == null };
            AddOpaque(item, Vector3.DistanceSquared(s.Bounds.Center, view.Eye) + (standing ? 0f : GroundLayer));
        }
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

    // ----- items -----

    // order: where it goes among the opaque items (lower first), distance squared plus its layer's offset.
    private void AddOpaque(in DrawItem item, float order)
    {
        if (opaqueCount == opaque.Length)
        {
            Array.Resize(ref opaque, opaque.Length * 2);
            Array.Resize(ref opaqueOrder, opaque.Length);
        }

        opaqueOrder[opaqueCount] = order;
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

    /// <summary>Whether a box stands on the ground: taller than a tile's top and not sunk below it.</summary>
    public static bool IsCaster(in Bounds b) => b.Max.Y > 0.12f && b.Min.Y > -0.3f;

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
        public bool CastsShadow;
        public Bounds Bounds;
        public int StillFrames;
        public int SeenFrame;
        public Batch? Batch;
        public int BuildStamp;
        public float Fade;
        public int FadeFrame;
        public bool Restless;
    }

    /// <summary>What a frame is drawn from: the view's frustum and eye, and the focus with the two points whose sight lines it checks.</summary>
    private readonly struct FrameView
    {
        public FrameView(Camera camera, Transform? focus)
        {
            Frustum = ViewFrustum.Of(camera);
            Eye = camera.Transform.Position;
            Focus = focus != null && SceneObject.IsLive(focus.Object) ? focus : null;
            Chest = Focus != null ? Focus.Position + new Vector3(0, 1.1f, 0) : default;
            Head = Focus != null ? Focus.Position + new Vector3(0, 1.7f, 0) : default;
            var sightMin = Vector3.Min(Eye, Vector3.Min(Chest, Head));
            var sightMax = Vector3.Max(Eye, Vector3.Max(Chest, Head));
            sightCenter = (sightMin + sightMax) * 0.5f;
            sightExtents = (sightMax - sightMin) * 0.5f;
            pixelsPerUnit = 0.5f * camera.PixelSize.Y / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        }

        // Window pixels one unit covers at distance one, across the middle of the view.
        private readonly float pixelsPerUnit;

        // The box round both sight lines from the eye to the focus: a box apart from it cannot cut either.
        private readonly Vector3 sightCenter;
        private readonly Vector3 sightExtents;

        public ViewFrustum Frustum { get; }
        public Vector3 Eye { get; }
        public Transform? Focus { get; }
        public Vector3 Chest { get; }
        public Vector3 Head { get; }

        /// <summary>
        /// Whether the box overlaps the box round the sight lines to the focus: a cheap test that leaves the
        /// segment tests to the few things near them.
        /// </summary>
        public bool NearSightLine(in Bounds box)
        {
            var gap = Vector3.Abs(box.Center - sightCenter) - box.Extents - sightExtents;
            return gap.X <= 0f && gap.Y <= 0f && gap.Z <= 0f;
        }

        /// <summary>
        /// About how many window pixels the wider of a mesh's X and Z half-extents (<paramref name="local"/>,
        /// through <paramref name="world"/>) covers from the eye, at <paramref name="center"/>.
        /// </summary>
        public float PixelsAcross(in Bounds local, in Matrix4x4 world, Vector3 center)
        {
            var e = local.Extents;
            var x = new Vector3(world.M11, world.M12, world.M13).Length() * e.X;
            var z = new Vector3(world.M31, world.M32, world.M33).Length() * e.Z;
            var distance = MathF.Max(Vector3.Distance(center, Eye), 1e-3f);
            return MathF.Max(x, z) * pixelsPerUnit / distance;
        }

        /// <summary>About how many window pixels the box's largest half-extent covers from the eye.</summary>
        public float PixelsOf(in Bounds box)
        {
            var e = box.Extents;
            var distance = MathF.Max(Vector3.Distance(box.Center, Eye), 1e-3f);
            return MathF.Max(e.X, MathF.Max(e.Y, e.Z)) * pixelsPerUnit / distance;
        }
    }
}
