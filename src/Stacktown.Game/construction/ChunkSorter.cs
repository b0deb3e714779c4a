using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Spatial orderings of a model's chunks; every one starts with the height.</summary>
public enum PosSortOrder
{
    FromBot = 0,
    FromTop = 1,
    ExpandingCircleFromBot = 2,
    ExpandingCircleFromTop = 3,
    ShrinkingCircleFromTop = 4,
    ShrinkingCircleFromBot = 5,
    FrontToBackInLine = 6,
    BackToFrontInLine = 7,
    LeftToRightInLine = 8,
    RightToLeftInLine = 9,
    ClockwiseFill = 10,
    CounterClockwiseFill = 11,
    ClockwiseFromOuter = 12,
}

/// <summary>
/// Reorders the direct children of its object (the bricks of a building model, the cells of a voxelized
/// mesh) by a spatial ordering and writes it back as their sibling order: sites show bricks in child order,
/// so this decides how a building goes up. Also shows or hides all chunks at once.
/// </summary>
public sealed class ChunkSorter : Component
{
    /// <summary>The chunks, in their last sorted order.</summary>
    public List<SceneObject> childChunks = new();

    /// <summary>The visibility <see cref="ToggleAll"/> applies.</summary>
    public bool toggleView;

    /// <summary>The ordering <see cref="SortVoxels"/> uses.</summary>
    public PosSortOrder order;

    /// <summary>Editing aid only: the circle drawn around the sorter for the expanding-circle orderings.</summary>
    public float radius;

    protected override void Start()
    {
        if (toggleView)
        {
            toggleView = false;
            ToggleAll();
        }
    }

    /// <summary>Collects the direct children in their current order, hides them, and sorts.</summary>
    public void Recalculate()
    {
        childChunks.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var chunk = children[i].Object;
            childChunks.Add(chunk);
            chunk.SetActive(false);
        }

