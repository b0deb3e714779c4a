using System.Diagnostics;
using Stacktown.Engine;
using Stacktown.Game;

/// <summary>
/// A game on the real clock with the offline manager and one storage, run frame by frame in real time until
/// it is killed: what a crash leaves on disk for the next start's time away.
/// </summary>
public static class ProducerRun
{
    public const string BootstrapKey = "bootstrap";

    public const string StorageKey = "storage";

    public static int Run(string folder)
    {
        using var host = new GameHost(new GameHostOptions { DataFolder = folder, Clock = new SystemClock() });
        SaveManager.WriteInBackground(true);
        var managers = new List<IManager>();
        host.Build(() =>
        {
            var root = host.CreateObject("Bootstrap");
            PersistentId.Add(root, BootstrapKey);
            managers.Add(root.CreateChild("SaveManager").AddComponent<SaveManager>());
            managers.Add(root.CreateChild("OfflineManager").AddComponent<OfflineManager>());
        });
        foreach (var manager in managers)
        {
            manager.Initialize();
        }

        host.Build(() =>
        {
            var obj = host.CreateObject("Storage");
            PersistentId.Add(obj, StorageKey);
            var storage = obj.AddComponent<Storage>();
            storage.progress = StorageContent.Capacity();
            storage.cost = StorageContent.Cost();
            storage.resourceCapacity.Add(new Resource(ResourceType.Ore));
        });

        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        host.Frame(1f / 60f);
        Console.WriteLine("ready");
        while (true)
        {
            Thread.Sleep(10);
            var now = watch.Elapsed;
            host.Frame((float)(now - last).TotalSeconds);
            last = now;
        }
    }

    private sealed class SystemClock : IClock
    {
        public DateTime UtcNow => DateTime.UtcNow;
    }
}
