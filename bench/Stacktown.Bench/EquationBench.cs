/*
 * Times single evaluations of two incremental equations and a smooth-step curve, all built once as
 * fields so that construction stays out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

[MemoryDiagnoser]
public class EquationBench
{
    private readonly IncrementalEquation multiply = new();
    private readonly IncrementalEquation power = new() { equationType = IncrementalEquation.IncrementalType.PreviousPowerOfX, xValue = 1.01f };
    private readonly KeyframeCurve curve = KeyframeCurve.SmoothStep01();

    [Benchmark]
    public double GetValueInRange() => multiply.GetValue(25.5f);

    [Benchmark]
    public double GetValueAboveRange() => multiply.GetValue(80.5f);

    [Benchmark]
    public double GetValuePowerOfXAboveRange() => power.GetValue(60.5f);

    /// <summary>
    /// Takes the same 80.5 as GetValueAboveRange, so the two results can be set side by side.
    /// </summary>
    [Benchmark]
    public LargeAmount GetAlphaNvalue() => multiply.GetAlphaNvalue(80.5f);

    [Benchmark]
    public float CurveEvaluate() => curve.Evaluate(0.3f);
}
