using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Registers the two scenes: the bootstrap (0) with the persistent managers, and the game world (1).</summary>
public sealed class GameContent
{
    public const int BootstrapSceneIndex = 0;
    public const int GameSceneIndex = 1;

    private GameContent(GameHost host)
    {
        Host = host;
    }

    public GameHost Host { get; }
    public GameAssets Assets { get; } = new();

    /// <summary>Registers the scenes on a host; load scene 0 to start the game.</summary>
    public static GameContent Install(GameHost host)
    {
        var content = new GameContent(host);
        host.Scenes.Register(BootstrapSceneIndex, "Bootstrap", content.BuildBootstrap);
        host.Scenes.Register(GameSceneIndex, "Game", content.BuildGame);
        return content;
    }

    /// <summary>Installs the content and loads the bootstrap scene.</summary>
    public static GameContent Start(GameHost host)
    {
        var content = Install(host);
        PauseMenu.Of(host);
        host.Scenes.LoadSceneNow(BootstrapSceneIndex);
        return content;
    }

    private void BuildBootstrap(Scene scene)
    {
        BootstrapScene.Build(Host, Assets);
    }

    private void BuildGame(Scene scene)
    {
        GameScene.Build(Host, Assets);
    }
}
