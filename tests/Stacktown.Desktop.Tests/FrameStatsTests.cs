using System.Text.Json;

namespace Stacktown.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Fact]
    public void TheReportCountsWhatTheFramesAllocatedAndNotWhatCameAfterTheLast()
    {
        var stats = new FrameStats(warmUpSeconds: 0);
        var kept = new List<byte[]>();
        for (var i = 0; i < 11; i++)
        {
            // The first frame ends the warm-up; the ten after it are measured, each allocating 1 KB.
            if (i > 0)
            {
                kept.Add(new byte[1000]);
            }

            stats.Record(update: 1f, draw: 2f, scene: 1f, calls: 5, tris: 100);
        }

        // Quitting saves every record and writes the report: a megabyte that is no frame's.
        kept.Add(new byte[1 << 20]);

        using var report = JsonDocument.Parse(stats.ReportJson());
        Assert.Equal(10, report.RootElement.GetProperty("frames").GetInt32());
        Assert.InRange(report.RootElement.GetProperty("allocated_bytes_per_frame").GetDouble(), 1000, 1100);
        GC.KeepAlive(kept);
    }
}
