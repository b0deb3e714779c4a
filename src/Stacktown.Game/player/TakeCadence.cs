namespace Stacktown.Game;

/// <summary>
/// The rhythm of a place that takes from the player while the player stands on it (a construction site, a
/// land tile, the exchange shop): each call counts the frame's time until the wait between takings is over,
/// and every taking shortens that wait by a step, down to a floor, so a long visit speeds up.
/// </summary>
internal static class TakeCadence
{
    /// <summary>Counts one frame towards the wait; true once the wait is over and the next taking is due.</summary>
    public static bool IsDue(ref float t, float delay, float frameTime)
    {
        if (t < delay)
        {
            t += frameTime;
            return false;
        }

        return true;
    }

    /// <summary>The wait after one more taking.</summary>
    public static float Shortened(float delay, float step, float floor) => delay > floor ? delay - step : floor;
}
