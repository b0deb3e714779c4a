using System.Globalization;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// What every kind of town hall shares: the level, its label, the level-up event and the record kept under the
/// hall's id. The kinds differ only in what raises the level and what else the record holds.
/// </summary>
public abstract class TownHallLevel<TSave> : Component, ISaveable where TSave : class, new()
{
    public const string FileSuffix = "_TownHall.dat";
    public const string LevelFormat = "Town Hall lvl {0}";

    public int currentLevel = 1;
    public Text? townHallText;
    public Text? toNextLevel;
    public TSave? save;
    public Guid uniqueId;

    public event Action<int>? OnLevelUp;

    public int CurrentLevel => currentLevel;

    private readonly RecordPath savePath = new(SaveManager.GAME_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueId);

    protected override void Start()
    {
        uniqueId = GetGuid();
        Load();
        SetLabel();
    }

    public void LevelUp()
    {
        currentLevel++;
        Save();
        SetLabel();
        Sounds.Of(Host).Play(SoundKind.TownHallLevelUp);
        OnLevelUp?.Invoke(currentLevel);
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Load()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        if (SaveManager.CustomLoad<TSave>(SavePath, out var loaded) && loaded != null)
        {
            save = loaded;
            Restore(loaded);
        }
        else
        {
            save = new TSave();
        }
    }

    public void Save()
    {
        save = CreateSave();
        SaveManager.CustomSave(SavePath, save);
    }

    /// <summary>The record of the hall's current state.</summary>
    protected abstract TSave CreateSave();

    /// <summary>Takes the hall's state from a record read back from disk.</summary>
    protected abstract void Restore(TSave loaded);

    private void SetLabel()
    {
        if (townHallText != null)
        {
            townHallText.Content = string.Format(CultureInfo.InvariantCulture, LevelFormat, currentLevel);
        }
    }
}
