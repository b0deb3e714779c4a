namespace Stacktown.Engine;

/// <summary>Where the game keeps its files for the current user.</summary>
public static class AppData
{
    public const string ApplicationFolderName = "Stacktown";

    /// <summary>The data folder when there is no private place for it: the game then runs without saving.</summary>
    public const string NoFolder = "";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The per-user application data folder plus "Stacktown": $XDG_DATA_HOME or ~/.local/share on Linux,
    /// Application Support on macOS, %LOCALAPPDATA% on Windows. Without one, a folder of this user's own in
    /// the temporary folder, and <see cref="NoFolder"/> when that cannot be made private.
    /// </summary>
    public static string DefaultFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (!string.IsNullOrEmpty(root))
        {
            return Path.Combine(root, ApplicationFolderName);
        }

        return PrivateFolder(Path.Combine(Path.GetTempPath(), "stacktown-" + Environment.UserName)) ?? NoFolder;
    }

    /// <summary>
    /// Makes <paramref name="path"/> a folder only the current user can enter, creating it if needed. Null when
    /// that cannot be had: the shared temporary folder lets anyone make the name first, as a link, a file or a
    /// folder of their own, and saves kept in someone else's folder can be read and changed by them.
    /// </summary>
    public static string? PrivateFolder(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // The temporary folder there is inside the user's own profile.
                Directory.CreateDirectory(path);
                return path;
            }

            Directory.CreateDirectory(path, OwnerOnly);
            var info = new DirectoryInfo(path);
            if (!info.Exists || info.LinkTarget != null || PosixFiles.IsOwnedByCurrentUser(path) == false)
            {
                return null;
            }

            // Only a folder's owner may change its mode, so where the owner cannot be asked for this refuses someone else's.
            File.SetUnixFileMode(path, OwnerOnly);
            return (File.GetUnixFileMode(path) & ~OwnerOnly) == 0 ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
