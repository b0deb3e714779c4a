/*
 * Runs whole game sessions on a data folder that refuses files and checks what SaveManager reports
 * and keeps. The refusal comes either from a real obstacle in the path or from ReadOnlyDisk, which
 * is put into SaveManager.State.Files right after the session starts. The first test counts the
 * log lines above Info and the records left unsaved. The second lifts the refusal and waits for
 * the store's retry to write everything.
 */
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

/// <summary>A data folder that takes no files from the start: one line for the cause, then the notice.</summary>
public sealed class UnwritableFolderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("a file", SaveProblem.NotAFolder, "is not a folder")]
    [InlineData("/dev/null", SaveProblem.NotAFolder, "is not a folder")]
    [InlineData("under a file", SaveProblem.NotAFolder, "is not a folder")]
    [InlineData("read-only", SaveProblem.ReadOnly, "is read-only")]
    public void OneLinePerCauseNotOnePerFile(string what, SaveProblem cause, string said)
    {
        // That path is a Unix device, so on Windows this case ends here without checking anything.
        if (OperatingSystem.IsWindows() && what == "/dev/null")
        {
            return;
        }

        // Only "/dev/null" reaches the last arm and is used as the path itself.
        var data = what switch
        {
            "a file" => Path.Combine(folder.Path, "data"),
            "under a file" => Path.Combine(folder.Path, "data", "saves"),
            "read-only" => Path.Combine(folder.Path, "data"),
            _ => what,
        };
        if (what is "a file" or "under a file")
        {
            // One empty file blocks both cases: "data" cannot be a folder, and so "data/saves"
            // cannot exist below it.
            File.WriteAllText(Path.Combine(folder.Path, "data"), "");
        }

        using var session = GameSession.Start(data);
        if (what == "read-only")
        {
            SaveManager.State.Files = new ReadOnlyDisk();
        }

        // Reaching the game scene and running on for three seconds gives many objects time to try
        // a save, so a line for each file would show up as more than one.
        session.Runner.RunUntil(() => session.Host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        session.Runner.RunSeconds(3);

        // The settings are written where the saves are as on quitting; that is not a second cause either.
        PauseMenu.Of(session.Host).Settings.Save(session.Host.SettingsFolder, session.Host.Log);

        var lines = session.Host.Log.Lines.Where(l => l.Level != LogLevel.Info).ToArray();
        // Single both demands exactly one line and returns it for the checks on its text.
        var line = Assert.Single(lines);
        Assert.Contains(said, line.Text);
        Assert.Contains(data, line.Text);
        Assert.Equal(cause, SaveManager.Problem);
        Assert.Equal(SaveProblems.Notice(cause), SaveProblems.Notice(SaveManager.Problem));
        // A refused record is not dropped: it stays counted as unsaved, which is what allows a
        // later retry.
        Assert.True(SaveManager.State.UnsavedCount > 5, "the records were not kept to be written later");
    }

    [Fact]
    public void OnceTheFolderTakesFilesEverythingIsWrittenAndALaterFailureIsNamedAgain()
    {
        var data = Path.Combine(folder.Path, "data");
        var disk = new ReadOnlyDisk();
        using var session = GameSession.Start(data);
        SaveManager.State.Files = disk;
        session.Runner.RunUntil(() => session.Host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        session.Runner.RunSeconds(2);
        Assert.Equal(SaveProblem.ReadOnly, SaveManager.Problem);

        disk.Writable = true;
        // The wait between retries may have grown to its maximum by now, so waiting one second
        // more than that is sure to include a try.
        session.Runner.RunSeconds((float)SaveStoreState.MaxRetryDelay + 1);

        Assert.Equal(SaveProblem.None, SaveManager.Problem);
        Assert.Equal(0, SaveManager.State.UnsavedCount);
        // The problem of the folder is held apart from the one SaveManager reports, and both must
        // be cleared.
        Assert.Equal(SaveProblem.None, SaveManager.State.FolderProblem);
    }

    /// <summary>A disk mounted read-only: no file can be made (the codes Linux and Windows give).</summary>
    private sealed class ReadOnlyDisk : SaveFiles
    {
        /// <summary>
        /// False at first, so the disk refuses until a test sets it; it is read on each call, so a
        /// change works in mid-session.
        /// </summary>
        public bool Writable;

        /// <summary>
        /// Refusing comes before the base call, so the real folder is not touched while the disk is
        /// read-only.
        /// </summary>
        public override void Probe(string folder)
        {
            Refuse(folder);
            base.Probe(folder);
        }

        public override FileStream Create(string path)
        {
            Refuse(path);
            return base.Create(path);
        }

        private void Refuse(string path)
        {
            if (!Writable)
            {
                // The second argument becomes the HResult, by which the cause can be told without
                // reading the message. The Windows code is larger than int.MaxValue, hence the
                // unchecked cast.
                throw new IOException("Read-only file system : '" + path + "'", OperatingSystem.IsWindows() ? unchecked((int)0x80070013) : 30);
            }
        }
    }
}
