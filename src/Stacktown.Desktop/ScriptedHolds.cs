using System.Numerics;

namespace Stacktown.Desktop;

/// <summary>
/// The scripted stick of --drive and --moves, laid out on the script's clock. A frame gets the holds' mean
/// over the game time it runs: a frame holds the stick for all its fixed steps, so a hold that began or ended
/// inside a long frame would otherwise walk that whole frame or none of it, and a hold would walk further or
/// less with the frame rate.
/// </summary>
internal sealed class ScriptedHolds
{
    // Float seconds summed in double land a hair off a frame's edge (1.05f is 1.0499999523): slivers this
    // small are no share of a frame, so a run with a fixed frame time keeps whole frames.
    private const double Sliver = 1e-6;

    private readonly (double Start, double End, Vector2 Axis)[] spans;

    /// <param name="driveSeconds">Forward from the script's start; the holds under it wait their turn behind it.</param>
    /// <param name="moves">Holds one after the other from the script's start, each for its seconds.</param>
    public ScriptedHolds(float driveSeconds, IReadOnlyList<(float X, float Y, float Seconds)> moves)
    {
        var list = new List<(double, double, Vector2)>();
        var drive = Math.Max(0.0, driveSeconds);
        if (drive > 0)
        {
            list.Add((0.0, drive, new Vector2(0, 1)));
        }

        var start = 0.0;
        foreach (var (x, y, seconds) in moves)
        {
            var end = start + Math.Max(0.0, seconds);
            var from = Math.Max(start, drive);
            if (end > from)
            {
                list.Add((from, end, new Vector2(x, y)));
            }

            start = end;
        }

        spans = list.ToArray();
    }

    /// <summary>
    /// The stick over the script's seconds [<paramref name="from"/>, <paramref name="to"/>): each hold weighted by
    /// the share of that time it covers; false when no hold covers any of it (the player's own input counts then).
    /// </summary>
    public bool TryAxis(double from, double to, out Vector2 axis)
    {
        axis = Vector2.Zero;
        var length = to - from;
        if (!(length > Sliver))
        {
            // A frame that runs no game time still shows the hold under its start.
            foreach (var (start, end, held) in spans)
            {
                if (from >= start && from < end)
                {
                    axis = held;
                    return true;
                }
            }

            return false;
        }

        var covered = false;
        foreach (var (start, end, held) in spans)
        {
            var low = Math.Max(start, from);
            var high = Math.Min(end, to);
            low = low < from + Sliver ? from : low;
            high = high > to - Sliver ? to : high;
            var share = high - low;
            if (share > Sliver)
            {
                axis += held * (float)(share / length);
                covered = true;
            }
        }

        return covered;
    }
}
