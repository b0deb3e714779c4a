using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;
using Utilities;

namespace Stacktown.Game.Tests.Workers;

/// <summary>
/// The real game scene on a data folder whose house sites are recorded as finished, so their houses stand
/// (with their markers) from the start and the farmers and civilians come out.
/// </summary>
public sealed class BuiltTown : IDisposable
{
    public static readonly string[] StartingHouses = { "starter-house", "house-east", "house-west" };

    private readonly TempFolder folder = new();

    public BuiltTown(params string[] houses)
    {
        Session = GameSession.Start(folder.Path);

        // The save store makes its folders as the bootstrap starts; the game scene loads a frame later.
        Session.Runner.RunFrames(1);
        Assert.NotEqual(GameContent.GameSceneIndex, Host.Scenes.ActiveScene?.BuildIndex);
        foreach (var key in houses)
        {
            var guid = PersistentId.FromKey("site/" + key);
            Assert.True(SaveManager.TryCustomSave(SaveManager.CONSTRUCTION_DATA + guid.ToString("D") + ConstructionBuilder.FileSuffix,
                new ConstructionBuilder.ConstructionBuilderSave { isUnlocked = true }));
        }

        Session.Runner.RunUntil(() => Host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        Session.Runner.RunFrames(2);
    }

    public GameSession Session { get; }
    public GameHost Host => Session.Host;

    public List<FarmerAgent> Farmers => Host.Scenes.FindObjectsOfType<FarmerAgent>();
    public List<CivilianAgent> Civilians => Host.Scenes.FindObjectsOfType<CivilianAgent>();

    public LargeAmount Ore => InventoryManager.Active!.GetResource(ResourceType.Ore).CurrentResourceCount;

    public void Run(int frames) => Session.Runner.RunFrames(frames);

    public int RunUntil(Func<bool> condition, int maxFrames) => Session.Runner.RunUntil(condition, maxFrames);

    /// <summary>Every walker that has set out (it has a path) stands on the walkable area.</summary>
    public void AssertWalkersOnMesh()
    {
        foreach (var agent in Host.Scenes.FindObjectsOfType<NavMeshAgent>())
        {
            if (agent.HasPath)
            {
                Assert.True(agent.IsOnNavMesh(VillagerWalk.OnMeshThreshold), $"{agent.Name} off the walkable area at {agent.Transform.Position}");
            }
        }
    }

    public void Dispose()
    {
        Session.Dispose();
        folder.Dispose();
    }
}
