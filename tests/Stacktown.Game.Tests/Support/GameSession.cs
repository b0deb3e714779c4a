using Stacktown.Engine;
using Stacktown.Engine.Testing;

namespace Stacktown.Game.Tests.Support;

/// <summary>
/// The real game on a data folder: bootstrap, managers and the game scene, driven at 60 frames a second.
/// A restart is a new engine on the same folder.
/// </summary>
public sealed class GameSession : IDisposable
{
    private GameSession(string dataFolder, int seed, IClock? clock)
    {
        DataFolder = dataFolder;
        Host = new GameHost(new GameHostOptions { DataFolder = dataFolder, RandomSeed = seed, Clock = clock });
        Runner = new HeadlessRunner(Host);
        Content = GameContent.Start(Host);
    }

    public string DataFolder { get; }
    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public GameContent Content { get; }

    /// <summary>Starts the game on the folder; a null <paramref name="clock"/> starts the engine's fixed test date.</summary>
    public static GameSession Start(string dataFolder, int seed = 7, IClock? clock = null) => new(dataFolder, seed, clock);

    /// <summary>Starts and runs until the game scene is loaded and has started.</summary>
    public static GameSession StartInWorld(string dataFolder, int seed = 7, IClock? clock = null)
    {
        var session = Start(dataFolder, seed, clock);
        session.Runner.RunUntil(() => session.Host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        session.Runner.RunFrames(2);
        return session;
    }

    public string SaveFile(string category, Guid guid, string suffix) =>
        DataFolder + SaveManager.SAVE_DATA_PATH + category + guid.ToString("D") + suffix;

    public void Dispose() => Host.Dispose();
}
