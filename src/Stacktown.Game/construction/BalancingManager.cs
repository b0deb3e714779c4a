using System.Numerics;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// Prices every land tile at the start of the game scene: the farther a tile lies from this object along
/// the world z axis, the more it costs, from the equation's value at level 1 for the nearest tile to its
/// value at the last level of its curve for the farthest.
/// </summary>
public sealed class BalancingManager : Component
{
    public const string TotalCostLine = "Total Tile Unlock Cost";

    private static readonly HostLocal<BalancingManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static BalancingManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public IncrementalEquation tileBalancer = new();

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    protected override void Start()
    {
        var tiles = Host.Scenes.FindObjectsOfType<TileBuilder>().ToArray();
        var positions = new Vector3[tiles.Length];
        for (var i = 0; i < tiles.Length; i++)
        {
            positions[i] = tiles[i].Transform.Position;
        }

        AssignTileValues(positions, tiles);
    }

    public void AssignTileValues(Vector3[] tileTransforms, TileBuilder[] tiles)
    {
        if (tileTransforms.Length == 0 || tiles.Length == 0)
        {
            return;
        }

        var origin = Transform.Position;
        Array.Sort(tileTransforms, tiles, MathU.GetDistanceComparer(origin));

        var inputMin = AlongZ(origin, tileTransforms[0]);
        var inputMax = AlongZ(origin, tileTransforms[^1]);
        var sum = 0.0;
        for (var i = 0; i < tiles.Length; i++)
        {
            var level = MathU.Remap(inputMin, inputMax, 1, tileBalancer.levelRange.y, AlongZ(origin, tileTransforms[i]));
            // Land is bought with whole coins.
            tiles[i].resourcesRequired = WholeCoins.Of(tileBalancer.GetValue(level)).ToDouble();
            sum += tiles[i].resourcesRequired;
        }

        Log.Info(TotalCostLine + new LargeAmount(sum));
    }

    private static float AlongZ(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(0, 0, a.Z), new Vector3(0, 0, b.Z));
}
