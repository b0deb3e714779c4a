using System.Globalization;
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The pause menu over a dimmed, frozen world: Resume, Settings, How to play, Quit. Esc or the gamepad's
/// start button opens it (the game saves then) and closes it again; on a sub-page they step back. Mouse,
/// keyboard (arrows or W/S, Enter) and gamepad (stick, bottom face button; the right one steps back) all
/// drive it. It also owns the player's <see cref="GameSettings"/>: every change is applied and written at once.
/// </summary>
public sealed class PauseMenu : IEngineSystem
{
    public const int SortingOrder = 1000;

    /// <summary>How far a volume moves for one press.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>How far the interface scale moves for one press.</summary>
    public const float ScaleStep = 0.1f;

    private const float StickThreshold = 0.5f;
    /// <summary>
    /// The first repeat comes after RepeatDelay of holding, later ones every RepeatInterval.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.15f;

    private static readonly Color RowColor = Color.FromHex("#EEF1F4");
    private static readonly Color RowSelected = Color.FromHex("#FFD76A");
    private static readonly Color CardColor = Color.FromHex("#FAFBFC");

    public static readonly string[] HowToPlayLines =
    {
        "Pull a tree: press the action button beside it, then walk away from it.",
        "Walk into ore to mine it. The cubes stack up on your back.",
        "Sell them for coins, feed construction sites and buy land tiles.",
        "Finish an island's sites and land to raise the town hall and open the bridge.",
    };

    /// <summary>The controls part of How to play, with the player's keys; the debug key only when it is on.</summary>
    public static List<string> ControlLines(InputBindings b, bool debugKeys)
    {
        string K(GameAction a) => b.KeysText(a);
        string P(GameAction a) => b.PadText(a);
        var walk = b.Shown(GameAction.WalkUp) == Key.W && b.Shown(GameAction.WalkLeft) == Key.A && b.Shown(GameAction.WalkDown) == Key.S
            && b.Shown(GameAction.WalkRight) == Key.D
            ? "W A S D or arrows"
            : $"{KeyNames.Of(b.Shown(GameAction.WalkUp))} {KeyNames.Of(b.Shown(GameAction.WalkLeft))} {KeyNames.Of(b.Shown(GameAction.WalkDown))} {KeyNames.Of(b.Shown(GameAction.WalkRight))}";
        var lines = new List<string>
        {
            $"Walk: drag with the mouse / {walk}{(b.ToggleWalk ? " (press to start, again to stop)" : "")} / left stick or D-pad",
            $"Action button (pull a tree, cancel): click it / {K(GameAction.Act)} / {P(GameAction.Act)}",
            $"Buy an upgrade: click its green button / {K(GameAction.BuyFirst)}, {K(GameAction.BuySecond)} / {P(GameAction.BuyFirst)}, {P(GameAction.BuySecond)}",
            $"Pause menu: {K(GameAction.Pause)} / {P(GameAction.Pause)}      Mute: {K(GameAction.Mute)}",
            $"Fullscreen: {K(GameAction.Fullscreen)} or Alt+Enter      Frame statistics: {K(GameAction.Overlay)} / {P(GameAction.Overlay)}",
        };
        if (debugKeys)
        {
            lines.Add("Debug (coins, cubes and ore): A, also walk left");
        }

        return lines;
    }

    /// <summary>The most lines the How to play page has room for.</summary>
    private const int HowToPlayRoom = 11;

    private readonly GameHost host;
    private readonly Dictionary<Page, List<Item>> items = new();
    private readonly Dictionary<Page, SceneObject> pages = new();
    private readonly Dictionary<Page, Vector2> pageSizes = new();
    private readonly Dictionary<Page, Text[]> pageLines = new();
    private static readonly Key[] allKeys = Enum.GetValues<Key>();
    private SceneObject? root;
    private Canvas? canvas;

    // The word on screen after the mute key: what the sound is now, for a moment.
    private SceneObject? soundNotice;
    private Text? soundNoticeText;
    private float soundNoticeLeft;

    /// <summary>Seconds the word after the mute key stays on screen.</summary>
    public const float SoundNoticeSeconds = 1.6f;
    private GameAction? capturing;
    private float axisHeld;
    private float lastAxis;
    private float lastAxisX;
    private Vector2? lastPointer;

