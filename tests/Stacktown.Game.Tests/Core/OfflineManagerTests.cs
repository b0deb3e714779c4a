/*
 * Checks how OfflineManager turns the times in its record into the time away credited at a cold
 * start. A test plays a chain of runs over one temporary folder: Start builds a ProducerWorld at a
 * chosen clock time, Quit ends it cleanly, and the next Start reads what the run before left on
 * disk. Times are counted from ProducerWorld.Noon, which the record stores as
 * 2026-03-10T12:00:00Z. The last test leaves ProducerWorld out and starts the real game content
 * instead.
 */
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

public sealed class OfflineManagerTests : IDisposable
{
    /// <summary>
    /// Shared base for the options; tests that need another cap or no save store derive from it
    /// using a with expression, so the player stays off in those as well.
    /// </summary>
    private static readonly ProducerWorld.Options NoPlayer = new() { Player = false };

    private readonly TempFolder folder = new();
    private ProducerWorld? world;

    /// <summary>
    /// The world goes first, while the folder holding its files still exists.
    /// </summary>
    public void Dispose()
    {
        world?.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Replaces the running world with one on the same folder. The old world is disposed without a
    /// call to Quit, so a test that wants a clean exit must call Quit itself before the next Start.
    /// </summary>
    private ProducerWorld Start(DateTime now, ProducerWorld.Options? options = null)
    {
        world?.Dispose();
        world = new ProducerWorld(folder.Path, now, options ?? NoPlayer);
        return world;
    }

    /// <summary>
    /// Built from the folder and the constants rather than asked of a world, so a record can be
    /// planted before the first Start. It is plain concatenation: the constants have to bring their
    /// own separators.
    /// </summary>
    private string RecordPath => folder.Path + SaveManager.SAVE_DATA_PATH + SaveManager.GAME_DATA + PersistentId.FromKey("bootstrap").ToString("D") + OfflineManager.FileSuffix;

    /// <summary>
    /// Reads the file afresh on each call, so successive calls show successive saves. It needs a
    /// started world, because the path comes from there.
    /// </summary>
    private string RecordText(string member = "lastLogoutTime")
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(world!.OfflineRecordPath));
        return doc.RootElement.GetProperty(member).GetString()!;
    }

    /// <summary>
    /// Plants a record for the first Start to find. The folder has to be made here as no run has
    /// created it yet, and SaveJson.Options gives the file the form the game itself uses.
    /// </summary>
    private void WriteRecord(string lastLogoutTime, string lastSeenTime = "")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
        File.WriteAllText(RecordPath, JsonSerializer.Serialize(new OfflineManager.OfflineManagerSave { lastLogoutTime = lastLogoutTime, lastSeenTime = lastSeenTime }, SaveJson.Options));
    }

    [Fact]
    public void AFirstStartWritesTheRecordAtOnceAndCreditsNothing()
    {
        var w = Start(ProducerWorld.Noon);

        Assert.True(w.Offline!.HasInitialized);
        Assert.Same(w.Offline, OfflineManager.Active);
        Assert.Equal(TimeSpan.Zero, w.Offline.SpanSinceLastLoggin);
        // The record is already there although the run has neither paused nor quit, so a first run
        // that dies early still leaves a time to count from.
        Assert.Equal("2026-03-10T12:00:00Z", RecordText());
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(300, 120, 120)] // 5 hours away with a 2-hour cap gives exactly 2 hours
    [InlineData(30, 120, 30)]
    [InlineData(120, 120, 120)]
    [InlineData(-90, 120, 0)] // a clock set back gives zero, never a negative span
    [InlineData(100000, OfflineManager.DefaultMaxMinutes, OfflineManager.DefaultMaxMinutes)]
    public void TheTimeAwayIsCappedAtMaxMinutesAndNeverNegative(double minutesAway, double maxMinutes, double expectedMinutes)
    {
        // Quitting at noon fixes the stored time; every case then measures from it.
        Start(ProducerWorld.Noon).Quit();

        var w = Start(ProducerWorld.Noon.AddMinutes(minutesAway), NoPlayer with { MaxMinutes = maxMinutes });

        Assert.Equal(TimeSpan.FromMinutes(expectedMinutes), w.Offline!.SpanSinceLastLoggin);
        // The field keeps the time that was loaded, not the present clock time, even when the
        // clock now stands 90 minutes before it.
        Assert.Equal(ProducerWorld.Noon, w.Offline.lastLogoutTime);
        Assert.Contains(w.Host.Log.Lines, l => l.Text == "Saved Date 2026-03-10T12:00:00Z");
    }

    /// <summary>
    /// The timeline is: quit 12:00, start 13:00, pause 13:10, resume 14:10, pause 14:15, quit
    /// 14:35, start 16:35. Only the two later starts grant a span, one hour and then two.
    /// </summary>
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
        // Neither resuming nor the frames after it move the logout time; it waits for the next
        // pause or quit.
        Assert.Equal("2026-03-10T13:10:00Z", RecordText());

        w.Clock.Advance(TimeSpan.FromMinutes(5));
        w.Host.RaisePause();
        Assert.Equal("2026-03-10T14:15:00Z", RecordText());
        w.Clock.Advance(TimeSpan.FromMinutes(20));
        w.Quit();
        Assert.Equal("2026-03-10T14:35:00Z", RecordText());

        // The load and each of the three saves log the logout time loaded at start, not the one written.
        Assert.Equal(4, w.Host.Log.Lines.Count(l => l.Text == "Saved Date 2026-03-10T12:00:00Z"));

        // Noon plus 4:35 is 16:35, two hours after the quit at 14:35, so the earlier pauses leave
        // no trace in the span.
        var next = Start(ProducerWorld.Noon.AddHours(4).AddMinutes(35));
        Assert.Equal(TimeSpan.FromHours(2), next.Offline!.SpanSinceLastLoggin);
    }

    [Theory]
    [InlineData("not a time", "")]
    [InlineData("10/03/2026 12:00:00", "")] // another region's general form
    [InlineData("3/10/2026 12:00:00 PM", "")]
    [InlineData("", "")]
    [InlineData("2026-13-45T99:00:00Z", "")]
    [InlineData("yesterday at noon", "2026-03-10T11:00:00Z")]
    [InlineData("2026-03-10T11:00:00Z", "02/01/2027 04:36:07")] // the time last seen is held to the same form
    public void AnUnreadableStoredTimeIsKeptAsideAndCountsAsAFirstStartWithOneErrorLine(string logout, string seen)
    {
        WriteRecord(logout, seen);
        // Taken before the start, which replaces the file, to prove that the copy set aside is the
        // same byte for byte.
        var original = File.ReadAllBytes(RecordPath);

        var w = Start(ProducerWorld.Noon.AddHours(3));

        Assert.True(w.Offline!.HasInitialized);
        Assert.Equal(TimeSpan.Zero, w.Offline.SpanSinceLastLoggin);
        Assert.Single(w.Errors);
        // The logout time is judged first, so the error names it whenever it is empty or
        // unreadable, even beside a good last-seen time. Only in the last case does the logout
        // time parse, and there the message must speak of the time last seen.
        Assert.Contains(logout.Length == 0 || !OfflineManager.TryParseTime(logout, out _) ? "logout time" : "last seen", w.Errors[0]);
        Assert.Contains(RecordPath + SaveManager.CorruptSuffix, w.Errors[0]);
        Assert.Equal(original, File.ReadAllBytes(RecordPath + SaveManager.CorruptSuffix));
        // The fresh record carries the start time, noon plus three hours, so the next start counts
        // from here.
        Assert.Equal("2026-03-10T15:00:00Z", RecordText());
    }

    [Fact]
    public void AnOlderRecordWithoutTheTimeLastSeenCountsFromItsLogoutTime()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
        // Written by hand because serializing OfflineManagerSave would put the lastSeenTime member
        // in the file, and its absence is the point.
        File.WriteAllText(RecordPath, """{ "lastLogoutTime": "2026-03-10T12:00:00Z" }""");

        var w = Start(ProducerWorld.Noon.AddHours(1));

        Assert.Equal(TimeSpan.FromHours(1), w.Offline!.SpanSinceLastLoggin);
        // A missing member is no damage: unlike an unreadable time, it must not bring a warning or
        // an error.
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal("2026-03-10T13:00:00Z", RecordText("lastSeenTime"));
    }

    [Fact]
    public void ARunThatEndsWithoutQuittingCountsAsLeftWhenItWasLastSeen()
    {
        Start(ProducerWorld.Noon).Quit();
        var w = Start(ProducerWorld.Noon.AddHours(2));
        Assert.Equal(TimeSpan.FromHours(2), w.Offline!.SpanSinceLastLoggin);

        // Ten minutes of play, then the process dies: no pause, no quit.
        for (var minute = 0; minute < 10; minute++)
        {
            // The clock moves only by hand, while RunSeconds drives the frames, so each simulated
            // minute gives the last-seen save one chance to fall due.
            w.Clock.Advance(TimeSpan.FromMinutes(1));
            w.Runner.RunSeconds(OfflineManager.SeenSaveSeconds);
        }

        // The logout time stays where the quit at noon put it; only the time last seen follows the
        // run.
        Assert.Equal("2026-03-10T12:00:00Z", RecordText());
        Assert.Equal("2026-03-10T14:10:00Z", RecordText("lastSeenTime"));

        // 14:15 less the 14:10 last seen is five minutes. Counting from the logout time would
        // credit 2 hours 15 minutes, including time already credited and time played.
        var next = Start(ProducerWorld.Noon.AddHours(2).AddMinutes(15));
        Assert.Equal(TimeSpan.FromMinutes(5), next.Offline!.SpanSinceLastLoggin);
        Assert.Contains(next.Host.Log.Lines, l => l.Text == "Saved Date 2026-03-10T14:10:00Z");
    }

    [Theory]
    [InlineData(24 * 60.0)] // a day slow: the windfall of the report
    [InlineData(60.0)]
    [InlineData(15.0)] // slow by less than the run lasts: the clock passes the stored time during the run
    public void ARunUnderASlowClockNeverMovesTheStoredTimeBackSoTheNextNormalStartGetsNoWindfall(double minutesSlow)
    {
        // Real time: the player quits at noon, plays for half an hour under a slow clock at once, is away
        // 10 minutes, then starts with the clock right.
        Start(ProducerWorld.Noon).Quit();
        var slow = Start(ProducerWorld.Noon.AddMinutes(-minutesSlow));
        // The slow clock stands before the stored time, which counts as no time away.
        Assert.Equal(TimeSpan.Zero, slow.Offline!.SpanSinceLastLoggin);
        for (var minute = 0; minute < 30; minute++)
        {
            slow.Clock.Advance(TimeSpan.FromMinutes(1));
            slow.Runner.RunSeconds(OfflineManager.SeenSaveSeconds);
        }

        slow.Quit();
        Assert.True(OfflineManager.TryParseTime(RecordText(), out var stored));
        Assert.True(stored >= ProducerWorld.Noon, $"the stored time went back to {stored:O}");

        // The cap is raised to a whole day so that a windfall would show in the span instead of
        // being cut down.
        var normal = Start(ProducerWorld.Noon.AddMinutes(40), NoPlayer with { MaxMinutes = 24 * 60 });

        // At most what really passed since noon: the slow run's own half hour, where its clock never reached
        // noon, is the one thing the stored time cannot tell from an absence.
        var expected = TimeSpan.FromMinutes(40 - Math.Max(0, 30 - minutesSlow));
        Assert.Equal(expected, normal.Offline!.SpanSinceLastLoggin);
    }

    [Fact]
    public void WithoutASaveStoreNothingIsWrittenAndTheSpanIsTheCap()
    {
        // Having no store is not treated as a first start: that would give zero, while this gives
        // the full cap of 120 minutes.
        var w = Start(ProducerWorld.Noon, NoPlayer with { Saves = false, MaxMinutes = 120 });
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

        // OfflineManager reads and writes its record while it initializes, so the store has to
        // come earlier in the list or nothing would be written.
        Assert.True(order.IndexOf(typeof(SaveManager)) < order.IndexOf(typeof(OfflineManager)));
        var path = folder.Path + SaveManager.SAVE_DATA_PATH + SaveManager.GAME_DATA + PersistentId.FromKey("bootstrap").ToString("D") + OfflineManager.FileSuffix;
        Assert.Contains("2026-03-10T12:00:00Z", File.ReadAllText(path));
        Assert.Equal(OfflineManager.DefaultMaxMinutes, OfflineManager.Active!.MaxMinutes);
    }
}
