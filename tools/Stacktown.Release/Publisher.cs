using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Stacktown.Release;

/// <summary>Runs the SDK: the game's version as the build sets it, and the self-contained program per platform.</summary>
public static partial class Publisher
{
    /// <summary>The Version property the build uses (Directory.Build.props), so the archives carry the program's own.</summary>
    public static string Version(string repository)
    {
        var (exit, output) = Dotnet(repository, "msbuild", Repository.DesktopProject(repository), "-getProperty:Version", "-nologo");
        var version = output.Trim();
        if (exit != 0 || !VersionPattern().IsMatch(version))
        {
            // It goes into file names: nothing but letters, digits, dots and dashes.
            throw new ReleaseException($"The build's Version is not a plain version ('{version}', exit code {exit}).");
        }

        return version;
    }

    /// <summary>
    /// Publishes the game for the platform into <paramref name="folder"/> (emptied first). The project file sets
    /// self-contained, single file and ReadyToRun for a platform build; the debug symbols go inside the files.
    /// </summary>
    public static string Publish(string repository, Platform platform, string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Console.WriteLine($"Publishing for {platform.Rid}...");
        var (exit, output) = Dotnet(repository, "publish", Repository.DesktopProject(repository), "-c", "Release", "-r", platform.Rid,
            "-p:DebugType=embedded", "-o", folder, "-nologo");
        if (exit != 0)
        {
            throw new ReleaseException($"Publishing for {platform.Rid} failed (exit code {exit}):\n{output}");
        }

        foreach (var name in new[] { platform.ProgramName, platform.NativeLibrary })
        {
            if (!File.Exists(Path.Combine(folder, name)))
            {
                throw new ReleaseException($"Publishing for {platform.Rid} left no {name} in {folder}.");
            }
        }

        return folder;
    }

    private static (int Exit, string Output) Dotnet(string repository, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = repository,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new ReleaseException("Could not start dotnet.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [GeneratedRegex(@"^[0-9A-Za-z][0-9A-Za-z.\-]*$")]
    private static partial Regex VersionPattern();
}
