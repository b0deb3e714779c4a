/*
 * Checks generated packaging files by using them: the plist is parsed, and the install script is
 * run with sh on a made-up unpacked release. XDG_DATA_HOME points the script at a data folder
 * inside the test's temporary one, where the installed entry and icons are then read back.
 * ExecProgram undoes the quoting of the Exec line, so the path can be compared with the real one.
 */
using System.Diagnostics;
using Stacktown.Release;

namespace Stacktown.Release.Tests;

public sealed class PlatformFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("stacktown-platform-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheBundlesInfoPlistIsWellFormedAndNamesTheProgramIconAndVersion()
    {
        var plist = ReleaseCheck.PlistStrings(PlatformFiles.InfoPlist("1.2.3-beta"));

        Assert.Equal("Stacktown", plist["CFBundleExecutable"]);
        Assert.Equal(PlatformFiles.MacIconFile, plist["CFBundleIconFile"]);
        Assert.Equal("1.2.3-beta", plist["CFBundleShortVersionString"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("true", plist["NSHighResolutionCapable"]);
    }

    /// <summary>
    /// The last name mixes characters special to the shell, to quoted Exec arguments and to Exec's
    /// % codes, so a missing escape at any of these levels changes the path or fails the decoding.
    /// </summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("with space")]
    [InlineData("odd $HOME `x` \"q\" back\\slash 100%")]
    public void TheInstallScriptWritesAnEntryThatStartsTheProgramInItsFolder(string name)
    {
        // The test passes without checking anything on other systems.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var unpacked = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.Combine(unpacked, "icons"));
        foreach (var size in ReleaseLayout.LinuxIconSizes)
        {
            // Each icon holds one byte taken from its size, so an icon copied to the wrong size's
            // folder can be noticed. The cast keeps the low eight bits: 48 stays 48, 256 becomes
            // 0. The check at the end casts the same way.
            File.WriteAllBytes(Path.Combine(unpacked, "icons", $"stacktown-{size}.png"), new byte[] { (byte)size });
        }

        File.WriteAllText(Path.Combine(unpacked, "stacktown.desktop"), PlatformFiles.DesktopEntry("1.0.0"));
        var script = Path.Combine(unpacked, "install-desktop-entry.sh");
        File.WriteAllText(script, PlatformFiles.InstallDesktopEntry);
        var data = Path.Combine(folder, "data");

        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList hands the path over as a single argument, so spaces and quotes in the
        // folder name need no escaping here.
        start.ArgumentList.Add(script);
        start.Environment["XDG_DATA_HOME"] = data;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, output);

        var entry = File.ReadAllLines(Path.Combine(data, "applications", "stacktown.desktop"));
        Assert.Single(entry, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal(Path.Combine(unpacked, "Stacktown"), ExecProgram(entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))));
        Assert.Contains("Icon=stacktown", entry);
        foreach (var size in ReleaseLayout.LinuxIconSizes)
        {
            Assert.Equal(new[] { (byte)size }, File.ReadAllBytes(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "stacktown.png")));
        }
    }

    /// <summary>
    /// The program an Exec line starts, read as a desktop launcher does: first the value's own escapes
    /// (\s \n \t \r \\), then one double-quoted argument in which \ escapes " ` $ and \, and %% is %.
    /// </summary>
    private static string ExecProgram(string line)
    {
        // The passes must run in this order. A $ in the path stands in the file as \\$: the first
        // pass turns that into \$, the second into $. A backslash in the path takes four in the
        // file, then two, then one.
        var raw = line["Exec=".Length..];
        var value = new System.Text.StringBuilder();
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] == '\\' && i + 1 < raw.Length)
            {
                i++;
                value.Append(raw[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', var c => throw new Xunit.Sdk.XunitException($"\\{c} is no escape in a desktop entry: {line}") });
            }
            else
            {
                value.Append(raw[i]);
            }
        }

        var quoted = value.ToString();
        // The length check matters because a lone quote would count as both the first and the last
        // character.
        Assert.True(quoted.Length >= 2 && quoted[0] == '"' && quoted[^1] == '"', "the Exec program is not quoted: " + line);
        var program = new System.Text.StringBuilder();
        for (var i = 1; i < quoted.Length - 1; i++)
        {
            var c = quoted[i];
            if (c == '\\')
            {
                c = quoted[++i];
                Assert.True(c is '"' or '`' or '$' or '\\', $"\\{c} is no escape inside quotes: {line}");
            }
            else
            {
                Assert.True(c is not ('"' or '`' or '$'), $"an unescaped {c} inside quotes: {line}");
                // A literal percent sign is written twice, so "100%" stands as "100%%". The second
                // one is skipped and a single % is appended; any other character after % fails the
                // test.
                if (c == '%')
                {
                    Assert.Equal('%', quoted[++i]);
                }
            }

            program.Append(c);
        }

        return program.ToString();
    }
}
