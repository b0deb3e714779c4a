using System.Globalization;
using System.Text.Json.Serialization;

namespace Stacktown.Game;

/// <summary>
/// A number written as <c>coefficient</c> × 1000^<c>magnitude</c>, so totals and prices can grow far beyond what
/// a double shows sensibly. Every value is kept normalized: zero is (0, 0), otherwise 0.01 ≤ |coefficient| &lt; 1000.
/// </summary>
public readonly struct LargeAmount : IComparable<LargeAmount>, IEquatable<LargeAmount>
{
    // Operands further apart than this many thousands-steps cannot change each other.
    private const int IgnoredMagnitudeGap = 16;

    private const string NegativeMagnitudeSuffix = "\u1D57\u02B0";

    // 1000^k for k = 0 … 102, each the nearest double (parsed, not multiplied, so nothing accumulates).
    private static readonly double[] powersOfThousand = BuildPowers();

    /// <summary>
    /// A default value skips the constructor, yet its (0, 0) is the normalized zero, so unset
    /// fields and array slots are valid amounts.
    /// </summary>
    public static readonly LargeAmount Zero = default;

    public readonly double coefficient;
    public readonly int magnitude;

    public LargeAmount(double value)
        : this(value, 0)
    {
    }

    /// <summary>
    /// Deserialized amounts are normalized here too. JSON binding goes by name, so the parameters
    /// must keep the names of the fields. 1500 becomes (1.5, 1) and 0.005 becomes (5, -1).
    /// </summary>
    [JsonConstructor]
    public LargeAmount(double coefficient, int magnitude)
    {
        // NaN is treated like infinity: a total must never become unreadable.
        if (coefficient == 0 || !double.IsFinite(coefficient))
        {
            this.coefficient = 0;
            this.magnitude = 0;
            return;
        }

        // The lower bound is 0.01, not 1, so half a thousand given as (0.5, 1) keeps that form
        // instead of turning into (500, 0).
        while (Math.Abs(coefficient) < 0.01)
        {
            coefficient *= 1000;
            magnitude--;
        }

        while (Math.Abs(coefficient) >= 1000)
        {
            coefficient /= 1000;
            magnitude++;
        }

        this.coefficient = coefficient;
        this.magnitude = magnitude;
    }

    [JsonIgnore]
    public bool IsZero => coefficient == 0;

    public double ToDouble()
    {
        if (magnitude >= 0)
        {
            // Past the table the result is infinity with the coefficient's sign.
            return magnitude < powersOfThousand.Length ? coefficient * powersOfThousand[magnitude] : coefficient * double.PositiveInfinity;
        }

        // Dividing by the exact power keeps small values as precise as the coefficient.
        var down = -(long)magnitude;
        return down < powersOfThousand.Length ? coefficient / powersOfThousand[down] : 0;
    }

    /// <summary>
    /// The whole units of a value, rounded towards zero; from a million millions up a double has no fraction
    /// left to cut, so those values are returned as they are.
    /// </summary>
    public LargeAmount WholeUnits() => magnitude >= 5 ? this : new LargeAmount(Math.Truncate(ToDouble()));

    /// <summary>The nearest whole number (halves away from zero); values from a million millions up are whole already.</summary>
    public LargeAmount Rounded() => magnitude >= 5 ? this : new LargeAmount(Math.Round(ToDouble(), MidpointRounding.AwayFromZero));

    public static explicit operator double(LargeAmount amount) => amount.ToDouble();

    public static LargeAmount operator +(LargeAmount a, LargeAmount b) => AddScaled(a, b.coefficient, b.magnitude);

    public static LargeAmount operator -(LargeAmount a, LargeAmount b) => AddScaled(a, -b.coefficient, b.magnitude);

    public static LargeAmount operator -(LargeAmount a) => new(-a.coefficient, a.magnitude);

    public static LargeAmount operator +(LargeAmount a, double d) => a + new LargeAmount(d);

    public static LargeAmount operator +(double d, LargeAmount a) => new LargeAmount(d) + a;

    public static LargeAmount operator -(LargeAmount a, double d) => a - new LargeAmount(d);

    public static LargeAmount operator -(double d, LargeAmount a) => new LargeAmount(d) - a;

    /// <summary>
    /// The product of two coefficients can reach almost a million, and the constructor carries the
    /// excess: (500, 1) × (4, 0) is 2000 at magnitude 1, stored as (2, 2).
    /// </summary>
    public static LargeAmount operator *(LargeAmount a, LargeAmount b) => new(a.coefficient * b.coefficient, a.magnitude + b.magnitude);

    /// <summary>
    /// Dividing by zero yields infinity or NaN, which the constructor turns into zero, so no
    /// exception is thrown.
    /// </summary>
    public static LargeAmount operator /(LargeAmount a, LargeAmount b) => new(a.coefficient / b.coefficient, a.magnitude - b.magnitude);

    public static LargeAmount operator *(LargeAmount a, double d) => new(a.coefficient * d, a.magnitude);

    public static LargeAmount operator *(double d, LargeAmount a) => new(a.coefficient * d, a.magnitude);

    public static LargeAmount operator /(LargeAmount a, double d) => new(a.coefficient / d, a.magnitude);

    public static LargeAmount operator /(double d, LargeAmount a) => new LargeAmount(d) / a;

    public static bool operator <(LargeAmount a, LargeAmount b) => Compare(a, b) < 0;

    public static bool operator <=(LargeAmount a, LargeAmount b) => Compare(a, b) <= 0;

    public static bool operator >(LargeAmount a, LargeAmount b) => Compare(a, b) > 0;

    public static bool operator >=(LargeAmount a, LargeAmount b) => Compare(a, b) >= 0;

    public static bool operator ==(LargeAmount a, LargeAmount b) => Compare(a, b) == 0;

    public static bool operator !=(LargeAmount a, LargeAmount b) => Compare(a, b) != 0;

    public int CompareTo(LargeAmount other) => Compare(this, other);

    /// <summary>Equal when the represented values are equal, so 0.5 thousand equals 500.</summary>
    public bool Equals(LargeAmount other) => Compare(this, other) == 0;

    public override bool Equals(object? obj) => obj is LargeAmount other && Equals(other);

    public override int GetHashCode()
    {
        // Equal values differ in form only as (c, m) against (c / 1000 … , m + 1) with |c| ≥ 1 in the lower form;
        // hashing every value in the higher form makes both agree, using the same division as Compare.
        if (Math.Abs(coefficient) >= 1)
        {
            // (500, 0) hashes as (0.5, 1), the same as an amount stored that way.
            return HashCode.Combine(coefficient / 1000, magnitude + 1);
        }

        return HashCode.Combine(coefficient, magnitude);
    }

    /// <summary>
    /// Orders by the represented value. A higher magnitude alone does not decide: (0.5, 1) is 500
    /// and ranks below (600, 0), because 600 is scaled to 0.6 before the comparison.
    /// </summary>
    public static int Compare(LargeAmount a, LargeAmount b)
    {
        var signA = Math.Sign(a.coefficient);
        var signB = Math.Sign(b.coefficient);
        // Signs come first because the later shortcuts by magnitude hold only for two non-zero
        // values of the same sign.
        if (signA != signB)
        {
            return signA.CompareTo(signB);
        }

        if (signA == 0)
        {
            return 0;
        }

        if (a.magnitude == b.magnitude)
        {
            return a.coefficient.CompareTo(b.coefficient);
        }

        var gap = (long)a.magnitude - b.magnitude;
        if (gap >= IgnoredMagnitudeGap)
        {
            // The far larger magnitude wins between positive amounts and loses between negative
            // ones, which signA expresses.
            return signA;
        }

        if (gap <= -IgnoredMagnitudeGap)
        {
            return -signA;
        }

        return gap > 0
            ? a.coefficient.CompareTo(b.coefficient / powersOfThousand[gap])
            : (a.coefficient / powersOfThousand[-gap]).CompareTo(b.coefficient);
    }

    /// <summary>Display text: whole numbers below a thousand, otherwise three numerals and the magnitude's name.</summary>
    public string ToString(string? format)
    {
        // The format argument is ignored here and in the short form; it serves only the branch
        // between them.
        if (magnitude == 0)
        {
            return coefficient.ToString("F0", CultureInfo.InvariantCulture);
        }

        // (0.5, 1) is 500, so it is written out as a number rather than as 0.50K.
        if ((magnitude == 1 || magnitude == -1) && Math.Abs(coefficient) < 1)
        {
            return (coefficient * 1000).ToString(format, CultureInfo.InvariantCulture);
        }

        return ShortForm();
    }

    /// <summary>Plain text for log lines: like the display text, but small numbers keep all their decimals.</summary>
    public override string ToString()
    {
        if (magnitude == 0)
        {
            return coefficient.ToString(CultureInfo.InvariantCulture);
        }

        if ((magnitude == 1 || magnitude == -1) && Math.Abs(coefficient) < 1)
        {
            return (coefficient * 1000).ToString(CultureInfo.InvariantCulture);
        }

        return ShortForm();
    }

    /// <summary>The name of a magnitude: K, M, B, T, then a … z, aa … in bijective base 26; negative ones end in "ᵗʰ".</summary>
    public static string MagnitudeName(int magnitude)
    {
        Span<char> buffer = stackalloc char[16];
        var length = WriteMagnitudeName(magnitude, buffer);
        return new string(buffer[..length]);
    }

    /// <summary>
    /// Takes b in parts so that subtraction can pass a negated coefficient. The sum is formed at
    /// the higher magnitude: (2, 2) + (500, 1) is 2 + 0.5, or (2.5, 2).
    /// </summary>
    private static LargeAmount AddScaled(LargeAmount a, double bCoefficient, int bMagnitude)
    {
        if (a.magnitude == bMagnitude)
        {
            return new LargeAmount(a.coefficient + bCoefficient, a.magnitude);
        }

        var gap = (long)a.magnitude - bMagnitude;
        if (gap >= IgnoredMagnitudeGap)
        {
            return a;
        }

        if (gap <= -IgnoredMagnitudeGap)
        {
            return new LargeAmount(bCoefficient, bMagnitude);
        }

        // A near cancellation can leave the coefficient out of range, so the sum is normalized
        // again: (1, 1) - (999, 0) leaves about 0.001 at magnitude 1, which becomes about (1, 0).
        return gap > 0
            ? new LargeAmount(a.coefficient + bCoefficient / powersOfThousand[gap], a.magnitude)
            : new LargeAmount(a.coefficient / powersOfThousand[-gap] + bCoefficient, bMagnitude);
    }

    /// <summary>
    /// Joins sign, numerals and magnitude name, cutting instead of rounding: 1.999 at magnitude 1
    /// gives 1.99K. Both callers deal with magnitude 0 first.
    /// </summary>
    private string ShortForm()
    {
        // Cut the shortest exact decimal text of the coefficient, so 1.15 stays 1.15 and never turns into 1.14.
        Span<char> digits = stackalloc char[40];
        // A normalized coefficient lies in a range where R writes no exponent, so splitting at the
        // point is enough and 40 chars suffice.
        Math.Abs(coefficient).TryFormat(digits, out var written, "R", CultureInfo.InvariantCulture);
        digits = digits[..written];
        var point = digits.IndexOf('.');
        var integerPart = point < 0 ? digits : digits[..point];
        var fraction = point < 0 ? ReadOnlySpan<char>.Empty : digits[(point + 1)..];

        Span<char> text = stackalloc char[64];
        var length = 0;
        if (coefficient < 0)
        {
            text[length++] = '-';
        }

        integerPart.CopyTo(text[length..]);
        length += integerPart.Length;

        var fractionDigits = 3 - integerPart.Length;
        if (fractionDigits > 0)
        {
            var anyNonZero = false;
            for (var i = 0; i < fractionDigits && i < fraction.Length; i++)
            {
                anyNonZero |= fraction[i] != '0';
            }

            // Decimals that would all be zeros are dropped, so 12.04 at magnitude 1 gives 12K,
            // while 1.5 is padded to 1.50K.
            if (anyNonZero)
            {
                text[length++] = '.';
                for (var i = 0; i < fractionDigits; i++)
                {
                    text[length++] = i < fraction.Length ? fraction[i] : '0';
                }
            }
        }

        length += WriteMagnitudeName(magnitude, text[length..]);
        return new string(text[..length]);
    }

    /// <summary>
    /// Writes from the start of destination and returns the number of chars written; magnitude 0
    /// has no name and returns 0.
    /// </summary>
    private static int WriteMagnitudeName(int magnitude, Span<char> destination)
    {
        // Widened first, since Math.Abs throws for int.MinValue.
        var size = Math.Abs((long)magnitude);
        var length = 0;
        switch (size)
        {
            case 0:
                break;
            case 1:
                destination[length++] = 'K';
                break;
            case 2:
                destination[length++] = 'M';
                break;
            case 3:
                destination[length++] = 'B';
                break;
            case 4:
                destination[length++] = 'T';
                break;
            default:
            {
                // Bijective base 26: 1 → a, 26 → z, 27 → aa. Letters come out last first.
                var n = size - 4;
                Span<char> reversed = stackalloc char[8];
                var count = 0;
                while (n > 0)
                {
                    // The digits run from 1 to 26 with no zero, so one is taken off before each
                    // division: magnitude 31 gives n = 27, which yields a twice, hence aa.
                    n--;
                    reversed[count++] = (char)('a' + (int)(n % 26));
                    n /= 26;
                }

                for (var i = count - 1; i >= 0; i--)
                {
                    destination[length++] = reversed[i];
                }

                break;
            }
        }

        if (magnitude < 0)
        {
            NegativeMagnitudeSuffix.CopyTo(destination[length..]);
            length += NegativeMagnitudeSuffix.Length;
        }

        return length;
    }

    private static double[] BuildPowers()
    {
        // The 103 entries end at 1e306; the next power, 1e309, is too large for a double.
        var powers = new double[103];
        for (var k = 0; k < powers.Length; k++)
        {
            powers[k] = double.Parse("1e" + (3 * k).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }

        return powers;
    }
}
