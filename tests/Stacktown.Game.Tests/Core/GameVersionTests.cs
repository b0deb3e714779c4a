using System.Xml.Linq;
using Stacktown.Game;

namespace Stacktown.Game.Tests.Core;

public sealed class GameVersionTests
{
    /// <summary>The version is written once, in the shared build settings; what the game shows is that, and only that.</summary>
    [Fact]
    public void TheShownVersionIsTheOneSetInTheBuildSettings()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var props = XDocument.Load(Path.Combine(dir!.FullName, "Directory.Build.props"));
        var set = Assert.Single(props.Descendants("Version")).Value.Trim();

        Assert.Equal(set, GameVersion.Text);
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Text);
        Assert.Equal("Stacktown " + set, PauseMenu.VersionText);
    }
}