        SortVoxels();
    }

    /// <summary>Sorts <see cref="childChunks"/> by <see cref="order"/> around this object and applies it as sibling order.</summary>
    public void SortVoxels()
    {
        var comparer = new TransformComparer(order, Transform.Position, Transform);
        childChunks.Sort(comparer);
        for (var i = 0; i < childChunks.Count; i++)
        {
            childChunks[i].Transform.SetSiblingIndex(i);
        }
    }

    public void ToggleAll()
    {
        for (var i = 0; i < childChunks.Count; i++)
        {
            if (SceneObject.IsLive(childChunks[i]))
            {
                childChunks[i].SetActive(toggleView);
            }
        }
    }

    public void Hide()
    {
        for (var i = 0; i < childChunks.Count; i++)
        {
            if (SceneObject.IsLive(childChunks[i]))
            {
                childChunks[i].SetActive(false);
            }
        }
    }

    /// <summary>
    /// Compares two chunks by their world positions, key after key; the first key that differs decides.
    /// <para>
    /// <see cref="PosSortOrder.ClockwiseFromOuter"/>: height ascending, then distance to the centre
    /// descending (outer rings first), then the signed angle ascending (clockwise within a ring). The two
    /// keys are the ones <see cref="PosSortOrder.ClockwiseFill"/> and the circle orderings use; applied one
    /// after the other they give a total order, which a pairwise "farther and smaller angle" rule does not.
    /// </para>
    /// </summary>
    public sealed class TransformComparer : IComparer<SceneObject>
    {
        public PosSortOrder ordering;

        /// <summary>The centre C of the circle and line orderings.</summary>
        public Vector3 centerPoint;

        /// <summary>Its forward direction is the zero of the signed angle; world forward when absent.</summary>
        public Transform? rootTransform;

        public TransformComparer(PosSortOrder ordering)
        {
            this.ordering = ordering;
        }

        public TransformComparer(PosSortOrder ordering, Vector3 centerPoint)
        {
            this.ordering = ordering;
            this.centerPoint = centerPoint;
        }

        public TransformComparer(PosSortOrder ordering, Vector3 centerPoint, Transform? rootTransform)
        {
            this.ordering = ordering;
            this.centerPoint = centerPoint;
            this.rootTransform = rootTransform;
        }

        public int Compare(SceneObject? x, SceneObject? y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }

            if (x == null)
            {
                return -1;
            }

            if (y == null)
            {
                return 1;
            }

            return Compare(x.Transform.Position, y.Transform.Position);
        }

        /// <summary>The same comparison on two world positions.</summary>
        public int Compare(Vector3 a, Vector3 b)
        {
            var c = centerPoint;
            switch (ordering)
            {
                case PosSortOrder.FromBot:
                    return Keys(Ascending(a.Y, b.Y), Ascending(a.X, b.X), Ascending(a.Z, b.Z));
                case PosSortOrder.FromTop:
                    return Keys(Descending(a.Y, b.Y), Ascending(a.X, b.X), Ascending(a.Z, b.Z));
                case PosSortOrder.ExpandingCircleFromBot:
                    return Keys(Descending(a.Y, b.Y), Ascending(Distance(a), Distance(b)));
                case PosSortOrder.ExpandingCircleFromTop:
                    return Keys(Ascending(a.Y, b.Y), Ascending(Distance(a), Distance(b)));
                case PosSortOrder.ShrinkingCircleFromTop:
                    return Keys(Descending(a.Y, b.Y), Descending(Distance(a), Distance(b)));
                case PosSortOrder.ShrinkingCircleFromBot:
                    return Keys(Ascending(a.Y, b.Y), Descending(Distance(a), Distance(b)));
                case PosSortOrder.FrontToBackInLine:
                    return Keys(Ascending(a.Y, b.Y), Ascending(a.Z, b.Z), Ascending(c.X + a.X, c.X + b.X));
                case PosSortOrder.BackToFrontInLine:
                    return Keys(Ascending(a.Y, b.Y), Descending(a.Z, b.Z), Ascending(c.X + a.X, c.X + b.X));
                case PosSortOrder.LeftToRightInLine:
                    return Keys(Ascending(a.Y, b.Y), Ascending(c.X + a.X, c.X + b.X), Descending(c.Z + a.Z, c.Z + b.Z));
                case PosSortOrder.RightToLeftInLine:
                    return Keys(Ascending(a.Y, b.Y), Descending(c.X + a.X, c.X + b.X), Descending(c.Z + a.Z, c.Z + b.Z));
                case PosSortOrder.ClockwiseFill:
                    return Keys(Ascending(a.Y, b.Y), Ascending(SignedAngle(a), SignedAngle(b)));
                case PosSortOrder.CounterClockwiseFill:
                    return Keys(Ascending(a.Y, b.Y), Descending(SignedAngle(a), SignedAngle(b)));
                case PosSortOrder.ClockwiseFromOuter:
                    return Keys(Ascending(a.Y, b.Y), Descending(Distance(a), Distance(b)), Ascending(SignedAngle(a), SignedAngle(b)));
                default:
                    return 0;
            }
        }

        /// <summary>
        /// Degrees from (C − position) to the root's forward about world up: the unsigned angle, negative when
        /// the up component of (C − position) × forward is negative; 0 when either vector is zero.
        /// </summary>
        public float SignedAngle(Vector3 position)
        {
            var from = centerPoint - position;
            var forward = rootTransform?.Forward ?? Rotations.Forward;
            var lengths = MathF.Sqrt(from.LengthSquared() * forward.LengthSquared());
            if (lengths < 1e-15f)
            {
                return 0f;
            }

            var cos = Math.Clamp(Vector3.Dot(from, forward) / lengths, -1f, 1f);
            var angle = MathF.Acos(cos) * (180f / MathF.PI);
            return Vector3.Cross(from, forward).Y < 0f ? -angle : angle;
        }

        private float Distance(Vector3 position) => Vector3.Distance(position, centerPoint);

        private static int Ascending(float a, float b) => a < b ? -1 : a > b ? 1 : 0;

        private static int Descending(float a, float b) => a > b ? -1 : a < b ? 1 : 0;

        private static int Keys(int first, int second) => first != 0 ? first : second;

        private static int Keys(int first, int second, int third) => first != 0 ? first : second != 0 ? second : third;
    }
}
