using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// The merged meshes: still renderers joined into one mesh per 24-unit ground cell and kind (opaque or
/// see-through, lit or unlit, casting a shadow or not), rebuilt when a member moves, changes or goes.
/// </summary>
public sealed partial class DrawList
{
    private const int MaxMergedVertices = ushort.MaxValue;

    private readonly Dictionary<long, Batch> batches = new();
    private readonly List<Batch> batchList = new();
    private readonly List<Batch> dirty = new();
    private readonly List<Vector3> outlineVertices = new();
    private readonly List<int> outlineTriangles = new();
    private readonly List<Vector2> outlineScratch = new();
    private Light? light;

    /// <summary>How many merged meshes were built since the start (each rebuild counts).</summary>
    public int MergedBuilds { get; private set; }

    /// <summary>How many outline meshes (see <see cref="ShadowOnly"/>) were built since the start: a few small arrays each.</summary>
    public int OutlineBuilds { get; private set; }

    // Marks the members already kept in a rebuild, so each slot is listed once.
    private int buildStamp;

    /// <summary>The merged meshes in use, one or more per ground cell and kind.</summary>
    public IEnumerable<Mesh> MergedMeshes
    {
        get
        {
            foreach (var b in batchList)
            {
                if (b.Outline)
                {
                    continue;
                }

                foreach (var m in b.Meshes)
                {
                    yield return m;
                }
            }
        }
    }

    private void JoinBatch(ref Slot s, int slotIndex, bool outline)
    {
        var transparentKind = !outline && s.Color.a < 0.999f;
        var cx = (int)MathF.Floor(s.Bounds.Center.X / CellSize);
        var cz = (int)MathF.Floor(s.Bounds.Center.Z / CellSize);
        var ground = !outline && !transparentKind && !IsCaster(s.Bounds);
        var caster = !transparentKind && !ground && s.CastsShadow;
        var unlit = !outline && s.Unlit;
        var key = ((long)cx << 34) ^ ((long)(cz & 0xFFFFFFF) << 5) ^ (transparentKind ? 1L : 0L) ^ (unlit ? 2L : 0L) ^ (ground ? 4L : 0L) ^ (caster ? 8L : 0L) ^ (outline ? 16L : 0L);
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(transparentKind, unlit, caster, ground) { Outline = outline };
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
                if (slots[m].Batch == b && slots[m].BuildStamp != buildStamp + 1)
                {
                    slots[m].BuildStamp = buildStamp + 1;
                    members[kept++] = m;
                }
            }

