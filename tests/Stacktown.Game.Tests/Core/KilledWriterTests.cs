/*
 * Starts a separate writer process again and again, kills it after a random delay, and then loads
 * the record it was rewriting. Each run works in the same folder, so it meets whatever the last
 * kill left. The loaded record must be whole, and its round may not be lower than in the check
 * before.
 */
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

/// <summary>A process rewriting a record, killed at random moments: the record is always one whole round.</summary>
public sealed class KilledWriterTests : IDisposable
{
    private const int Rounds = 30;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ARecordKilledMidWriteIsAlwaysTheOldOrTheNewOne()
    {
        // The fixed seed repeats the same delays, 5 to 249 ms, though the point a kill hits still
        // varies.
        var random = new Random(11);
        var file = folder.Path + SaveManager.SAVE_DATA_PATH + SaveRound.Path;
        var lastRound = 0;
        var scratchFilesSeen = 0;
        for (var i = 0; i < Rounds; i++)
        {
            RunAndKill(TimeSpan.FromMilliseconds(random.Next(5, 250)));
            // Counted before SaveManager starts, because its start is expected to remove the
            // scratch file.
            if (File.Exists(file + SaveManager.TemporarySuffix))
            {
                scratchFilesSeen++;
            }

            if (lastRound == 0 && !File.Exists(file))
            {
                continue; // killed before its first write finished: still the first start
            }

            using var host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
            host.CreateObject("saves").AddComponent<SaveManager>().Initialize();

            Assert.False(File.Exists(file + SaveManager.TemporarySuffix));
            Assert.True(SaveManager.CustomLoad<SaveRound>(SaveRound.Path, out var record), $"round {i}: the record did not load");
            // The body is rebuilt from the round number, so a record mixing two rounds would not
            // match.
            Assert.Equal(SaveRound.Body(record!.round), record.body);
            Assert.True(record.round >= lastRound, $"round {i}: went back from {lastRound} to {record.round}");
            Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info && !l.Text.StartsWith("Removed", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*" + SaveManager.CorruptSuffix + "*"));
            lastRound = record.round;
        }

        // The kills did land inside writes, not only between them.
        Assert.True(scratchFilesSeen > 0, "no kill left a scratch file behind");
    }

    private void RunAndKill(TimeSpan after) => WriterProcess.RunAndKill(folder.Path, after);
}
