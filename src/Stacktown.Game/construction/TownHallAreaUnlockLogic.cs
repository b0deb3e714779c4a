using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The town hall's level driven by areas: when every site and tile of the area that belongs to the
/// current level is complete, the level rises by one and the bridges waiting for it open.
/// </summary>
// Loads before the bridges read the level at their own start.
[ExecutionOrder(-10)]
public sealed class TownHallAreaUnlockLogic : Component, ISaveable
{
    public const string FileSuffix = "_TownHall.dat";
    public const string LevelFormat = "Town Hall lvl {0}";

    public int currentLevel = 1;
    public Text? townHallText;
    public Text? toNextLevel;
    public AreaUnlockData[] unlockAreas = Array.Empty<AreaUnlockData>();
    public TownHallSave? save;
    public Guid uniqueId;

    public event Action<int>? OnLevelUp;

    public int CurrentLevel => currentLevel;

    private string SavePath => SaveManager.GAME_DATA + uniqueId.ToString("D") + FileSuffix;

    protected override void Start()
    {
        uniqueId = GetGuid();
        Load();
        SetLabel();
    }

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

    public void LevelUp()
    {
        currentLevel++;
        Save();
        SetLabel();
        OnLevelUp?.Invoke(currentLevel);
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Load()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        if (SaveManager.CustomLoad<TownHallSave>(SavePath, out var loaded) && loaded != null)
        {
            save = loaded;
            currentLevel = Math.Max(1, loaded.curLevel);
        }
        else
        {
            save = new TownHallSave();
        }
    }

    public void Save()
    {
        save = new TownHallSave { curLevel = currentLevel };
        SaveManager.CustomSave(SavePath, save);
    }

    private void SetLabel()
    {
        if (townHallText != null)
        {
            townHallText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelFormat, currentLevel);
        }
    }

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

    public sealed class TownHallSave
    {
        public int curLevel = 1;
    }
}
