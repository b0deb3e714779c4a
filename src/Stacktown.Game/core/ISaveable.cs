namespace Stacktown.Game;

/// <summary>An object that keeps its state in one record file named after its persistent GUID.</summary>
public interface ISaveable
{
    Guid GetGuid();

    void Save();

    void Load();
}
