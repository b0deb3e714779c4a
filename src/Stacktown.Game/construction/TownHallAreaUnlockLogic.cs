using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The town hall's level driven by areas: when every site and tile of the area that belongs to the
/// current level is complete, the level rises by one and the bridges waiting for it open.
/// </summary>
// Loads before the bridges read the level at their own start.
[ExecutionOrder(-10)]
public sealed class TownHallAreaUnlockLogic : TownHallLevel<TownHallAreaUnlockLogic.TownHallSave>
{
    public AreaUnlockData[] unlockAreas = Array.Empty<AreaUnlockData>();

    /// <summary>Whether every area is done: the level stands past the last one.</summary>
    public bool IsTownComplete => unlockAreas.Length > 0 && currentLevel > unlockAreas.Length;

    protected override void Update()
    {
        // Finished areas raise the level one per frame until an unfinished one or the last is reached.
        if (currentLevel - 1 >= unlockAreas.Length)
        {
            return;
        }

        if (unlockAreas[currentLevel - 1].IsComplete())
        {
            LevelUp();
        }
    }

    protected override TownHallSave CreateSave() => new() { curLevel = currentLevel };

    protected override void Restore(TownHallSave loaded) => currentLevel = Math.Max(1, loaded.curLevel);

    /// <summary>The sites and tiles of one area; an empty area counts as complete.</summary>
    public sealed class AreaUnlockData
    {
        public int areaIndex;
        public List<TileBuilder> tiles = new();
        public List<ConstructionBuilder> buildings = new();

        public bool IsComplete()
        {
            foreach (var building in buildings)
            {
                if (!building.isUnlocked)
                {
                    return false;
                }
            }

            foreach (var tile in tiles)
            {
                if (!tile.isUnlocked)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public sealed class TownHallSave : ICheckedRecord
    {
        public int curLevel = 1;

        public void Check(RecordCheck check)
        {
            check.Require(nameof(curLevel));
            check.Shares(nameof(TownHall.TownHallSave.gatheredResourses));
            curLevel = check.Level(curLevel, nameof(curLevel));
        }
    }
}
