/*
 * Plays a start-over from the pause menu through to the next launch, on real files in a temporary
 * folder. One session earns coins, changes a setting and confirms the request. Once that session
 * is disposed, SaveReset.MoveAside puts the save folder under a dated one, and a new session in
 * the same data folder must begin from nothing. A second move with the same time then checks that
 * the first set of saves is left alone.
 */
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

public sealed class StartOverTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static double Coins => InventoryManager.Active!.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();

    private static string[] FilesUnder(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void StartingOverKeepsTheOldSavesUnderADatedNameAndTheNextStartIsAFirstStart()
    {
        var saves = Path.Combine(folder.Path, "SAVE_DATA_PATH");
        // Declared outside the session block because it is filled while the session is open and
        // compared after the move.
        string[] before;
        using (var session = GameSession.StartInWorld(folder.Path))
        {
            InventoryManager.Active!.AddResource(ResourceType.Coins, new LargeAmount(500));
            var menu = PauseMenu.Of(session.Host);
            menu.Open();
            menu.Select("Settings");
            menu.Activate();
            menu.Select("Interface scale");
            menu.Adjust(1);

            // It asks first; "No" goes back without a change.
            menu.Select("Start over");
            menu.Activate();
            Assert.Equal(PauseMenu.Page.ConfirmStartOver, menu.Current);
            menu.Select("No");
            menu.Activate();
            Assert.Equal(PauseMenu.Page.Settings, menu.Current);
            Assert.False(menu.StartOverRequested);

            menu.Select("Start over");
            menu.Activate();
            menu.Select("Yes");
            menu.Activate();
            Assert.True(menu.StartOverRequested);

            // What the window does next: save as on quitting, shut the engine down, move the saves aside.
            session.Host.RaiseQuit();
            session.Runner.RunFrames(1);
            // Listed after the quit save, so the comparison below includes what closing wrote;
            // disposing the session must not add or remove files after this.
            before = FilesUnder(saves);
        }

        var aside = SaveReset.MoveAside(folder.Path, new DateTime(2026, 12, 24, 19, 30, 5));

        Assert.Equal(Path.Combine(folder.Path, "Saves until 2026-12-24 19.30.05"), aside);
        Assert.False(Directory.Exists(saves));
        Assert.Equal(before, FilesUnder(Path.Combine(aside!, "SAVE_DATA_PATH")));
        Assert.Contains(before, f => f.Contains("PLAYER_DATA", StringComparison.Ordinal));
        // The settings file lies outside the moved folder, which is why the scale chosen above
        // survives while the 500 coins do not.
        Assert.True(File.Exists(GameSettings.PathIn(folder.Path)));

        using (var fresh = GameSession.StartInWorld(folder.Path))
        {
            Assert.Equal(0, Coins);
            Assert.Equal("Move to the tree and pluck it", OnboardingManager.Active!.tutText!.Content);
            Assert.Equal(1.1f, PauseMenu.Of(fresh.Host).Settings.InterfaceScale, 3);
        }

        // A second start-over on the same second gets a name of its own.
        var second = SaveReset.MoveAside(folder.Path, new DateTime(2026, 12, 24, 19, 30, 5));
        Assert.Equal(Path.Combine(folder.Path, "Saves until 2026-12-24 19.30.05 (2)"), second);
        // The first set must still be in its own folder, not replaced by the second move.
        Assert.True(Directory.Exists(Path.Combine(aside!, "SAVE_DATA_PATH")));
    }
}
