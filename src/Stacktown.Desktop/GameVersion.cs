using System.Reflection;

namespace Stacktown.Desktop;

/// <summary>The game's version, set once for the build (Version in Directory.Build.props).</summary>
internal static class GameVersion
{
    /// <summary>
    /// The build's informational version: the version, then "+" and the commit it was built from when the
    /// build knew it. Kept whole in logs and crash reports, where the commit helps.
    /// </summary>
    public static string Full { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version a player reads: without the commit.</summary>
    public static string Short { get; } = Full.Split('+')[0];
}
