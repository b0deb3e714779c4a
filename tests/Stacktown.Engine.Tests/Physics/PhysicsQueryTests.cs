/*
 * Checks what the physics queries report: rays, sweeps of a whole body, overlap probes and
 * collider bounds. Each test places colliders with simple sizes, so the expected distance is the
 * gap to the near face. Many of the queries run right after a collider is created or changed, with
 * no frame in between, so they also check that queries see the current state. Result lists are
 * reused between calls, and a query must replace the old contents. The two comparers at the end
 * allow for rounding when vectors and sequences are compared.
 */
using System.Numerics;

namespace Stacktown.Engine.Tests.Physics;

public sealed class PhysicsQueryTests : PhysicsTestBase
{
    /// <summary>
    /// Default tolerance for distances, points and normals; the sweep and convex hull checks use a
    /// wider 0.01.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// A null name means that a miss is expected, and the distance in that row is then ignored.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, string?, float> RayCases => new()
    {
        // origin, direction, max distance, expected collider, expected distance
        { Vector3.Zero, Vector3.UnitZ, 100f, "Near", 4.5f },
        { Vector3.Zero, new Vector3(0, 0, 7), 100f, "Near", 4.5f },   // direction need not be unit length
        { Vector3.Zero, Vector3.UnitZ, 4.4f, null, 0f },              // stops short of the face
        { Vector3.Zero, -Vector3.UnitZ, 100f, null, 0f },             // pointing away
        { new Vector3(0, 0, 7), Vector3.UnitZ, 100f, "Far", 2.5f },   // between the two boxes
        { new Vector3(3, 0, 0), Vector3.UnitZ, 100f, null, 0f },      // passes beside both
        { Vector3.Zero, Vector3.Zero, 100f, null, 0f },               // no direction, no hit
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaycastReportsTheNearestFaceWithinRange(Vector3 origin, Vector3 direction, float max, string? expected, float distance)
    {
        // Unit boxes reach half a unit from their centres, so the near faces are at Z = 4.5 and
        // 9.5. Starting from Z = 7, the far one is 2.5 away.
        Box("Near", new Vector3(0, 0, 5), Vector3.One);
        Box("Far", new Vector3(0, 0, 10), Vector3.One);

        var hit = Physics.Raycast(origin, direction, max, out var info);

        Assert.Equal(expected != null, hit);
        // On a miss the hit details are not looked at. This also keeps the zero direction out of
        // Normalize, which would return NaN.
        if (expected != null)
        {
            Assert.Equal(expected, info.Collider.Name);
            Assert.Equal(distance, info.Distance, Tol);
            Assert.Equal(origin + Vector3.Normalize(direction) * distance, info.Point, new VectorComparer(Tol));
            Assert.Equal(-Vector3.UnitZ, info.Normal, new VectorComparer(Tol));
        }
    }

    [Theory]
    [InlineData(new[] { "Ground" }, "Floor")]
    [InlineData(new[] { "Default" }, "Crate")]
    [InlineData(new[] { "Default", "Ground" }, "Crate")]
    [InlineData(new[] { "Resources" }, null)]
    [InlineData(new[] { "NoSuchLayer" }, null)]
    public void RaycastOnlySeesLayersInTheMask(string[] layers, string? expected)
    {
        // The crate's top is at 1.5 and the floor's at 0, so the ray from above meets the crate
        // first when the mask holds both layers. An unknown layer name gives a mask that matches
        // nothing.
        Box("Crate", new Vector3(0, 1, 0), Vector3.One);
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Layers.Ground);

        var hit = Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20f, LayerMask.GetMask(layers), out var info);

