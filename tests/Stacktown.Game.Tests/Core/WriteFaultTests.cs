/*
 * Drives SaveManager against a file layer that fails on demand, and checks what is left on disk,
 * what is logged and what the player is told. Each test gets a host on a temporary folder, with
 * FaultyFiles put in place of the store's own file layer. A test sets FailAfter or Refuse, saves,
 * and then runs frames, or raises quit, to let the store write what it still holds. Two tests use
 * the disk itself instead: one puts a folder where a record belongs, the other leaves scratch
 * files behind.
 */
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

/// <summary>The write path when the disk fails a step, fills up or turns read-only.</summary>
public sealed class WriteFaultTests : IDisposable
{
    /// <summary>
    /// Relative to the save folder, as CustomSave and CustomLoad take it. The name hides
    /// System.IO.Path inside this class.
    /// </summary>
    private const string Path = SaveManager.PLAYER_DATA + "00000000-0000-0000-0000-000000000002_animator.animDat";

    private readonly TempFolder folder = new();
    private readonly GameHost host;
    private readonly HeadlessRunner runner;
    private readonly FaultyFiles files = new();

    public WriteFaultTests()
    {
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        runner = new HeadlessRunner(host);
        host.CreateObject("saves").AddComponent<SaveManager>().Initialize();
        // Swapped in only after Initialize, so the start-up work does not pass through the double
        // and Attempts counts just what the tests cause.
        SaveManager.State.Files = files;
    }

    /// <summary>
    /// The full path that WriteToFile, the log and the disk checks use. It hides System.IO.File, so
    /// calls to that class are written out in full here.
    /// </summary>
    private string File => folder.Path + SaveManager.SAVE_DATA_PATH + Path;

    public void Dispose()
    {
        // The host goes first, so that nothing still running can write into the folder while it is
        // being deleted.
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The expected level shows where the new record takes effect. A fault after create, write or
    /// flush comes before the replace, so level 1 is still in place; after replace or sync the
    /// target already holds level 2.
    /// </summary>
    [Theory]
    [InlineData("create", 1)]
    [InlineData("write", 1)]
    [InlineData("flush", 1)]
    [InlineData("replace", 2)]
    [InlineData("sync", 2)]
    public void AFaultAfterAnyStepLeavesTheOldOrTheNewRecordAndNoScratchFile(string step, int expectedLevel)
    {
        // Written without a fault, so there is an old record for the second save to endanger.
        SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = 1 });
        files.FailAfter = step;

        SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = 2 });

        Assert.True(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out var record));
        Assert.Equal(expectedLevel, record!.curLevel);
        Assert.False(System.IO.File.Exists(File + SaveManager.TemporarySuffix));
        // Even when level 2 has reached the target, a fault in a late step counts as a failed
        // save, so the problem stays set until a retry completes.
        Assert.Equal(SaveProblem.Other, SaveManager.Problem);

        // The record is still held, and written on the next try once the disk behaves.
        files.FailAfter = null;
        // No save call is made here; running just past the first retry delay is what gets the held
        // record written.
        runner.RunSeconds((float)SaveStoreState.FirstRetryDelay + 0.1f);
        Assert.True(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out record));
        Assert.Equal(2, record!.curLevel);
        Assert.Equal(SaveProblem.None, SaveManager.Problem);
    }

    [Theory]
    [InlineData(SaveProblem.DiskFull, "Progress can't be saved: the disk is full")]
    [InlineData(SaveProblem.ReadOnly, "Progress can't be saved: the save folder is read-only")]
    public void AFullOrReadOnlyDiskIsReportedOnceShownAndRecoveredFrom(SaveProblem cause, string notice)
    {
        var notices = host.CreateObject("notice");
        var shown = SaveNotice.Build(notices);
        SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = 1 });
        files.Refuse = cause;

        // A periodic saver that keeps earning while nothing can be written.
        var level = 1;
        // A save falls on frames 0, 15, 30 and so on up to 390, which makes 27 saves and leaves
        // level at 28.
        for (var frame = 0; frame < 400; frame++)
        {
            if (frame % 15 == 0)
            {
                level++;
                SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = level });
            }

            runner.RunFrames(1);
        }

        var failures = host.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        // All the refused tries together may log one error, since they share the same file and
        // cause.
        Assert.StartsWith("Failed to write to " + File + " with exception ", Assert.Single(failures).Text);
        Assert.Equal(cause, SaveManager.Problem);
        Assert.True(shown.panel!.ActiveSelf);
        Assert.Equal(notice, shown.label!.Content);

        // Fewer tries than saves: the store backs off instead of hammering the disk.
        Assert.InRange(files.Attempts, 2, 12);

        // Space comes back: the newest state is written without any new save call, and the notice goes.
        files.Refuse = SaveProblem.None;
        // Waiting out the longest delay guarantees a retry, however far the store has backed off
        // by now.
        runner.RunSeconds((float)SaveStoreState.MaxRetryDelay + 0.5f);
        Assert.True(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out var record));
        Assert.Equal(level, record!.curLevel);
        Assert.Equal(SaveProblem.None, SaveManager.Problem);
        Assert.False(shown.panel.ActiveSelf);
        Assert.True(host.Log.Contains("Saved " + File + " again"));
    }

    [Fact]
    public void WhatCouldNotBeWrittenIsWrittenWhenTheGameCloses()
    {
        SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = 1 });
        files.Refuse = SaveProblem.DiskFull;
        SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = 7 });
        files.Refuse = SaveProblem.None;

        // No frame has run since the refused save, so no timed retry could have written level 7;
        // quitting has to do it.
        host.RaiseQuit();

        Assert.True(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out var record));
        Assert.Equal(7, record!.curLevel);
    }

    [Fact]
    public void EachCauseIsReportedOncePerFile()
    {
        const string other = SaveManager.PLAYER_DATA + "other.dat";
        files.Refuse = SaveProblem.DiskFull;
        // Six refused writes over two files give two lines, one per file. The read-only writes
        // below add one more for the first file, because the cause is new, which makes three.
        for (var i = 0; i < 3; i++)
        {
            SaveManager.WriteToFile(File, "{}");
            SaveManager.WriteToFile(folder.Path + SaveManager.SAVE_DATA_PATH + other, "{}");
        }

        files.Refuse = SaveProblem.ReadOnly;
        SaveManager.WriteToFile(File, "{}");
        SaveManager.WriteToFile(File, "{}");

        var lines = host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains(lines, l => l.Contains(File, StringComparison.Ordinal) && l.Contains("No space left", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(other, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(File, StringComparison.Ordinal) && l.Contains("Read-only", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderInTheWayOfARecordIsNamedAsTheCause()
    {
        // With a directory at the record's own path, the real file system refuses the write, so no
        // scripted fault is needed.
        Directory.CreateDirectory(File);
        files.Real = true;

        SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = 3 });

        Assert.Equal(SaveProblem.FolderInTheWay, SaveManager.Problem);
        Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void LeftoverScratchFilesAreRemovedAtStartAndNeverRead()
    {
        // WriteAllText creates no folders, so this relies on the constructor's Initialize having
        // made those for player and tile data.
        System.IO.File.WriteAllText(File, "{ \"curLevel\": 2 }");
        System.IO.File.WriteAllText(File + SaveManager.TemporarySuffix, "{ \"curLe");
        var other = folder.Path + SaveManager.SAVE_DATA_PATH + SaveManager.TILE_DATA + "x_tile.tileDat" + SaveManager.TemporarySuffix;
        System.IO.File.WriteAllText(other, "");

        // A second SaveManager on the same host stands for the next launch; its Initialize does
        // the clean-up.
        host.CreateObject("second start").AddComponent<SaveManager>().Initialize();

        Assert.False(System.IO.File.Exists(File + SaveManager.TemporarySuffix));
        Assert.False(System.IO.File.Exists(other));
        Assert.True(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out var record));
        Assert.Equal(2, record!.curLevel);
    }

    [Fact]
    public void WithoutAPrivateFolderTheGameRunsWithoutSavingAndSaysSo()
    {
        // Dispose closes this host again after the test, so GameHost has to accept being disposed
        // twice.
        host.Dispose();
        using var unsaved = new GameHost(new GameHostOptions { DataFolder = AppData.NoFolder });
        unsaved.CreateObject("saves").AddComponent<SaveManager>().Initialize();

        Assert.False(SaveManager.TryCustomSave(Path, new CharacterAnimator.AnimatorSave()));
        Assert.False(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out _));
        Assert.Equal(SaveProblem.NoPlace, SaveManager.Problem);
        Assert.Equal("Progress can't be saved: there is no private folder to keep it in", SaveProblems.Notice(SaveManager.Problem));
        Assert.True(unsaved.Log.Contains("runs without saving", LogLevel.Error));
        // Without a data folder in front of it, the save path would point at the root of the file
        // system, so nothing may appear there.
        Assert.False(Directory.Exists("/" + SaveManager.SAVE_DATA_PATH.Trim('/')));
    }

    /// <summary>The real file system, but failing a chosen step or refusing every write as a full or read-only disk would.</summary>
    private sealed class FaultyFiles : SaveFiles
    {
        /// <summary>
        /// Names the step to fail. The real step runs first and the exception follows, so its
        /// effect on the disk remains. Null means no scripted fault.
        /// </summary>
        public string? FailAfter;
        /// <summary>
        /// ReadOnly is refused in Create, before a scratch file exists; DiskFull is refused in
        /// Write, after the file was created. Other values let every step through.
        /// </summary>
        public SaveProblem Refuse;
        public bool Real;
        /// <summary>
        /// Counts calls to Create, including refused ones, so it equals the number of tries to
        /// write a record.
        /// </summary>
        public int Attempts;

        public override FileStream Create(string path)
        {
            Attempts++;
            if (Refuse == SaveProblem.ReadOnly)
            {
                throw Error(30, "Read-only file system : '" + path + "'");
            }

            var stream = base.Create(path);
            After("create");
            return stream;
        }

        public override void Write(FileStream stream, ReadOnlySpan<byte> bytes)
        {
            if (Refuse == SaveProblem.DiskFull)
            {
                throw Error(28, "No space left on device : '" + stream.Name + "'");
            }

            base.Write(stream, bytes);
            After("write");
        }

        public override void Flush(FileStream stream)
        {
            base.Flush(stream);
            After("flush");
        }

        public override void Replace(string source, string target)
        {
            base.Replace(source, target);
            After("replace");
        }

        public override void SyncFolder(string folder)
        {
            base.SyncFolder(folder);
            After("sync");
        }

        private void After(string step)
        {
            if (!Real && FailAfter == step)
            {
                throw new IOException("Scripted fault after " + step);
            }
        }

        // The codes a full or read-only disk gives on this platform.
        private static IOException Error(int errno, string message) =>
            new(message, OperatingSystem.IsWindows() ? (errno == 28 ? unchecked((int)0x80070070) : unchecked((int)0x80070013)) : errno);
    }
}
