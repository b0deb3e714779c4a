using Orvel.MoreMaths;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The town hall's level driven by ore: every unit of ore ever added to the inventory counts, and the level
/// rises when the running total passes the threshold the equation gives for the current level.
/// </summary>
public sealed class TownHall : TownHallLevel<TownHall.TownHallSave>
{
    public LargeAmount gatheredWood;
    public IncrementalEquation lvlEquation = new();

    private InventoryManager? inventory;
    private double shownMissing = double.NaN;

    public LargeAmount GatheredWood => gatheredWood;

    protected override void Start()
    {
        base.Start();
        inventory = InventoryManager.Active;
        if (IsLive(inventory))
        {
            inventory!.OnResourceAdded += AddToTracker;
        }
        else
        {
            Log.Error("The town hall found no inventory to track ore with.");
        }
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

    protected override TownHallSave CreateSave() =>
        new() { curLevel = currentLevel, gatheredResourses = gatheredWood.ToDouble() };

    protected override void Restore(TownHallSave loaded)
    {
        currentLevel = Math.Max(1, loaded.curLevel);
        gatheredWood = new LargeAmount(loaded.gatheredResourses);
    }

    public sealed class TownHallSave : ICheckedRecord
    {
        public int curLevel = 1;
        public double gatheredResourses;

        // The area hall may share the file and writes only the level.
        public void Check(RecordCheck check)
        {
            check.Require(nameof(curLevel));
            gatheredResourses = check.Amount(gatheredResourses, nameof(gatheredResourses));
            curLevel = check.Level(curLevel, nameof(curLevel));
        }
    }
}