        // A miss becomes null, so hits and misses are checked by the same comparison.
        Assert.Equal(expected, hit ? info.Collider.Name : null);
    }

    [Theory]
    [InlineData(QueryTriggers.Collide, "Volume", 2.5f)]
    [InlineData(QueryTriggers.Ignore, "Wall", 4.5f)]
    public void RaycastSeesTriggerVolumesOnlyWhenAsked(QueryTriggers triggers, string expected, float distance)
    {
        // The trigger's face at 2.5 is in front of the wall's at 4.5, so the nearest hit tells
        // whether triggers were counted.
        Box("Volume", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        Box("Wall", new Vector3(0, 0, 5), Vector3.One);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, LayerMask.Everything, triggers, out var hit));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, Tol);
    }

    [Fact]
    public void RaycastPassesOutOfAColliderThatContainsItsOrigin()
    {
        // The ground probe starts inside the character's own capsule and must see the ground below.
        var capsule = Host.CreateObject("Player", new Vector3(0, 1, 0)).AddComponent<CapsuleCollider>();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Layers.Ground);
        // The probe starts 0.1 above the lowest point of the capsule, which is level with the
        // ground's top at y = 0. The expected hit distance is therefore 0.1, well within the 0.25
        // range.
        var origin = new Vector3(0, capsule.Bounds.Min.Y + 0.1f, 0);

        Assert.True(Physics.Raycast(origin, -Vector3.UnitY, 0.25f, out var hit));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(0.1f, hit.Distance, Tol);
        Assert.Equal(Vector3.UnitY, hit.Normal, new VectorComparer(Tol));
    }

    [Fact]
    public void RaycastAllListsEveryColliderOnTheRayNearestFirst()
    {
        // The boxes are created out of order, so the nearest-first result cannot come from
        // creation order. Beyond has its face at 29.5, past the range of 20.
        Box("C", new Vector3(0, 0, 9), Vector3.One);
        Box("A", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        Box("B", new Vector3(0, 0, 6), Vector3.One);
        Box("Beyond", new Vector3(0, 0, 30), Vector3.One);
        var hits = new List<RaycastHit>();

        Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Everything, QueryTriggers.Collide, hits);
        Assert.Equal(new[] { "A", "B", "C" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => h.Distance), new FloatComparer(Tol));

        // The filled list is passed again; if the call appended instead of replacing, the names
        // from the first query would still be there.
        Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, LayerMask.Everything, QueryTriggers.Ignore, hits);
        Assert.Equal(new[] { "B", "C" }, hits.Select(h => h.Collider.Name));
    }

    [Fact]
    public void SweepAllReportsWhatTheBodyWouldTouchAheadAndNothingItAlreadyOverlaps()
    {
        var player = Host.CreateObject("Player", new Vector3(0, 1, 0));
        player.AddComponent<CapsuleCollider>();
        // This trigger belongs to the moving body and must not be swept with it: with its radius
        // of 1.5 the wall would be met after 1 unit instead of 2.
        var sensor = player.AddComponent<SphereCollider>();
        sensor.Radius = 1.5f;
        sensor.IsTrigger = true;
        var rb = player.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 4, 1));
        Box("FarWall", new Vector3(0, 1, 6), new Vector3(4, 4, 1));
        Box("Volume", new Vector3(0, 1, 4), new Vector3(4, 4, 0.5f), trigger: true);
        Box("Behind", new Vector3(0, 1, -3), new Vector3(4, 4, 1));
        Box("Pebble", new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.2f)); // inside the capsule already
        Box("TooFar", new Vector3(0, 1, 40), new Vector3(4, 4, 1));
        var hits = new List<RaycastHit>();

        Physics.SweepAll(rb, Vector3.UnitZ, 10f, hits);

        Assert.Equal(new[] { "Wall", "Volume", "FarWall" }, hits.Select(h => h.Collider.Name));
        // The wall faces are at Z = 2.5, 3.75 and 5.5. Taking off the capsule's reach of 0.5
        // leaves 2, 3.25 and 5. Volume was created after FarWall but is nearer, so it must come
        // second.
        Assert.Equal(new[] { 2f, 3.25f, 5f }, hits.Select(h => h.Distance), new FloatComparer(0.01f));
        Assert.Equal(-Vector3.UnitZ, hits[0].Normal, new VectorComparer(0.01f));
        // The contact point lies on the wall's face, while the distance of 2 is how far the body
        // travels before touching it.
        Assert.Equal(2.5f, hits[0].Point.Z, 0.01f);

        Physics.SweepAll(rb, Vector3.UnitZ, 10f, hits, triggers: QueryTriggers.Ignore);
        Assert.Equal(new[] { "Wall", "FarWall" }, hits.Select(h => h.Collider.Name));

        // The sweep follows the body: turned around, it finds the wall behind.
        rb.Rotation = Rotations.AngleAxis(180f, Vector3.UnitY);
        // Forward now points to -Z, and no frame runs between the turn and the sweep. Behind is
        // the sole collider on that side.
        Physics.SweepAll(rb, rb.Transform.Forward, 10f, hits);
        Assert.Equal("Behind", Assert.Single(hits).Collider.Name);
    }

    [Fact]
    public void OverlapQueriesFindCollidersTouchingTheProbe()
    {
        Box("Left", new Vector3(-2, 0, 0), Vector3.One);
        Box("Right", new Vector3(2, 0, 0), Vector3.One, Layers.Resources);
        Box("Sensor", new Vector3(0, 0, 2.5f), Vector3.One, trigger: true);
        var found = new List<Collider>();

        // The box argument holds half extents: 2.2 reaches 0.2 into the sensor, which starts at Z
        // = 2, while a full size of 2.2 would end at 1.1 and miss it.
        Physics.OverlapBox(Vector3.Zero, new Vector3(2, 2, 2.2f), Quaternion.Identity, LayerMask.Everything, found);
        // Names are sorted before comparing, so the test does not depend on the order in which an
        // overlap query returns them.
        Assert.Equal(new[] { "Left", "Right", "Sensor" }, found.Select(c => c.Name).Order());

        Physics.OverlapBox(Vector3.Zero, new Vector3(2, 2, 2), Quaternion.Identity, LayerMask.GetMask("Resources"), found);
        Assert.Equal("Right", Assert.Single(found).Name);

        Physics.OverlapBox(Vector3.Zero, new Vector3(2, 2, 2.2f), Quaternion.Identity, LayerMask.Everything, found, QueryTriggers.Ignore);
        Assert.DoesNotContain(found, c => c.Name == "Sensor");

        // A thin bar reaches the left box only when it is turned to lie along X.
        Physics.OverlapBox(Vector3.Zero, new Vector3(0.1f, 0.1f, 1.6f), Quaternion.Identity, LayerMask.Everything, found);
        Assert.Empty(found);
        // Turned by 90 degrees, the half length of 1.6 lies along X and passes the inner faces at
        // X = -1.5 and 1.5. Unturned it ends at Z = 1.6, short of the sensor.
        Physics.OverlapBox(Vector3.Zero, new Vector3(0.1f, 0.1f, 1.6f), Rotations.AngleAxis(90f, Vector3.UnitY), LayerMask.Everything, found);
        Assert.Equal(new[] { "Left", "Right" }, found.Select(c => c.Name).Order());

        // The sphere lies wholly inside the box without touching a face, and that still counts as
        // an overlap.
        Physics.OverlapSphere(new Vector3(-2, 0, 0), 0.4f, LayerMask.Everything, found);
        Assert.Equal("Left", Assert.Single(found).Name);
        // The box's top is at 0.5. A sphere of 0.4 centred at 0.8 reaches down to 0.4 and
        // overlaps; centred at 1.0 it stops at 0.6 and does not.
        Assert.True(Physics.CheckSphere(new Vector3(-2, 0.8f, 0), 0.4f, LayerMask.Everything));
        Assert.False(Physics.CheckSphere(new Vector3(-2, 1.0f, 0), 0.4f, LayerMask.Everything));
        Assert.False(Physics.CheckSphere(new Vector3(-2, 0, 0), 0.4f, LayerMask.GetMask("Ground")));
    }

    [Fact]
    public void QueriesSeeObjectsMovedAndResizedSinceTheLastStep()
    {
        var box = Box("Crate", new Vector3(0, 0, 5), Vector3.One);
        // The frame lets a step pass with the box in its first place. From here on none runs, so
        // each query must pick up the change just before it.
        Runner.RunFrames(1);

        box.Transform.Position = new Vector3(10, 0, 5);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out _));
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, 20f, out var hit));
        Assert.Equal(4.5f, hit.Distance, Tol);

        box.Size = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, 20f, out hit));
        Assert.Equal(3.5f, hit.Distance, Tol);

        // Size 3 times scale 2 is 6 deep, so the face is 3 in front of the centre: 5 - 3 = 2.
        box.Transform.LocalScale = new Vector3(1, 1, 2);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, 20f, out hit));
        Assert.Equal(2f, hit.Distance, Tol);
    }

    [Fact]
    public void AShrinkingBodyKeepsItsShapeInStepWithItsScale()
    {
        var chunk = Sphere("Chunk", new Vector3(0, 0, 5), 0.5f);
        var rb = Body(chunk, gravity: false);
        var capsule = Host.CreateObject("Pill", new Vector3(3, 0, 5)).AddComponent<CapsuleCollider>();

        // The sphere has a body and the capsule none, so both kinds of collider are followed. At
        // scale 0.6 the sphere's face is at 5 - 0.3 = 4.7, and the capsule, 1 tall from centre to
        // top, is met after 10 - 0.6 = 9.4.
        for (var scale = 1f; scale > 0.2f; scale -= 0.2f)
        {
            chunk.Transform.LocalScale = new Vector3(scale);
            capsule.Transform.LocalScale = new Vector3(scale);
            Runner.RunFrames(1);
            Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
            Assert.Equal(5f - 0.5f * scale, hit.Distance, Tol);
            Assert.True(Physics.Raycast(new Vector3(3, 10, 5), -Vector3.UnitY, 20f, out hit));
            Assert.Equal(10f - scale, hit.Distance, Tol);
        }

        // Scaled to nothing, the shape stays valid and tiny.
        chunk.Transform.LocalScale = Vector3.Zero;
        Runner.RunFrames(1);
        Assert.True(chunk.IsInWorld);
        // The probe's surface comes within 0.005 of the centre, so whatever shape is left must be
        // smaller than that.
        Assert.False(Physics.CheckSphere(new Vector3(0, 0.01f, 5), 0.005f, LayerMask.Everything));
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void DisabledDeactivatedAndDestroyedCollidersLeaveTheQueries()
    {
        var box = Box("Crate", new Vector3(0, 0, 5), Vector3.One);
        // A local function rather than a stored result, because each call has to cast the ray anew
        // after the state changes.
        bool Hit() => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out _);
        Assert.True(Hit());

        box.Enabled = false;
        Assert.False(Hit());
        box.Enabled = true;
        Assert.True(Hit());

        box.Object.SetActive(false);
        Assert.False(Hit());
        box.Object.SetActive(true);
        Assert.True(Hit());

        // Disabling and deactivating are checked at once, but destruction is given a frame before
        // the collider must be gone from both the queries and the count.
        Component.Destroy(box.Object);
        Runner.RunFrames(1);
        Assert.False(Hit());
        Assert.Equal(0, Physics.ColliderCount);
    }

    [Fact]
    public void BoundsOfAScaledTurnedBoxCoverItsWorldShape()
    {
        var parent = Host.CreateObject("Parent", new Vector3(1, 2, 3));
        parent.Transform.LocalRotation = Rotations.AngleAxis(90f, Vector3.UnitY);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var child = parent.CreateChild("Crate");
        child.Transform.LocalScale = new Vector3(1, 3, 1);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 1);
        box.Center = new Vector3(0.5f, 0, 0);

        // World scale (2, 3, 1); the 90° turn swaps the X and Z extents; the centre offset (1, 0, 0)
        // scaled and turned lands at −Z.
        var bounds = box.Bounds;
        // The centre moves from Z = 3 to 3 - 1 = 2. The length of 2 × 2 = 4 lies along Z after the
        // turn, so the box spans Z 0 to 4, and its height of 3 puts the top at 3.5.
        Assert.Equal(new Vector3(1, 2, 2), bounds.Center, new VectorComparer(Tol));
        Assert.Equal(new Vector3(0.5f, 1.5f, 2f), bounds.Extents, new VectorComparer(Tol));

        // The physics shape agrees with the bounds on the top face and the far end.
        Assert.True(Physics.Raycast(new Vector3(1, 10, 2), -Vector3.UnitY, 20f, out var top));
        Assert.Equal(bounds.Max.Y, top.Point.Y, Tol);
        Assert.True(Physics.Raycast(new Vector3(1, 2, -10), Vector3.UnitZ, 20f, out var end));
        Assert.Equal(bounds.Min.Z, end.Point.Z, Tol);
    }

    [Fact]
    public void BoundsOfSpheresAndCapsulesFollowTheirScaleRules()
    {
        var sphere = Sphere("Ball", new Vector3(0, 5, 0), 0.5f);
        // A sphere stays round under uneven scale and takes the largest axis: 0.5 × 4 = 2 in each
        // direction.
        sphere.Transform.LocalScale = new Vector3(1, 4, 2);
        Assert.Equal(new Vector3(2), sphere.Bounds.Extents, new VectorComparer(Tol));

        var capsule = Host.CreateObject("Pill", new Vector3(3, 0, 0)).AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0, 1, 0);
        // The radius follows the larger of the X and Z scales, here 2 rather than 1, and the
        // height follows Y. The centre offset scales too, 1 × 1.5 = 1.5, so the pill stands from y
        // = 0 to y = 3.
        capsule.Transform.LocalScale = new Vector3(2, 1.5f, 1);
        // Radius 0.5 × 2 = 1, height 2 × 1.5 = 3: a straight part of 1 between the cap centres.
        Assert.Equal(new Vector3(3, 1.5f, 0), capsule.Bounds.Center, new VectorComparer(Tol));
        Assert.Equal(new Vector3(1, 1.5f, 1), capsule.Bounds.Extents, new VectorComparer(Tol));
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, 20f, out var top));
        Assert.Equal(3f, top.Point.Y, Tol);
    }

    [Fact]
    public void AConvexColliderIsTheHullOfItsPoints()
    {
        var obj = Host.CreateObject("Piece", new Vector3(0, 0, 5));
        var hull = obj.AddComponent<ConvexMeshCollider>();
        hull.SetPoints(Primitives.Cube);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        // Doubled in size, the cube reaches 1 from its centre, so its face is at 5 - 1 = 4.
        Assert.Equal(4f, hit.Distance, 0.01f);
        Assert.Equal(new Vector3(1, 1, 1), hull.Bounds.Extents, new VectorComparer(Tol));

        var flat = Host.CreateObject("Flat").AddComponent<ConvexMeshCollider>();
        flat.SetPoints(Primitives.Quad1);
        // Brings the new collider up to date without running a frame. Points lying in one plane
        // enclose no volume, so the shape must stay out of the world and an error naming the
        // object must be logged.
        Physics.SyncTransforms();
        Assert.False(flat.IsInWorld);
        Assert.True(Host.Log.Contains("Flat", LogLevel.Error));
    }

    /// <summary>
    /// Treats vectors as equal when they are no further apart than the tolerance.
    /// </summary>
    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within tolerance must share a hash code, and a constant is the simple way to
        /// guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }

    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        public int GetHashCode(float obj) => 0;
    }
}
