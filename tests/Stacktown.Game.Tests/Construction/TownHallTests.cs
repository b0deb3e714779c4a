/*
 * Tests two independent level counters. TownHallAreaUnlockLogic rises when the area for its
 * current level has all sites and tiles finished, checking once per frame; TownHall rises as ore
 * is added to the inventory, checking once per addition. Both announce levels through OnLevelUp,
 * show them in text and save them under a persistent identifier. Restart tests therefore rebuild
 * the halls with the same keys in a new world over the same folder.
 */
using System.Numerics;
using System.Text.Json;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

public sealed class TownHallTests : IDisposable
{
    private readonly TempFolder folder = new();
    private ConstructionWorld world;

    public TownHallTests()
    {
        world = new ConstructionWorld(folder.Path);
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Worked out from the current world on each use, so it stays valid after a restart test
    /// replaces the world.
    /// </summary>
    private string HallFile => world.SaveFile(SaveManager.GAME_DATA, PersistentId.FromKey("town-hall"), TownHallAreaUnlockLogic.FileSuffix);

    /// <summary>
    /// Must run before the hall is created, because the hall takes its level from this record at
    /// startup.
    /// </summary>
    private void SaveLevel(int level)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(HallFile)!);
        File.WriteAllText(HallFile, JsonSerializer.Serialize(new { curLevel = level }));
    }

    /// <summary>
    /// Level n waits for area n − 1, counting from 0. A saved level 3 looks at area 2, which is
    /// done, and rises to 4; area 3 is open and holds it there.
    /// </summary>
    [Theory]
    [InlineData(3, 4, new[] { 4 })] // areas 0 to 2 done before: caught up in the first frame
    [InlineData(1, 4, new[] { 2, 3, 4 })] // one level per frame until the unfinished area
    public void AtStartTheLevelCatchesUpWithAreasFinishedBefore(int savedLevel, int expectedLevel, int[] expectedEvents)
    {
        SaveLevel(savedLevel);
        world.SetCoins(100);

        var areas = new List<TownHallAreaUnlockLogic.AreaUnlockData>();
        for (var a = 0; a < 3; a++)
        {
            areas.Add(ConstructionWorld.Area(world.Tile("done" + a, new Vector3(a * 4, 0, 12 + a), 10)));
        }

        areas.Add(ConstructionWorld.Area(world.Tile("open", new Vector3(0, 0, 30), 10)));
        // An area with nothing in it counts as finished, so this one shows that the hall cannot
        // skip past the open area before it.
        areas.Add(ConstructionWorld.Area());
        // The tiles need their startup frame before they can be paid.
        world.Runner.RunFrames(1);
        for (var a = 0; a < 3; a++)
        {
            ConstructionWorld.PayInFull(areas[a].tiles[0]);
        }

        var hall = world.Hall(areas.ToArray());
        var levels = new List<int>();
        hall.OnLevelUp += levels.Add;
        // Exactly one frame per expected event: a hall that needed more than one frame per level
        // would fall short here.
        world.Runner.RunFrames(expectedEvents.Length);

        Assert.Equal(expectedLevel, hall.currentLevel);
        Assert.Equal(expectedEvents, levels.ToArray());
        Assert.Equal("Town Hall lvl " + expectedLevel, hall.townHallText!.Content);

        // Extra frames prove that the level has settled and not merely been caught on its way up.
        world.Runner.RunFrames(10);
        Assert.Equal(expectedLevel, hall.currentLevel);
        using var doc = JsonDocument.Parse(File.ReadAllText(HallFile));
        Assert.Equal(expectedLevel, doc.RootElement.GetProperty("curLevel").GetInt32());
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 2)]
    public void AnAreaCountsOnlyOnceBothItsSitesAndItsTilesAreDone(bool sitesDone, bool tilesDone, int expectedLevel)
    {
        world.SetCoins(100);
        var tile = world.Tile("gate-tile", new Vector3(0, 0, 12), 10);

        // The hall reads only the site's finished flag; the site's object stays off so nothing else runs.
        var siteObject = world.Host.CreateObject("gate-site");
        siteObject.SetActive(false);
        var site = siteObject.AddComponent<ConstructionBuilder>();
        var area = ConstructionWorld.Area(tile);
        area.buildings.Add(site);
        // The second area is never finished, so the level can reach 2 at most and the result
        // depends on the first area alone.
        var hall = world.Hall(area, ConstructionWorld.Area(world.Tile("next", new Vector3(0, 0, 20), 10)));
        world.Runner.RunFrames(2);

        site.isUnlocked = sitesDone;
        if (tilesDone)
        {
            ConstructionWorld.PayInFull(tile);
        }

        world.Runner.RunFrames(3);
        Assert.Equal(expectedLevel, hall.currentLevel);
    }

    [Fact]
    public void WithFiveAreasTheLevelStopsAtSix()
    {
        // Five empty areas are all finished from the start, so the hall climbs one level per frame
        // from 1 to 6, one more than the number of areas. The 40 frames go well past the five
        // needed, to show that it stops when no area is left.
        var hall = world.Hall(Enumerable.Range(0, 5).Select(_ => ConstructionWorld.Area()).ToArray());
        var levels = new List<int>();
        hall.OnLevelUp += levels.Add;

        world.Runner.RunFrames(40);

        Assert.Equal(6, hall.currentLevel);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, levels.ToArray());
    }

    [Fact]
    public void TheLevelRisesOnTheFrameAfterTheLastTileIsPaidWithoutWaitingForItToGrow()
    {
        var first = world.Tile("first", new Vector3(0, 0, 12), 10);
        var last = world.Tile("last", new Vector3(4, 0, 12), 10);
        var hall = world.Hall(ConstructionWorld.Area(first, last), ConstructionWorld.Area(world.Tile("next", new Vector3(0, 0, 20), 10)));
        world.SetCoins(1000);
        world.Runner.RunFrames(3);

        ConstructionWorld.PayInFull(first);
        world.Runner.RunFrames(3);
        Assert.Equal(1, hall.currentLevel);

        var grown = false;
        last.OnTileCompleted += () => grown = true;
        ConstructionWorld.PayInFull(last);
        // Paying alone does not move the level; the hall notices the finished tile in its own
        // update on the next frame.
        Assert.Equal(1, hall.currentLevel);

        world.Runner.RunFrames(1);
        Assert.Equal(2, hall.currentLevel);
        Assert.False(grown);
        Assert.True(last.IsGrowing);
        Assert.Equal("Town Hall lvl 2", hall.townHallText!.Content);

        // Level 2 waits for its own, unfinished area.
        world.Runner.RunFrames(30);
        // Thirty frames are enough for the tile to finish growing, and its completion must not
        // raise the level a second time.
        Assert.True(grown);
        Assert.Equal(2, hall.currentLevel);
    }

    [Fact]
    public void AFreshGameStartsAtOneWritesNothingUntilTheFirstLevelUpAndComesBackAfterARestart()
    {
        var tile = world.Tile("locked", new Vector3(0, 0, 12), 10);
        var hall = world.Hall(ConstructionWorld.Area(tile), ConstructionWorld.Area(world.Tile("later", new Vector3(0, 0, 20), 10)));
        world.Runner.RunFrames(5);
        Assert.Equal(1, hall.currentLevel);
        Assert.Equal("Town Hall lvl 1", hall.townHallText!.Content);
        // Starting up alone must not write a record; the file appears with the first level-up.
        Assert.False(File.Exists(HallFile));

        world.SetCoins(100);
        ConstructionWorld.PayInFull(tile);
        world.Runner.RunFrames(1);
        Assert.Equal(2, hall.currentLevel);
        Assert.True(File.Exists(HallFile));

        world.Dispose();
        world = new ConstructionWorld(folder.Path);
        var again = world.Hall(
            ConstructionWorld.Area(world.Tile("locked", new Vector3(0, 0, 12), 10)),
            ConstructionWorld.Area(world.Tile("later", new Vector3(0, 0, 20), 10)));
        var levels = new List<int>();
        again.OnLevelUp += levels.Add;
        world.Runner.RunFrames(5);

        Assert.Equal(2, again.currentLevel);
        // Level 2 is loaded, not reached, so no event is raised for it, and the text still has to
        // show it.
        Assert.Empty(levels);
        Assert.Equal("Town Hall lvl 2", again.townHallText!.Content);
    }

    /// <summary>
    /// The first threshold is 10 and each later one adds 10, so level 1 needs 10 ore, level 2 needs
    /// 20 and level 3 needs 30.
    /// </summary>
    private static IncrementalEquation OreThresholds() => new()
    {
        levelRange = new IntPair(1, 5),
        valueRange = new Vector2(10, 50),
        levelRangeValuesCurve = KeyframeCurve.Linear(0, 0, 1, 1),
        equationType = IncrementalEquation.IncrementalType.PreviousPlusX,
        xValue = 10,
    };

    private TownHall OreTracker(string key = "ore-hall")
    {
        var obj = world.Host.CreateObject("OreTownHall", new Vector3(-6, 0, -6));
        // The identifier and the equation are in place before the first frame; a later world that
        // passes the same key gets the saved record back.
        PersistentId.Add(obj, key);
        var hall = obj.AddComponent<TownHall>();
        hall.lvlEquation = OreThresholds();
        hall.townHallText = obj.CreateChild("Level").AddComponent<Text>();
        hall.toNextLevel = obj.CreateChild("Missing").AddComponent<Text>();
        world.Runner.RunFrames(1);
        return hall;
    }

    [Fact]
    public void TheOreTrackerCountsOreOnlyAndRisesOneLevelPerAddition()
    {
        var equation = OreThresholds();
        Assert.Equal(10, equation.GetValue(1), 6);
        Assert.Equal(20, equation.GetValue(2), 6);
        Assert.Equal(30, equation.GetValue(3), 6);

        var hall = OreTracker();
        var levels = new List<int>();
        hall.OnLevelUp += levels.Add;
        Assert.Equal("Town Hall lvl 1", hall.townHallText!.Content);
        Assert.Equal("10", hall.toNextLevel!.Content);

        world.Inventory!.AddResource(ResourceType.Coins, new LargeAmount(500));
        // GatheredWood holds the ore total despite its name, and 500 coins leave it at zero.
        Assert.Equal(LargeAmount.Zero, hall.GatheredWood);

        world.Inventory.AddResource(ResourceType.Ore, new LargeAmount(9));
        Assert.Equal(1, hall.currentLevel);

        // 25 crosses the thresholds of level 1 (10) and level 2 (20) at once: one level only.
        world.Inventory.AddResource(ResourceType.Ore, new LargeAmount(16));
        Assert.Equal(2, hall.currentLevel);
        world.Runner.RunFrames(1);
        // The threshold of level 2 minus the total is 20 − 25 = −5, since the total is never
        // reduced by a level-up. This text is read after a frame, while the level is checked right
        // after the addition.
        Assert.Equal("-5", hall.toNextLevel.Content);

        // The next addition, however small, catches up the second.
        world.Inventory.AddResource(ResourceType.Ore, new LargeAmount(1));
        Assert.Equal(3, hall.currentLevel);
        Assert.Equal(new[] { 2, 3 }, levels.ToArray());
        Assert.Equal("Town Hall lvl 3", hall.townHallText.Content);
        world.Runner.RunFrames(1);
        // The total is now 26 and level 3 needs 30, so 4 are missing.
        Assert.Equal("4", hall.toNextLevel.Content);

        var path = world.SaveFile(SaveManager.GAME_DATA, hall.uniqueId, TownHall.FileSuffix);
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(3, doc.RootElement.GetProperty("curLevel").GetInt32());
            Assert.Equal(26, doc.RootElement.GetProperty("gatheredResourses").GetDouble());
        }

        world.Dispose();
        world = new ConstructionWorld(folder.Path);
        var again = OreTracker();
        Assert.Equal(3, again.currentLevel);
        // Both the level and the running total come back, so progress towards the next threshold
        // survives the restart.
        Assert.Equal(26, again.GatheredWood.ToDouble(), 9);
    }

    [Fact]
    public void BothHallsInOneSceneKeepSeparateRecordsUnderTheirOwnIdentifiers()
    {
        // The empty area lifts this hall to 2 by itself, while the other needs the 12 ore to pass
        // its threshold of 10.
        var areaHall = world.Hall(ConstructionWorld.Area());
        var oreHall = OreTracker();
        world.Runner.RunFrames(2);
        world.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(12));

        Assert.NotEqual(areaHall.uniqueId, oreHall.uniqueId);
        Assert.Equal(2, areaHall.currentLevel);
        Assert.Equal(2, oreHall.currentLevel);

        world.Dispose();
        world = new ConstructionWorld(folder.Path);
        // Only the ore hall is rebuilt: finding 12 shows that its record was kept intact beside
        // the other hall's.
        var ore = OreTracker();
        Assert.Equal(12, ore.GatheredWood.ToDouble(), 9);
    }
}
