using System.Globalization;

namespace Stacktown.Game;

/// <summary>"Start over": the saves of a data folder are moved aside under a dated name, never deleted.</summary>
public static class SaveReset
{
    /// <summary>
    /// Moves the save folder (and the snapshot folder, when there is one) of <paramref name="dataFolder"/> into a
    /// new folder named after <paramref name="now"/>, so the next start is a first start. Returns that folder,
    /// or null when there was nothing to move. The settings stay where they are.
    /// </summary>
    public static string? MoveAside(string dataFolder, DateTime now)
    {
        var saves = Path.Combine(dataFolder, SaveManager.SAVE_DATA_PATH.Trim('/'));
        var snapshots = Path.Combine(dataFolder, SaveManager.SNAPSHOT_SAVE.Trim('/'));
        if (!Directory.Exists(saves) && !Directory.Exists(snapshots))
        {
            return null;
        }

        var stamp = now.ToString("yyyy'-'MM'-'dd' 'HH'.'mm'.'ss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(dataFolder, "Saves until " + stamp);
        for (var n = 2; Directory.Exists(aside) || File.Exists(aside); n++)
        {
            aside = Path.Combine(dataFolder, $"Saves until {stamp} ({n})");
        }

        Directory.CreateDirectory(aside);
        foreach (var folder in new[] { saves, snapshots })
        {
            if (Directory.Exists(folder))
            {
                Directory.Move(folder, Path.Combine(aside, Path.GetFileName(folder)));
            }
        }

        return aside;
    }
}
