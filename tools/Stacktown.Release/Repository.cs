/*
 * Locates the repository by its Stacktown.sln and builds the paths the release needs from that
 * root, which callers get from Find and pass on.
 */
namespace Stacktown.Release;

/// <summary>The repository the release is made from, found above the working folder or the tool.</summary>
public static class Repository
{
    /// <summary>
    /// Walks up from the working folder first, so the checkout the user stands in wins over the one
    /// the tool was built in. Throws when neither walk meets the solution file.
    /// </summary>
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Stacktown.sln")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new ReleaseException("Could not find the repository (Stacktown.sln) above " + Directory.GetCurrentDirectory());
    }

    public static string DesktopProject(string repository) => Path.Combine(repository, "src", "Stacktown.Desktop", "Stacktown.Desktop.csproj");

    public static string IconFolder(string repository) => Path.Combine(repository, "src", "Stacktown.Desktop", "Assets", "Icon");
}
