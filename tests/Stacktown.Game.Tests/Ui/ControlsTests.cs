/*
 * Drives the pause menu's controls pages with queued key presses and checks the resulting bindings
 * on screen and in the settings file. A rebind takes two presses: Enter on a row starts the wait,
 * and the next key is then taken, refused with a note, or, if it is Esc, ends the wait. Other
 * tests check that the action button follows the bindings and that a press meant for the menu does
 * not reach the game. The last two work on GameSettings alone, in the test's folder.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The player's keys: rebinding on the controls pages, refusing a key with another job, and the file that keeps them.</summary>
public sealed class ControlsTests : SessionTests
{
    /// <summary>
    /// Started on first use, so tests that touch neither this nor Menu work on the settings file
    /// without a running game.
    /// </summary>
    private GameSession Session => session ??= GameSession.StartInWorld(folder.Path);

    private PauseMenu Menu => PauseMenu.Of(Session.Host);

    private void Press(Key key)
    {
        // Down and up are queued before the same frame, so one call is one whole key stroke.
        Session.Host.Input.QueueKeyDown(key);
        Session.Host.Input.QueueKeyUp(key);
        Session.Runner.RunFrames(1);
    }

    private void OpenControls()
    {
        Press(Key.Escape);
        Assert.True(Menu.Select("Settings"));
        Press(Key.Enter);
        Assert.True(Menu.Select("Controls"));
        Press(Key.Enter);
        Assert.Equal(PauseMenu.Page.Keyboard, Menu.Current);
    }

    [Fact]
    public void AKeyPressedOnTheControlsPageBecomesTheActionsKeyAndIsKeptInTheSettingsFile()
    {
        OpenControls();
        Assert.Contains("Walk up:  W, Up", Menu.Rows);

        Assert.True(Menu.Select("Walk up"));
        Press(Key.Enter);
        Assert.Equal(GameAction.WalkUp, Menu.Capturing);
        Assert.Contains("Walk up:  press a key", Menu.Rows);
        Press(Key.I);

        Assert.Null(Menu.Capturing);
        // The new key takes the place of the first one, W; the second, Up, stays.
        Assert.Contains("Walk up:  I, Up", Menu.Rows);
        Assert.Equal("Walk up: I, Up", Menu.Lines(PauseMenu.Page.Keyboard)[^1]);
        // The file is read back while the menu is still open, so the change has to be written as
        // soon as it is made.
        var saved = GameSettings.Load(folder.Path, null);
        Assert.Equal(new[] { Key.I, Key.Up }, saved.Bindings.Keys(GameAction.WalkUp));
    }

    /// <summary>
    /// E is one of the action button's own keys, 1 belongs to the first buy button and Backspace
    /// works the menu itself. Each refusal keeps the old keys and leaves the page open, so
    /// Backspace must not act as a step back either.
    /// </summary>
    [Theory]
    [InlineData(Key.E, "Refused: E is already Action button.")]
    [InlineData(Key.Digit1, "Refused: 1 is already Buy (first button).")]
    [InlineData(Key.Backspace, "Refused: Backspace is kept for the menu.")]
    public void AKeyWithAnotherJobIsRefusedWithAWordOnScreen(Key key, string note)
    {
        OpenControls();
        Assert.True(Menu.Select("Walk up"));
        Press(Key.Enter);
        Press(key);

        Assert.Equal(note, Menu.Lines(PauseMenu.Page.Keyboard)[^1]);
        Assert.Equal(new[] { Key.W, Key.Up }, Menu.Settings.Bindings.Keys(GameAction.WalkUp));
        Assert.Equal(PauseMenu.Page.Keyboard, Menu.Current);
    }

    [Fact]
    public void EscCancelsAWaitingRebindAndRestoreDefaultsUndoesTheRest()
    {
        OpenControls();
        Assert.True(Menu.Select("Action button"));
        Press(Key.Enter);
        Press(Key.F);
        Assert.Equal(Key.F, Menu.Settings.Bindings.Shown(GameAction.Act));

        Assert.True(Menu.Select("Mute"));
        Press(Key.Enter);
        Press(Key.Escape);
        Assert.Equal(PauseMenu.Page.Keyboard, Menu.Current); // Esc only cancelled the wait
        Assert.Equal(Key.M, Menu.Settings.Bindings.Shown(GameAction.Mute));

        Assert.True(Menu.Select("Gamepad buttons"));
        Press(Key.Enter);
        Assert.True(Menu.Select("Action button"));
        Press(Key.Enter);
        Press(Key.GamepadRightShoulder);
        Assert.Equal(Key.GamepadRightShoulder, Menu.Settings.Bindings.Pad(GameAction.Act));

        // Chosen on the gamepad page, yet it brings back the keyboard keys as well, and the file
        // follows.
        Assert.True(Menu.Select("Restore defaults"));
        Press(Key.Enter);
        Assert.Equal(Key.Space, Menu.Settings.Bindings.Shown(GameAction.Act));
        Assert.Equal(Key.GamepadFaceDown, Menu.Settings.Bindings.Pad(GameAction.Act));
        Assert.Equal(Key.Space, GameSettings.Load(folder.Path, null).Bindings.Shown(GameAction.Act));
    }

    [Fact]
    public void TheActionButtonShowsItsKeyAndAReboundKeyPressesIt()
    {
        var ui = Session.Host.Scenes.FindObjectOfType<InGameUiManager>()!;
        var offer = Session.Host.CreateObject("Offer").AddComponent(new Offer());
        ui.RegisterAction(offer);
        Session.Runner.RunFrames(2);
        var badge = ui.ActionContainer!.Transform.Find("KeyBadge")!.Object.GetComponentInChildren<Text>()!;
        Assert.Equal("Space", badge.Content);

        Press(Key.Space);
        Assert.Equal(1, offer.Calls);

        // Rebind returns null when it accepts the key. The badge keeps the same text object and
        // shows the new key after one frame.
        Assert.Null(Menu.Settings.Bindings.Rebind(GameAction.Act, Key.F));
        Session.Runner.RunFrames(1);
        Assert.Equal("F", badge.Content);
        Press(Key.Space);
        Press(Key.F); // the cancel press
        Assert.False(ui.ActionContainer!.ActiveSelf);
    }

    [Fact]
    public void TheEnterThatResumesFromTheMenuDoesNotAlsoPressTheActionButton()
    {
        var ui = Session.Host.Scenes.FindObjectOfType<InGameUiManager>()!;
        var offer = Session.Host.CreateObject("Offer").AddComponent(new Offer());
        ui.RegisterAction(offer);
        Session.Runner.RunFrames(1);

        // Enter both confirms in the menu and presses the action button. The press that closes the
        // menu must be used up there; the next one reaches the offer.
        Press(Key.Escape);
        Assert.Equal("Resume", Menu.Rows[Menu.Selected]);
        Press(Key.Enter);

        Assert.False(Menu.IsOpen);
        Assert.Equal(0, offer.Calls);
        Press(Key.Enter);
        Assert.Equal(1, offer.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HowToPlayNamesTheDebugKeyOnlyWhenItIsOn(bool debugKeys)
    {
        Menu.DebugKeys = debugKeys;
        Press(Key.Escape);
        Assert.True(Menu.Select("How to play"));
        Press(Key.Enter);

        var lines = Menu.Lines(PauseMenu.Page.HowToPlay);
        Assert.Equal(debugKeys, lines.Any(l => l.StartsWith("Debug", StringComparison.Ordinal)));
        Assert.Contains("Action button (pull a tree, cancel): click it / Space, E, Enter / Bottom button", lines);
    }

    [Fact]
    public void ASettingsFileThatGivesAKeyTwoJobsFallsBackToTheDefaultKeysWithAWarning()
    {
        // E stands under both WalkUp and Act. The clash costs more than the doubled key: WalkUp
        // returns to W and Up, and the gamepad entry for Act gives way to its default as well.
        File.WriteAllText(GameSettings.PathIn(folder.Path),
            "{\"bindings\": {\"WalkUp\": [\"E\"], \"Act\": [\"Space\", \"E\"], \"pad\": {\"Act\": \"GamepadStart\"}}}");
        var log = new Log();
        var warnings = new List<string>();
        // Collects each line the log reports without looking at its level, so the check below
        // searches for the expected words.
        log.LineWritten += l => warnings.Add(l.Text);

        var settings = GameSettings.Load(folder.Path, log);

        Assert.Equal(new[] { Key.W, Key.Up }, settings.Bindings.Keys(GameAction.WalkUp));
        Assert.Equal(Key.GamepadFaceDown, settings.Bindings.Pad(GameAction.Act));
        Assert.Contains(warnings, w => w.Contains("a key bound twice", StringComparison.Ordinal));
    }

    [Fact]
    public void BindingsAndTheFocusChoiceComeBackFromTheFile()
    {
        var settings = new GameSettings { WhenUnfocused = GameSettings.FocusPlayMuted };
        settings.Bindings.ToggleWalk = true;
        Assert.Null(settings.Bindings.Rebind(GameAction.Overlay, Key.F9));
        // The kind of key picks the slot: a gamepad button goes to the binding read by Pad, F9 to
        // the one read by Shown. Act is left alone to show that its default survives the round
        // trip.
        Assert.Null(settings.Bindings.Rebind(GameAction.Mute, Key.GamepadLeftShoulder));
        Assert.True(settings.Save(folder.Path, null));

        var back = GameSettings.Load(folder.Path, null);

        Assert.Equal(GameSettings.FocusPlayMuted, back.WhenUnfocused);
        Assert.True(back.Bindings.ToggleWalk);
        Assert.Equal(Key.F9, back.Bindings.Shown(GameAction.Overlay));
        Assert.Equal(Key.GamepadLeftShoulder, back.Bindings.Pad(GameAction.Mute));
        Assert.Equal(Key.GamepadFaceDown, back.Bindings.Pad(GameAction.Act));
    }

    /// <summary>
    /// Counts starts and ignores cancels, so a second press leaves Calls at 1. It has an icon
    /// because the button does not appear for an offer without one.
    /// </summary>
    private sealed class Offer : Component, IInteractable
    {
        public int Calls { get; private set; }
        public bool CanInteract => true;
        public SceneObject GetObject => Object;
        public Sprite? GetInteractionIcon => Sprites.Tree;
        public void OnEnter() { }
        public void Interact() { }
        public void InteractWithCall() => Calls++;
        public void ExitWithCall() { }
        public void OnExit() { }
        public void ListenToInteractionEvent(IInteractable interactable, ResourceType resourceType) { }
    }
}
