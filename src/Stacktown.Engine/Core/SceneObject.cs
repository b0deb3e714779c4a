/*
 * Keeps the object side of the scene tree: which scene an object is in, which components it
 * carries and whether it is active. The tree itself lives in Transform, so searches recurse
 * through Transform.Children and activity is found by climbing Transform.Parent. Added components
 * and changes of effective activity are reported to Host.Lifecycle once the object's own state is
 * updated. A parentless object also stands in its scene's root list, which has to change together
 * with Scene.
 */
using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a transform, a layer and tag, and components.
/// Create objects through <see cref="GameHost.CreateObject(string, Transform?)"/> or the constructor while a host is current.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name, Transform? parent = null)
        : this(GameHost.Current ?? throw new InvalidOperationException("No engine host is running."), name, parent)
    {
    }

    internal SceneObject(GameHost host, string name, Transform? parent)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            // With the scene taken from the parent first, SetParent finds both scenes equal and
            // skips its move. The layer is copied once and does not follow later changes.
            Scene = parent.Object.Scene;
            Layer = parent.Object.Layer;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = host.Scenes.SceneForNewObjects;
            Scene.AddRoot(this);
        }
    }

    public GameHost Host { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; private set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy { get; set; }
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Climbs the parents on each read until it meets an inactive or destroyed object. A missing
    /// parent counts as active, so a root depends on its own state alone.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent?.Object.ActiveInHierarchy ?? true);

    /// <summary>True when the reference is to an object that exists and has not been destroyed.</summary>
    public static bool IsLive(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        // The effective state has to be read before the flag changes. Under an inactive parent it
        // is false before and after, so the flag is stored and the lifecycle hears nothing.
        var was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }

        // The lifecycle is told last, when the component is attached and GetComponent can already
        // find it.
        component.Attach(this);
        components.Add(component);
        Host.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Returns the earliest added match, and T may be an interface. A destroyed component is passed
    /// over even while its entry remains in the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren and the scene-wide search
    /// gather many objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its entire subtree, even children whose own flag is on.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        // Indexed, not foreach over the read-only list: scene searches walk thousands of objects and must not allocate.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All components of type T on this object and its descendants in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Object.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores activity, so a component on an inactive ancestor is
        // found too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Object.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Tests a child, then its descendants, then the next sibling: with children A and X, where A
    /// also has a child X, the X under A wins. Inactive objects count, and this object's own name
    /// is not tested.
    /// </summary>
    public SceneObject? FindChild(string name, bool recursive = true)
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Object.Name == name)
            {
                return child.Object;
            }

            if (recursive)
            {
                var deeper = child.Object.FindChild(name, true);
                if (deeper != null)
                {
                    return deeper;
                }
            }
        }

        return null;
    }

    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(Host, name, Transform);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    internal void RemoveComponentEntry(Component component) => components.RemoveSame(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>
    /// Changes only the Scene values of the subtree. Root lists are the caller's job, as in
    /// MoveRootToScene and Transform.SetParent.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.Object.MoveToScene(scene);
        }
    }

    /// <summary>Moves a root object into another scene (used for objects kept across loads).</summary>
    internal void MoveRootToScene(Scene scene)
    {
        // Scene still names the old scene here; after MoveToScene the removal would look in the
        // new one and leave a stale root behind.
        Scene.RemoveRoot(this);
        MoveToScene(scene);
        scene.AddRoot(this);
    }

    /// <summary>
    /// The caller passes the state it read before its change, so a flag or parent change that makes
    /// no effective difference raises nothing.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy)
        {
            return;
        }

        if (now)
        {
            Host.Lifecycle.HierarchyActivated(this);
        }
        else
        {
            Host.Lifecycle.HierarchyDeactivated(this);
        }
    }

    public override string ToString() => Name;
}
