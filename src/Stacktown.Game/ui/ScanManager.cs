using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// Owns the world panels: every frame each one is asked whether the player is in range and toggles itself;
/// after all updates its answer is recorded, so a panel changes its visibility only on the frame its answer
/// changes. Runs early, so its start collects the panels before any of them hides itself.
/// </summary>
[ExecutionOrder(-60)]
public sealed class ScanManager : Component
{
    /// <summary>Range of panels of things still to be built or bought: a site's or tile's card shows as the player reaches its edge.</summary>
    public const float DefaultBuildScanRadius = 5f;

    /// <summary>Range of panels of working buildings: they show when the player is about at the door.</summary>
    public const float DefaultInteractScanRadius = 4f;

    private static readonly HostLocal<ScanManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static ScanManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public float buildScanRadius = DefaultBuildScanRadius;
    public float interactScanRadius = DefaultInteractScanRadius;

    /// <summary>The player character, whose position the panels measure against.</summary>
    public Transform? playerTransform;

    public readonly List<IScannable> scannables = new();

    /// <summary>The distance on the ground between a point and the player; infinite without a player.</summary>
    public static float HorizontalDistanceToPlayer(Vector3 position)
    {
        var manager = Active;
        var player = manager?.playerTransform;
        if (manager == null || player == null || !SceneObject.IsLive(player.Object))
        {
            return float.PositiveInfinity;
        }

        return Vector3.Distance(position.WithY(0f), player.Position.WithY(0f));
    }

    public void AddToScanList(IScannable scannable) => scannables.Add(scannable);

    public void RemoveFromScanList(IScannable scannable) => scannables.Remove(scannable);

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    protected override void Start()
    {
        foreach (var scannable in MathU.GetAllOfInterface<IScannable>())
        {
            scannables.Add(scannable);
        }
    }

    protected override void Update()
    {
        for (var i = 0; i < scannables.Count; i++)
        {
            var scannable = scannables[i];
            scannable.Toggle(scannable.IsScanned());
        }
    }

    protected override void LateUpdate()
    {
        for (var i = 0; i < scannables.Count; i++)
        {
            var scannable = scannables[i];
            scannable.WasScannedLastFrame = scannable.IsScanned();
        }
    }
}
