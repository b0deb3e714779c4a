using System.Globalization;
using System.Numerics;
using Stacktown.Engine;

namespace Utilities;

// Sorting, shuffling, factoring and scene queries.
public static partial class MathU
{
    /// <summary>Orders points by their distance from <see cref="inputPos"/>, nearest first.</summary>
    public sealed class DistanceComparer : IComparer<Vector3>
    {
        public Vector3 inputPos;

        public DistanceComparer(Vector3 inputPos)
        {
            this.inputPos = inputPos;
        }

        public int Compare(Vector3 x, Vector3 y) =>
            Vector3.DistanceSquared(inputPos, x).CompareTo(Vector3.DistanceSquared(inputPos, y));
    }

    public static DistanceComparer GetDistanceComparer(Vector3 inputPos) => new(inputPos);

    /// <summary>
    /// The prime factors of n in ascending order with repeats, the remaining cofactor last (so 1 gives [1]);
    /// each factor is also written to the engine log.
    /// </summary>
    public static List<int> GetPrimeFactors(int n)
    {
        var factors = new List<int>();
        long divisor = 2;
        var step = 2; // after 5 the candidates alternate +2, +4 (5, 7, 11, 13, …), skipping multiples of 2 and 3
        while (divisor * divisor <= n)
        {
            if (n % divisor == 0)
            {
                factors.Add((int)divisor);
                n /= (int)divisor;
                continue;
            }

            if (divisor < 5)
            {
                divisor = divisor == 2 ? 3 : 5;
            }
            else
            {
                divisor += step;
                step = 6 - step;
            }
        }

        factors.Add(n);
        var log = GameHost.Current?.Log;
        if (log != null)
        {
            foreach (var f in factors)
            {
                log.Info(f.ToString(CultureInfo.InvariantCulture));
            }
        }

        return factors;
    }

    /// <summary>
    /// Shuffles in place (Fisher–Yates). Each call draws from its own generator, seeded from the process-wide
    /// shared one: this is the only randomness in the game that does not come from the engine's seeded generator.
    /// </summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var random = new Random(Random.Shared.Next());
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static void Shuffle<T>(T[] array)
    {
        var random = new Random(Random.Shared.Next());
        for (var i = array.Length - 1; i > 0; i--)
        {
            var j = random.Next(0, i + 1);
            (array[i], array[j]) = (array[j], array[i]);
        }
    }

    /// <summary>
    /// Every game component on an active object that implements <typeparamref name="T"/>, in scene search order.
    /// The engine's own built-in components are left out.
    /// </summary>
    public static T[] GetAllOfInterface<T>()
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        var engineAssembly = typeof(Component).Assembly;
        var found = new List<T>();
        foreach (var c in host.Scenes.FindObjectsOfType<Component>())
        {
            if (c is T match && c.GetType().Assembly != engineAssembly && c.Object.ActiveInHierarchy)
            {
                found.Add(match);
            }
        }

        return found.ToArray();
    }
}
