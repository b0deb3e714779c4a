using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The starting area's grove of trees and the shredder that grinds them.</summary>
public static class GroveContent
{
    public static void Build(GameHost host, GameAssets assets)
    {
    }
}
