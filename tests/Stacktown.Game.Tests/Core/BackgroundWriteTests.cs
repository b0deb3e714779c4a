/*
 * Hands records to SaveManager while it writes in the background, with file creation replaced by a
 * version that counts writes and can refuse them. The constructor initializes the manager, swaps
 * in those files and only then turns background writing on. After a save, Flush waits for the
 * writer, and a frame is run where a fault has to travel back to the store. SaveManager is static,
 * so Dispose must switch background writing off again for whatever runs next.
 */
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

/// <summary>Writes handed to the save writer's own thread: the last record lands, faults come back to the store.</summary>
public sealed class BackgroundWriteTests : IDisposable
{
    /// <summary>
    /// Relative to the save data folder. The name hides System.IO.Path inside this class, which is
    /// why full paths are joined with plus signs here.
    /// </summary>
    private const string Path = SaveManager.PLAYER_DATA + "00000000-0000-0000-0000-000000000003_animator.animDat";

    private readonly TempFolder folder = new();
    private readonly GameHost host;
    private readonly HeadlessRunner runner;
    private readonly RefusingFiles files = new();

    public BackgroundWriteTests()
    {
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        runner = new HeadlessRunner(host);
        host.CreateObject("saves").AddComponent<SaveManager>().Initialize();
        SaveManager.State.Files = files;
        SaveManager.WriteInBackground(true);
    }

    public void Dispose()
    {
        // Switched off before the host and the folder go, since the writer works on files inside
        // that folder.
        SaveManager.WriteInBackground(false);
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Reads the record back through the normal load and fails the test if nothing loads, so a
    /// returned level always comes from a readable record.
    /// </summary>
    private static int SavedLevel()
    {
        Assert.True(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(Path, out var record));
        return record!.curLevel;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(50)]
    public void TheLastRecordHandedOverIsTheOneOnDiskAndNoScratchFileStays(int saves)
    {
        for (var level = 1; level <= saves; level++)
        {
            Assert.True(SaveManager.TryCustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = level }));
        }

        SaveManager.Background!.Flush();
        Assert.Equal(saves, SavedLevel());
        var file = folder.Path + SaveManager.SAVE_DATA_PATH + Path;
        Assert.False(File.Exists(file + SaveManager.TemporarySuffix));
        // Only an upper bound can be checked: how many of the 50 records are replaced while
        // waiting depends on how fast the writer thread gets to them.
        Assert.True(files.Writes <= saves, "a record waiting to be written is replaced, not queued behind");
    }

    [Fact]
    public void AWriteThatFailsOnTheWriterThreadIsReportedAndTriedAgainByTheStore()
    {
        SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = 1 });
        // Level 1 must be on disk before refusals begin, so that the failed write can be shown to
        // leave the older record intact.
        SaveManager.Background!.Flush();
        files.Refuse = true;

        SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = 2 });
        SaveManager.Background.Flush();
        // The write fails on the writer thread; the problem and the log line are checked only
        // after a frame has let the store take the fault over.
        runner.RunFrames(1);

        Assert.Equal(SaveProblem.ReadOnly, SaveManager.Problem);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Failed to write to", StringComparison.Ordinal));
        Assert.Equal(1, SavedLevel());

        // The disk behaves again: the store's retry writes the held record.
        files.Refuse = false;
        // The extra tenth carries the clock past the first retry. The retry goes through the
        // writer as well, so it needs its own Flush and frame before the problem clears.
        runner.RunSeconds((float)SaveStoreState.FirstRetryDelay + 0.1f);
        SaveManager.Background.Flush();
        runner.RunFrames(1);
        Assert.Equal(2, SavedLevel());
        Assert.Equal(SaveProblem.None, SaveManager.Problem);
    }

    [Fact]
    public void QuittingWritesEverythingHandedOver()
    {
        SaveManager.CustomSave(Path, new CharacterAnimator.AnimatorSave { curLevel = 7 });
        // No Flush comes before this, so quitting itself has to wait for the pending record.
        host.RaiseQuit();
        Assert.Equal(7, SavedLevel());
    }

    private sealed class RefusingFiles : SaveFiles
    {
        private int writes;

        /// <summary>
        /// Set by the test and read on the writer thread; volatile lets the writer see the change
        /// without a lock.
        /// </summary>
        public volatile bool Refuse;

        public int Writes => writes;

        public override FileStream Create(string path)
        {
            if (Refuse)
            {
                // The second argument becomes the exception's HResult, which differs by platform;
                // the test expects the result to be classed as SaveProblem.ReadOnly. The
                // hexadecimal constant is above int.MaxValue, so the cast compiles only as
                // unchecked.
                throw new IOException("Read-only file system : '" + path + "'", OperatingSystem.IsWindows() ? unchecked((int)0x80070013) : 30);
            }

            // Counted after the refusal check, so refused attempts are left out; atomic because
            // creation happens off the test's thread.
            Interlocked.Increment(ref writes);
            return base.Create(path);
        }
    }
}
