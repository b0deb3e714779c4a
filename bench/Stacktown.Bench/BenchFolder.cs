namespace Stacktown.Bench;

/// <summary>A data folder of a benchmark's own under the temporary folder, removed when the benchmark is done.</summary>
internal sealed class BenchFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stacktown-bench", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A folder left behind under the temporary folder harms no other run.
        }
    }
}
