using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The character's sensor reaches well past his body, so a site or a tile that takes from him asks whether
/// his feet stand inside its own trigger square; two neighbours then never both take from one spot.
/// </summary>
public static class StandingArea
{
    /// <summary>
    /// Whether the character stands inside <paramref name="trigger"/> seen from above. Without a character
    /// or a trigger (a world of workers only) every caller counts as standing there.
    /// </summary>
    public static bool PlayerStandsIn(BoxCollider? trigger)
    {
        var movement = CharacterMovement.Active;
        if (trigger == null || movement == null || !Component.IsLive(movement))
        {
            return true;
        }

        var area = trigger.Bounds;
        var at = movement.GetPlayerTransform.Position;
        return at.X >= area.Min.X && at.X <= area.Max.X && at.Z >= area.Min.Z && at.Z <= area.Max.Z;
    }
}
