using System.Collections;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The bootstrap: initializes the managers on its object and below in hierarchy order, waits until all
/// are ready, then loads the game scene. It and its managers survive every scene load.
/// </summary>
public sealed class GameManager : Component
{
    public const int GameSceneIndex = GameContent.GameSceneIndex;

    private static readonly HostLocal<GameManager> instanceByHost = new();

    // The live bootstrap, one per engine host.
    private static GameManager? _instance { get => instanceByHost.Value; set => instanceByHost.Value = value; }

    private bool isDuplicate;

    public List<IManager> managers = new();

    protected override void Awake()
    {
        if (IsLive(_instance) && _instance != this)
        {
            // Start checks this flag, so a duplicate does not initialize managers again.
            isDuplicate = true;
            Destroy(this);
            return;
        }

        _instance = this;
        Host.Scenes.DontDestroyOnLoad(Object);
    }

    protected override void Start()
    {
        if (isDuplicate)
        {
            return;
        }

        managers.Clear();
        foreach (var manager in Object.GetComponentsInChildren<IManager>())
        {
            // Disabled managers are left out, so they are neither initialized nor waited for.
            if (manager is Component { Enabled: true })
            {
                managers.Add(manager);
            }
        }

        InitializeManagers();
        StartRoutine(WaitToLoad());
    }

    private void InitializeManagers()
    {
        foreach (var manager in managers)
        {
            manager.Initialize();
        }
    }

    private IEnumerator WaitToLoad()
    {
        var ready = false;
        while (!ready)
        {
            // An empty list counts as ready, while one manager that stays unready holds the load
            // back; there is no timeout.
            var all = true;
            foreach (var manager in managers)
            {
                if (!manager.HasInitialized)
                {
                    all = false;
                    break;
                }
            }

            if (all)
            {
                ready = true;
            }

            yield return null;
        }

        // The game scene replaces the current one only when that is the sole scene; with two
        // loaded, nothing happens.
        if (Host.Scenes.SceneCount == 1)
        {
            Host.Scenes.LoadScene(GameSceneIndex, LoadSceneMode.Single);
        }
    }
}
