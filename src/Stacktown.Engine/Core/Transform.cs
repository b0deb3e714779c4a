/*
 * Holds the parent-child tree and turns local poses into world ones. Local setters store a value
 * and mark this transform and its descendants dirty; the next world read goes through Refresh,
 * which brings the ancestors up to date first and then caches the matrix and rotation. A dirty
 * transform therefore has only dirty descendants, and MarkDirty relies on that to stop early.
 * World setters convert through the parent and end in the local setters. SetParent keeps child
 * lists, root lists and activity in step.
 */
using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with world values derived
/// lazily. Children are kept in sibling order.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner)
    {
        Object = owner;
    }

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// A root's index comes from its scene's root list; 0 covers an object that has no scene yet.
    /// </summary>
    public int SiblingIndex => Parent?.children.IndexOfSame(this) ?? Object.Scene?.IndexOfRoot(Object) ?? 0;
    public Transform Root => Parent?.Root ?? this;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left: a parent
        // turned 30° and a wanted 90° about the same axis give 60° local.
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>The world scale, ignoring any shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Rotations.Forward, Rotation);
    public Vector3 Right => Vector3.Transform(Rotations.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Points take scale, rotation and position, directions only rotation, vectors scale and
    /// rotation. For a root at (10, 0, 0) with scale 2 and no turn, local (1, 0, 0) gives 12, 1 and
    /// 2 on X.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    public void LookAt(Vector3 worldTarget) => Rotation = Rotations.LookRotation(worldTarget - Position);

    /// <summary>
    /// The turn is multiplied on the right, so the axis is in the object's own space. Normalizing
    /// keeps rounding errors from building up over repeated calls.
    /// </summary>
    public void Rotate(Vector3 axis, float degrees) => LocalRotation = Quaternion.Normalize(LocalRotation * Rotations.AngleAxis(degrees, axis));

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // Starting at the new parent itself also rejects parenting to self. The check precedes the
        // first change, so a throw leaves the tree untouched.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
            }
        }

        // World pose and activity must be read while the old parent is still in place.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = Object.ActiveInHierarchy;

        if (Parent != null)
        {
            Parent.children.RemoveSame(this);
        }
        else
        {
            Object.Scene?.RemoveRoot(Object);
        }

        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            if (parent.Object.Scene != Object.Scene)
            {
                // The old root list was handled above, so only the Scene values of the subtree are
                // left to change.
                Object.MoveToScene(parent.Object.Scene);
            }
        }
        else
        {
            Object.Scene?.AddRoot(Object);
        }

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // The world scale is divided by the parent's on each axis, so 3 under a parent of 2
            // becomes 1.5. A zero parent axis keeps the world value to avoid dividing by zero.
            LocalScale = new Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
        }
        else
        {
            MarkDirty();
        }

        // Comes last so that the lifecycle sees the finished parent, scene and pose.
        Object.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            Object.Scene?.SetRootIndex(Object, index);
            return;
        }

        // Removing first means the index counts the other siblings: moving A to 2 in [A, B, C]
        // gives [B, C, A]. Out-of-range values go to the nearest end.
        Parent.children.RemoveSame(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Object.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    internal void DetachChild(Transform child) => children.RemoveSame(child);

    private void MarkDirty()
    {
        if (dirty)
        {
            return;
        }

        dirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        // Vectors are multiplied from the left, so the order is scale, rotate, translate;
        // translating earlier would scale and turn the offset too.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }

        dirty = false;
    }
}
