using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>A component found lazily in the loaded scenes the first time it is asked for.</summary>
public abstract class MonoSingleton<T> : Component where T : Component
{
    private static readonly HostLocal<T> instanceByHost = new();

    // One remembered instance per T and per engine host.
    private static T? _instance { get => instanceByHost.Value; set => instanceByHost.Value = value; }

    /// <summary>The live instance; searches the loaded scenes whenever the remembered one is gone.</summary>
    public static T? Active
    {
        get
        {
            if (!IsLive(_instance))
            {
                _instance = GameHost.Current?.Scenes.FindObjectOfType<T>();
            }

            return _instance;
        }
    }
}
