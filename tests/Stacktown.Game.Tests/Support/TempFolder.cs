/*
 * Gives each test its own directory under the system's temporary path and deletes it on disposal,
 * giving up quietly if files are locked or access is denied.
 */
namespace Stacktown.Game.Tests.Support;

/// <summary>A real folder on disk for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The namespace is spelled out because the property Path hides the class of that name
        // here.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stacktown-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path))
            {
                // Read-only files can make the recursive delete fail, so their attributes are
                // reset first.
                foreach (var file in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
                {
                    File.SetAttributes(file, FileAttributes.Normal);
                }

                Directory.Delete(Path, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
