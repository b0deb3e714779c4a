/*
 * Steps a headless game frame by frame and checks which draw items the DrawList makes of the
 * scene: merged meshes, instanced groups, single renderers, faded see-through pieces and shadow
 * meshes. A test places renderers with Box, lets Frames run the game and rebuild the list, and
 * then reads the list's items and counters. The host, camera and list are shared fields, so what a
 * test sees depends on the frames already run and on where the camera stands. Many tests look
 * twice: after one frame, while a renderer is still new, and again once DrawList.StableFrames have
 * passed and it counts as still.
 */
using System.Numerics;
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Rendering;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so every case starts with an
/// empty scene and a list that has seen no frames. Build counters and stillness do not carry over
/// between cases.
/// </summary>
public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// The time step handed to the list on each build. Sixty builds are therefore one second of
    /// fading.
    /// </summary>
    private const float Frame = 1f / 60f;
    private static readonly Color Red = new(0.9f, 0.2f, 0.2f);
    private static readonly Color Blue = new(0.2f, 0.3f, 0.9f);

    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly Camera camera;
    private readonly DrawList list;

    public DrawListTests()
    {
        runner = new HeadlessRunner(host);
        // Set before any frame runs, because mesh levels are picked by size in pixels: another
        // resolution could change the mesh names the level tests expect.
        host.Input.ScreenSize = new Vector2(1280, 720);
        Camera? cam = null;
        host.Build(() =>
        {
            var obj = host.CreateObject("Main Camera", new Vector3(0, 11, -9));
            obj.Tag = "MainCamera";
            // From (0, 11, -9) to (0, 1, 0) is 10 down over 9 forward, so the camera looks about
            // 48 degrees below the horizontal. The in-view and out-of-view positions in the tests
            // depend on this.
            obj.Transform.LookAt(new Vector3(0, 1, 0));
            cam = obj.AddComponent<Camera>();
        });
        // The callback given to host.Build has already run when the call returns, so cam is set
        // here. Box and Character rely on the same thing.
        camera = cam!;
        list = DrawList.Of(host);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With a parent, position is relative to that parent; without one it is a world position. The
    /// size becomes the local scale, so it equals the measured extent only for a mesh one unit
    /// wide, as the default cube is.
    /// </summary>
    private MeshRenderer Box(string name, Vector3 position, Vector3 size, Color color, Transform? parent = null, Mesh? mesh = null)
    {
        MeshRenderer? r = null;
        host.Build(() =>
        {
            var obj = parent != null ? parent.Object.CreateChild(name, position) : host.CreateObject(name, position);
            obj.Transform.LocalScale = size;
            r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh ?? Primitives.Cube;
            r.Color = color;
        });
        return r!;
    }

    /// <summary>
    /// Builds the list after each single frame. Running n frames and then building once would show
    /// the list one step only: fades would advance by one Frame instead of n, and stillness could
    /// not be followed frame by frame.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            runner.RunFrames(1);
            list.Build(camera, Frame);
        }
    }

    /// <summary>
    /// Looks in just one of the two lists, by source renderer. A false result can thus mean merged,
    /// out of view, or present in the other list.
    /// </summary>
    private bool IsDrawnAlone(MeshRenderer r, bool transparent)
    {
        var items = transparent ? list.Transparent : list.Opaque;
        foreach (var item in items)
        {
            if (item.Source == r)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A cube has 24 vertices, four for each of its six faces, so in scenes of cubes this sum
    /// divided by 24 is the number of merged boxes.
    /// </summary>
    private int MergedVertices() => list.MergedMeshes.Sum(m => m.VertexCount);

    [Fact]
    public void StillRenderersAreMergedAndOneThatMovesLeavesTheMergedMeshForGood()
    {
        var boxes = new List<MeshRenderer>();
        for (var x = 0; x < 10; x++)
        {
            for (var z = 0; z < 10; z++)
            {
                // Boxes 0.4 wide stand 0.5 apart, close enough to end up in one merged mesh. Red
                // rises with x from 0.2 to 0.65, giving ten shades that can be looked up in the
                // merged vertices.
                boxes.Add(Box($"Box {x} {z}", new Vector3(1 + x * 0.5f, 0, 1 + z * 0.5f), Vector3.One * 0.4f, new Color(0.2f + x * 0.05f, 0.5f, 0.3f)));
            }
        }

        // New ones are drawn instanced until they have stood still a while.
        Frames(1);
        Assert.Equal(1, list.DrawCalls);
        Assert.Equal(DrawItemKind.Instanced, list.Opaque[0].Kind);
        Assert.Equal(100, list.Opaque[0].InstanceCount);

        Frames(DrawList.StableFrames + 1);
        Assert.Equal(1, list.DrawCalls);
        Assert.Equal(DrawItemKind.Merged, list.Opaque[0].Kind);
        Assert.Equal(100 * 24, MergedVertices());

        // The merged mesh bakes each renderer's colour into its vertices.
        var merged = list.Opaque[0].Mesh;
        // 0.65 is the last column's red, 0.2 + 9 * 0.05. The tolerance absorbs float rounding in
        // that sum.
        Assert.Contains(merged.Colors, c => MathF.Abs(c.r - 0.65f) < 1e-4f);

        // One box moves: the merged mesh is rebuilt without it, and it is drawn on its own.
        var builds = list.MergedBuilds;
        boxes[7].Transform.Position += new Vector3(0, 0.5f, 0);
        Frames(1);
        Assert.Equal(builds + 1, list.MergedBuilds);
        // x is the outer loop, so index 7 is the box at x = 0, z = 7. Without it 99 boxes remain,
        // 2376 vertices.
        Assert.Equal(99 * 24, MergedVertices());
        Assert.True(IsDrawnAlone(boxes[7], transparent: false));
        Assert.Equal(2, list.DrawCalls);

        // Standing still again, it stays on its own: what moved once moves again, and the cell is not rebuilt for it.
        Frames(DrawList.StableFrames + 1);
        Assert.Equal(builds + 1, list.MergedBuilds);
        Assert.True(IsDrawnAlone(boxes[7], transparent: false));

        // A renderer that goes away takes its vertices with it.
        Component.Destroy(boxes[3].Object);
        Frames(1);
        // 98 is the hundred less the box that moved and the one destroyed. The moved one has not
        // been merged back.
        Assert.Equal(98 * 24, MergedVertices());
    }

    [Fact]
    public void WhatIsNotMergeableIsNeverMergedAndItsChangesLeaveTheCellAlone()
    {
        var ground = Box("Ground", new Vector3(1, -0.5f, 1), new Vector3(8, 1, 8), Color.White);
        var deposits = new List<MeshRenderer>();
        for (var i = 0; i < 6; i++)
        {
            // The six share one mesh and one size, which lets them form a single instanced group.
            var d = Box($"Deposit {i}", new Vector3(i * 0.6f, 0.2f, 1), Vector3.One * 0.4f, Red, mesh: Primitives.Sphere1);
            d.Mergeable = false;
            deposits.Add(d);
        }

        Frames(DrawList.StableFrames + 2);
        var builds = list.MergedBuilds;
        // The ground is the one mergeable renderer here, so the merged meshes hold exactly one
        // cube.
        Assert.Equal(24, MergedVertices());
        Assert.DoesNotContain(list.Opaque.ToArray(), i => i.Source == ground);

        // The six still deposits are one instanced item beside the merged ground.
        var instanced = list.Opaque.ToArray().Single(i => i.Kind == DrawItemKind.Instanced);
        Assert.Equal(6, instanced.InstanceCount);
        Assert.Equal(2, list.DrawCalls);

        // Mined, hidden and shown again: the ground's mesh is never rebuilt for them.
        deposits[2].Transform.LocalScale *= 0.5f;
        deposits[3].Visible = false;
        Frames(3);
        deposits[3].Visible = true;
        // Long enough for the changed deposits to count as still again, so a rebuild put off until
        // then would show up in the count below.
        Frames(DrawList.StableFrames + 2);
        Assert.Equal(builds, list.MergedBuilds);
        Assert.Equal(24, MergedVertices());
    }

    [Fact]
    public void RepeatsOfAMovingMeshAreOneInstancedItemWithTheirOwnColoursAndWhatIsOutOfViewIsLeftOut()
    {
        var movers = new List<MeshRenderer>();
        for (var i = 0; i < 500; i++)
        {
            // Twenty-five columns by twenty rows, 0.3 apart. The integer division i / 25 gives the
            // row: chunk 30 is column 5, row 1, at x = -2.5, z = -2.7.
            movers.Add(Box($"Chunk {i}", new Vector3(i % 25 * 0.3f - 4, 1, i / 25 * 0.3f - 3), Vector3.One * 0.2f, i % 2 == 0 ? Red : Blue));
        }

        var behind = Box("Behind the camera", new Vector3(0, 11, -30), Vector3.One, Color.White);
        // Runs past StableFrames while everything moves on every frame, so it is the motion, not a
        // lack of time, that keeps the chunks out of merged meshes.
        for (var f = 0; f < DrawList.StableFrames + 5; f++)
        {
            foreach (var m in movers)
            {
                m.Transform.Position += new Vector3(0, 0.01f, 0);
            }

            behind.Transform.Position += new Vector3(0, 0, -0.01f);
            Frames(1);
        }

        Assert.Equal(1, list.DrawCalls);
        var item = list.Opaque[0];
        Assert.Equal(DrawItemKind.Instanced, item.Kind);
        // The box behind the camera uses the same cube mesh, so if it were not culled the group
        // would count 501.
        Assert.Equal(500, item.InstanceCount);
        var colors = list.InstanceColors.Slice(item.FirstInstance, item.InstanceCount).ToArray();
        Assert.Equal(250, colors.Count(c => c == Red));
        Assert.Equal(250, colors.Count(c => c == Blue));
        // Twelve triangles a cube, two for each face; the culled box adds none.
        Assert.Equal(500 * 12, list.Triangles);
    }

    /// <summary>
    /// The camera looks about 48 degrees down. A box at z = 40 lies 11 below and 49 ahead of it,
    /// about 13 degrees down, and so falls above the top edge of the view. The other unseen rows
    /// are behind, far to either side, or too far away.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 12f, true)]
    [InlineData(0f, 40f, false)]
    [InlineData(0f, -20f, false)]
    [InlineData(60f, 0f, false)]
    [InlineData(-60f, 0f, false)]
    [InlineData(0f, 600f, false)]
    public void TheViewKeepsWhatItSees(float x, float z, bool seen)
    {
        Box("Box", new Vector3(x, 0, z), Vector3.One * 2, Color.White);
        Frames(DrawList.StableFrames + 2);
        // The scene holds a single box, so the number of draw calls says directly whether it was
        // seen.
        Assert.Equal(seen ? 1 : 0, list.DrawCalls);
    }

    /// <summary>
    /// y is the box's centre, so its top is y + height / 2. The rows give tops at 2, 0, -0.4 and
    /// 0.06, and only the first rises clearly above the ground at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, true)]      // a house on the ground
    [InlineData(-0.1f, 0.2f, false)] // the ground tile itself, its top level with the grass
    [InlineData(-1f, 1.2f, false)]   // a machine sunk below the ground
    [InlineData(0.03f, 0.06f, false)] // a plot lying on the grass
    public void WhatStandsOnTheGroundCastsAShadowMovingOrMerged(float y, float height, bool casts)
    {
        Box("Box", new Vector3(0, y, 2), new Vector3(2, height, 2), Color.White);
        Frames(1);
        Assert.Equal(casts, list.Opaque[0].CastsShadow);
        // The same box is checked a second time once merged, because the merged mesh must reach
        // the same answer as the single renderer.
        Frames(DrawList.StableFrames + 1);
        Assert.Equal(DrawItemKind.Merged, list.Opaque[0].Kind);
        Assert.Equal(casts, list.Opaque[0].CastsShadow);
    }

    [Fact]
    public void ARendererMarkedByABlobShadowCastsNoFlatShadowAloneOrMergedAndKeepsItsCellApart()
    {
        var house = Box("House", new Vector3(-2, 1, 2), new Vector3(2, 2, 2), Red);
        var figure = Box("Figure", new Vector3(2, 1, 2), new Vector3(1, 2, 1), Blue);
        // Set before the first frame, so the figure has this setting from the first build on.
        figure.CastsShadow = false;
        Frames(1);
        Assert.True(list.Opaque.ToArray().Single(i => i.Source == house).CastsShadow);
        Assert.False(list.Opaque.ToArray().Single(i => i.Source == figure).CastsShadow);

        Frames(DrawList.StableFrames + 1);
        var merged = list.Opaque.ToArray().Where(i => i.Kind == DrawItemKind.Merged).ToArray();
        // The two boxes stand close together but differ in whether they cast. A merged item has
        // one CastsShadow for its whole mesh, so they need separate meshes.
        Assert.Equal(2, merged.Length);
        Assert.Single(merged, i => i.CastsShadow);
        // A merged item names no source renderer, so the red baked into its vertices is what shows
        // that the casting mesh is the house's.
        Assert.Equal(Red, merged.Single(i => i.CastsShadow).Mesh.Colors[0]);

        // Turned back on, the figure leaves the cell that casts nothing and casts again.
        figure.CastsShadow = true;
        // One frame is enough: the change takes the figure out of its merged mesh, and it can be
        // found by source again.
        Frames(1);
        Assert.True(list.Opaque.ToArray().Single(i => i.Source == figure).CastsShadow);
    }

    [Fact]
    public void AMergedCellsShadowIsItsSunFacingHalfAndFollowsTheSun()
    {
        Light? light = null;
        host.Build(() =>
        {
            var sun = host.CreateObject("Sun");
            sun.Transform.Rotation = Rotations.Euler(50f, -35f, 0f);
            light = sun.AddComponent<Light>();
        });
        Box("House", new Vector3(1, 1, 2), new Vector3(2, 2, 2), Red);
        Box("Shed", new Vector3(4, 0.5f, 2), new Vector3(1, 1, 3), Blue);
        Frames(DrawList.StableFrames + 1);

        // The first angle is the one the sun already has. The second turns it while the boxes stay
        // still, so the shadow mesh must be worked out again although the merged mesh has no
        // reason to change.
        foreach (var euler in new[] { new Vector3(50f, -35f, 0f), new Vector3(70f, 120f, 0f) })
        {
            light!.Transform.Rotation = Rotations.Euler(euler.X, euler.Y, euler.Z);
            Frames(1);
            var cell = list.Opaque.ToArray().Single(i => i.Kind == DrawItemKind.Merged);
            var shadow = cell.AsShadow();
            Assert.Equal(DrawItemKind.Merged, shadow.Kind);
            Assert.True(shadow.CastsShadow);

            // Of each box's six faces the three turned to the sun, on seven of its corners (the one farthest
            // from the sun is on none of them).
            Assert.Equal(cell.Mesh.Triangles.Length / 2, shadow.Mesh.Triangles.Length);
            // Two boxes with seven corners each make 14. The corners are shared between faces,
            // unlike in the drawn mesh, which has 24 vertices a box.
            Assert.Equal(14, shadow.Mesh.VertexCount);
            var sun = light.Direction;
            var m = shadow.Mesh;
            for (var i = 0; i < m.Triangles.Length; i += 3)
            {
                var a = m.Vertices[m.Triangles[i]];
                // The cross product of two edges is the triangle's normal. The light's direction
                // points away from the sun, so a negative dot product means that the face looks
                // towards the sun.
                Assert.True(Vector3.Dot(Vector3.Cross(m.Vertices[m.Triangles[i + 1]] - a, m.Vertices[m.Triangles[i + 2]] - a), sun) < 0f);
            }
        }
    }

    [Fact]
    public void StillConvexPiecesDrawnOnTheirOwnCastTheirShadowsFromTheirCellsOutlinesUntilOneMoves()
    {
        var stone = Primitives.Box(Vector3.One, "Stone");
        stone.Convex = true;
        var pieces = new[] { new Vector3(1, 0.5f, 2), new Vector3(3, 0.4f, 2), new Vector3(5, 0.3f, 3) }
            .Select((p, i) => Box("Stone " + i, p, new Vector3(1f, 0.8f, 0.6f), Red, mesh: stone))
            .ToArray();
        foreach (var piece in pieces)
        {
            // Kept out of the merged meshes, so that the pieces stay instanced even when still and
            // need another source for their shadows.
            piece.Mergeable = false;
        }

        // Not yet still: the instanced stones cast their own shadows.
        Frames(1);
        Assert.True(list.Opaque.ToArray().Single(i => i.Mesh == stone).CastsShadow);
        Assert.Empty(list.ShadowOnly.ToArray());

        // Still: still drawn instanced, their shadows one flat outline each in one mesh, which no merged mesh holds.
        Frames(DrawList.StableFrames + 1);
        var group = list.Opaque.ToArray().Single(i => i.Mesh == stone);
        Assert.Equal((DrawItemKind.Instanced, 3, false), (group.Kind, group.InstanceCount, group.CastsShadow));
        var outlines = list.ShadowOnly.ToArray().Single();
        Assert.True(outlines.CastsShadow);
        // Three stones, four triangles each, three indices a triangle: 36.
        Assert.Equal(3 * 4 * 3, outlines.Mesh.Triangles.Length); // a box's outline from the sun is a hexagon: four triangles
        Assert.DoesNotContain(outlines.Mesh, list.MergedMeshes);
        Assert.Equal(0f, MergedVertices());

        // One moves: it casts from its own item from then on, the other two from a rebuilt outline mesh; no
        // merged mesh is built for it.
        var (merged, outlined) = (list.MergedBuilds, list.OutlineBuilds);
        pieces[1].Transform.Position += new Vector3(0, 0, 0.5f);
        Frames(DrawList.StableFrames + 1);
        // Exactly one more over all these frames: the outlines are rebuilt when the piece leaves,
        // and not again after it has come to rest.
        Assert.Equal((merged, outlined + 1), (list.MergedBuilds, list.OutlineBuilds));
        Assert.Contains(list.Opaque.ToArray(), i => i.Mesh == stone && i.CastsShadow && i.Source == pieces[1]);
        // Two stones remain in the outline mesh: 2 * 4 * 3 = 24 indices.
        Assert.Equal(2 * 4 * 3, list.ShadowOnly.ToArray().Single().Mesh.Triangles.Length);
    }

    [Fact]
    public void AMeshWithAShadowStandInCastsItsShadowFromItAloneOrInstanced()
    {
        var fine = Primitives.Box(Vector3.One, "Fine");
        var plain = Primitives.Box(Vector3.One, "Plain");
        fine.WithShadowStandIn(plain);
        // A mesh may not stand in for itself; the call throws instead of storing the link.
        Assert.Throws<ArgumentException>(() => plain.WithShadowStandIn(plain));

        var one = Box("One", new Vector3(-2, 1, 2), Vector3.One, Red, mesh: fine);
        one.Mergeable = false;
        Frames(1);
        var alone = list.Opaque.ToArray().Single(i => i.Source == one);
        Assert.Same(fine, alone.Mesh);
        Assert.Same(plain, alone.AsShadow().Mesh);
        Assert.Equal(alone.World, alone.AsShadow().World);

        var two = Box("Two", new Vector3(2, 1, 2), Vector3.One, Blue, mesh: fine);
        two.Mergeable = false;
        Frames(1);
        var group = list.Opaque.ToArray().Single(i => i.Kind == DrawItemKind.Instanced);
        var shadow = group.AsShadow();
        Assert.Same(plain, shadow.Mesh);
        // The shadow item points at the same range of instances as the drawn group, so just the
        // mesh is swapped and no second set of instances is needed.
        Assert.Equal((DrawItemKind.Instanced, group.FirstInstance, 2), (shadow.Kind, shadow.FirstInstance, shadow.InstanceCount));
    }

    /// <summary>
    /// One frame checks the order of items drawn on their own, StableFrames + 2 that of merged
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(DrawList.StableFrames + 2)]
    public void OpaqueItemsComeNearestFirstThenTheGroundThenTheBackdropAloneOrMerged(int frames)
    {
        var green = new Color(0.3f, 0.8f, 0.3f);
        var water = new Color(0.3f, 0.7f, 0.9f);
        var gold = new Color(0.9f, 0.8f, 0.2f);
        var sea = Box("Water", new Vector3(0, -0.9f, 0), new Vector3(400, 1, 400), water, mesh: Primitives.Quad1);
        sea.Backdrop = true;

        // A mesh each: drawn on their own (before merging) they are one item each, not one instanced group.
        Box("Far", new Vector3(6, 1, 12), new Vector3(2, 2, 2), Blue, mesh: Primitives.Box(Vector3.One));
        // Its centre is about 12.17 from the camera and Near's about 12.21, so sorting by centre
        // distance alone would put this ground first. It has to come after both standing boxes.
        Box("Ground", new Vector3(0, -0.1f, -4), new Vector3(4, 0.2f, 4), green, mesh: Primitives.Box(Vector3.One));
        Box("FarGround", new Vector3(-6, -0.1f, 12), new Vector3(4, 0.2f, 4), gold, mesh: Primitives.Box(Vector3.One));
        Box("Near", new Vector3(0, 1, -2), new Vector3(2, 2, 2), Red, mesh: Primitives.Box(Vector3.One));
        Frames(frames);

        // A merged item has no single source colour, so its first vertex colour identifies it.
        // This works because each box here ends up in a merged mesh of its own.
        var order = list.Opaque.ToArray().Select(i => i.Kind == DrawItemKind.Merged ? i.Mesh.Colors[0] : i.Color).ToArray();
        Assert.Equal(new[] { Red, Blue, green, gold, water }, order);
        // The backdrop still has its source renderer in both runs, which means it is not merged
        // even after standing still.
        Assert.Equal(sea, list.Opaque[^1].Source);
    }

    /// <summary>
    /// The scale is twice the size given. The last row has the first row's size, but at z = 60 the
    /// ball is about 70 units away instead of 13.5, so it covers roughly a fifth of the width on
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, "Sphere")]       // near and large: the full sphere
    [InlineData(0f, 0.2f, "Sphere 12")]
    [InlineData(0f, 0.05f, "Sphere 6")]    // a small hand
    [InlineData(60f, 0.4f, "Sphere 6")]    // far down the view
    public void ARoundShapeSmallOnScreenIsDrawnWithItsCoarserStandIn(float z, float size, string drawn)
    {
        camera.Transform.Position = new Vector3(0, 11, -9);
        // Aimed at the ball, so that it is in view at both distances.
        camera.Transform.LookAt(new Vector3(0, 1, z));
        var ball = Box("Ball", new Vector3(0, 1, z), Vector3.One * size * 2, Red, mesh: Primitives.Sphere1);
        // After a single frame the ball is not merged yet, so its item still names its source and
        // the level picked.
        Frames(1);
        Assert.Equal(drawn, list.Opaque.ToArray().Single(i => i.Source == ball).Mesh.Name);
    }

    [Theory]
    [InlineData(0.8f, 0.8f, "Capsule")]      // thick: its round outline is large on screen
    [InlineData(0.5f, 0.8f, "Capsule 12")]
    [InlineData(0.24f, 0.8f, "Capsule 8")]   // an arm as long, thinner: only its width shows roundness
    [InlineData(0.24f, 0.2f, "Capsule 8")]   // as thin and short: the same width, the same level
    [InlineData(0.1f, 0.8f, "Capsule 6")]
    public void ACapsulesLevelGoesByItsWidthNotItsLength(float width, float halfLength, string drawn)
    {
        camera.Transform.Position = new Vector3(0, 11, -9);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        var arm = Box("Arm", new Vector3(0, 1, 0), new Vector3(width, halfLength, width), Red, mesh: Primitives.Capsule1);
        // Tilted, so that its bounds along the world axes are wider than the arm itself. A level
        // picked from those bounds would come out too fine.
        arm.Transform.LocalRotation = Rotations.Euler(0f, 0f, 30f);
        Frames(1);
        Assert.Equal(drawn, list.Opaque.ToArray().Single(i => i.Source == arm).Mesh.Name);
    }

    [Fact]
    public void ACoarserChainPicksByPixelsAndRefusesALoop()
    {
        var fine = new Mesh("fine");
        var mid = new Mesh("mid");
        var coarse = new Mesh("coarse");
        // The inner call runs first and returns mid, so the chain is fine, then mid below 10
        // pixels, then coarse below 4.
        fine.WithCoarser(mid.WithCoarser(coarse, 4f), 10f);
        // The limit itself still belongs to the finer mesh: 10 gives fine, 9.9 gives mid. A value
        // of 1 is below both limits and goes two steps down, and the last mesh is returned even
        // for 0.
        Assert.Same(fine, fine.LevelFor(10f));
        Assert.Same(mid, fine.LevelFor(9.9f));
        Assert.Same(coarse, fine.LevelFor(1f));
        Assert.Same(coarse, coarse.LevelFor(0f));
        // coarse is already reached from fine, so this link would close a ring in which a search
        // for a small enough level has no end.
        Assert.Throws<ArgumentException>(() => coarse.WithCoarser(fine, 1f));
    }

    [Fact]
    public void AMeshThatFillsUpOverTimeIsDrawnAndCountedOnlyForItsFilledPart()
    {
        var mesh = Primitives.Box(Vector3.One, "Filling");
        mesh.IsDynamic = true;
        mesh.DrawnTriangles = 0;
        var r = Box("Site", new Vector3(0, 1, 2), Vector3.One, Red, mesh: mesh);
        Frames(DrawList.StableFrames + 2);
        // With no triangles filled in, the renderer yields no draw item at all, however long it
        // has stood still.
        Assert.Equal(0, list.DrawCalls);

        mesh.DrawnTriangles = 4;
        Frames(1);
        // Found by its source although StableFrames have long passed: the dynamic mesh is not
        // merged, so a change in its filled part shows in the next build.
        Assert.Equal(4, list.Opaque.ToArray().Single(i => i.Source == r).Triangles);
        Assert.Equal(4, list.Triangles);

        mesh.DrawnTriangles = 99;
        // A count above the mesh's own is limited to its 12 triangles, and null stands for the
        // whole mesh.
        Assert.Equal(12, mesh.DrawnTriangleCount);
        mesh.DrawnTriangles = null;
        Assert.Equal(12, mesh.DrawnTriangleCount);
    }

    /// <summary>The character at the origin with a figure and a stack on its back.</summary>
    private (Transform Body, MeshRenderer Figure, MeshRenderer StackCube) Character()
    {
        MeshRenderer? figure = null;
        MeshRenderer? cube = null;
        Transform? body = null;
        host.Build(() =>
        {
            var obj = host.CreateObject("Player");
            body = obj.Transform;
            var torso = obj.CreateChild("Torso", new Vector3(0, 1.1f, 0));
            torso.Transform.LocalScale = new Vector3(0.6f, 1.4f, 0.4f);
            figure = torso.AddComponent<MeshRenderer>();
            figure.Mesh = Primitives.Cube;
            var stack = obj.CreateChild("Backpack", new Vector3(0, 0.45f, -0.4f));
            var c = stack.CreateChild("Cube", new Vector3(0, 1.2f, 0));
            // In the body's space the cube spans heights 0.45 to 2.85 at z = -0.4, while the torso
            // spans 0.4 to 1.8 at z = 0. From the usual camera at z = -9 the stack therefore
            // stands in front of the torso.
            c.Transform.LocalScale = new Vector3(0.6f, 2.4f, 0.4f);
            cube = c.AddComponent<MeshRenderer>();
            cube.Mesh = Primitives.Cube;
        });
        list.Focus = body;
        // The cube's parent is the backpack, so the stack may fade although it is part of the
        // focus, while the torso beside it may not.
        list.FocusFadeable = cube!.Transform.Parent;
        return (body!, figure!, cube);
    }

    [Fact]
    public void ABuildingBetweenCameraAndCharacterFadesWhileItHidesHimAndIsOpaqueAgainOnceHeHasPassed()
    {
        var (body, figure, _) = Character();

        // A house of two parts between the camera (0, 11, -9) and the character, and a shed beside the view line.
        Transform? house = null;
        host.Build(() => house = host.CreateObject("House", new Vector3(0, 0, -3)).Transform);
        // Relative to the house at z = -3, so the walls reach from z = -4.5 to -1.5 and up to 3.
        // The line from the camera to the torso's centre is about 2.75 high at z = -1.5, inside
        // the walls, and passes through the roof just before.
        var walls = Box("Walls", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 3), Color.White, house);
        var roof = Box("Roof", new Vector3(0, 3.4f, 0), new Vector3(4.4f, 0.8f, 3.4f), Red, house);
        var shed = Box("Shed", new Vector3(6, 1.5f, -3), new Vector3(2, 3, 2), Color.White);

        Frames(60);
        Assert.Equal(DrawList.FadedAlpha, list.FadeOf(walls), 3);
        Assert.Equal(DrawList.FadedAlpha, list.FadeOf(roof), 3);
        Assert.Equal(1f, list.FadeOf(shed));
        Assert.Equal(1f, list.FadeOf(figure));
        Assert.True(IsDrawnAlone(walls, transparent: true));
        Assert.True(list.Transparent.ToArray().Single(i => i.Source == walls).Faded);
        Assert.Equal(DrawList.FadedAlpha, list.Transparent.ToArray().Single(i => i.Source == roof).Color.a, 3);

        // He walks on to the right; the camera follows. The house fades back in within a fraction of a second.
        body.Position = new Vector3(12, 0, 0);
        // Body and camera both shift by 12 in x, so the view of him is the same as before and only
        // the house has left the line of sight.
        camera.Transform.Position = new Vector3(12, 11, -9);
        camera.Transform.LookAt(new Vector3(12, 1, 0));
        Frames(3);
        // Three frames after he has passed, the walls must be strictly between faded and opaque,
        // which shows that the fade is gradual.
        Assert.InRange(list.FadeOf(walls), DrawList.FadedAlpha + 0.01f, 0.999f);
        Frames(60);
        Assert.Equal(1f, list.FadeOf(walls));
        Assert.Equal(1f, list.FadeOf(roof));
        Assert.False(IsDrawnAlone(walls, transparent: true));
        Assert.False(IsDrawnAlone(roof, transparent: true));

        // Opaque again, but kept out of the merged meshes: passing it again rebuilds nothing.
        var builds = list.MergedBuilds;
        body.Position = Vector3.Zero;
        camera.Transform.Position = new Vector3(0, 11, -9);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        Frames(60);
        Assert.Equal(DrawList.FadedAlpha, list.FadeOf(walls), 3);
        Assert.Equal(builds, list.MergedBuilds);
    }

    [Fact]
    public void AWallOfManyBricksFadesAsOneSeeThroughItem()
    {
        var (_, figure, _) = Character();

        // Forty bricks of a wall going up just in front of the character, seen from the camera at (0, 11, -9).
        Transform? wall = null;
        host.Build(() => wall = host.CreateObject("Wall", new Vector3(0, 0, -1.2f)).Transform);
        var bricks = new List<MeshRenderer>();
        for (var i = 0; i < 40; i++)
        {
            // Eight columns by five rows, 0.5 apart. Brick 13 is column 5, row 1, at x = 0.5, y =
            // 0.75.
            var b = Box($"Brick {i}", new Vector3(i % 8 * 0.5f - 2f, 0.25f + i / 8 * 0.5f, 0), Vector3.One * 0.45f, i % 2 == 0 ? Red : Blue, wall);
            b.Mergeable = false;
            bricks.Add(b);
        }

        Frames(60);
        // This includes the bricks at x = -2, well clear of a torso 0.6 wide: the wall fades as a
        // whole, not brick by brick.
        Assert.All(bricks, b => Assert.Equal(DrawList.FadedAlpha, list.FadeOf(b), 3));
        var faded = list.Transparent.ToArray().Where(i => i.Faded).ToList();
        var item = Assert.Single(faded);
        Assert.Equal(DrawItemKind.Instanced, item.Kind);
        // His stack, seen from behind, fades too and shares the bricks' mesh: 41 pieces.
        Assert.Equal(41, item.InstanceCount);
        var colors = list.InstanceColors.Slice(item.FirstInstance, item.InstanceCount).ToArray();
        Assert.All(colors, c => Assert.Equal(DrawList.FadedAlpha, c.a, 3));
        Assert.Equal(1f, list.FadeOf(figure));
        // The scene has 42 renderers: forty bricks, the stack and the torso. The faded group and
        // the torso account for the lower limit of two.
        Assert.InRange(list.DrawCalls, 2, 4);
    }

    [Fact]
    public void HisOwnStackFadesWhenItHidesHimButHisFigureNever()
    {
        var (_, figure, cube) = Character();
        Frames(60);
        Assert.Equal(DrawList.FadedAlpha, list.FadeOf(cube), 3);
        Assert.Equal(1f, list.FadeOf(figure));

        // Seen from the front, the stack is behind him and stays as it is.
        camera.Transform.Position = new Vector3(0, 11, 9);
        camera.Transform.LookAt(new Vector3(0, 1, 0));
        Frames(60);
        Assert.Equal(1f, list.FadeOf(cube));
    }

    [Fact]
    public void BlobShadowsAndParticlesAreInstancedSeeThroughItems()
    {
        for (var i = 0; i < 3; i++)
        {
            // The heights are 2, 3 and 4, so the first and last instance differ most in how faint
            // their shadows should be.
            Box($"Flying {i}", new Vector3(i, 2 + i, 0), Vector3.One * 0.3f, Red).BlobShadow = true;
        }

        ParticleSystem? ps = null;
        host.Build(() =>
        {
            ps = host.CreateObject("Burst", new Vector3(0, 1, 0)).AddComponent<ParticleSystem>();
            ps.MaxParticles = 40;
            ps.BurstOnPlay = 40;
        });
        ps!.Play();
        Frames(2);

        // Being unlit is what tells the shadow group from instanced cubes in the same list.
        var shadows = list.Transparent.ToArray().Single(i => i.Kind == DrawItemKind.Instanced && i.Unlit);
        Assert.Equal(3, shadows.InstanceCount);
        var alphas = list.InstanceColors.Slice(shadows.FirstInstance, 3).ToArray().Select(c => c.a).ToArray();
        // Relies on the instances lying in the order in which the boxes were created: index 0 is
        // the one at height 2, index 2 the one at height 4.
        Assert.True(alphas[0] > alphas[2], "a higher object casts a fainter shadow");
        var live = ps.ParticleCount;
        Assert.True(live > 0);
        var particles = list.Opaque.ToArray().Concat(list.Transparent.ToArray())
            .Where(i => i.Mesh == Primitives.Cube && i.Kind == DrawItemKind.Instanced).Sum(i => i.InstanceCount);
        // Particles and the three flying boxes share the cube mesh, so both are in the sum. Adding
        // the two lists counts the particles whichever one they are drawn from.
        Assert.Equal(live + 3, particles);
    }
}
