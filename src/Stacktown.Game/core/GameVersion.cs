using System.Reflection;

namespace Stacktown.Game;

/// <summary>
/// The game's version, set once for the build (Version in Directory.Build.props) and read here from the
/// assembly, so the menu, the program's --version and the release archives agree.
/// </summary>
public static class GameVersion
{
    /// <summary>"1.0.0": the informational version without the source revision the build may append after "+".</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        var assembly = typeof(GameVersion).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
