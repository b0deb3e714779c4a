using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// The town hall grows with its level: every level adds a storey under the roof (up to the storeys the
/// model has), lifting the roof, tower and flag, and the flag takes the level's colour. A storey bought
/// during play springs up; a level loaded at start is shown as it is.
/// </summary>
public sealed class TownHallLook : Component
{
    public const float GrowTime = 0.6f;

    /// <summary>The level to show; read every frame, so a loaded level and a level-up both arrive.</summary>
    public Func<int>? level;

    /// <summary>Everything above the walls: roof, tower, flag and the level card.</summary>
    public Transform? top;
    public Transform[] storeys = Array.Empty<Transform>();
    public float storeyHeight = 1f;

    /// <summary>The height of the walls' top, where the first storey stands; each storey's origin is its floor.</summary>
    public float wallTop;
    public MeshRenderer? flag;
    public Color[] flagColours = Array.Empty<Color>();

    private Vector3 topRest;
    private int shownLevel;
    private int fromStoreys;
    private int toStoreys;
    private float grow = GrowTime;

    /// <summary>The storeys standing now (the last may still be growing).</summary>
    public int StoreyCount => toStoreys;

    protected override void Start()
    {
        if (top != null)
        {
            topRest = top.LocalPosition;
        }

        Refresh(animate: false);
    }

    protected override void Update()
    {
        Refresh(animate: true);
        if (grow < GrowTime)
        {
            grow += Time.DeltaTime;
            Pose(MathF.Min(1f, grow / GrowTime));
        }
    }

    private void Refresh(bool animate)
    {
        var current = level?.Invoke() ?? 1;
        if (current == shownLevel)
        {
            return;
        }

        shownLevel = current;
        fromStoreys = animate ? toStoreys : Math.Clamp(current - 1, 0, storeys.Length);
        toStoreys = Math.Clamp(current - 1, 0, storeys.Length);
        if (flag != null && flagColours.Length > 0)
        {
            flag.Color = flagColours[(Math.Max(1, current) - 1) % flagColours.Length];
        }

        grow = animate && toStoreys != fromStoreys ? 0f : GrowTime;
        Pose(grow >= GrowTime ? 1f : 0f);
    }

    /// <summary>Storeys up to the old count stand; the new ones grow from flat with a little overshoot.</summary>
    private void Pose(float t)
    {
        var spring = MathU.EaseOutBack(0f, 1f, t);
        var height = 0f;
        for (var i = 0; i < storeys.Length; i++)
        {
            var k = i < fromStoreys ? 1f : i < toStoreys ? MathF.Max(0.001f, spring) : 0f;
            var storey = storeys[i];
            storey.Object.SetActive(k > 0f);
            storey.LocalPosition = storey.LocalPosition with { Y = wallTop + height };
            storey.LocalScale = new Vector3(1f, MathF.Max(0.001f, k), 1f);
            height += k * storeyHeight;
        }

        if (top != null)
        {
            top.LocalPosition = topRest + new Vector3(0, height, 0);
        }
    }
}
