using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The starting area's ore field and exchange shop.</summary>
public static class ResourceLoopContent
{
    public static void Build(GameHost host, GameAssets assets)
    {
    }
}
