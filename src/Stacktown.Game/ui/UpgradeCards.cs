using System.Reflection;

namespace Stacktown.Game;

/// <summary>
/// Every kind of upgrade card, in opening order. The cards are found in the game's assembly and in every
/// loaded assembly that builds on it, so a new building's card takes no entry in any list.
/// </summary>
public static class UpgradeCards
{
    private static readonly Lazy<UpgradeCard[]> all = new(Discover, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The cards, lowest <see cref="UpgradeCard.Order"/> first; ties by type name, so the order never varies.</summary>
    public static IReadOnlyList<UpgradeCard> All => all.Value;

    private static UpgradeCard[] Discover()
    {
        var game = typeof(UpgradeCard).Assembly;
        var gameName = game.GetName().Name;
        var cards = new List<UpgradeCard>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly != game && !assembly.GetReferencedAssemblies().Any(r => r.Name == gameName))
            {
                continue;
            }

            foreach (var type in assembly.GetTypes())
            {
                if (type.IsSubclassOf(typeof(UpgradeCard)) && !type.IsAbstract && !type.ContainsGenericParameters
                    && type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null)
                {
                    cards.Add((UpgradeCard)Activator.CreateInstance(type)!);
                }
            }
        }

        return cards.OrderBy(c => c.Order).ThenBy(c => c.GetType().FullName, StringComparer.Ordinal).ToArray();
    }
}
