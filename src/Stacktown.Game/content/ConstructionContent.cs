using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Construction sites, locked land tiles, the town hall and the bridges to the next areas.</summary>
public static class ConstructionContent
{
    /// <summary>
    /// The first small house: ahead of the start, up against the grove's trees west of the way to the first
    /// bridge, so the ground between it and the ore field is two bodies wide there and back.
    /// </summary>
    public static readonly Vector3 StarterHousePosition = new(-1.2f, 0f, 6f);

    /// <summary>Builds the starting sites; returns the first small house, the first building a new player makes.</summary>
    public static ConstructionBuilder Build(GameHost host, GameAssets assets)
    {
        _ = assets;
        return BuildStartingSites(host);
    }

    /// <summary>The starting area's sites: a first small house ahead of the start, a dearer one for later.</summary>
    public static ConstructionBuilder BuildStartingSites(GameHost host)
    {
        var sites = host.CreateObject("Construction Sites");
        var first = SiteFactory.Build(host, sites.Transform, "starter-house", StarterHousePosition, 0f, BuildingKind.House, null,
            new SiteCost(Ore: 40, PerCubeReward: 2, CompletionReward: 60));
        SiteFactory.Build(host, sites.Transform, "house-east", new Vector3(2.1f, 0f, -7f), 0f, BuildingKind.House, null,
            new SiteCost(Ore: 120, PerCubeReward: 2, CompletionReward: 150));
        return first;
    }
}
