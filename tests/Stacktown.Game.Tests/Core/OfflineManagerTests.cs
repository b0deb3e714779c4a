/*
 * Checks how time away from the game becomes an offline credit: the span from the recorded logout
 * to the next start, held between zero and a cap, and when that record is written. Start disposes
 * the running ProducerWorld and builds a new one over the same temp folder, so the record file is
 * what carries over from one run to the next. RecordText reads that file back, and WriteRecord
 * plants one before a world exists. The last test leaves ProducerWorld aside and starts the real
 * game content on a GameHost to check the manager order there.
 */
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

public sealed class OfflineManagerTests : IDisposable
{
    private static readonly ProducerWorld.Options NoPlayer = new() { Player = false };

    private readonly TempFolder folder = new();
    private ProducerWorld? world;

    /// <summary>
    /// The world is disposed before the folder it was built on. It is null if a test never called
    /// Start.
    /// </summary>
    public void Dispose()
    {
        world?.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A second call acts as a restart: the old world is gone, but the folder and its record stay,
    /// so the new world sees what the last one saved.
    /// </summary>
    private ProducerWorld Start(DateTime now, ProducerWorld.Options? options = null)
    {
        world?.Dispose();
        world = new ProducerWorld(folder.Path, now, options ?? NoPlayer);
        return world;
    }

    /// <summary>
    /// Needs a prior Start, because the record's path comes from the current world.
    /// </summary>
    private string RecordText()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(world!.OfflineRecordPath));
        return doc.RootElement.GetProperty("lastLogoutTime").GetString()!;
    }

    private void WriteRecord(string lastLogoutTime)
    {
        // Built by hand because this runs before any world exists. It has to match the path the
        // manager reads, or the planted text would go unseen and the start would look like a first
        // one.
        var path = folder.Path + SaveManager.SAVE_DATA_PATH + SaveManager.GAME_DATA + PersistentId.FromKey("bootstrap").ToString("D") + OfflineManager.FileSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(new OfflineManager.OfflineManagerSave { lastLogoutTime = lastLogoutTime }, SaveJson.Options));
    }

    [Fact]
    public void AFirstStartWritesTheRecordAtOnceAndCreditsNothing()
    {
        var w = Start(ProducerWorld.Noon);

        Assert.True(w.Offline!.HasInitialized);
        Assert.Same(w.Offline, OfflineManager.Active);
        Assert.Equal(TimeSpan.Zero, w.Offline.SpanSinceLastLoggin);
        Assert.Equal("2026-03-10T12:00:00Z", RecordText());
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The expected span is the minutes away, limited to the range from 0 to maxMinutes: 30 away
    /// under a cap of 120 stays 30, while 300 becomes 120.
    /// </summary>
    [Theory]
    [InlineData(300, 120, 120)] // 5 hours away with a 2-hour cap gives exactly 2 hours
    [InlineData(30, 120, 30)]
    [InlineData(120, 120, 120)]
    [InlineData(-90, 120, 0)] // a clock set back gives zero, never a negative span
    [InlineData(100000, OfflineManager.DefaultMaxMinutes, OfflineManager.DefaultMaxMinutes)]
    public void TheTimeAwayIsCappedAtMaxMinutesAndNeverNegative(double minutesAway, double maxMinutes, double expectedMinutes)
    {
        // The clock does not move between this start and the quit, so the stored logout time is
        // noon and minutesAway is measured from there.
        Start(ProducerWorld.Noon).Quit();

        var w = Start(ProducerWorld.Noon.AddMinutes(minutesAway), NoPlayer with { MaxMinutes = maxMinutes });

        Assert.Equal(TimeSpan.FromMinutes(expectedMinutes), w.Offline!.SpanSinceLastLoggin);
        Assert.Equal(ProducerWorld.Noon, w.Offline.lastLogoutTime);
        Assert.Contains(w.Host.Log.Lines, l => l.Text == "Saved Date 2026-03-10T12:00:00Z");
    }

    [Fact]
    public void PauseAndResumeCreditNothingUntilTheNextColdStartAndTheRecordHoldsTheLastPauseOrQuit()
    {
        Start(ProducerWorld.Noon).Quit();
        var w = Start(ProducerWorld.Noon.AddHours(1));
        Assert.Equal(TimeSpan.FromHours(1), w.Offline!.SpanSinceLastLoggin);

        w.Clock.Advance(TimeSpan.FromMinutes(10));
        w.Host.RaisePause();
        Assert.Equal("2026-03-10T13:10:00Z", RecordText());
        w.Clock.Advance(TimeSpan.FromHours(1));
        w.Host.RaiseResume();
        w.Runner.RunFrames(3);

        // Back from an hour in the background: the span is still the cold start's.
        Assert.Equal(TimeSpan.FromHours(1), w.Offline.SpanSinceLastLoggin);
        // A resume writes nothing: the clock stands at 14:10, yet the record still holds the pause
        // at 13:10.
        Assert.Equal("2026-03-10T13:10:00Z", RecordText());

        w.Clock.Advance(TimeSpan.FromMinutes(5));
        w.Host.RaisePause();
        Assert.Equal("2026-03-10T14:15:00Z", RecordText());
        w.Clock.Advance(TimeSpan.FromMinutes(20));
        w.Quit();
        Assert.Equal("2026-03-10T14:35:00Z", RecordText());

        // The load and each of the three saves log the logout time loaded at start, not the one written.
        Assert.Equal(4, w.Host.Log.Lines.Count(l => l.Text == "Saved Date 2026-03-10T12:00:00Z"));

        // This start is at 16:35 and the last quit was at 14:35, so the credit is two hours. The
        // earlier pauses no longer count.
        var next = Start(ProducerWorld.Noon.AddHours(4).AddMinutes(35));
        Assert.Equal(TimeSpan.FromHours(2), next.Offline!.SpanSinceLastLoggin);
    }

    /// <summary>
    /// The stored text must be in the exact form the manager writes. If the third case were parsed
    /// leniently as noon, the start at 15:00 would credit time instead of zero.
    /// </summary>
    [Theory]
    [InlineData("not a time")]
    [InlineData("10/03/2026 12:00:00")] // another region's general form
    [InlineData("3/10/2026 12:00:00 PM")]
    [InlineData("")]
    [InlineData("2026-13-45T99:00:00Z")]
    public void AnUnreadableStoredTimeCountsAsAFirstStartWithOneErrorLine(string stored)
    {
        WriteRecord(stored);

        var w = Start(ProducerWorld.Noon.AddHours(3));

        Assert.True(w.Offline!.HasInitialized);
        Assert.Equal(TimeSpan.Zero, w.Offline.SpanSinceLastLoggin);
        Assert.Single(w.Errors);
        Assert.Contains("logout time", w.Errors[0]);
        // The bad text is replaced during the start itself, so the next run has a readable time to
        // measure from.
        Assert.Equal("2026-03-10T15:00:00Z", RecordText());
    }

    [Fact]
    public void WithoutASaveStoreNothingIsWrittenAndTheSpanIsTheCap()
    {
        // With no stored time to measure from, the span comes out as the full cap of 120 minutes,
        // unlike an unreadable record, which gives zero.
        var w = Start(ProducerWorld.Noon, NoPlayer with { Saves = false, MaxMinutes = 120 });
        // Quitting is one of the moments that normally write the record, so the check for a
        // missing file covers it too.
        w.Quit();

        Assert.Equal(TimeSpan.FromMinutes(120), w.Offline!.SpanSinceLastLoggin);
        Assert.False(File.Exists(w.OfflineRecordPath));
    }

    [Fact]
    public void TheRealBootstrapInitializesTheOfflineManagerAfterTheSaveStoreAndWritesItsRecord()
    {
        using var host = new GameHost(new GameHostOptions { DataFolder = folder.Path, Clock = new ManualClock(ProducerWorld.Noon) });
        GameContent.Start(host);
        new Stacktown.Engine.Testing.HeadlessRunner(host).RunFrames(1);
        var bootstrap = host.Scenes.FindObjectsOfType<GameManager>().Single();
        var order = bootstrap.managers.Select(m => m.GetType()).ToList();

        // The offline record is kept through the save store, so SaveManager has to stand earlier
        // in the bootstrap's list.
        Assert.True(order.IndexOf(typeof(SaveManager)) < order.IndexOf(typeof(OfflineManager)));
        var path = folder.Path + SaveManager.SAVE_DATA_PATH + SaveManager.GAME_DATA + PersistentId.FromKey("bootstrap").ToString("D") + OfflineManager.FileSuffix;
        Assert.Contains("2026-03-10T12:00:00Z", File.ReadAllText(path));
        Assert.Equal(OfflineManager.DefaultMaxMinutes, OfflineManager.Active!.MaxMinutes);
    }
}
