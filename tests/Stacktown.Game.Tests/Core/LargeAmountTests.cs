/*
 * Pins down a number type that stores a coefficient and a magnitude and stands for coefficient *
 * 1000^magnitude. Tables of worked cases cover normalizing, arithmetic, ordering, conversion,
 * display text and JSON, while CsCheck tries random values where a rule must hold over a wide
 * range. Most tables compare the two stored parts and not just the value, because one value can
 * have two valid forms, such as 0.5 at magnitude 1 and 500 at magnitude 0. Equality and hashing
 * must treat those forms as the same.
 */
using System.Text.Json;
using CsCheck;

namespace Stacktown.Game.Tests.Core;

public class LargeAmountTests
{
    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set, and Holder below keeps its
    /// amounts in fields.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>
    /// Looks at the stored form, not the value: 500 at magnitude 0 fails against an expected 0.5 at
    /// magnitude 1, though the two are equal. The magnitude must match exactly, the coefficient to
    /// within 1e-12.
    /// </summary>
    private static void AssertAmount(double coefficient, int magnitude, LargeAmount actual)
    {
        Assert.Equal(magnitude, actual.magnitude);
        Assert.Equal(coefficient, actual.coefficient, 1e-12);
    }

    /// <summary>
    /// A coefficient whose size is at least 0.01 and below 1000 is left alone; others move by
    /// factors of 1000 until they fit. So 0.000002 at 4 becomes 0.002 at 3, which is still too
    /// small, and then 2 at 2. Zero, the infinities and NaN all end as zero at magnitude 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 5, 0.0, 0)]
    [InlineData(double.PositiveInfinity, 3, 0.0, 0)]
    [InlineData(double.NegativeInfinity, 0, 0.0, 0)]
    [InlineData(double.NaN, 2, 0.0, 0)]
    [InlineData(1500.0, 0, 1.5, 1)]
    [InlineData(1000.0, 0, 1.0, 1)]
    [InlineData(999.9, 0, 999.9, 0)]
    [InlineData(0.01, 0, 0.01, 0)]
    [InlineData(0.005, 0, 5.0, -1)]
    [InlineData(0.5, 1, 0.5, 1)]
    [InlineData(-2500.0, 1, -2.5, 2)]
    [InlineData(1e9, 0, 1.0, 3)]
    [InlineData(123456789.0, 0, 123.456789, 2)]
    [InlineData(0.00002, 4, 0.02, 3)]
    [InlineData(0.000002, 4, 2.0, 2)]
    public void ConstructorNormalizes(double coefficient, int magnitude, double expectedCoefficient, int expectedMagnitude)
    {
        AssertAmount(expectedCoefficient, expectedMagnitude, new LargeAmount(coefficient, magnitude));
    }

    [Fact]
    public void FromDoubleStartsAtMagnitudeZeroAndZeroIsDefault()
    {
        AssertAmount(12.5, 1, new LargeAmount(12500));
        AssertAmount(-3, 0, new LargeAmount(-3));
        // Zero is the default of the struct, so an unset field or a new array element already
        // holds a valid amount.
        Assert.Equal(default, LargeAmount.Zero);
        Assert.True(LargeAmount.Zero.IsZero);
        Assert.Equal(0, new LargeAmount(-0.0).coefficient);
        // Minus zero compares equal to zero, so the line above cannot tell them apart and the sign
        // needs a check of its own.
        Assert.False(double.IsNegative(new LargeAmount(-0.0).coefficient));
    }

