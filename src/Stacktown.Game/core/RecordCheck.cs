using System.Globalization;
using System.Numerics;

namespace Stacktown.Game;

/// <summary>
/// What a record's rules found: the first broken rule, or the repairs made. The helpers state the usual rules
/// (a member present, a level in range, an amount finite and not negative) so each record's rules fit in a few lines.
/// </summary>
public sealed class RecordCheck
{
    /// <summary>No level in the game comes near this; a higher one is a damaged file, and would overflow when raised.</summary>
    public const int MaxLevel = 10_000;

    /// <summary>Amounts beyond 1000^this are no longer a count of anything; sums of such magnitudes would overflow.</summary>
    public const int MaxMagnitude = 1_000_000;

    private readonly IReadOnlySet<string> members;
    private readonly List<string> repairs = new();
    private readonly HashSet<string> shared = new(StringComparer.Ordinal);

    public RecordCheck(IReadOnlySet<string> members)
    {
        this.members = members;
    }

    /// <summary>The first rule the record breaks; null while it keeps them all.</summary>
    public string? Failure { get; private set; }

    public IReadOnlyList<string> Repairs => repairs;

    /// <summary>Whether the file holds the member (a missing member reads as the field's default).</summary>
    public bool Has(string member) => members.Contains(member);

    /// <summary>Whether a member not in this record belongs to another record kept in the same file.</summary>
    public bool IsShared(string member) => shared.Contains(member);

    public void Fail(string rule) => Failure ??= rule;

    /// <summary>Members another record sharing this file writes: kept out of the unknown-member warning.</summary>
    public void Shares(params string[] members) => shared.UnionWith(members);

    public void Repaired(string what) => repairs.Add(what);

    /// <summary>Members whose default would silently undo progress (a built site, a bought tile) must be in the file.</summary>
    public void Require(params string[] required)
    {
        foreach (var member in required)
        {
            if (!Has(member))
            {
                Fail($"the member \"{member}\" is missing");
            }
        }
    }

    /// <summary>A level between 1 and <paramref name="max"/>: 0 reads as 1 (a new record), other values are clamped.</summary>
    public int Level(int value, string name, int max = MaxLevel)
    {
        if (value == 0)
        {
            return 1;
        }

        var clamped = Math.Clamp(value, 1, max);
        if (clamped != value)
        {
            Repaired($"{name} {Text(value)} set to {Text(clamped)}");
        }

        return clamped;
    }

    /// <summary>A count or index from 0 to <paramref name="max"/>, clamped.</summary>
    public int Count(int value, string name, int max)
    {
        var clamped = Math.Clamp(value, 0, Math.Max(0, max));
        if (clamped != value)
        {
            Repaired($"{name} {Text(value)} set to {Text(clamped)}");
        }

        return clamped;
    }

    /// <summary>
    /// An amount the player owns or has paid: finite and of a sane magnitude, and a negative one read as zero.
    /// With <paramref name="ownerClamps"/> the owner brings the amount into its own range (0 … its capacity) itself.
    /// </summary>
    public LargeAmount Amount(LargeAmount amount, string name, bool ownerClamps = false)
    {
        if (!double.IsFinite(amount.coefficient))
        {
            Fail($"{name} must be a finite amount");
        }
        else if (Math.Abs((long)amount.magnitude) > MaxMagnitude)
        {
            Fail($"{name} has a magnitude beyond {Text(MaxMagnitude)}");
        }
        else if (amount.coefficient < 0 && !ownerClamps)
        {
            Repaired($"{name} {amount.ToDouble().ToString(CultureInfo.InvariantCulture)} set to 0");
            return LargeAmount.Zero;
        }

        return amount;
    }

    public double Amount(double value, string name)
    {
        if (!double.IsFinite(value))
        {
            Fail($"{name} must be a finite amount");
        }
        else if (value < 0)
        {
            Repaired($"{name} {value.ToString(CultureInfo.InvariantCulture)} set to 0");
            return 0;
        }

        return value;
    }

    /// <summary>A list of resources: present, without gaps, each of a known type and a valid amount.</summary>
    public void Resources(List<Resource>? list, string name, bool ownerClamps = false)
    {
        if (list == null)
        {
            Fail($"the member \"{name}\" must be a list");
            return;
        }

        foreach (var entry in list)
        {
            if (entry == null)
            {
                Fail($"{name} holds an empty entry");
                return;
            }

            if (!Enum.IsDefined(entry.resourceType))
            {
                Fail($"{name} holds the unknown resource type {Text((int)entry.resourceType)}");
                return;
            }

            entry.amount = Amount(entry.amount, $"{name} ({entry.resourceType})", ownerClamps);
        }
    }

    /// <summary>A size or length: finite and above zero.</summary>
    public void Positive(float value, string name)
    {
        if (!float.IsFinite(value) || value <= 0)
        {
            Fail($"{name} must be a finite number above zero");
        }
    }

    public void Finite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            Fail($"{name} must be a finite number");
        }
    }

    public void Finite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            Fail($"{name} must have finite x, y and z");
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
