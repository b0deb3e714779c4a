/*
 * Drives the pause menu through a complete game session, feeding it keys, stick input and clicks
 * and stepping frames by hand. A test starts a GameSession on its temporary folder, queues input,
 * runs frames so the session takes it in, then reads the menu's page, rows and selection. Press
 * and Place are the shared input and positioning steps, while Mine and Snapshot let two seeded
 * runs be compared as text. Input only counts once a frame has run, so assertions come after
 * RunFrames, or after a helper that calls it.
 */
using System.Globalization;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The pause menu in the real game: it opens and closes on Esc and the start button, and the world stands still under it.</summary>
public sealed class PauseMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so saves written by one case
    /// are not seen by the next.
    /// </summary>
    private readonly TempFolder folder = new();
    /// <summary>
    /// Stands at a fixed UTC time until a test calls Advance, which makes saved timestamps
    /// predictable. Only sessions that are given it use it.
    /// </summary>
    private readonly ManualClock clock = new(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Null until a test starts its session, because the tests need different start arguments. Mine
    /// also sets it back to null after disposing it, so that Dispose does not dispose the same
    /// session again.
    /// </summary>
    private GameSession? session;

    public void Dispose()
    {
        // The session goes before the folder, since it was started on that folder's path.
        session?.Dispose();
        folder.Dispose();
    }

    private GameSession Session => session!;

    private PauseMenu Menu => PauseMenu.Of(Session.Host);

    /// <summary>
    /// Queues the key's down and up together and runs one frame, so the press is complete on return
    /// and the same key can be pressed again at once.
    /// </summary>
    private void Press(Key key)
    {
        Session.Host.Input.QueueKeyDown(key);
        Session.Host.Input.QueueKeyUp(key);
        Session.Runner.RunFrames(1);
    }

    /// <summary>
    /// Moves the player at once, without walking. The last registered ground spot is set to the
    /// same point so that the movement code does not keep a spot from where the player stood
    /// before.
    /// </summary>
    private void Place(Vector3 point)
    {
        var body = CharacterMovement.Active!.GetPlayerTransform;
        body.Position = point;
        body.Rotation = Quaternion.Identity;
        CharacterMovement.Active!.lastRegisteredGroundSpot = point;
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.GamepadStart)]
    public void TheKeyOpensTheMenuOverTheWorldAndClosesItAgain(Key key)
    {
        session = GameSession.StartInWorld(folder.Path);

        Press(key);
        Assert.Equal(PauseMenu.Page.Main, Menu.Current);
        Assert.True(Session.Host.IsWorldPaused);
        Assert.Equal(new[] { "Resume", "Settings", "How to play", "Quit" }, Menu.Rows);

        // Drawn above everything else, over a dim layer that covers the window and takes the clicks.
        var canvas = UiSystem.Of(Session.Host).ScreenCanvases[^1];
        Assert.Equal(PauseMenu.SortingOrder, canvas.SortingOrder);
        var dim = canvas.Object.Transform.Find("Dim")!.Object.GetComponent<Image>()!;
        Assert.Equal(new Vector2(1280, 720), dim.RectTransform!.Rect.Size);
        Assert.True(dim.RaycastTarget && dim.Color.a > 0.3f);

        // The canvas found while the menu was open is kept, so the last check is that this same
        // canvas is switched off, not merely that another one is on top.
        Press(key);
        Assert.False(Menu.IsOpen);
        Assert.False(Session.Host.IsWorldPaused);
        Assert.False(canvas.IsActiveAndEnabled);
    }

    [Fact]
    public void KeyboardMouseAndGamepadReachEveryRowAndEscStepsBackBeforeItResumes()
    {
        session = GameSession.StartInWorld(folder.Path);
        Press(Key.Escape);

        // Down twice with the stick (or the arrows, which arrive the same way), then Enter: How to play.
        Session.Host.Input.MoveAxis = new Vector2(0, -1);
        Session.Runner.RunFrames(1);
        // The stick has to come back to zero for a frame between the two pushes, so that they
        // count as two separate steps and not as one held push.
        Session.Host.Input.MoveAxis = Vector2.Zero;
        Session.Runner.RunFrames(1);
        Session.Host.Input.MoveAxis = new Vector2(0, -1);
        Session.Runner.RunFrames(1);
        Session.Host.Input.MoveAxis = Vector2.Zero;
        // Rows count from 0: Resume is 0, Settings 1 and How to play 2, so two steps down from the
        // first row give 2.
        Assert.Equal(2, Menu.Selected);
        Press(Key.Enter);
        Assert.Equal(PauseMenu.Page.HowToPlay, Menu.Current);

        // The gamepad's right face button steps back; a click on Settings opens it.
        Press(Key.GamepadFaceRight);
        Assert.Equal(PauseMenu.Page.Main, Menu.Current);
        // The click point is read from the row's current rectangle, so the test keeps working if
        // the layout moves. Down and up share finger 0 and the same point, which makes them one
        // click.
        var settings = Menu.RowButton("Settings")!.GetComponent<RectTransform>()!.Rect.Center;
        Session.Host.Input.QueueFinger(new FingerEvent(0, FingerPhase.Down, settings));
        Session.Host.Input.QueueFinger(new FingerEvent(0, FingerPhase.Up, settings));
        Session.Runner.RunFrames(1);
        Assert.Equal(PauseMenu.Page.Settings, Menu.Current);

        // Esc from a page goes back to the first page, and from there resumes.
        Press(Key.Escape);
        Assert.Equal(PauseMenu.Page.Main, Menu.Current);
        Press(Key.Escape);
        Assert.False(Menu.IsOpen);

        // The bottom face button picks; Quit asks the window to close.
        Press(Key.GamepadStart);
        // Select only moves the selection and reports whether it found the row; the button press
        // after it does the picking.
        Assert.True(Menu.Select("Quit"));
        Press(Key.GamepadFaceDown);
        Assert.True(Menu.QuitRequested);
    }

    [Fact]
    public void OpeningSavesLikeAPause()
    {
        session = GameSession.StartInWorld(folder.Path, clock: clock);
        Session.Runner.RunSeconds(1f);
        // The clock moves from 9:00 to 9:42 after the session has started, so a record holding the
        // new time can only have been written when the menu opened.
        clock.Advance(TimeSpan.FromMinutes(42));

        Press(Key.Escape);

        // Single also fails if there is no such record or more than one, wherever it lies under
        // the folder.
        var record = Directory.GetFiles(folder.Path, "*" + OfflineManager.FileSuffix, SearchOption.AllDirectories).Single();
        Assert.Contains(OfflineManager.FormatTime(clock.UtcNow), File.ReadAllText(record));
    }

    /// <summary>Where every chunk, the player and the world's clock stand, and what the inventory holds.</summary>
    private string Snapshot()
    {
        // The order in which objects are found carries no meaning here, so positions become text
        // and are sorted ordinally. Two worlds with the same chunks then give the same string, and
        // the invariant culture keeps the decimal point the same on every machine.
        var chunks = Session.Host.Scenes.FindObjectsOfType<BrokenChunk>()
            .Select(c => c.Transform.Position)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.0000},{p.Y:0.0000},{p.Z:0.0000}"))
            .OrderBy(s => s, StringComparer.Ordinal);
        var player = CharacterMovement.Active!.GetPlayerTransform.Position;
        var ore = InventoryManager.Active!.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();
        return string.Create(CultureInfo.InvariantCulture,
            $"t={Session.Host.Time.TimeAsDouble:0.0000} player={player.X:0.0000},{player.Y:0.0000},{player.Z:0.0000} ore={ore} flying={Session.Host.Scenes.FindObjectsOfType<BrokenChunk>().Count(c => c.InFlight)}\n")
            + string.Join("\n", chunks);
    }

    /// <summary>Mines and walks for a while, with the menu open for <paramref name="pausedFrames"/> frames in the middle.</summary>
    private (string AtPause, string AfterPause, string End) Mine(string data, int pausedFrames)
    {
        // Seed, clock, start point and stick are the same for each call, so the paused frames are
        // the only intended difference between two runs.
        session = GameSession.StartInWorld(data, seed: 21, clock: clock);
        Place(ResourceLoopContent.FieldPosition + new Vector3(0f, 0f, -2.2f));
        Session.Host.Input.MoveAxis = new Vector2(0.3f, 0.2f);
        Session.Runner.RunSeconds(1.5f);

        var atPause = "";
        var afterPause = "";
        if (pausedFrames > 0)
        {
            // The key goes down for one frame and its release is queued for the next, so the first
            // snapshot shows the world right after the menu opened, before the long wait.
            Session.Host.Input.QueueKeyDown(Key.Escape);
            Session.Runner.RunFrames(1);
            Session.Host.Input.QueueKeyUp(Key.Escape);
            atPause = Snapshot();
            Session.Runner.RunFrames(pausedFrames);
            afterPause = Snapshot();
            // No frame is run here: the first frame of the run below takes this press and closes
            // the menu. For the end states to match, the frame that opens the menu must add no
            // world time and the one that closes it must count in full.
            Session.Host.Input.QueueKeyDown(Key.Escape);
            Session.Host.Input.QueueKeyUp(Key.Escape);
        }

        Session.Runner.RunSeconds(1.2f);
        var end = Snapshot();
        session.Dispose();
        session = null;
        return (atPause, afterPause, end);
    }

    [Fact]
    public void UnderTheMenuNothingMovesAndAfterItTheWorldGoesOnExactlyAsIfItHadNotOpened()
    {
        // The uninterrupted run gets a folder of its own, so its saves cannot be loaded by the
        // paused run.
        using var other = new TempFolder();
        var straight = Mine(other.Path, pausedFrames: 0);
        var paused = Mine(folder.Path, pausedFrames: 150);

        Assert.Contains("flying=", paused.AtPause);
        // Guards the comparison below: at least one chunk must be in the air when the menu opens,
        // or standing still would prove little.
        Assert.DoesNotContain("flying=0", paused.AtPause);
        Assert.Equal(paused.AtPause, paused.AfterPause);
        Assert.Equal(straight.End, paused.End);
    }

    [Fact]
    public void StartOversConfirmationOffersTheSafeChoiceFirstAndEscReturnsToItsRow()
    {
        session = GameSession.StartInWorld(folder.Path);
        Press(Key.Escape);
        Menu.Select("Settings");
        Press(Key.Enter);
        Menu.Select("Start over");
        // Remembers the row's index instead of a fixed number, so rows can be added to the page
        // without breaking the checks on where the selection returns.
        var startOver = Menu.Selected;

        // Enter twice from "Start over" keeps the town.
        Press(Key.Enter);
        Assert.Equal(PauseMenu.Page.ConfirmStartOver, Menu.Current);
        Assert.StartsWith("No", Menu.Rows[Menu.Selected], StringComparison.Ordinal);
        Press(Key.Enter);
        Assert.False(Menu.StartOverRequested);
        Assert.Equal(PauseMenu.Page.Settings, Menu.Current);
        Assert.Equal(startOver, Menu.Selected);

        // Esc steps back to the row it came from, on each page.
        Press(Key.Enter);
        Press(Key.Escape);
        Assert.Equal(PauseMenu.Page.Settings, Menu.Current);
        Assert.Equal(startOver, Menu.Selected);
        Press(Key.Escape);
        Assert.Equal(PauseMenu.Page.Main, Menu.Current);
        Assert.Equal("Settings", Menu.Rows[Menu.Selected]);
        Assert.False(Menu.StartOverRequested);
    }

    /// <summary>
    /// The path lists the rows to pick in turn, and a null key means leaving by the page's own row.
    /// For "Settings/Controls/Gamepad buttons" three rows are picked, then one step back must land
    /// on the Keyboard page with "Gamepad buttons" selected.
    /// </summary>
    [Theory]
    [InlineData("How to play", PauseMenu.Page.Main, Key.Escape)]
    [InlineData("How to play", PauseMenu.Page.Main, Key.Backspace)]
    [InlineData("How to play", PauseMenu.Page.Main, null)]
    [InlineData("Settings", PauseMenu.Page.Main, Key.Escape)]
    [InlineData("Settings", PauseMenu.Page.Main, null)]
    [InlineData("Settings/Start over", PauseMenu.Page.Settings, Key.GamepadFaceRight)]
    [InlineData("Settings/Start over", PauseMenu.Page.Settings, null)]
    [InlineData("Settings/Controls", PauseMenu.Page.Settings, Key.Escape)]
    [InlineData("Settings/Controls", PauseMenu.Page.Settings, null)]
    [InlineData("Settings/Controls/Gamepad buttons", PauseMenu.Page.Keyboard, Key.Escape)]
    [InlineData("Settings/Controls/Gamepad buttons", PauseMenu.Page.Keyboard, null)]
    public void EveryPageStepsBackToTheRowThatOpenedIt(string path, PauseMenu.Page parent, Key? key)
    {
        session = GameSession.StartInWorld(folder.Path);
        Press(Key.Escape);
        var rows = path.Split('/');
        foreach (var row in rows)
        {
            Assert.True(Menu.Select(row), row);
            Press(Key.Enter);
        }

        // A key steps back, or the page's own first row that leads back (Back, or No on the confirmation).
        if (key is { } k)
        {
            Press(k);
        }
        else
        {
            // "No" is tried only when the page has no "Back" row, and the test fails if it has
            // neither.
            Assert.True(Menu.Select("Back") || Menu.Select("No"));
            Press(Key.Enter);
        }

        Assert.Equal(parent, Menu.Current);
        // Compares only the start of the row, so text after the label does not matter.
        Assert.StartsWith(rows[^1], Menu.Rows[Menu.Selected], StringComparison.Ordinal);
    }

    [Fact]
    public void MSaysOnScreenWhatTheSoundIsNowForAMoment()
    {
        session = GameSession.StartInWorld(folder.Path);
        Assert.Null(Menu.SoundNoticeShown);

        Press(Key.M);
        Assert.Equal("Sound: Muted (M)", Menu.SoundNoticeShown);
        Assert.Contains(UiSystem.Of(Session.Host).ScreenCanvases, c => c.Object.Name == "SoundNotice" && c.Object.ActiveInHierarchy);

        // Runs a tenth of a second past the notice's time so that rounding to whole frames cannot
        // leave it showing.
        Session.Runner.RunSeconds(PauseMenu.SoundNoticeSeconds + 0.1f);
        Assert.Null(Menu.SoundNoticeShown);

        Press(Key.M);
        Assert.Equal("Sound: On (M)", Menu.SoundNoticeShown);
    }

    [Fact]
    public void WithoutAnAudioDeviceTheSoundRowAndMSaySo()
    {
        session = GameSession.StartInWorld(folder.Path);
        // Set by hand, so the result does not depend on whether the machine running the test has
        // sound.
        Sounds.Of(Session.Host).DeviceMissing = true;

        Press(Key.M);
        Assert.Equal("Sound: Muted, no audio device", Menu.SoundNoticeShown);
        // The second press takes the mute off again, so the settings row is read with the sound on
        // and must still name the missing device.
        Press(Key.M);
        Press(Key.Escape);
        Menu.Select("Settings");
        Press(Key.Enter);
        Assert.Contains(Menu.Rows, r => r.StartsWith("Sound:", StringComparison.Ordinal) && r.Contains("No audio device", StringComparison.Ordinal));
    }
}
