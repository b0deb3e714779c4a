using System.Globalization;

namespace Stacktown.Game;

/// <summary>
/// The log lines of a field's regrowth check, kept between frames: the check runs every frame while the field
/// waits, and the same lines would otherwise be new text each time.
/// </summary>
internal sealed class RespawnCheckTexts
{
    private const string CheckPrefix = "Checking for Respawn ";
    private const string EmptyCheck = CheckPrefix + "null";

    private readonly List<(string? Name, string Text)> checks = new();
    private int count = -1;
    private string countText = "";

    /// <summary>The line that gives the number of entries.</summary>
    public string CountText(int entries)
    {
        if (entries != count)
        {
            count = entries;
            countText = entries.ToString(CultureInfo.InvariantCulture);
        }

        return countText;
    }

    /// <summary>The line for entry <paramref name="index"/>: its object's name, or null for an empty one.</summary>
    public string CheckText(int index, string? name)
    {
        if (name == null)
        {
            return EmptyCheck;
        }

        while (checks.Count <= index)
        {
            checks.Add((null, EmptyCheck));
        }

        if (!string.Equals(checks[index].Name, name, StringComparison.Ordinal))
        {
            checks[index] = (name, CheckPrefix + name);
        }

        return checks[index].Text;
    }
}
