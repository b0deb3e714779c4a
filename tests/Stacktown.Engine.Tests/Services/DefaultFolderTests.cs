/*
 * Tests how AppData chooses the data folder and the settings folder when the root it is given can
 * or cannot be used. UnusableRoots names the bad roots by label, and Root turns a label into a
 * path under this instance's own temporary folder, which static theory data cannot see. xUnit
 * makes a new instance for each case, so the constructor and Dispose create and delete that folder
 * around it.
 */
using Stacktown.Engine;

namespace Stacktown.Engine.Tests.Services;

/// <summary>The per-user data folder when the place the system names for it cannot be used.</summary>
public sealed class DefaultFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "stacktown-default-folder-tests", Guid.NewGuid().ToString("N"));

    public DefaultFolderTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// No directory can be made below a regular file, so paths under this one are unusable whatever
    /// rights the user has.
    /// </summary>
    private string AFile()
    {
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");
        return file;
    }

    public static TheoryData<string> UnusableRoots => new() { "/proc/nope", "under a file", "home that does not exist", "relative", "" };

    /// <summary>
    /// Labels without a case of their own, "/proc/nope" and the empty string, are passed on as the
    /// path itself.
    /// </summary>
    private string Root(string what) => what switch
    {
        "under a file" => Path.Combine(AFile(), "data"),
        "home that does not exist" => Path.Combine(AFile(), "home", ".local", "share"),
        "relative" => "data",
        _ => what,
    };

    [Theory]
    [MemberData(nameof(UnusableRoots))]
    public void AnUnusablePerUserFolderFallsBackToThePrivateOne(string what)
    {
        var temporary = Path.Combine(root, "tmp");
        Directory.CreateDirectory(temporary);

        var folder = AppData.FolderUnder(Root(what), temporary, "someone");

        Assert.Equal(Path.Combine(temporary, "stacktown-someone"), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Theory]
    [MemberData(nameof(UnusableRoots))]
    public void WithoutAPrivateFolderEitherThereIsNoFolder(string what)
    {
        // A fallback that cannot be created and a null one must both end in NoFolder.
        Assert.Equal(AppData.NoFolder, AppData.FolderUnder(Root(what), "/proc/nope-tmp", "someone"));
        Assert.Equal(AppData.NoFolder, AppData.FolderUnder(Root(what), null, "someone"));
    }

    [Fact]
    public void AUsablePerUserFolderGetsTheGamesFolderMadeInIt()
    {
        // None of these directories exists yet, so the whole chain has to be created.
        var data = Path.Combine(root, "home", ".local", "share");

        var folder = AppData.FolderUnder(data, Path.Combine(root, "tmp"), "someone");

        Assert.Equal(Path.Combine(data, AppData.ApplicationFolderName), folder);
        Assert.True(Directory.Exists(folder));
        // The fallback must not be created when the first choice works.
        Assert.False(Directory.Exists(Path.Combine(root, "tmp")));
    }

    [Theory]
    [MemberData(nameof(UnusableRoots))]
    public void WithoutAUsableConfigFolderTheSettingsStayWithTheSaves(string what)
    {
        var data = Path.Combine(root, "data");

        Assert.Equal(data, AppData.SettingsFolderUnder(Root(what), data));
    }

    [Fact]
    public void AUsableConfigFolderGetsTheGamesFolderForTheSettings()
    {
        var config = Path.Combine(root, "home", ".config");

        var folder = AppData.SettingsFolderUnder(config, Path.Combine(root, "data"));

        Assert.Equal(Path.Combine(config, AppData.ApplicationFolderName), folder);
        Assert.True(Directory.Exists(folder));
    }
}
