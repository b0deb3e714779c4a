using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The way onto a narrow passage (a bridge's deck between its wing walls, a causeway): a character walking at
/// it from a little off its line is steered into it, as a player expects, instead of standing at the shore's
/// edge beside it or in the pocket between a wing wall and the edge.
/// The object sits at the passage's start on its middle line, its +z pointing along the passage; "along" is
/// measured on +z (negative on the shore), "across" on x.
/// </summary>
public sealed class WalkGuide : Component
{
    private static readonly HostLocal<List<WalkGuide>> guidesByHost = new();

    /// <summary>Half the passage's width where the way in opens on the shore, and at its start.</summary>
    public float openingHalfWidth = 1f;
    public float innerHalfWidth = 1f;

    /// <summary>How far before the passage's start the opening lies: the wing walls' length along it (0: no walls).</summary>
    public float funnelDepth;

    /// <summary>How far the wing walls' shore ends reach, along (towards the shore) and across, when there are walls.</summary>
    public float tipAlong;
    public float tipAcross;

    /// <summary>How far from the middle line a body walks in freely: the half width minus what the feet or body need.</summary>
    public float clearance = 0.4f;

    /// <summary>How far wide of the opening a stick may aim and still be taken as walking at the mouth.</summary>
    public float aimMargin = 0.6f;

    /// <summary>How far across and back along the shore the guide reaches.</summary>
    public float zoneHalfWidth = 2.8f;
    public float zoneDepth = 2.2f;

    /// <summary>How far onto the passage the guide still steers.</summary>
    public float zoneAhead = 0.4f;

    private static List<WalkGuide> Guides => guidesByHost.Value ??= new List<WalkGuide>();

    protected override void OnEnable() => Guides.Add(this);

    protected override void OnDisable() => Guides.Remove(this);

    /// <summary>
    /// The guide whose ground a body of <paramref name="radius"/> at <paramref name="position"/> stands on and
    /// which takes the stick's <paramref name="step"/> (world, flat) as a walk at its passage, with the step it
    /// steers instead (the same length); null, and the step unchanged, when none does.
    /// </summary>
    public static WalkGuide? Steer(Vector3 position, Vector3 step, float radius, out Vector3 steered)
    {
        steered = step;
        var length = step.Length();
        if (length < 1e-6f || guidesByHost.Value is not { Count: > 0 } guides)
        {
            return null;
        }

        for (var i = 0; i < guides.Count; i++)
        {
            if (guides[i].Steers(position, step, radius, out steered))
            {
                return guides[i];
            }
        }

        steered = step;
        return null;
    }

    /// <summary>The step this guide steers for the stick's <paramref name="step"/>, if it takes it as a walk at its passage.</summary>
    public bool Steers(Vector3 position, Vector3 step, float radius, out Vector3 steered)
    {
        steered = step;
        var length = step.Length();
        if (length < 1e-6f || !TrySteer(position, step / length, radius, out var heading))
        {
            return false;
        }

        steered = heading * length;
        return true;
    }

    private bool TrySteer(Vector3 position, Vector3 stick, float radius, out Vector3 heading)
    {
        heading = default;
        var t = Transform;
        var local = t.InverseTransformPoint(position);
        var along = local.Z;
        var across = local.X;
        var side = across < 0f ? -1f : 1f;
        var away = MathF.Abs(across);
        if (along < -zoneDepth || along > zoneAhead || away > zoneHalfWidth)
        {
            return false;
        }

        var localStick = t.InverseTransformDirection(stick);
        var into = localStick.Z;
        var walled = funnelDepth > 0f;
        var width = WidthAt(along);
        var tipClear = -tipAlong - radius - 0.08f;
        var inPocket = walled && along > tipClear && away >= width;

        // The stick must point into the passage and at its mouth (a walk along the shore past it, or to the
        // ground beside a wing wall, is his own); from the pocket beside a wing wall, towards the middle line
        // counts too (the wall stops that step, and only the way round it leads on).
        var towardsMiddle = -side * localStick.X;
        var atMouth = into >= 0.5f && MathF.Abs(along < 0f ? across - localStick.X * (along / into) : across) <= openingHalfWidth + aimMargin;
        if (!atMouth && !(inPocket && towardsMiddle > 0.7f && into > -0.2f))
        {
            return false;
        }

        Vector2 target;
        if (away <= width - clearance)
        {
            // Clear of the walls (or the edges): straight on, drawn to the middle line.
            target = new Vector2(0f, MathF.Max(along, 0f) + 0.8f);
        }
        else if (inPocket)
        {
            // Between a wing wall and the shore's edge: back round the wall's end.
            target = new Vector2(side * (tipAcross + radius + 0.15f), tipClear - 0.1f);
        }
        else if (walled && along <= tipClear)
        {
            // Before the mouth but wide of it: across to its opening, never nearer the walls' ends.
            target = new Vector2(side * (openingHalfWidth - clearance), tipClear - 0.1f);
        }
        else
        {
            // Inside the walls near one, or beside a passage without walls: in towards its middle.
            target = new Vector2(0f, MathF.Max(along, 0f) + 0.8f);
        }

        var to = new Vector3(target.X - across, 0f, target.Y - along);
        if (to.LengthSquared() < 1e-6f)
        {
            return false;
        }

        var world = t.TransformDirection(Vector3.Normalize(to));
        world.Y = 0f;
        var l = world.Length();
        if (l < 1e-6f)
        {
            return false;
        }

        heading = world / l;
        return true;
    }

    /// <summary>The passage's half width at a distance along it: the opening before the walls, narrowing to the start.</summary>
    private float WidthAt(float along)
    {
        if (funnelDepth <= 0f || along >= 0f)
        {
            return innerHalfWidth;
        }

        if (along <= -funnelDepth)
        {
            return openingHalfWidth;
        }

        return innerHalfWidth + (openingHalfWidth - innerHalfWidth) * (-along / funnelDepth);
    }

    /// <summary>Adds a guide on a child of <paramref name="parent"/> at <paramref name="localStart"/>, turned so its +z points along <paramref name="localAlong"/>.</summary>
    public static WalkGuide Add(SceneObject parent, string name, Vector3 localStart, Vector3 localAlong)
    {
        var obj = parent.CreateChild(name, localStart);
        obj.Transform.LocalRotation = Rotations.LookRotation(Vector3.Normalize(localAlong), Rotations.Up);
        return obj.AddComponent<WalkGuide>();
    }
}
