/*
 * Contract for one resource's running total, where spending reports success as a bool.
 */
namespace Stacktown.Game;

public interface IResource
{
    ResourceType ResourceType { get; }

    LargeAmount CurrentResourceCount { get; }

    void AddResource(LargeAmount amount);

    bool SpendResource(LargeAmount amount);
}
