using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.World;

/// <summary>
/// The real game on a folder where the whole town is finished: every site built, every tile bought, both
/// bridges open. The keys are read from a first start, so a new site or tile is finished too.
/// </summary>
public sealed class FinishedTown : IDisposable
{
    private readonly TempFolder folder = new();

    public FinishedTown()
    {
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
        TownSave.FinishTown(folder.Path, sites, tiles, level);
        Session = GameSession.StartInWorld(folder.Path);
    }

    public GameSession Session { get; }

    public IReadOnlyList<string> Sites { get; }

    public GameHost Host => Session.Host;

    private static string KeyOf(SceneObject obj) => obj.GetComponent<PersistentId>()!.Key;

    public void Dispose()
    {
        Session.Dispose();
        folder.Dispose();
    }
}