            members.RemoveRange(kept, members.Count - kept);
            Merge(b);
            buildStamp++;
            if (b.Outline)
            {
                OutlineBuilds++;
            }
            else
            {
                MergedBuilds++;
            }
        }

        dirty.Clear();
    }

    private void Merge(Batch b)
    {
        b.Meshes.Clear();
        b.ShadowMeshes.Clear();
        if (b.Outline)
        {
            MergeOutlines(b);
            return;
        }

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

    /// <summary>The shadows of an outline cell's members, flattened onto the ground for the sun as it is now.</summary>
    private void MergeOutlines(Batch b)
    {
        var sun = SunDirection();
        outlineVertices.Clear();
        outlineTriangles.Clear();
        foreach (var m in b.Members)
        {
            if (outlineVertices.Count > MaxMergedVertices - 64)
            {
                b.Meshes.Add(OutlineMesh());
                outlineVertices.Clear();
                outlineTriangles.Clear();
            }

            var mesh = slots[m].Mesh!;
            ShadowMesh.AppendOutline(mesh.ShadowStandIn ?? mesh, slots[m].World, sun, outlineVertices, outlineTriangles, outlineScratch);
        }

        if (outlineTriangles.Count > 0)
        {
            b.Meshes.Add(OutlineMesh());
        }

        b.ShadowSun = sun;
    }

    private Mesh OutlineMesh() => new("Outlines") { Vertices = outlineVertices.ToArray(), Triangles = outlineTriangles.ToArray() };

    /// <summary>The merged meshes in view become items.</summary>
    private void AddMergedCells(in ViewFrustum view, Vector3 eye)
    {
        foreach (var b in batchList)
        {
            if (b.Outline)
            {
                AddOutlines(b, view);
                continue;
            }

            for (var m = 0; m < b.Meshes.Count; m++)
            {
                var merged = b.Meshes[m];
                var bounds = merged.Bounds;
                if (!view.Intersects(bounds))
                {
                    continue;
                }

                var item = new DrawItem(DrawItemKind.Merged, merged, Matrix4x4.Identity, Color.White, b.Unlit, false, 0, 0, null)
                {
                    CastsShadow = b.Caster,
                    ShadowMesh = b.Caster ? ShadowOf(b, m) : merged,
                };
                if (b.Transparent)
                {
                    AddTransparent(item, bounds.Center, eye);
                }
                else
                {
                    AddOpaque(item, Vector3.DistanceSquared(bounds.Center, eye) + (b.Ground ? GroundLayer : 0f));
                }
            }
        }
    }

    private void AddOutlines(Batch b, in ViewFrustum view)
    {
        if (b.Meshes.Count > 0 && b.ShadowSun != SunDirection())
        {
            Merge(b);
        }

        foreach (var outline in b.Meshes)
        {
            // The shadow plane lies a little above the ground the outlines are flattened onto.
            var bounds = outline.Bounds;
            bounds.Extents += new Vector3(0.25f);
            if (!view.Intersects(bounds))
            {
                continue;
            }

            if (shadowOnlyCount == shadowOnly.Length)
            {
                Array.Resize(ref shadowOnly, shadowOnly.Length * 2);
            }

            shadowOnly[shadowOnlyCount++] = new DrawItem(DrawItemKind.Merged, outline, Matrix4x4.Identity, Color.White, false, false, 0, 0, null) { CastsShadow = true };
        }
    }

    /// <summary>The sun-facing part of a caster cell's merged mesh, built again when the mesh or the sun changed.</summary>
    private Mesh ShadowOf(Batch b, int mesh)
    {
        var sun = SunDirection();
        if (b.ShadowMeshes.Count != b.Meshes.Count || b.ShadowSun != sun)
        {
            b.ShadowMeshes.Clear();
            foreach (var merged in b.Meshes)
            {
                b.ShadowMeshes.Add(ShadowMesh.SunFacing(merged, sun, "Merged (shadow)"));
            }

            b.ShadowSun = sun;
        }

        return b.ShadowMeshes[mesh];
    }

    private Vector3 SunDirection()
    {
        // Looked up again only when the scene it stood in is gone.
        if (light == null || !Component.IsLive(light))
        {
            light = host.Scenes.FindObjectOfType<Light>();
        }

        return light != null ? Vector3.Normalize(light.Direction) : Light.FallbackDirection;
    }

    private static Color Tint(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private sealed class Batch
    {
        public Batch(bool transparent, bool unlit, bool caster, bool ground)
        {
            Transparent = transparent;
            Unlit = unlit;
            Caster = caster;
            Ground = ground;
        }

        /// <summary>Holds the shadow outlines of still convex pieces drawn on their own, not merged meshes of them.</summary>
        public bool Outline { get; init; }

        /// <summary>Lies on the ground or below it (tiles, islands, plots): drawn after what stands on it.</summary>
        public bool Ground { get; }

        public bool Transparent { get; }
        public bool Caster { get; }
        public bool Unlit { get; }
        public bool Dirty;
        public List<int> Members { get; } = new();
        public List<Mesh> Meshes { get; } = new();

        /// <summary>The sun-facing part of each of <see cref="Meshes"/>, for the sun in <see cref="ShadowSun"/>.</summary>
        public List<Mesh> ShadowMeshes { get; } = new();

        public Vector3 ShadowSun;
    }
}
