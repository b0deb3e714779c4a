using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.World;

/// <summary>
/// The real game on a folder where the whole town is finished: every site built, every tile bought, both
/// bridges open. The keys are read from a first start, so a new site or tile is finished too.
/// </summary>
public class FinishedTown : IDisposable
{
    private readonly TempFolder folder = new();

    public FinishedTown()
        : this(finished: true)
    {
    }

    /// <summary>The town at its last level, with or without its sites built and its tiles bought.</summary>
    protected FinishedTown(bool finished)
    {
        Finished = finished;
        List<string> sites;
        List<string> tiles;
        int level;
        using (var first = GameSession.StartInWorld(folder.Path))
        {
            var scenes = first.Host.Scenes;
            sites = scenes.FindObjectsOfType<ConstructionBuilder>().Select(s => KeyOf(s.Transform.Parent!.Object)["site/".Length..]).ToList();
            tiles = scenes.FindObjectsOfType<TileBuilder>().Select(t => KeyOf(t.Object)).ToList();
            level = scenes.FindObjectOfType<TownHallAreaUnlockLogic>()!.unlockAreas.Length + 1;
        }

        Sites = sites;
        Directory.Delete(folder.Path, recursive: true);
        Directory.CreateDirectory(folder.Path);
        TownSave.FinishTown(folder.Path, finished ? sites : Array.Empty<string>(), finished ? tiles : Array.Empty<string>(), level);
        Session = GameSession.StartInWorld(folder.Path);
    }

    public GameSession Session { get; }

    /// <summary>Whether every site is built and every tile bought, or the bridges are open and nothing else.</summary>
    public bool Finished { get; }

    public IReadOnlyList<string> Sites { get; }

    public GameHost Host => Session.Host;

    private static string KeyOf(SceneObject obj) => obj.GetComponent<PersistentId>()!.Key;

    public void Dispose()
    {
        Session.Dispose();
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The town at its last level with both bridges open, but nothing built and no tile bought: every fence stands.</summary>
public sealed class UnbuiltTown : FinishedTown
{
    public UnbuiltTown()
        : base(finished: false)
    {
    }
}
