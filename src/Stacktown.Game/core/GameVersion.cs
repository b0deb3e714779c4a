using System.Reflection;

namespace Stacktown.Game;

/// <summary>
/// The game's version, set once for the build (Version in Directory.Build.props) and read here from the
/// assembly, so the menu, the program's --version, the log and the release archives agree.
/// </summary>
public static class GameVersion
{
    /// <summary>
    /// The build's informational version: the version, then "+" and the commit it was built from when the
    /// build knew it. Kept whole in logs and crash reports, where the commit helps.
    /// </summary>
    public static string Full { get; } = ReadFull();

    /// <summary>"1.0.0": the version a player reads, without the source revision the build may append after "+".</summary>
    public static string Text { get; } = Short(Full);

    private static string ReadFull()
    {
        var assembly = typeof(GameVersion).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return !string.IsNullOrEmpty(informational) ? informational : assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string Short(string full)
    {
        var plus = full.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? full[..plus] : full;
    }
}
