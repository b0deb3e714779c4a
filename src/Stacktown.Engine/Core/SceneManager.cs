namespace Stacktown.Engine;

/// <summary>
/// Scenes are built in code and registered by build index. Loading in single mode replaces every
/// loaded scene; objects marked with <see cref="DontDestroyOnLoad"/> survive in a scene of their own,
/// which does not count as loaded.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> registered = new();
    private readonly List<Scene> loaded = new();
    private readonly List<(int Index, LoadSceneMode Mode)> pendingLoads = new();
    private Scene? building;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        Untitled = new Scene("Untitled", -2);
    }

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Holds objects created while no scene is loaded (tests that build objects by hand).</summary>
    public Scene Untitled { get; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The number of loaded scenes, not counting the scene of kept objects.</summary>
    public int SceneCount => loaded.Count;

    public Scene? ActiveScene => loaded.Count > 0 ? loaded[^1] : null;

    internal Scene SceneForNewObjects => building ?? ActiveScene ?? Untitled;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        registered[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => registered.ContainsKey(buildIndex);

    /// <summary>Requests a load; it happens at the end of the current frame.</summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!registered.ContainsKey(buildIndex))
        {
            throw new ArgumentException($"No scene is registered with build index {buildIndex}.", nameof(buildIndex));
        }

        pendingLoads.Add((buildIndex, mode));
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public Scene LoadSceneNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!registered.TryGetValue(buildIndex, out var entry))
        {
            throw new ArgumentException($"No scene is registered with build index {buildIndex}.", nameof(buildIndex));
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in loaded.ToArray())
            {
                Unload(scene);
            }

            foreach (var obj in Untitled.RootObjects.ToArray())
            {
                if (!obj.PendingDestroy)
                {
                    host.Lifecycle.DestroyObjectNow(obj);
                }
            }
        }

        var created = new Scene(entry.Name, buildIndex);
        loaded.Add(created);
        var previous = building;
        building = created;
        host.Lifecycle.BeginBatch();
        try
        {
            entry.Build(created);
        }
        finally
        {
            building = previous;
            host.Lifecycle.EndBatch();
        }

        SceneLoaded?.Invoke(created, mode);
        return created;
    }

    /// <summary>Marks a root object (and so its children) to survive scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root.Scene != Persistent)
        {
            root.MoveRootToScene(Persistent);
        }
    }

    /// <summary>Loads the scenes asked for during the frame, in the order they were asked for.</summary>
    internal void RunPendingLoads()
    {
        while (pendingLoads.Count > 0)
        {
            var (index, mode) = pendingLoads[0];
            pendingLoads.RemoveAt(0);
            LoadSceneNow(index, mode);
        }
    }

    /// <summary>The first component of type T in the scenes in <see cref="AllScenes"/> order; allocates nothing.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i <= loaded.Count + 1; i++)
        {
            var found = FindIn<T>(SceneAt(i), includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every component of type T; allocates nothing once the list has grown.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        for (var i = 0; i <= loaded.Count + 1; i++)
        {
            var roots = SceneAt(i).RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                if (!roots[r].IsDestroyed)
                {
                    roots[r].GetComponentsInChildren(results, includeInactive);
                }
            }
        }
    }

    // Loaded scenes, then the kept objects' scene, then the loose objects' one.
    private Scene SceneAt(int index) => index < loaded.Count ? loaded[index] : index == loaded.Count ? Persistent : Untitled;

    private static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.RootObjects;
        for (var r = 0; r < roots.Count; r++)
        {
            if (roots[r].IsDestroyed)
            {
                continue;
            }

            var found = roots[r].GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Loaded scenes first, then the scene of kept objects, then loose objects.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded)
        {
            yield return s;
        }

        yield return Persistent;
        yield return Untitled;
    }

    internal void UnloadAll()
    {
        foreach (var scene in AllScenes().ToArray())
        {
            Unload(scene);
        }
    }

    private void Unload(Scene scene)
    {
        foreach (var obj in scene.RootObjects.ToArray())
        {
            host.Lifecycle.DestroyObjectNow(obj);
        }

        scene.IsLoaded = false;
        loaded.Remove(scene);
    }
}
