using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Construction sites, locked land tiles, the town hall and the bridges to the next areas.</summary>
public static class ConstructionContent
{
    public static void Build(GameHost host, GameAssets assets)
    {
    }
}