    /// <summary>
    /// Each row holds the operator, both operands and the expected parts. Adding 500 to 1.5 at
    /// magnitude 1 brings 500 up to 0.5 and gives 2 at 1. With a gap of 15 or more the smaller
    /// operand is lost below a double's precision, and with a gap of 700 the power of 1000 itself
    /// would overflow, yet the result must stay finite and keep its sign. Dividing by zero gives
    /// zero.
    /// </summary>
    public static TheoryData<string, LargeAmount, LargeAmount, double, int> Arithmetic => new()
    {
        { "+", new(1.5, 1), new(500, 0), 2, 1 },
        { "+", new(1, 1), new(1, 0), 1.001, 1 },
        { "+", new(999, 0), new(1, 0), 1, 1 },
        { "+", new(1, 0), new(1, 1), 1.001, 1 },
        { "+", new(1, 20), new(1, 4), 1, 20 },
        { "+", new(1, 4), new(1, 20), 1, 20 },
        { "+", new(1, 19), new(1, 4), 1, 19 },
        { "+", new(-1, 3), new(1, 3), 0, 0 },
        { "+", new(1, 500), new(7, 0), 1, 500 },
        { "-", new(7, 0), new(1, 500), -1, 500 },
        { "-", new(1, -400), new(2, 300), -2, 300 },
        { "-", new(1, 4), new(1, 20), -1, 20 },
        { "-", new(1, 20), new(1, 4), 1, 20 },
        { "-", new(5, 1), new(5, 1), 0, 0 },
        { "-", new(2, 1), new(500, 0), 1.5, 1 },
        { "-", new(1, 0), new(2, 0), -1, 0 },
        { "-", new(1, 2), new(1, 0), 0.999999, 2 },
        { "*", new(2, 3), new(3, 4), 6, 7 },
        { "*", new(500, 1), new(4, 1), 2, 3 },
        { "*", new(5, -2), new(2, 2), 10, 0 },
        { "/", new(6, 7), new(3, 4), 2, 3 },
        { "/", new(1, 1), new(4, 0), 0.25, 1 },
        { "/", new(1, 0), new(8, 0), 0.125, 0 },
        { "/", new(1, 0), LargeAmount.Zero, 0, 0 },
        { "/", LargeAmount.Zero, LargeAmount.Zero, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Arithmetic))]
    public void ArithmeticOfTwoAmounts(string op, LargeAmount a, LargeAmount b, double coefficient, int magnitude)
    {
        // Whatever is not one of the first three operators runs as a division, so a new operator
        // in the table needs its own arm here.
        var result = op switch
        {
            "+" => a + b,
            "-" => a - b,
            "*" => a * b,
            _ => a / b,
        };
        AssertAmount(coefficient, magnitude, result);
    }

    [Fact]
    public void ArithmeticWithDoublesOnEitherSide()
    {
        var a = new LargeAmount(2, 3);
        AssertAmount(3, 3, a * 1.5);
        AssertAmount(3, 3, 1.5 * a);
        AssertAmount(1, 3, a / 2);
        // The double may also stand on the left, where order matters: 10 / 4 is 2.5, not 0.4.
        AssertAmount(2.5, 0, 10 / new LargeAmount(4));
        AssertAmount(1.001, 1, new LargeAmount(1, 1) + 1);
        AssertAmount(1.001, 1, 1 + new LargeAmount(1, 1));
        AssertAmount(0.999, 1, new LargeAmount(1, 1) - 1);
        // 1000 becomes 1 at magnitude 1, and 1 - 0.5 leaves 0.5 there. That is large enough to
        // keep its magnitude, so the result is not rewritten as 500 at 0.
        AssertAmount(0.5, 1, 1000 - new LargeAmount(0.5, 1));
        AssertAmount(3, 0, 5 - new LargeAmount(2));
        AssertAmount(-2.5, 2, -new LargeAmount(2.5, 2));
        AssertAmount(2.5, 1, new LargeAmount(0.5, 1) * 5);
    }

    /// <summary>
    /// The last value is the sign of a compared with b. The magnitude alone cannot decide it: 0.02
    /// at 2 is 20,000 and lies below 999 at 1, which is 999,000. For negative amounts the larger
    /// magnitude is the smaller value, so -1 at 500 comes before -999 at 0.
    /// </summary>
    public static TheoryData<LargeAmount, LargeAmount, int> Comparisons => new()
    {
        { new(0.5, 1), new(500, 0), 0 },
        { new(3, 0), new(3, 0), 0 },
        { new(999, 0), new(0.5, 1), 1 },
        { new(1, 1), new(999, 0), 1 },
        { new(0.02, 2), new(999, 1), -1 },
        { new(1, 20), new(999, 4), 1 },
        { new(-1, 20), new(999, 4), -1 },
        { new(1, 4), new(-1, 20), 1 },
        { new(999, 4), new(1, 19), -1 },
        { new(1, 500), new(999, 0), 1 },
        { new(-999, 0), new(-1, 500), 1 },
        { LargeAmount.Zero, new(5, -20), -1 },
        { LargeAmount.Zero, new(-5, 30), 1 },
        { new(-2, 1), new(-1, 1), -1 },
        { new(-1, 2), new(-999, 1), -1 },
        { new(-0.5, 1), new(-500, 0), 0 },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void ComparisonsFollowTheRepresentedValue(LargeAmount a, LargeAmount b, int expected)
    {
        // Only the sign of CompareTo carries meaning, so the test does not depend on the exact
        // number returned.
        Assert.Equal(expected, Math.Sign(a.CompareTo(b)));
        Assert.Equal(-expected, Math.Sign(b.CompareTo(a)));
        Assert.Equal(expected < 0, a < b);
        Assert.Equal(expected <= 0, a <= b);
        Assert.Equal(expected > 0, a > b);
        Assert.Equal(expected >= 0, a >= b);
        Assert.Equal(expected == 0, a == b);
        Assert.Equal(expected != 0, a != b);
        Assert.Equal(expected == 0, a.Equals(b));
        Assert.Equal(expected == 0, a.Equals((object)b));
        // Equal amounts must hash alike, while unequal ones may collide, so the hash is checked
        // for equal pairs only.
        if (expected == 0)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
    }

    [Fact]
    public void ValuesEqualInDifferentFormsMeetInAHashSet()
    {
        // Both entries are stored in their higher form and looked up in the lower one: 0.123 at 1
        // is 123, and 0.5 at 2 is 500 at 1. The lookup succeeds only if the hash and Equals agree
        // on this.
        var set = new HashSet<LargeAmount> { new(0.123, 1), new(0.5, 2) };
        Assert.Contains(new LargeAmount(123), set);
        Assert.Contains(new LargeAmount(500, 1), set);
        Assert.DoesNotContain(new LargeAmount(124), set);
    }

    [Fact]
    public void EveryValueWithASecondFormHashesAlikeInBoth()
    {
        // A lower form (c, m) has a twin (c / 1000, m + 1) for every c from 10 up, where c / 1000 is still normal.
        Gen.Double[10, 999.999].Select(Gen.Int[-3, 6]).Sample((c, m) =>
        {
            var lower = new LargeAmount(c, m);
            var higher = new LargeAmount(c / 1000, m + 1);
            // The magnitudes come first to prove that the constructor kept two different forms;
            // otherwise the comparisons would be trivial. The smallest case, 10 / 1000 = 0.01,
            // sits right on the lower bound.
            return lower.magnitude == m && higher.magnitude == m + 1
                && lower.Equals(higher)
                && lower.GetHashCode() == higher.GetHashCode()
                && new HashSet<LargeAmount> { higher }.Contains(lower);
        });
    }

    [Fact]
    public void SumsAndOrderAgreeWithPlainDoubles()
    {
        // Whole numbers up to 10^12 and their sums fit a double exactly, so plain long arithmetic
        // serves as the reference.
        Gen.Long[-1_000_000_000_000, 1_000_000_000_000].Select(Gen.Long[-1_000_000_000_000, 1_000_000_000_000]).Sample((x, y) =>
        {
            var a = new LargeAmount(x);
            var b = new LargeAmount(y);
            var sum = (a + b).ToDouble();
            // The fixed part covers small operands and the relative part large ones: at 10^12 the
            // allowance is about 1.001. The order of a and b gets no such allowance.
            var tolerance = 1e-3 + 1e-12 * Math.Max(Math.Abs(x), Math.Abs(y));
            return Math.Abs(sum - (x + y)) <= tolerance
                && Math.Abs((a - b).ToDouble() - (x - y)) <= tolerance
                && Math.Sign(a.CompareTo(b)) == x.CompareTo(y)
                && (a + b) == (b + a);
        });
    }

    /// <summary>
    /// The cut applies to the full value, not to the coefficient: 1.2349 at 1 is 1234.9, becomes
    /// 1234 and is stored as 1.234 at 1. Negative amounts move up towards zero, so -1.5 gives -1.
    /// </summary>
    [Theory]
    [InlineData(2.7, 0, 2.0, 0)]
    [InlineData(0.4, 0, 0.0, 0)]
    [InlineData(5.0, -1, 0.0, 0)] // 0.005
    [InlineData(-1.5, 0, -1.0, 0)]
    [InlineData(1.2349, 1, 1.234, 1)] // 1234.9
    [InlineData(1.5, 7, 1.5, 7)] // far beyond any fraction a double keeps
    public void WholeUnitsCutTheFractionTowardsZero(double coefficient, int magnitude, double expectedCoefficient, int expectedMagnitude)
    {
        AssertAmount(expectedCoefficient, expectedMagnitude, new LargeAmount(coefficient, magnitude).WholeUnits());
    }

    /// <summary>
    /// The last two rows leave the range of a double: 1 at 103 is 10^309 and becomes infinity, 1 at
    /// -200 is 10^-600 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.5, 2, 1.5e6)]
    [InlineData(5, -1, 0.005)]
    [InlineData(-12, 1, -12000)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 103, double.PositiveInfinity)]
    [InlineData(1, -200, 0)]
    public void ConvertsToDouble(double coefficient, int magnitude, double expected)
    {
        var amount = new LargeAmount(coefficient, magnitude);
        Assert.Equal(expected, amount.ToDouble(), 1e-9);
        Assert.Equal(amount.ToDouble(), (double)amount);
    }

    /// <summary>
    /// At magnitude 0 the text is rounded to a whole number. With a name, three digits are kept and
    /// the rest is cut, so 12.399 shows 12.3K, and 1.009 is cut to 1.00 and shown as 1T. The format
    /// matters where 0.5 at magnitude 1 is written out as 500.0 or 500.00. The 1.15 row guards the
    /// cut itself, since 1.15 * 100 is 114.99999999999999 in a double and would otherwise show
    /// 1.14.
    /// </summary>
    [Theory]
    [InlineData(12.7, 0, "F1", "13")]
    [InlineData(0, 0, "F2", "0")]
    [InlineData(999.4, 0, "F2", "999")]
    [InlineData(-12.7, 0, "F1", "-13")]
    [InlineData(0.5, 1, "F1", "500.0")]
    [InlineData(0.5, 1, "F2", "500.00")]
    [InlineData(0.5, -1, "F1", "500.0")]
    [InlineData(-0.25, 1, "F1", "-250.0")]
    [InlineData(12.345, 1, "F1", "12.3K")]
    [InlineData(12.399, 1, "F1", "12.3K")]
    [InlineData(1.5, 2, "F1", "1.50M")]
    [InlineData(123.9, 3, "F2", "123B")]
    [InlineData(1.0, 1, "F1", "1K")]
    [InlineData(521, 5, "F1", "521a")]
    [InlineData(1.05, 1, "F1", "1.05K")]
    [InlineData(1.15, 1, "F2", "1.15K")]
    [InlineData(1.009, 4, "F2", "1T")]
    [InlineData(9.999, 4, "F2", "9.99T")]
    [InlineData(0.5, 2, "F1", "0.50M")]
    [InlineData(-12.345, 2, "F1", "-12.3M")]
    [InlineData(-1.0, 3, "F1", "-1B")]
    [InlineData(12.345, -1, "F1", "12.3K\u1D57\u02B0")]
    [InlineData(5, -2, "F1", "5M\u1D57\u02B0")]
    [InlineData(1.5, -7, "F1", "1.50c\u1D57\u02B0")]
    [InlineData(1, 707, "F1", "1aaa")]
    public void DisplayText(double coefficient, int magnitude, string format, string expected)
    {
        Assert.Equal(expected, new LargeAmount(coefficient, magnitude).ToString(format));
    }

    /// <summary>
    /// After K, M, B and T the names count in letters, with no zero digit: 5 to 30 are a to z, 31
    /// to 706 are aa to zz, and 707 starts aaa. For 57, 57 - 31 = 26, which is one full turn of the
    /// last letter, hence ba.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "K")]
    [InlineData(2, "M")]
    [InlineData(3, "B")]
    [InlineData(4, "T")]
    [InlineData(5, "a")]
    [InlineData(6, "b")]
    [InlineData(30, "z")]
    [InlineData(31, "aa")]
    [InlineData(32, "ab")]
    [InlineData(56, "az")]
    [InlineData(57, "ba")]
    [InlineData(706, "zz")]
    [InlineData(707, "aaa")]
    [InlineData(-1, "K\u1D57\u02B0")]
    [InlineData(-5, "a\u1D57\u02B0")]
    [InlineData(-31, "aa\u1D57\u02B0")]
    public void MagnitudeNames(int magnitude, string expected)
    {
        Assert.Equal(expected, LargeAmount.MagnitudeName(magnitude));
        Assert.EndsWith(expected, new LargeAmount(2, magnitude).ToString("F1"));
    }

    /// <summary>
    /// Without a format the fraction survives at magnitude 0, so 12.7 stays 12.7 where the display
    /// text says 13. Named magnitudes are cut as on screen.
    /// </summary>
    [Theory]
    [InlineData(12.7, 0, "12.7")]
    [InlineData(0.125, 0, "0.125")]
    [InlineData(0, 0, "0")]
    [InlineData(0.5, 1, "500")]
    [InlineData(0.25, -1, "250")]
    [InlineData(12.345, 1, "12.3K")]
    [InlineData(521, 5, "521a")]
    public void PlainTextForLogs(double coefficient, int magnitude, string expected)
    {
        var amount = new LargeAmount(coefficient, magnitude);
        Assert.Equal(expected, amount.ToString());
        // Interpolation uses a type's IFormattable method if it has one, so it is checked apart
        // from the plain call.
        Assert.Equal(expected, $"{amount}");
    }

    [Fact]
    public void JsonIsAnObjectWithCoefficientThenMagnitude()
    {
        var json = JsonSerializer.Serialize(new LargeAmount(12.345, 3), JsonOptions);
        using var document = JsonDocument.Parse(json);
        var members = document.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "coefficient", "magnitude" }, members);
        Assert.Equal(12.345, document.RootElement.GetProperty("coefficient").GetDouble());
        Assert.Equal(3, document.RootElement.GetProperty("magnitude").GetInt32());
    }

    private sealed class Holder
    {
        public LargeAmount amount;
        public LargeAmount[] amounts = Array.Empty<LargeAmount>();
    }

    [Fact]
    public void JsonRoundTripKeepsTheExactValue()
    {
        Gen.Double[-1e300, 1e300].Select(Gen.Int[-50, 50]).Sample((value, magnitude) =>
        {
            var original = new LargeAmount(value, magnitude);
            // Both the options of this class and those used for saves must bring the value back.
            foreach (var options in new[] { JsonOptions, SaveJson.Options })
            {
                var back = JsonSerializer.Deserialize<LargeAmount>(JsonSerializer.Serialize(original, options), options);
                // The parts are compared exactly, because == would also accept the other form of
                // the same value.
                if (back.coefficient != original.coefficient || back.magnitude != original.magnitude)
                {
                    return false;
                }
            }

            return true;
        });

        // 0.1 + 0.2 is 0.30000000000000004 in a double, so a writer that shortened its digits
        // would be caught here.
        var holder = new Holder { amount = new LargeAmount(0.1 + 0.2, 7), amounts = new[] { new LargeAmount(1.0 / 3), LargeAmount.Zero } };
        var read = JsonSerializer.Deserialize<Holder>(JsonSerializer.Serialize(holder, JsonOptions), JsonOptions)!;
        Assert.Equal(holder.amount.coefficient, read.amount.coefficient);
        Assert.Equal(7, read.amount.magnitude);
        Assert.Equal(1.0 / 3, read.amounts[0].coefficient);
        Assert.True(read.amounts[1].IsZero);
    }

    [Fact]
    public void JsonFromAFileWithoutANormalizedFormIsNormalized()
    {
        // Reading has to normalize as the constructor does, not just fill in the two parts: 2500
        // at 1 must arrive as 2.5 at 2.
        var read = JsonSerializer.Deserialize<LargeAmount>("{\"coefficient\": 2500, \"magnitude\": 1}", JsonOptions);
        Assert.Equal(2.5, read.coefficient);
        Assert.Equal(2, read.magnitude);
    }
}
