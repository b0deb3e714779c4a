namespace Stacktown.Engine;

/// <summary>Where the application keeps its private files.</summary>
public static class AppData
{
    public const string ApplicationFolderName = "Stacktown";

    /// <summary>
    /// The per-user application data folder plus "Stacktown": $XDG_DATA_HOME or ~/.local/share on Linux,
    /// Application Support on macOS, %LOCALAPPDATA% on Windows.
    /// </summary>
    public static string DefaultFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "stacktown-user");
        }

        return Path.Combine(root, ApplicationFolderName);
    }
}