    private PauseMenu(GameHost host, GameSettings? settings = null)
    {
        this.host = host;
        Settings = settings ?? GameSettings.Load(host.SettingsFolder, host.Log);
        ApplySettings();
    }

    public enum Page
    {
        Closed,
        Main,
        Settings,
        HowToPlay,
        ConfirmStartOver,
        Keyboard,
        Gamepad,
    }

    /// <summary>The corner text that names the build.</summary>
    public static string VersionText => "Stacktown " + GameVersion.Text;

    public static PauseMenu Of(GameHost host) => host.GetService(h => new PauseMenu(h));

    /// <summary>
    /// The menu of a host whose settings were read already (the window reads them before it opens), so the
    /// file is read, and a faulty value said, once at start. Call it before anything asks for the menu.
    /// </summary>
    public static PauseMenu Of(GameHost host, GameSettings settings)
    {
        if (host.TryGetService<PauseMenu>() != null)
        {
            throw new InvalidOperationException("The pause menu already has its settings.");
        }

        return host.GetService(h => new PauseMenu(h, settings));
    }

    public GameSettings Settings { get; }

    public Page Current { get; private set; } = Page.Closed;

    public bool IsOpen => Current != Page.Closed;

    /// <summary>The row the keyboard or the gamepad acts on, on the current page.</summary>
    public int Selected { get; private set; }

    /// <summary>The player chose Quit; the window closes.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The game was started with its debug key on (How to play then names it).</summary>
    public bool DebugKeys { get; set; }

    /// <summary>
    /// The menu had the keys at some point of this frame: a key that picked a row (or closed the menu) is not
    /// also a press of a button under it.
    /// </summary>
    public bool HadKeysThisFrame { get; private set; }

    /// <summary>The player confirmed "Start over"; the window moves the saves aside and starts afresh.</summary>
    public bool StartOverRequested { get; private set; }

    /// <summary>The action whose key the controls page waits for, if any.</summary>
    public GameAction? Capturing => capturing;

    /// <summary>The line under a controls page's title: what the last rebind did or why it was refused.</summary>
    public string ControlsNote { get; private set; } = "";

    /// <summary>A setting the window applies itself (fullscreen, drawing quality) changed.</summary>
    public event Action? SettingsChanged;

    /// <summary>The labels of the current page's rows, top first (for tests and the window's checks).</summary>
    public IReadOnlyList<string> Rows
    {
        get
        {
            var list = new List<string>();
            if (items.TryGetValue(Current, out var rows))
            {
                foreach (var r in rows)
                {
                    list.Add(r.Text());
                }
            }

            return list;
        }
    }

    public void Open()
    {
        // Keeps a second call from pausing the world again; Close has the matching guard, so
        // pauses and resumes stay paired.
        if (IsOpen)
        {
            return;
        }

        host.PauseWorld();

        // Opening the menu is a pause: every record that saves on a pause is written now.
        host.RaisePause();
        Show(Page.Main);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        // The pages are only hidden, not destroyed, and the next Open reuses them if the root is
        // still alive.
        Current = Page.Closed;
        if (SceneObject.IsLive(root))
        {
            root!.SetActive(false);
        }

        host.ResumeWorld();
        host.RaiseResume();
    }

    /// <summary>What the Sound row and the word after the mute key say.</summary>
    public string SoundState => Sounds.Of(host).DeviceMissing
        ? (Settings.Muted ? "Muted, no audio device" : "No audio device")
        : (Settings.Muted ? "Muted" : "On") + KeyHint(GameAction.Mute);

    /// <summary>The word on screen after the mute key, or null while none shows.</summary>
    public string? SoundNoticeShown => SceneObject.IsLive(soundNotice) && soundNotice!.ActiveSelf ? soundNoticeText?.Content : null;

    private void ShowSoundNotice()
    {
        if (!SceneObject.IsLive(soundNotice))
        {
            soundNotice = host.CreateObject("SoundNotice");
            soundNotice.AddComponent<Canvas>().SortingOrder = SortingOrder - 1;
            soundNotice.AddComponent<RectTransform>().Stretch();
            var pill = soundNotice.CreateChild("Pill");
            pill.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(360, 46));
            var panel = pill.AddComponent<Image>();
            panel.Shape = ImageShape.RoundedRectangle;
            panel.CornerRadius = 23f;
            panel.Color = Palette.PanelWhite;
            soundNoticeText = Label(pill, "Text", new Vector2(0, 4), new Vector2(340, 38), 24f, bold: true, TextAnchor.Center);
        }

