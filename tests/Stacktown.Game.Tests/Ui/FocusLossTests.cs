using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>What the game does while its window is behind another: the player's choice in Settings.</summary>
public sealed class FocusLossTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ManualClock clock = new(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));
    private readonly GameSession session;

    public FocusLossTests()
    {
        session = GameSession.StartInWorld(folder.Path, clock: clock);
        session.Runner.RunSeconds(0.5f);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private PauseMenu Menu => PauseMenu.Of(session.Host);

    private string OfflineRecord() =>
        File.ReadAllText(Directory.GetFiles(folder.Path, "*" + OfflineManager.FileSuffix, SearchOption.AllDirectories).Single());

    [Theory]
    [InlineData(GameSettings.FocusPause, true, false)]
    [InlineData(GameSettings.FocusPlay, false, false)]
    [InlineData(GameSettings.FocusPlayMuted, false, true)]
    public void LosingFocusSavesAndThenPausesOrPlaysOnAsChosen(string mode, bool pauses, bool silent)
    {
        Assert.Equal(GameSettings.FocusPause, new GameSettings().WhenUnfocused);
        Menu.Settings.WhenUnfocused = mode;
        clock.Advance(TimeSpan.FromMinutes(17));

        Menu.FocusLost();
        var before = session.Host.Time.Time;
        session.Runner.RunFrames(30);

        // Saved as the pause menu saves, whatever the choice: a later start counts the time away from here.
        Assert.Contains(OfflineManager.FormatTime(clock.UtcNow), OfflineRecord());
        Assert.Equal(pauses, Menu.IsOpen);
        Assert.Equal(pauses, session.Host.IsWorldPaused);
        Assert.Equal(pauses, session.Host.Time.Time == before);
        var sounds = Sounds.Of(session.Host);
        Assert.Equal(silent, sounds.EffectiveEffectsVolume == 0f && sounds.EffectiveMusicVolume == 0f);
        Assert.False(Menu.Settings.Muted); // the player's own mute is left alone

        // Back in front: the sound returns; a menu the focus opened waits for the player.
        Menu.FocusGained();
        session.Runner.RunFrames(1);
        Assert.True(sounds.EffectiveEffectsVolume > 0f);
        Assert.Equal(pauses, Menu.IsOpen);
    }

    [Fact]
    public void TheChoiceStepsInTheSettingsAndIsKept()
    {
        session.Host.Input.QueueKeyDown(Key.Escape);
        session.Runner.RunFrames(1);
        Menu.Select("Settings");
        Menu.Activate();
        Assert.True(Menu.Select("When the window loses focus"));
        Assert.Contains("When the window loses focus:  < pause >", Menu.Rows);

        Menu.Adjust(1);
        Assert.Contains("When the window loses focus:  < keep playing >", Menu.Rows);
        Menu.Adjust(1);
        Assert.Equal(GameSettings.FocusPlayMuted, GameSettings.Load(folder.Path, null).WhenUnfocused);
    }
}
