namespace Stacktown.Game;

/// <summary>Why progress cannot be written, as far as the player needs to know.</summary>
public enum SaveProblem
{
    None,
    DiskFull,
    ReadOnly,
    FolderInTheWay,
    NoPlace,
    NotAFolder,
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
        SaveProblem.NotAFolder => "Progress can't be saved: the save folder is not a folder",
        _ => "Progress can't be saved: the disk reports an error",
    };

    /// <summary>
    /// The line that says why nothing can be saved in the folder at all, once for the whole folder (the files
    /// it would have held are not named one by one).
    /// </summary>
    public static string FolderLine(SaveProblem cause, string folder, string detail) => cause switch
    {
        SaveProblem.ReadOnly => $"Progress can't be saved: the save folder {folder} is read-only",
        SaveProblem.NotAFolder => $"Progress can't be saved: {folder} is not a folder",
        SaveProblem.DiskFull => $"Progress can't be saved: the disk that holds {folder} is full",
        _ => $"Progress can't be saved: the save folder {folder} cannot be written ({detail})",
    } + "; the game keeps it in memory and tries again";

    /// <summary>Sorts a failed write by its cause; the error codes are those of Linux, macOS and Windows.</summary>
    public static SaveProblem Classify(Exception e, string fileName)
    {
        if (Directory.Exists(fileName))
        {
            return SaveProblem.FolderInTheWay;
        }

        if (UnderAFile(fileName))
        {
            return SaveProblem.NotAFolder;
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
            20 => SaveProblem.NotAFolder,
            21 => SaveProblem.FolderInTheWay,
            _ => SaveProblem.Other,
        };
    }

    /// <summary>Sorts why files cannot be made in a folder at all.</summary>
    public static SaveProblem ClassifyFolder(Exception e, string folder) =>
        File.Exists(folder) || UnderAFile(folder) ? SaveProblem.NotAFolder : Classify(e, Path.Combine(folder, "probe"));

    /// <summary>Whether the nearest part of the path's folders that exists is a file (or a device) rather than a folder.</summary>
    public static bool UnderAFile(string path)
    {
        try
        {
            for (var folder = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
            {
                if (Directory.Exists(folder))
                {
                    return false;
                }

                if (File.Exists(folder) || new FileInfo(folder).Exists)
                {
                    return true;
                }
            }
        }
        catch (Exception e) when (Stacktown.Engine.AppData.IsFileSystemRefusal(e))
        {
            // Whatever cannot be asked about is no evidence of a file in the way.
        }

        return false;
    }
}
