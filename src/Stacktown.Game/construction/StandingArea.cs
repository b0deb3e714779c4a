using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The character's sensor reaches well past his body, so a site or a tile that takes from him asks whether
/// his feet stand inside its own trigger square (a site's reaching a little farther towards the camera where no
/// neighbour's does); two neighbours then never both take from one spot.
/// </summary>
public static class StandingArea
{
    /// <summary>
    /// Whether the character stands inside <paramref name="trigger"/> seen from above. Without a character
    /// or a trigger (a world of workers only) every caller counts as standing there.
    /// </summary>
    public static bool PlayerStandsIn(BoxCollider? trigger) => PlayerStandsIn(trigger, southReach: 0f);

    /// <summary>Whether the character's feet stand inside <paramref name="trigger"/>'s square, or up to <paramref name="southReach"/> short of its south edge.</summary>
    public static bool PlayerStandsIn(BoxCollider? trigger, float southReach)
    {
        if (trigger == null || Player is not { } movement)
        {
            return true;
        }

        return Inside(trigger.Bounds, movement.GetPlayerTransform.Position, 0f, southReach);
    }

    /// <summary>
    /// Whether the character stands inside <paramref name="trigger"/>'s square or in one of the openings in the
    /// middle of its four sides: <paramref name="openingHalfWidth"/> to each side of the middle line, out to
    /// <paramref name="reach"/> from the centre. A fenced tile's square stops just inside its fence, and a player
    /// standing in the gate, drawn inside the fence, reads himself as on the tile.
    /// </summary>
    public static bool PlayerStandsIn(BoxCollider? trigger, float openingHalfWidth, float reach)
    {
        if (trigger == null || Player is not { } movement)
        {
            return true;
        }

        var area = trigger.Bounds;
        var at = movement.GetPlayerTransform.Position;
        if (Inside(area, at, 0f))
        {
            return true;
        }

        var x = MathF.Abs(at.X - area.Center.X);
        var z = MathF.Abs(at.Z - area.Center.Z);
        return (x <= openingHalfWidth && z <= reach) || (z <= openingHalfWidth && x <= reach);
    }

    /// <summary>
    /// Whether the character's body, seen from above, reaches onto the mat drawn <paramref name="inset"/> inside
    /// <paramref name="trigger"/>: his feet may stand up to his radius outside the drawn edge. The camera's tilt
    /// draws his body over a mat while his feet are just past its edge, and a player then reads him as on it.
    /// </summary>
    public static bool PlayerOverlaps(BoxCollider? trigger, float inset)
    {
        if (trigger == null || Player is not { } movement)
        {
            return true;
        }

        return Inside(trigger.Bounds, movement.GetPlayerTransform.Position, MathF.Max(0f, (movement.capsule?.Radius ?? 0f) - inset), TowardsCameraReach);
    }

    /// <summary>
    /// How much farther a mat reaches on its south side, the side the camera looks from: there his body is drawn
    /// over the mat while his feet stop up to about his height's slant short of it.
    /// </summary>
    public const float TowardsCameraReach = 0.6f;

    // The character while he is live; without him (a world of workers only) every caller counts as standing there.
    private static CharacterMovement? Player => CharacterMovement.Active is { } movement && Component.IsLive(movement) ? movement : null;

    private static bool Inside(Bounds area, Vector3 at, float margin, float south = 0f) =>
        at.X >= area.Min.X - margin && at.X <= area.Max.X + margin && at.Z >= area.Min.Z - margin - south && at.Z <= area.Max.Z + margin;
}
