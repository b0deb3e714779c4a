/*
 * Runs the program as a child process whose home, config and temporary folders lie in a scratch
 * folder, then checks its exit code, its output and the files it left. Environment builds the
 * child's variables, and a test may add to them before passing them to DesktopProgram.RunWith.
 * Most of the checks are about where saves and settings ended up, so files a test needs in place
 * are written before the run. xUnit makes a new instance for each test case: the constructor
 * creates the scratch folder and Dispose removes it.
 */
using Stacktown.Game;

namespace Stacktown.Desktop.Tests;

/// <summary>Starts without --data-dir where the per-user data folder cannot be had.</summary>
public sealed class StartupFolderTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases apart, so one never finds saves or settings left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-startup", Guid.NewGuid().ToString("N"));

    public StartupFolderTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // cleaning up does not fail a test that passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Temporary => Path.Combine(folder, "tmp");

    /// <summary>
    /// A regular file to use as a parent folder: nothing can be created beneath it, whatever rights
    /// the user has, so the failure also happens for root.
    /// </summary>
    private string AFile()
    {
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "");
        return file;
    }

    /// <summary>The child's home, data and temporary folders: nothing it does reaches this user's own.</summary>
    private Dictionary<string, string?> Environment(string what)
    {
        Directory.CreateDirectory(Temporary);
        var home = Path.Combine(folder, "home");
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
            ["TMPDIR"] = Temporary,
        };
        // A value that matches no case leaves the three entries above as they are, which the
        // settings tests use as their ordinary start.
        switch (what)
        {
            // The proc file system lets nobody create folders in it, root included.
            case "XDG_DATA_HOME=/proc/nope":
                env["XDG_DATA_HOME"] = "/proc/nope";
                break;
            case "XDG_DATA_HOME under a file":
                env["XDG_DATA_HOME"] = Path.Combine(AFile(), "data");
                break;
            case "a home that does not exist":
                // The XDG entries are null so that they do not name a usable folder while HOME
                // lies under a regular file.
                env["XDG_DATA_HOME"] = null;
                env["XDG_CONFIG_HOME"] = null;
                env["HOME"] = Path.Combine(AFile(), "home");
                break;
            // Data and temporary folders are both out of reach here, while HOME and the config
            // folder stay usable.
            case "no private temporary folder either":
                env["XDG_DATA_HOME"] = "/proc/nope";
                env["TMPDIR"] = "/proc/nope-tmp";
                break;
        }

        return env;
    }

    [Theory]
    [InlineData("XDG_DATA_HOME=/proc/nope")]
    [InlineData("XDG_DATA_HOME under a file")]
    [InlineData("a home that does not exist")]
    public void AnUnusablePerUserFolderStartsTheGameInThePrivateFolder(string what)
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");

        var (exit, output) = DesktopProgram.RunWith(Environment(what), TimeSpan.FromMinutes(3), "--frames", "60", "--fixed-frame-time");

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        // The parts are joined with + and not Path.Combine, so any separators come from the
        // constants. System.Environment is written in full because the method Environment above
        // hides the class name.
        var saves = Path.Combine(Temporary, "stacktown-" + System.Environment.UserName) + SaveManager.SAVE_DATA_PATH + SaveManager.GAME_DATA;
        // A clean exit alone would not show that saving worked, so at least one file must be
        // there.
        Assert.True(Directory.Exists(saves) && Directory.EnumerateFiles(saves).Any(), $"nothing was saved in {saves}\n{output}");
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAnyPrivateFolderTheGameRunsWithoutSavingAndSaysSo()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var dump = Path.Combine(folder, "ui.json");

        var (exit, output) = DesktopProgram.RunWith(Environment("no private temporary folder either"), TimeSpan.FromMinutes(3),
            "--frames", "60", "--fixed-frame-time", "--ui-dump", dump);

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        // The notice is looked for among the texts of the interface, so it has to reach the player
        // and not just the log.
        Assert.Contains(UiDumpFile.Read(dump), t => t.Text == SaveProblems.Notice(SaveProblem.NoPlace));
        // FileName is used without a folder, so this looks in the working folder of the test
        // process.
        Assert.False(File.Exists(GameSettings.FileName), "the settings went to the working folder");
    }

    [Fact]
    public void SettingsGoToTheConfigFolderAndAnOldFileBesideTheSavesIsMovedThere()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var env = Environment("");
        var data = Path.Combine(folder, "home", "data");
        env["XDG_DATA_HOME"] = data;
        Directory.CreateDirectory(Path.Combine(data, "Stacktown"));
        var old = GameSettings.PathIn(Path.Combine(data, "Stacktown"));
        // The old file must exist before the start, with a value that can be recognised after the
        // move.
        File.WriteAllText(old, "{\"musicVolume\": 0.2}");

        var (exit, output) = DesktopProgram.RunWith(env, TimeSpan.FromMinutes(3), "--frames", "30", "--fixed-frame-time");

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        var moved = GameSettings.PathIn(Path.Combine(env["XDG_CONFIG_HOME"]!, "Stacktown"));
        Assert.False(File.Exists(old), "the old settings file is still beside the saves");
        // Loading 0.2 back from the config folder shows that the content moved too, not merely
        // that the old file went.
        Assert.Equal(0.2f, GameSettings.Load(Path.GetDirectoryName(moved)!, null).MusicVolume, 3);
        Assert.True(Directory.Exists(Path.Combine(data, "Stacktown") + SaveManager.SAVE_DATA_PATH), "the saves did not stay in the data folder");
    }

    [Fact]
    public void WithDataDirTheSettingsStayInThatFolder()
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var env = Environment("");
        var data = Path.Combine(folder, "data");

        var (exit, output) = DesktopProgram.RunWith(env, TimeSpan.FromMinutes(3), "--data-dir", data, "--frames", "30", "--fixed-frame-time");

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        Assert.True(File.Exists(GameSettings.PathIn(data)));
        // The config folder lies in this test's scratch folder, so a Stacktown folder there could
        // only come from this run.
        Assert.False(Directory.Exists(Path.Combine(env["XDG_CONFIG_HOME"]!, "Stacktown")), "the config folder was used with --data-dir");
    }

    /// <summary>
    /// Three outcomes: a volume of 7 is reported by name and the file is not set aside; unreadable
    /// text is reported and set aside; a comment and a trailing comma are accepted without a word.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\": 7}", "fell back to their defaults: musicVolume", false)]
    [InlineData("garbage", "kept them as", true)]
    [InlineData("{\"musicVolume\": 0.3, // a comment\n}", null, false)]
    public void ASettingsFileWithAFaultIsSaidOnceAtStart(string content, string? said, bool setAside)
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(GameSettings.PathIn(data), content);

        var (exit, output) = DesktopProgram.RunWith(Environment(""), TimeSpan.FromMinutes(3), "--data-dir", data, "--frames", "30", "--fixed-frame-time");

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        // Only lines naming the settings file count, and Assert.Single below fails if the fault is
        // reported twice.
        var lines = output.Split('\n').Where(l => l.Contains(GameSettings.FileName, StringComparison.Ordinal)).ToArray();
        if (said == null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Contains(said, Assert.Single(lines), StringComparison.Ordinal);
        }

        Assert.Equal(setAside, File.Exists(GameSettings.PathIn(data) + SaveManager.CorruptSuffix));
    }
}
