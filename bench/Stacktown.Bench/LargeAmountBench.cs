/*
 * Times arithmetic, comparison and formatting of LargeAmount on three prepared operands, returning
 * each result so the work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Stacktown.Game;

namespace Stacktown.Bench;

[MemoryDiagnoser]
public class LargeAmountBench
{
    private LargeAmount small = new(512.25, 1);
    private LargeAmount large = new(3.75, 4);
    private LargeAmount far = new(1.5, 30);

    [Benchmark]
    public LargeAmount AddDifferentMagnitudes() => small + large;

    [Benchmark]
    public LargeAmount AddIgnoredMagnitude() => far + small;

    [Benchmark]
    public LargeAmount Multiply() => small * large;

    [Benchmark]
    public LargeAmount MultiplyByDouble() => large * 1.07;

    [Benchmark]
    public bool Compare() => small < large;

    [Benchmark]
    public bool Equal() => small == large;

    [Benchmark]
    public string DisplayF1() => large.ToString("F1");

    /// <summary>
    /// Builds its operand inside the measurement, so its time includes a constructor call that
    /// DisplayF1 does not pay.
    /// </summary>
    [Benchmark]
    public string DisplayF1Small() => new LargeAmount(0.5, 1).ToString("F1");
}
