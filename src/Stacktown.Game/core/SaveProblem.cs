namespace Stacktown.Game;

/// <summary>Why progress cannot be written, as far as the player needs to know.</summary>
public enum SaveProblem
{
    None,
    DiskFull,
    ReadOnly,
    FolderInTheWay,
    NoPlace,
    Other,
}

public static class SaveProblems
{
    /// <summary>The calm line the window shows while the problem lasts.</summary>
    public static string Notice(SaveProblem problem) => problem switch
    {
        SaveProblem.None => "",
        SaveProblem.DiskFull => "Progress can't be saved: the disk is full",
        SaveProblem.ReadOnly => "Progress can't be saved: the save folder is read-only",
        SaveProblem.FolderInTheWay => "Progress can't be saved: a folder is in the way of a save file",
        SaveProblem.NoPlace => "Progress can't be saved: there is no private folder to keep it in",
        _ => "Progress can't be saved: the disk reports an error",
    };

    /// <summary>Sorts a failed write by its cause; the error codes are those of Linux, macOS and Windows.</summary>
    public static SaveProblem Classify(Exception e, string fileName)
    {
        if (Directory.Exists(fileName))
        {
            return SaveProblem.FolderInTheWay;
        }

        if (e is UnauthorizedAccessException)
        {
            return SaveProblem.ReadOnly;
        }

        if (e is not IOException)
        {
            return SaveProblem.Other;
        }

        var code = e.HResult;
        if (OperatingSystem.IsWindows())
        {
            return (code & 0xFFFF) switch
            {
                39 or 112 => SaveProblem.DiskFull,
                5 or 19 => SaveProblem.ReadOnly,
                _ => SaveProblem.Other,
            };
        }

        return code switch
        {
            28 => SaveProblem.DiskFull,
            122 when OperatingSystem.IsLinux() => SaveProblem.DiskFull,
            69 when OperatingSystem.IsMacOS() => SaveProblem.DiskFull,
            1 or 13 or 30 => SaveProblem.ReadOnly,
            21 => SaveProblem.FolderInTheWay,
            _ => SaveProblem.Other,
        };
    }
}
