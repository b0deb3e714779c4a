using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Stacktown.Desktop;

/// <summary>
/// Per-frame timings and counts of the window. The last second feeds the overlay; everything after the
/// warm-up is kept (in buffers allocated once) for the report written at exit.
/// </summary>
internal sealed class FrameStats
{
    public const double WarmUpSeconds = 3.0;
    /// <summary>
    /// 262144 frames, a little over 72 minutes at 60 frames a second. Frames past that still feed
    /// the overlay but are not kept for the report.
    /// </summary>
    private const int Capacity = 1 << 18;

    private readonly float[] frameMs = new float[Capacity];
    private readonly float[] updateMs = new float[Capacity];
    private readonly float[] drawMs = new float[Capacity];
    private readonly float[] sceneMs = new float[Capacity];
    private readonly int[] drawCalls = new int[Capacity];
    private readonly int[] triangles = new int[Capacity];
    private readonly long startTicks = Stopwatch.GetTimestamp();
    private readonly double warmUpSeconds;
    private long lastFrameTicks;
    private long measureStartTicks;
    private long measureEndTicks;
    private int count;
    private int gcAtStart;
    private long bytesAtStart;

    // Taken at the end of the last measured frame: what the program does after it (saving on the way out,
    // writing this report) is not a frame's.
    private int gcAtEnd;
    private long bytesAtEnd;
    private bool measuring;

    // The overlay's rolling figures over about the last second.
    private int windowFrames;
    private double windowFrameMs;
    private double windowUpdateMs;
    private double windowDrawMs;
    private long windowStart = Stopwatch.GetTimestamp();

    /// <param name="warmUpSeconds">How long after the start frames are left out of the report.</param>
    public FrameStats(double warmUpSeconds = WarmUpSeconds)
    {
        this.warmUpSeconds = warmUpSeconds;
    }

