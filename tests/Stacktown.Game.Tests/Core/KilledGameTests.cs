using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

/// <summary>A game on the real clock killed again and again: the time away it had credited is never credited twice.</summary>
public sealed class KilledGameTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string RecordPath(string category, string key, string suffix) =>
        folder.Path + SaveManager.SAVE_DATA_PATH + category + PersistentId.FromKey(key).ToString("D") + suffix;

    private void Write(string path, object record)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(record, record.GetType(), SaveJson.Options));
    }

    private double Stored(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var amount = doc.RootElement.GetProperty("gatheredResources")[0].GetProperty("amount");
        return new LargeAmount(amount.GetProperty("coefficient").GetDouble(), amount.GetProperty("magnitude").GetInt32()).ToDouble();
    }

    [Fact]
    public void ARunKilledAfterItsCreditCountsAsLeftWhenLastSeenSoTheNextStartsCreditOnlyTheirOwnAbsence()
    {
        // An empty storage of 300 and a player who left two hours ago: the first start credits 120.
        var storage = RecordPath(SaveManager.CONSTRUCTION_DATA, ProducerRun.StorageKey, Storage.FileSuffix);
        Write(storage, new Storage.StorageSave { gatheredResources = { new Resource(ResourceType.Ore) } });
        var left = DateTime.UtcNow.AddHours(-2);
        Write(RecordPath(SaveManager.GAME_DATA, ProducerRun.BootstrapKey, OfflineManager.FileSuffix),
            new OfflineManager.OfflineManagerSave { lastLogoutTime = OfflineManager.FormatTime(left) });

        var after = new List<double>();
        for (var run = 0; run < 3; run++)
        {
            WriterProcess.RunAndKill(folder.Path, TimeSpan.FromSeconds(OfflineManager.SeenSaveSeconds + 1.5), "--producers");
            after.Add(Stored(storage));
        }

        // Each later start adds only the seconds since the killed run was last seen (300 / 5 h is 1/60 a second).
        Assert.InRange(after[0], 119.9, 120.5);
        Assert.InRange(after[1] - after[0], 0, 0.5);
        Assert.InRange(after[2] - after[1], 0, 0.5);
    }
}
