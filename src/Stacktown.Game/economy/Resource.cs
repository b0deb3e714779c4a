namespace Stacktown.Game;

/// <summary>An amount tagged with its resource type; also the shape stored in save records.</summary>
public sealed class Resource
{
    public ResourceType resourceType;
    public LargeAmount amount;

    public Resource()
    {
    }

    public Resource(ResourceType type)
    {
        resourceType = type;
    }

    public Resource(ResourceType type, LargeAmount amount)
    {
        resourceType = type;
        this.amount = amount;
    }

    public override string ToString() => $"{resourceType}: {amount}";
}