    public float Fps { get; private set; }
    public float MeanFrameMs { get; private set; }
    public float MeanUpdateMs { get; private set; }
    public float MeanDrawMs { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int LastTriangles { get; private set; }

    /// <summary>Milliseconds from the process start to the end of the first frame drawn, or null before it.</summary>
    public double? FirstFrameMs { get; private set; }

    /// <summary>
    /// Counted from the creation of this object, not from the start of the process as FirstFrameMs
    /// is.
    /// </summary>
    public double SecondsSinceStart => (Stopwatch.GetTimestamp() - startTicks) / (double)Stopwatch.Frequency;

    public static long Now => Stopwatch.GetTimestamp();

    public static float Ms(long from, long to) => (float)((to - from) * 1000.0 / Stopwatch.Frequency);

    /// <summary>Records one finished frame: its update and draw durations (and the scene's part of drawing) and what it drew.</summary>
    public void Record(float update, float draw, float scene, int calls, int tris)
    {
        var now = Stopwatch.GetTimestamp();
        if (FirstFrameMs == null)
        {
            FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }

        var frame = lastFrameTicks == 0 ? update + draw : Ms(lastFrameTicks, now);
        lastFrameTicks = now;
        LastDrawCalls = calls;
        LastTriangles = tris;

        windowFrames++;
        windowFrameMs += frame;
        windowUpdateMs += update;
        windowDrawMs += draw;
        var windowSeconds = (now - windowStart) / (double)Stopwatch.Frequency;
        if (windowSeconds >= 0.5)
        {
            Fps = (float)(windowFrames / windowSeconds);
            MeanFrameMs = (float)(windowFrameMs / windowFrames);
            MeanUpdateMs = (float)(windowUpdateMs / windowFrames);
            MeanDrawMs = (float)(windowDrawMs / windowFrames);
            windowFrames = 0;
            windowFrameMs = windowUpdateMs = windowDrawMs = 0;
            windowStart = now;
        }

        if (!measuring)
        {
            if ((now - startTicks) / (double)Stopwatch.Frequency < warmUpSeconds)
            {
                return;
            }

            // Measurement starts at the end of this frame: the next frame is the first one counted.
            measuring = true;
            measureStartTicks = now;
            gcAtStart = GC.CollectionCount(0);
            bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            gcAtEnd = gcAtStart;
            bytesAtEnd = bytesAtStart;
            return;
        }

        if (count < Capacity)
        {
            frameMs[count] = frame;
            updateMs[count] = update;
            drawMs[count] = draw;
            sceneMs[count] = scene;
            drawCalls[count] = calls;
            triangles[count] = tris;
            count++;
            measureEndTicks = now;
            gcAtEnd = GC.CollectionCount(0);
            bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    /// <summary>The report of everything measured after the warm-up, as one JSON object.</summary>
    public string ReportJson()
    {
        var seconds = count == 0 ? 0 : (measureEndTicks - measureStartTicks) / (double)Stopwatch.Frequency;
        var bytes = bytesAtEnd - bytesAtStart;
        var sb = new StringBuilder();
        sb.Append('{');
        Field(sb, "frames", count).Append(',');
        Field(sb, "seconds", Round(seconds)).Append(',');
        Field(sb, "fps", seconds > 0 ? Round(count / seconds) : 0).Append(',');
        Percentiles(sb, "frame_ms", frameMs).Append(',');
        Percentiles(sb, "update_ms", updateMs).Append(',');
        Percentiles(sb, "draw_ms", drawMs).Append(',');
        MeanMax(sb, "draw_calls", drawCalls).Append(',');
        MeanMax(sb, "triangles", triangles).Append(',');
        Field(sb, "gc0", gcAtEnd - gcAtStart).Append(',');
        Field(sb, "allocated_bytes_per_frame", count > 0 ? Round((double)bytes / count) : 0);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Percentiles of the 3D scene's submission time (the draw list and its draw calls, before the driver's end of frame).</summary>
    public string SceneSubmitSummary()
    {
        var sb = new StringBuilder();
        Percentiles(sb, "scene_ms", sceneMs);
        return sb.ToString();
    }

    private StringBuilder Percentiles(StringBuilder sb, string name, float[] samples)
    {
        // A copy of the filled part: sorting in place would break the match between the arrays,
        // and the unused zeros would pull the percentiles down.
        var sorted = new float[count];
        Array.Copy(samples, sorted, count);
        Array.Sort(sorted);
        sb.Append('"').Append(name).Append("\":{");
        // With 5 samples, p50 takes ceil(2.5) - 1 = index 2, the middle one, and p99 takes
        // ceil(4.95) - 1 = index 4, the largest.
        Field(sb, "p50", Round(At(sorted, 0.50))).Append(',');
        Field(sb, "p95", Round(At(sorted, 0.95))).Append(',');
        Field(sb, "p99", Round(At(sorted, 0.99))).Append(',');
        Field(sb, "max", Round(count > 0 ? sorted[^1] : 0));
        return sb.Append('}');
    }

    private StringBuilder MeanMax(StringBuilder sb, string name, int[] samples)
    {
        // A long, because triangle counts summed over many thousands of frames can exceed an int.
        long sum = 0;
        var max = 0;
        for (var i = 0; i < count; i++)
        {
            sum += samples[i];
            max = Math.Max(max, samples[i]);
        }

        sb.Append('"').Append(name).Append("\":{");
        Field(sb, "mean", count > 0 ? Round((double)sum / count) : 0).Append(',');
        Field(sb, "max", max);
        return sb.Append('}');
    }

    // Nearest-rank percentile.
    private static double At(float[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static double Round(double v) => Math.Round(v, 3);

    /// <summary>
    /// The invariant culture keeps the decimal point that JSON requires. The name is written
    /// without escaping, so it has to be a plain word.
    /// </summary>
    private static StringBuilder Field(StringBuilder sb, string name, double value) =>
        sb.Append('"').Append(name).Append("\":").Append(value.ToString("0.###", CultureInfo.InvariantCulture));
}