        soundNoticeText!.Content = "Sound: " + SoundState;
        soundNotice!.SetActive(true);
        soundNoticeLeft = SoundNoticeSeconds;
    }

    public void ToggleMute()
    {
        Settings.Muted = !Settings.Muted;
        // Also works while the menu is closed: the setting is applied and saved, and Refresh finds
        // no rows to redraw.
        Changed(windowToo: false);
    }

    public void ToggleFullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        Changed(windowToo: true);
    }

    /// <summary>Runs the selected row's action, as Enter would.</summary>
    public void Activate()
    {
        if (items.TryGetValue(Current, out var rows) && Selected < rows.Count)
        {
            rows[Selected].Activate?.Invoke();
        }
    }

    /// <summary>Moves the selected row's value down or up a step, as the left and right keys would.</summary>
    public void Adjust(int direction)
    {
        if (items.TryGetValue(Current, out var rows) && Selected < rows.Count)
        {
            // The delegate changes the value; the refresh after it redraws the caption, which
            // reads the value afresh.
            rows[Selected].Adjust?.Invoke(direction);
            Refresh();
        }
    }

    /// <summary>Selects a row by its label's start (tests and scripted runs).</summary>
    public bool Select(string labelStart)
    {
        if (!items.TryGetValue(Current, out var rows))
        {
            return false;
        }

        for (var i = 0; i < rows.Count; i++)
        {
            // Compares the bare label, not the displayed text, so "Effects" matches whatever the
            // volume is. The first match from the top wins.
            if (rows[i].Label.StartsWith(labelStart, StringComparison.Ordinal))
            {
                Selected = i;
                Refresh();
                return true;
            }
        }

        return false;
    }

    /// <summary>The button of a row on the current page, by its label's start.</summary>
    public Button? RowButton(string labelStart)
    {
        if (items.TryGetValue(Current, out var rows))
        {
            foreach (var r in rows)
            {
                if (r.Label.StartsWith(labelStart, StringComparison.Ordinal))
                {
                    return r.Button;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The window went to the background. With "pause" the pause menu opens, as if the player had pressed
    /// Esc (the world stills and everything saves); otherwise the game saves and plays on, perhaps silenced.
    /// </summary>
    public void FocusLost()
    {
        switch (Settings.WhenUnfocused)
        {
            case GameSettings.FocusPause:
                if (IsOpen)
                {
                    host.RaisePause();
                }

                Open();
                break;
            case GameSettings.FocusPlayMuted:
                Sounds.Of(host).Silenced = true;
                host.RaisePause();
                break;
            default:
                host.RaisePause();
                break;
        }
    }

    /// <summary>The window is in front again; a menu opened by the focus loss stays open until the player resumes.</summary>
    public void FocusGained()
    {
        Sounds.Of(host).Silenced = false;
        if (!IsOpen)
        {
            host.RaiseResume();
        }
    }

    void IEngineSystem.AfterInput()
    {
        var input = host.Input;
        HadKeysThisFrame = IsOpen;
        try
        {
            HandleKeys(input);
        }
        finally
        {
            HadKeysThisFrame |= IsOpen;
        }
    }

    private void HandleKeys(InputState input)
    {
        var bindings = Settings.Bindings;
        if (capturing != null)
        {
            Capture(input);
            return;
        }

        if (bindings.Pressed(input, GameAction.Mute))
        {
            ToggleMute();
            ShowSoundNotice();
        }
        else if (soundNoticeLeft > 0f)
        {
            soundNoticeLeft -= host.Time.UnscaledDeltaTime;
            if (soundNoticeLeft <= 0f && SceneObject.IsLive(soundNotice))
            {
                soundNotice!.SetActive(false);
            }
        }

        // Through the settings, so the menu shows it and the next launch keeps it.
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (bindings.Pressed(input, GameAction.Fullscreen) || (alt && input.GetKeyDown(Key.Enter)))
        {
            ToggleFullscreen();
        }

        // Esc always opens and steps back, whatever the pause binding.
        if (input.GetKeyDown(Key.Escape) || bindings.Pressed(input, GameAction.Pause))
        {
            if (!IsOpen)
            {
                Open();
            }
            else
            {
                Back();
            }

            return;
        }

        if (!IsOpen)
        {
            return;
        }

        if (!SceneObject.IsLive(root))
        {
            // The scene under the menu was replaced: build it again there.
            Show(Current);
        }

        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.GamepadFaceRight))
        {
            Back();
            return;
        }

        FitToWindow();
        Navigate(input);
        // Alt+Enter is the fullscreen key, not a pick.
        if ((input.GetKeyDown(Key.Enter) && !alt) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.GamepadFaceDown))
        {
            Activate();
        }

        Hover();
    }

    /// <summary>The menu follows the interface scale as far as the page shown still fits the window.</summary>
    private void FitToWindow()
    {
        if (canvas == null || !pageSizes.TryGetValue(Current, out var largestPage))
        {
            return;
        }

        const float margin = 24f;
        var screen = host.Input.ScreenSize;
        var wanted = Canvas.ScreenScale(screen) * UiSystem.Of(host).InterfaceScale;
        var fits = MathF.Min((screen.Y - margin) / largestPage.Y, (screen.X - margin) / largestPage.X);
        canvas.ReferenceHeight = wanted > fits && fits > 0f ? Canvas.DefaultReferenceHeight * wanted / fits : Canvas.DefaultReferenceHeight;
    }

    private void Back()
    {
        if (Current == Page.Main)
        {
            Close();
        }
        else
        {
            // Back to the row this page was opened from, so Enter there opens it again: Esc, the back buttons
            // and every page's Back row all come here.
            var from = Current;
            Show(from is Page.ConfirmStartOver or Page.Keyboard ? Page.Settings : from == Page.Gamepad ? Page.Keyboard : Page.Main);
            SelectRowOpening(from);
        }
    }

    /// <summary>Up and down from the stick, the arrows or W/S (one step, then repeating while held); left and right adjust.</summary>
    private void Navigate(InputState input)
    {
        var axis = input.MoveAxis;
        // Unscaled time, so that holding a direction still repeats while the world is paused.
        var dt = host.Time.UnscaledDeltaTime;
        var vertical = MathF.Abs(axis.Y) >= StickThreshold ? MathF.Sign(axis.Y) : 0f;
        // Horizontal counts only when it is the stronger axis, so an exact diagonal moves the
        // selection instead of changing a value.
        var horizontal = MathF.Abs(axis.X) >= StickThreshold && MathF.Abs(axis.X) > MathF.Abs(axis.Y) ? MathF.Sign(axis.X) : 0f;
        if (horizontal != 0f)
        {
            vertical = 0f;
        }

        var direction = vertical != 0f ? vertical : horizontal;
        // Each direction is compared with the last value of its own axis. Turning from vertical to
        // horizontal therefore finds 0 there and steps at once.
        var previous = vertical != 0f ? lastAxis : lastAxisX;
        var step = false;
        if (direction != 0f && direction != previous)
        {
            step = true;
            axisHeld = 0f;
        }
        else if (direction != 0f)
        {
            axisHeld += dt;
            if (axisHeld >= RepeatDelay)
            {
                step = true;
                // Subtracting the interval instead of clearing the timer leaves about 0.30 s, so
                // the 0.45 s threshold is met again 0.15 s later.
                axisHeld -= RepeatInterval;
            }
        }

        // Stored before the early return below, so letting go is noticed and the next push counts
        // as new.
        lastAxis = vertical;
        lastAxisX = horizontal;
        if (!step || !items.TryGetValue(Current, out var rows) || rows.Count == 0)
        {
            return;
        }

        if (vertical != 0f)
        {
            // The stick's up is positive.
            Selected = (Selected - (int)vertical + rows.Count) % rows.Count;
            Refresh();
        }
        else
        {
            Adjust((int)horizontal);
        }
    }

    /// <summary>The mouse selects the row it moves over, so the keyboard carries on from there.</summary>
    private void Hover()
    {
        var pointer = UiSystem.Of(host).PointerPosition;
        // Stops when the pointer has not moved or when there is no pointer position at all.
        if (pointer == lastPointer || pointer is not { } p)
        {
            return;
        }

        lastPointer = pointer;
        if (!items.TryGetValue(Current, out var rows))
        {
            return;
        }

        for (var i = 0; i < rows.Count; i++)
        {
            var rt = rows[i].Button.GetComponent<RectTransform>();
            if (rt != null && rt.Rect.Contains(p) && Selected != i)
            {
                Selected = i;
                Refresh();
            }
        }
    }

    /// <summary>Selects the row of the current page that opens <paramref name="page"/>, if it has one.</summary>
    private void SelectRowOpening(Page page)
    {
        var label = page switch
        {
            Page.Settings => "Settings",
            Page.HowToPlay => "How to play",
            Page.ConfirmStartOver => "Start over",
            Page.Keyboard => "Controls",
            Page.Gamepad => "Gamepad buttons",
            _ => null,
        };
        if (label == null || !items.TryGetValue(Current, out var rows))
        {
            return;
        }

        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].Label == label)
            {
                Selected = i;
                Refresh();
                return;
            }
        }
    }

    private void Show(Page page)
    {
        if (!SceneObject.IsLive(root))
        {
            Build();
        }

        Current = page;
        Selected = 0;
        capturing = null;
        if (page is Page.Keyboard or Page.Gamepad)
        {
            ControlsNote = page == Page.Keyboard
                ? "Pick an action, then press its new key (Esc cancels)."
                : "Pick an action, then press its new button.";
        }

        FillLines(page);
        root!.SetActive(true);
        FitToWindow();
        foreach (var (key, obj) in pages)
        {
            obj.SetActive(key == page);
        }

        Refresh();
    }

    private void Refresh()
    {
        if (!items.TryGetValue(Current, out var rows))
        {
            return;
        }

        // Rewrites colour and caption of every row on the page, so a change to Selected or to a
        // setting shows only after this has run.
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            r.Background.Color = i == Selected ? RowSelected : RowColor;
            r.Caption.Content = r.Text();
        }
    }

    private void Changed(bool windowToo)
    {
        ApplySettings();
        Settings.Save(host.SettingsFolder, host.Log);
        Refresh();
        if (windowToo)
        {
            SettingsChanged?.Invoke();
        }
    }

    private void ApplySettings()
    {
        Settings.ApplyTo(Sounds.Of(host));
        UiSystem.Of(host).InterfaceScale = Settings.InterfaceScale;
    }

    /// <summary>
    /// Rounds before the cast because a cast cuts off the fraction: a product of 69.99999 would
    /// otherwise read 69.
    /// </summary>
    private static string Percent(float value) => ((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Snaps to twentieths so that float error does not build up over many presses, then clamps to
    /// 0 to 1. From 0.33 one step up gives 0.43, which is 8.6 twentieths and becomes 0.45; from
    /// 0.95 it ends at 1.
    /// </summary>
    private static float StepVolume(float value, int direction) => Math.Clamp(MathF.Round((value + direction * VolumeStep) * 20f) / 20f, 0f, 1f);

    private void Build()
    {
        items.Clear();
        pages.Clear();
        root = host.CreateObject("PauseMenu");
        pageSizes.Clear();
        pageLines.Clear();
        canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<RectTransform>().Stretch();

        // The dimmed world; it also swallows clicks meant for the interface under it.
        var dim = root.CreateChild("Dim");
        dim.AddComponent<RectTransform>().Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.Color = new Color(0.02f, 0.04f, 0.08f, 0.6f);
        dimImage.RaycastTarget = true;

        // Which build this is, small in the bottom right corner, for a player reporting a problem.
        var version = root.CreateChild("Version");
        version.AddComponent<RectTransform>().Place(Vector2.One, Vector2.One, new Vector2(-18f, -12f), new Vector2(320f, 26f));
        var versionText = version.AddComponent<Text>();
        versionText.FontSize = 18f;
        versionText.Alignment = TextAnchor.BottomRight;
        versionText.Color = new Color(1f, 1f, 1f, 0.75f);
        versionText.Content = VersionText;

        BuildPage(Page.Main, "Paused", new[]
        {
            new Item("Resume", null, Close, null),
            new Item("Settings", null, () => Show(Page.Settings), null),
            new Item("How to play", null, () => Show(Page.HowToPlay), null),
            new Item("Quit", null, () => QuitRequested = true, null),
        }, null);

        BuildPage(Page.Settings, "Settings", new[]
        {
            new Item("Effects volume", () => Percent(Settings.EffectsVolume),
                () => { Settings.EffectsVolume = Settings.EffectsVolume >= 1f ? 0f : StepVolume(Settings.EffectsVolume, 1); Changed(false); },
                d => { Settings.EffectsVolume = StepVolume(Settings.EffectsVolume, d); Changed(false); }),
            new Item("Music volume", () => Percent(Settings.MusicVolume),
                () => { Settings.MusicVolume = Settings.MusicVolume >= 1f ? 0f : StepVolume(Settings.MusicVolume, 1); Changed(false); },
                d => { Settings.MusicVolume = StepVolume(Settings.MusicVolume, d); Changed(false); }),
            new Item("Sound", () => SoundState, ToggleMute, _ => ToggleMute()),
            new Item("Fullscreen", () => (Settings.Fullscreen ? "On" : "Off") + KeyHint(GameAction.Fullscreen), ToggleFullscreen, _ => ToggleFullscreen()),
            new Item("Antialiasing", () => Settings.Antialias + " (next start)",
                () => CycleAntialias(1), CycleAntialias),
            new Item("Shadows", () => Settings.Shadows, () => CycleShadows(1), CycleShadows),
            new Item("Render scale", () => Settings.RenderScaleText, () => CycleRenderScale(1), CycleRenderScale),
            new Item("Interface scale", () => Settings.InterfaceScaleText,
                () => { Settings.InterfaceScale = StepScale(Settings.InterfaceScale >= GameSettings.MaxInterfaceScale - 0.001f ? -10 : 1); Changed(false); },
                d => { Settings.InterfaceScale = StepScale(d); Changed(false); }),
            new Item("When the window loses focus", () => Settings.WhenUnfocused,
                () => CycleFocus(1), CycleFocus),
            new Item("Controls", null, () => Show(Page.Keyboard), null),
            new Item("Start over", null, () => Show(Page.ConfirmStartOver), null),
            new Item("Back", null, Back, null),
        }, null);

        var keyboardRows = new List<Item>();
        foreach (var action in InputBindings.Actions)
        {
            keyboardRows.Add(new Item(InputBindings.ActionName(action),
                () => capturing == action ? "press a key" : Settings.Bindings.KeysText(action), () => StartCapture(action), null));
        }

        keyboardRows.Add(new Item("Walk keys", () => Settings.Bindings.ToggleWalk ? "Toggle" : "Hold", ToggleWalk, _ => ToggleWalk()));
        keyboardRows.Add(new Item("Gamepad buttons", null, () => Show(Page.Gamepad), null));
        keyboardRows.Add(new Item("Restore defaults", null, RestoreDefaults, null));
        keyboardRows.Add(new Item("Back", null, Back, null));
        BuildPage(Page.Keyboard, "Keyboard", keyboardRows.ToArray(), new[] { "" }, compact: true);

        var padRows = new List<Item>();
        foreach (var action in InputBindings.GamepadActions)
        {
            padRows.Add(new Item(InputBindings.ActionName(action),
                () => capturing == action ? "press a button" : Settings.Bindings.PadText(action), () => StartCapture(action), null));
        }

        padRows.Add(new Item("Restore defaults", null, RestoreDefaults, null));
        padRows.Add(new Item("Back", null, Back, null));
        BuildPage(Page.Gamepad, "Gamepad", padRows.ToArray(), new[] { "Walk: left stick or D-pad", "" }, compact: true);

        // Filled when shown: the keys are the player's.
        BuildPage(Page.HowToPlay, "How to play", new[] { new Item("Back", null, Back, null) }, new string[HowToPlayRoom], wide: true);

        BuildPage(Page.ConfirmStartOver, "Start over?", new[]
        {
            // The safe choice first: Enter twice on the way in keeps the town.
            new Item("No, keep playing this one", null, Back, null),
            new Item("Yes, start a new town", null, () => StartOverRequested = true, null),
        }, new[] { "The saved town is moved aside into a dated folder", "(nothing is deleted) and a new game begins." });
    }

    /// <summary>A click on a row with a value: its left quarter steps down, its right quarter up, elsewhere it acts like Enter.</summary>
    private void Clicked(int index)
    {
        Selected = index;
        var item = items[Current][index];
        var rect = item.Button.GetComponent<RectTransform>()!.Rect;
        if (item.Adjust != null && UiSystem.Of(host).PointerPosition is { } p)
        {
            // The click's place as a fraction of the row. On a row 416 wide, 90 from the left is
            // 0.22 and steps down, 350 is 0.84 and steps up, and 208 acts like Enter. The lower
            // bound of 1 avoids dividing by a zero width.
            var k = (p.X - rect.X) / MathF.Max(1f, rect.Width);
            if (k < 0.25f || k > 0.75f)
            {
                Adjust(k < 0.25f ? -1 : 1);
                return;
            }
        }

        item.Activate?.Invoke();
        // The action may have switched page or closed the menu; Refresh works on whatever Current
        // is now.
        Refresh();
    }

    private void CycleAntialias(int direction)
    {
        Settings.Antialias = Cycle(GameSettings.AntialiasModes, Settings.Antialias, direction);
        Changed(true);
    }

    // The key of a row's action beside its value, " (M)", as the player has bound it.
    private string KeyHint(GameAction action)
    {
        var key = Settings.Bindings.Shown(action);
        return key == Key.None ? "" : " (" + KeyNames.Of(key) + ")";
    }

    private void CycleFocus(int direction)
    {
        Settings.WhenUnfocused = Cycle(GameSettings.FocusModes, Settings.WhenUnfocused, direction);
        Changed(false);
    }

    private void ToggleWalk()
    {
        Settings.Bindings.ToggleWalk = !Settings.Bindings.ToggleWalk;
        Changed(false);
    }

    private void RestoreDefaults()
    {
        Settings.Bindings.RestoreDefaults();
        ControlsNote = "Every key and button is back to its default.";
        Changed(false);
        FillLines(Current);
    }

    /// <summary>Waits for the next key (keyboard page) or button (gamepad page) for an action.</summary>
    private void StartCapture(GameAction action)
    {
        capturing = action;
        ControlsNote = Current == Page.Keyboard
            ? $"Press the new key for {InputBindings.ActionName(action)} (Esc cancels)."
            : $"Press the new button for {InputBindings.ActionName(action)}.";
        FillLines(Current);
        Refresh();
    }

    /// <summary>The next key of the right kind binds the action, unless it already has another job.</summary>
    private void Capture(InputState input)
    {
        var action = capturing!.Value;
        var gamepad = Current == Page.Gamepad;
        if (input.GetKeyDown(Key.Escape))
        {
            capturing = null;
            ControlsNote = "Nothing changed.";
            FillLines(Current);
            Refresh();
            return;
        }

        foreach (var key in allKeys)
        {
            if (key == Key.None || InputBindings.IsGamepadKey(key) != gamepad || !input.GetKeyDown(key))
            {
                continue;
            }

            capturing = null;
            var refused = Settings.Bindings.Rebind(action, key);
            ControlsNote = refused != null
                ? "Refused: " + refused + "."
                : $"{InputBindings.ActionName(action)}: {(gamepad ? Settings.Bindings.PadText(action) : Settings.Bindings.KeysText(action))}";
            if (refused == null)
            {
                Changed(false);
            }

            FillLines(Current);
            Refresh();
            return;
        }
    }

    /// <summary>The text lines of a page that change: How to play's controls, a controls page's note.</summary>
    private void FillLines(Page page)
    {
        if (!pageLines.TryGetValue(page, out var lines))
        {
            return;
        }

        if (page == Page.HowToPlay)
        {
            var all = new List<string>(HowToPlayLines) { "" };
            all.AddRange(ControlLines(Settings.Bindings, DebugKeys));
            for (var i = 0; i < lines.Length; i++)
            {
                lines[i].Content = i < all.Count ? all[i] : "";
            }
        }
        else if (page is Page.Keyboard or Page.Gamepad)
        {
            lines[^1].Content = ControlsNote;
        }
    }

    /// <summary>The texts of a page's lines (How to play, the controls pages' notes), for tests.</summary>
    public IReadOnlyList<string> Lines(Page page) =>
        pageLines.TryGetValue(page, out var lines) ? lines.Select(l => l.Content).ToList() : Array.Empty<string>();

    private void CycleShadows(int direction)
    {
        Settings.Shadows = Cycle(GameSettings.ShadowModes, Settings.Shadows, direction);
        Changed(true);
    }

    private void CycleRenderScale(int direction)
    {
        Settings.RenderScale = Cycle(GameSettings.RenderScales, Settings.RenderScale, direction);
        Changed(true);
    }

    private static string Cycle(string[] choices, string current, int direction)
    {
        // A stored value that is not among the choices counts as the first one, so stepping
        // forward from it gives the second.
        var i = Math.Max(0, Array.IndexOf(choices, current));
        // Adding the length keeps the index from going negative: with three choices, -1 from the
        // first gives (0 - 1 + 3) % 3 = 2, the last.
        return choices[(i + direction + choices.Length) % choices.Length];
    }

    /// <summary>
    /// Rounds to whole tenths for the same reason as StepVolume, then keeps within the limits set
    /// by GameSettings.
    /// </summary>
    private float StepScale(int direction) =>
        Math.Clamp(MathF.Round((Settings.InterfaceScale + direction * ScaleStep) * 10f) / 10f, GameSettings.MinInterfaceScale, GameSettings.MaxInterfaceScale);

    private void BuildPage(Page page, string title, Item[] rows, string[]? lines, bool compact = false, bool wide = false)
    {
        // The controls pages have many rows: lower ones, so they fit a 720-pixel window at 100 %.
        var rowHeight = compact ? 38f : 50f;
        var gap = compact ? 4f : 8f;
        const float lineHeight = 26f;
        var textHeight = lines == null ? 0f : lines.Length * lineHeight + 16f;
        var width = wide ? 880f : compact ? 600f : lines != null && lines.Length > 3 ? 720f : 480f;
        var height = 84f + textHeight + rows.Length * (rowHeight + gap) + 16f;

        pageSizes[page] = new Vector2(width, height);
        var card = root!.CreateChild(page + "Page");
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        var cardImage = card.AddComponent<Image>();
        cardImage.Shape = ImageShape.RoundedRectangle;
        cardImage.CornerRadius = 22f;
        cardImage.Color = CardColor;
        cardImage.RaycastTarget = true;

        var heading = Label(card, "Title", new Vector2(0, 18), new Vector2(width - 40, 48), 34f, bold: true, TextAnchor.Center);
        heading.Content = title;

        var y = 78f;
        if (lines != null)
        {
            var texts = new Text[lines.Length];
            for (var i = 0; i < lines.Length; i++)
            {
                var line = Label(card, "Line" + i, new Vector2(0, y + i * lineHeight), new Vector2(width - 56, lineHeight), 19f, bold: false, TextAnchor.Left);
                line.Content = lines[i] ?? "";
                line.Color = Palette.TextDark;
                line.FitWidth = true;
                texts[i] = line;
            }

            pageLines[page] = texts;

            y += textHeight;
        }

        var list = new List<Item>();
        for (var i = 0; i < rows.Length; i++)
        {
            var item = rows[i];
            var row = card.CreateChild("Row" + i);
            row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, y + i * (rowHeight + gap)), new Vector2(width - 64, rowHeight));
            var background = row.AddComponent<Image>();
            background.Shape = ImageShape.RoundedRectangle;
            background.CornerRadius = 12f;
            background.Color = RowColor;
            var button = row.AddComponent<Button>();
            var index = i;
            button.OnClick.AddListener(() => Clicked(index));

            var caption = Label(row, "Label", Vector2.Zero, new Vector2(width - 96, rowHeight), compact ? 19f : 22f, bold: true, TextAnchor.Center);
            caption.FitWidth = true;
            caption.RectTransform!.Stretch(left: 16, right: 16);
            item.Button = button;
            item.Background = background;
            item.Caption = caption;
            list.Add(item);
        }

        items[page] = list;
        pages[page] = card;
    }

    /// <summary>
    /// Placed by its top centre, with top measured from the parent's upper edge; the alignment only
    /// moves the text inside that box.
    /// </summary>
    private static Text Label(SceneObject parent, string name, Vector2 top, Vector2 size, float fontSize, bool bold, TextAnchor alignment)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), top, size);
        var text = obj.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Alignment = alignment;
        text.Color = Palette.TextDark;
        return text;
    }

    /// <summary>One row: a label, perhaps a value beside it, what Enter does and what left and right do.</summary>
    private sealed class Item
    {
        public Item(string label, Func<string>? value, Action? activate, Action<int>? adjust)
        {
            Label = label;
            Value = value;
            Activate = activate;
            Adjust = adjust;
        }

        public string Label { get; }
        public Func<string>? Value { get; }
        public Action? Activate { get; }
        public Action<int>? Adjust { get; }
        /// <summary>
        /// Null until BuildPage assigns them, so an Item that has not gone through it must not be
        /// refreshed or clicked.
        /// </summary>
        public Button Button { get; set; } = null!;
        public Image Background { get; set; } = null!;
        public Text Caption { get; set; } = null!;

        public string Text() => Value == null ? Label : Adjust == null ? Label + ":  " + Value() : Label + ":  < " + Value() + " >";
    }
}
