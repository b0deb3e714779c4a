using System.Globalization;
using Orvel.MoreMaths;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The town hall's level driven by ore: every unit of ore ever added to the inventory counts, and the level
/// rises when the running total passes the threshold the equation gives for the current level.
/// </summary>
public sealed class TownHall : Component, ISaveable
{
    public const string FileSuffix = "_TownHall.dat";

    public int currentLevel = 1;
    public LargeAmount gatheredWood;
    public IncrementalEquation lvlEquation = new();
    public Text? townHallText;
    public Text? toNextLevel;
    public TownHallSave? save;
    public Guid uniqueId;

    private InventoryManager? inventory;
    private double shownMissing = double.NaN;

    public event Action<int>? OnLevelUp;

    public int CurrentLevel => currentLevel;

    public LargeAmount GatheredWood => gatheredWood;

    private string SavePath => SaveManager.GAME_DATA + uniqueId.ToString("D") + FileSuffix;

    protected override void Start()
    {
        uniqueId = GetGuid();
        Load();
        inventory = InventoryManager.Active;
        if (IsLive(inventory))
        {
            inventory!.OnResourceAdded += AddToTracker;
        }
        else
        {
            Log.Error("The town hall found no inventory to track ore with.");
        }
        SetLabel();
    }

    protected override void OnDestroy()
    {
        if (inventory != null)
        {
            inventory.OnResourceAdded -= AddToTracker;
        }
    }

    protected override void Update()
    {
        if (toNextLevel == null)
        {
            return;
        }

        var missing = lvlEquation.GetValue(currentLevel) - gatheredWood.ToDouble();

        // The text only changes with the total or the level; rebuilding it every frame would allocate.
        if (missing != shownMissing)
        {
            shownMissing = missing;
            toNextLevel.Content = new LargeAmount(missing).ToString("F2");
        }
    }

    public void AddToTracker(Resource gatheredResource)
    {
        if (gatheredResource.resourceType != ResourceType.Ore)
        {
            return;
        }

        gatheredWood += gatheredResource.amount;
        Save();
        if (gatheredWood.ToDouble() >= lvlEquation.GetValue(currentLevel))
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
            gatheredWood = new LargeAmount(loaded.gatheredResourses);
        }
        else
        {
            save = new TownHallSave();
        }
    }

    public void Save()
    {
        save = new TownHallSave { curLevel = currentLevel, gatheredResourses = gatheredWood.ToDouble() };
        SaveManager.CustomSave(SavePath, save);
    }

    private void SetLabel()
    {
        if (townHallText != null)
        {
            townHallText.Content = string.Format(CultureInfo.InvariantCulture, TownHallAreaUnlockLogic.LevelFormat, currentLevel);
        }
    }

    public sealed class TownHallSave
    {
        public int curLevel = 1;
        public double gatheredResourses;
    }
}
