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
    /// the temporary folder, and <see cref="NoFolder"/> when that cannot be made private. Never throws.
    /// </summary>
    public static string DefaultFolder() =>
        FolderUnder(UserDataRoot(), SafeTempPath(), Environment.UserName);

    /// <summary>
    /// The game's folder under <paramref name="root"/>, made if missing, when that works; otherwise the private
    /// folder "stacktown-USER" under <paramref name="temporary"/>, else <see cref="NoFolder"/>.
    /// </summary>
    public static string FolderUnder(string? root, string? temporary, string userName)
    {
        if (GameFolderUnder(root) is { } folder)
        {
            return folder;
        }

        if (string.IsNullOrEmpty(temporary) || !Path.IsPathFullyQualified(temporary))
        {
            return NoFolder;
        }

        return PrivateFolder(Path.Combine(temporary, "stacktown-" + userName)) ?? NoFolder;
    }

    /// <summary>
    /// Where the player's settings are kept: $XDG_CONFIG_HOME/Stacktown or ~/.config/Stacktown on Linux,
    /// %APPDATA%\Stacktown on Windows; on macOS, and wherever that folder cannot be had, the data folder.
    /// Never throws.
    /// </summary>
    public static string DefaultSettingsFolder(string dataFolder) =>
        SettingsFolderUnder(OperatingSystem.IsMacOS() ? null : UserRoot(Environment.SpecialFolder.ApplicationData), dataFolder);

    /// <summary>The game's folder under <paramref name="root"/>, made if missing, when that works; else <paramref name="dataFolder"/>.</summary>
    public static string SettingsFolderUnder(string? root, string dataFolder) => GameFolderUnder(root) ?? dataFolder;

    /// <summary>"Stacktown" under a fully qualified <paramref name="root"/>, made if missing; null when that does not work.</summary>
    private static string? GameFolderUnder(string? root)
    {
        if (string.IsNullOrEmpty(root) || !Path.IsPathFullyQualified(root))
        {
            return null;
        }

        var folder = Path.Combine(root, ApplicationFolderName);
        return TryMakeFolder(folder) ? folder : null;
    }

    // Only looked up: asking the runtime to create it throws when the home or $XDG_DATA_HOME is unusable.
    private static string? UserDataRoot() => UserRoot(Environment.SpecialFolder.LocalApplicationData);

    private static string? UserRoot(Environment.SpecialFolder which)
    {
        try
        {
            return Environment.GetFolderPath(which, Environment.SpecialFolderOption.DoNotVerify);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The temporary folder, or null when the system will not say where it is. Never throws.</summary>
    public static string? SafeTempPath()
    {
        try
        {
            return Path.GetTempPath();
        }
        catch (Exception e) when (IsFileSystemRefusal(e))
        {
            return null;
        }
    }

    private static bool TryMakeFolder(string folder)
    {
        try
        {
            return Directory.CreateDirectory(folder).Exists;
        }
        catch (Exception e) when (IsFileSystemRefusal(e))
        {
            return false;
        }
    }

    /// <summary>The exceptions a path the user or the system handed in can raise in a file call.</summary>
    public static bool IsFileSystemRefusal(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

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
        catch (Exception e) when (IsFileSystemRefusal(e))
        {
            return null;
        }
    }
}
