using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Desktop;

/// <summary>The window: runs the engine one frame per displayed frame and draws what its scenes hold.</summary>
public sealed class DesktopApp : IDisposable
{
    private readonly DesktopOptions options;
    private GameHost? host;
    private SceneRenderer? renderer;
    private UiRenderer? ui;
    private InputBridge? input;
    private StickyMouseButtons? sticky;
    private readonly FrameStats stats = new();
    private ShadowBudget? shadowBudget;
    private readonly RenderScaleBudget renderScale = new();
    private Vector2 windowSize;
    private readonly StatsOverlay overlay = new();
    private Antialiasing? antialiasing;
    private AudioPlayer? audio;
    private bool windowOpen;

    // The settings read before the window opened, for the first game's menu; a game after "Start over" reads its own.
    private GameSettings? firstSettings;

    public DesktopApp(DesktopOptions options)
    {
        this.options = options;
    }

    /// <summary>
    /// Opens the window, starts the game and runs one engine frame per displayed frame until the window is
    /// closed, the scripted run ends or the player quits; then saves and prints what scripted runs read.
    /// </summary>
    public int Run()
    {
        OpenWindow();
        StartGame();
        var focus = new FocusWatch(scripted: options.Frames != null || options.Seconds != null);
        var frame = 0;
        while (!Raylib.WindowShouldClose())
        {
            var host = this.host!;
            FollowFocus(host, focus);
            FollowWindowSize(host);
            var elapsed = options.FixedFrameTime ? 1f / 60f : Raylib.GetFrameTime();
            input!.Poll(frame, elapsed);
            if (frame == options.FailAtFrame)
            {
                throw new InvalidOperationException($"The error --fail-at-frame asked for, in frame {frame}");
            }

            var (updateStart, drawStart) = Update(host, elapsed);
            ToggleOverlay(host);
            var last = IsLastFrame(host, frame);
            Draw(host, last, updateStart, drawStart);
            EndFrame(host, frame);
            frame++;
            if (last)
            {
                break;
            }

            if (PauseMenu.Of(host).StartOverRequested)
            {
                StartOver();
            }
        }

        Quit(host!);
        PrintPlayer(host!);
        PrintWorkers(host!);
        return 0;
    }

    /// <summary>The window as the player left it (unless the command line says otherwise), its renderers and sound.</summary>
    private void OpenWindow()
    {
        WindowLibraryLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // The sounds are made on a worker thread while the window opens.
        audio = new AudioPlayer(options.SoundLog);

        var early = RunLog.Attach(new Log());
        GameSettings.MoveFromDataFolder(DataFolder, SettingsFolder, early);
        var saved = firstSettings = GameSettings.Load(SettingsFolder, early);
        var width = options.SizeGiven ? options.Width : saved.WindowWidth ?? options.Width;
        var height = options.SizeGiven ? options.Height : saved.WindowHeight ?? options.Height;
        var mode = options.AntialiasGiven ? options.Antialias : WindowSettings.Mode(saved.Antialias);
        antialiasing = Antialiasing.OpenWindow(mode, flags, width, height, "Stacktown");
        windowOpen = true;
        RunLog.Renderer = antialiasing.Renderer;
        if (WindowIcon.Set() == 0)
        {
            RunLog.Warning("The window icon could not be read; the window keeps the system's.");
        }

        WindowSettings.Restore(saved, options.SizeGiven);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        if ((options.Frames != null || options.Seconds != null) && !options.Uncapped)
        {
            Raylib.SetTargetFPS(60);
        }

        renderer = new SceneRenderer
        {
            Shadows = ShadowsWanted(saved),
            ChunkTriangles = options.ChunkTriangles ?? (antialiasing.IsSoftware ? SceneRenderer.SoftwareChunkTriangles : 0),
        };
        shadowBudget = new ShadowBudget();
        renderScale.Fixed = ChosenRenderScale(saved);
        ShowSetup();
        ui = new UiRenderer { Dump = options.UiDump != null ? new UiTextDump() : null };
        sticky = StickyMouseButtons.TryCreate();
        audio.Open();
    }

    /// <summary>The pause menu hears when the window goes behind another and comes back.</summary>
    private static void FollowFocus(GameHost host, FocusWatch focus)
    {
        switch (focus.Frame(Raylib.IsWindowFocused(), Raylib.GetFrameTime()))
        {
            case FocusWatch.Change.Lost:
                PauseMenu.Of(host).FocusLost();
                break;
            case FocusWatch.Change.LostInScript:
                // A run for a set number of frames or seconds must not depend on where the focus went.
                host.RaisePause();
                break;
            case FocusWatch.Change.Gained:
                PauseMenu.Of(host).FocusGained();
                break;
        }
    }

    /// <summary>The engine's screen is the window's size; a resize gives the render scale a fresh start.</summary>
    private void FollowWindowSize(GameHost host)
    {
        var size = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        host.Input.ScreenSize = size;
        if (size != windowSize)
        {
            windowSize = size;
            renderScale.WindowResized(stats.SecondsSinceStart);
        }
    }

    /// <summary>One engine frame of the time the last one took, then the scripted input and the sound catch up; returns when the update and the drawing began.</summary>
    private (long UpdateStart, long DrawStart) Update(GameHost host, float elapsed)
    {
        var updateStart = FrameStats.Now;
        host.Frame(elapsed);
        input!.Advance(elapsed);
        audio!.Update();
        return (updateStart, FrameStats.Now);
    }

    private void ToggleOverlay(GameHost host)
    {
        if (PauseMenu.Of(host).Settings.Bindings.Pressed(host.Input, GameAction.Overlay))
        {
            overlay.Visible = !overlay.Visible;
        }
    }

    /// <summary>The scripted run's frames or seconds are over, or the player chose Quit.</summary>
    private bool IsLastFrame(GameHost host, int frame) =>
        (options.Frames != null && frame + 1 >= options.Frames) ||
        (options.Seconds != null && stats.SecondsSinceStart >= options.Seconds) || PauseMenu.Of(host).QuitRequested;

    /// <summary>The scene, the interface and the overlay; the last frame's picture goes to --screenshot.</summary>
    private void Draw(GameHost host, bool last, long updateStart, long drawStart)
    {
        var sceneMs = 0f;
        Raylib.BeginDrawing();
        if (!Raylib.IsWindowMinimized())
        {
            antialiasing!.BeginScene(renderScale.Scale);
            var sceneStart = FrameStats.Now;
            renderer!.Draw(host);
            sceneMs = FrameStats.Ms(sceneStart, FrameStats.Now);
            antialiasing.EndScene();
            ui!.Draw(host);
            overlay.Draw(stats, Stacktown.Engine.UI.UiSystem.Of(host).InterfaceScale);
            Raylib.SetMouseCursor(UiRenderer.CursorWanted(host) ? MouseCursor.PointingHand : MouseCursor.Default);
        }

        if (last && options.Screenshot != null)
        {
            Screenshot.Save(options.Screenshot);
        }

        Raylib.EndDrawing();
        var drawEnd = FrameStats.Now;
        if (!(last && options.Screenshot != null))
        {
            // Reading the picture back and writing the PNG takes some 50 ms: that frame is no measure of the game.
            stats.Record(FrameStats.Ms(updateStart, drawStart), FrameStats.Ms(drawStart, drawEnd), sceneMs, renderer!.DrawCalls, renderer.Triangles);
        }
    }

    /// <summary>The frame's lines go, the budgets look at the frame, and after the first frame compiling starts beside play.</summary>
    private void EndFrame(GameHost host, int frame)
    {
        LineBatch.Of(host).ClearFrame();
        WatchRenderScale();
        WatchShadowBudget();
        if (frame == 0)
        {
            // Compiling runs beside the first seconds of play, once the first frame is up, instead of in the
            // frame where a path (mining, a tree, a site) is first taken.
            JitWarmup.Start(Math.Clamp(Environment.ProcessorCount / 4, 1, 4));
        }
    }

    /// <summary>Saves as on quitting, keeps the window's place and size, and writes what --ui-dump and --report asked for.</summary>
    private void Quit(GameHost host)
    {
        host.RaiseQuit();
        SaveManager.WriteInBackground(false);
        WindowSettings.Remember(PauseMenu.Of(host).Settings, host.SettingsFolder, host.Log);
        if (options.UiDump != null && ui!.Dump != null)
        {
            try
            {
                ui.Dump.Write(options.UiDump);
            }
            catch (Exception e) when (AppData.IsFileSystemRefusal(e))
            {
                RunLog.Warning($"Could not write the interface texts to {options.UiDump}: {e.Message}");
            }
        }

        if (options.Report != null)
        {
            WriteReport(options.Report, stats);
        }
    }

    /// <summary>Where the character ended, in the world and on screen, and where the hub's roof is drawn, for automated runs.</summary>
    private static void PrintPlayer(GameHost host)
    {
        if (CharacterMovement.Active == null || !Component.IsLive(CharacterMovement.Active))
        {
            return;
        }

        var p = CharacterMovement.Active.GetPlayerTransform.Position;
        RunLog.Info(FormattableString.Invariant($"Player at {p.X:0.###} {p.Y:0.###} {p.Z:0.###}"));
        var view = Stacktown.Engine.Camera.Main;
        if (view == null)
        {
            return;
        }

        // Where the chest is drawn, so an automated run can find the character in its screenshot.
        var s = view.WorldToScreenPoint(p + new Vector3(0, 1.15f, 0));
        RunLog.Info(FormattableString.Invariant($"Player on screen at {s.X:0} {s.Y:0}"));

        // And the box the hub's roof covers on screen, away from the centre, so a run can check that the
        // drawn projection matches the engine's off the axis too.
        var roof = host.Scenes.FindObjectOfType<CharacterHub>()?.Object.Transform.Parent?.Find("Roof");
        if (roof != null)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) - 0.5f, (corner >> 1 & 1) - 0.5f, (corner >> 2 & 1) - 0.5f);
                var r = view.WorldToScreenPoint(Vector3.Transform(local, roof.LocalToWorld));
                min = Vector2.Min(min, new Vector2(r.X, r.Y));
                max = Vector2.Max(max, new Vector2(r.X, r.Y));
            }

            RunLog.Info(FormattableString.Invariant($"Hub roof on screen from {min.X:0} {min.Y:0} to {max.X:0} {max.Y:0}"));
        }
    }

    private string? dataFolder;
    private string? settingsFolder;

    /// <summary>The saves' folder: --data-dir, else the per-user one (looked up once).</summary>
    private string DataFolder => dataFolder ??= options.DataDir ?? AppData.DefaultFolder();

    /// <summary>The settings' folder: --data-dir keeps them with the saves, else the per-user settings folder.</summary>
    private string SettingsFolder => settingsFolder ??= options.DataDir ?? AppData.DefaultSettingsFolder(DataFolder);

    /// <summary>
    /// Shadows from the command line, else from the settings, else on: a software renderer keeps them only
    /// while it keeps sixty frames a second with them (see <see cref="ShadowBudget"/>).
    /// </summary>
    private bool ShadowsWanted(GameSettings settings)
    {
        var budgetSpent = antialiasing!.IsSoftware && shadowBudget?.Off == true;
        return (ChosenShadows(settings) ?? !budgetSpent) && GlNative.HasStencil;
    }

    private bool? ChosenShadows(GameSettings settings) => options.Shadows ?? settings.Shadows switch
    {
        "on" => true,
        "off" => false,
        _ => (bool?)null,
    };

    private bool ShadowsLeftToRenderer(GameSettings settings) => ChosenShadows(settings) == null;

    private void ShowSetup() => overlay.Setup = FormattableString.Invariant(
        $"{antialiasing!.Mode.ToString().ToLowerInvariant()}, shadows {(renderer!.Shadows ? "on" : "off")}, scene at {RenderScaleBudget.Percent(renderScale.Scale)}{(renderScale.Fixed == null ? " (auto)" : "")}, {antialiasing.Renderer}");

    /// <summary>The render scale from the command line, else from the settings; null for "auto".</summary>
    private float? ChosenRenderScale(GameSettings settings) =>
        options.RenderScaleGiven ? options.RenderScale
        : settings.RenderScale != "auto" && int.TryParse(settings.RenderScale, NumberStyles.None, CultureInfo.InvariantCulture, out var percent) ? percent / 100f
        : null;

    // Called at the end of every frame: "auto" on a software renderer draws the scene smaller when it must,
    // and full size again once there is room (after shadows the budget took, which went last and come back first).
    private void WatchRenderScale()
    {
        if (renderScale.FrameEnded(stats.SecondsSinceStart, antialiasing!.IsSoftware, mayStepUp: !shadowBudget!.Off))
        {
            ShowSetup();
            RunLog.Notice(FormattableString.Invariant(
                $"Render scale {RenderScaleBudget.Percent(renderScale.Scale)}: {renderScale.LastStretchFps:0} frames a second at the size before on {antialiasing.Renderer}"));
        }
    }

    // Called at the end of every frame: a software renderer that cannot pay for shadows loses them, and gets
    // them back once the frames have plenty of room without them.
    private void WatchShadowBudget()
    {
        var settings = PauseMenu.Of(host!).Settings;
        // The render scale gives way first: shadows go only once the scene is as small as it gets.
        var budgetOwns = antialiasing!.IsSoftware && ShadowsLeftToRenderer(settings) && GlNative.HasStencil;
        var watching = budgetOwns && (renderer!.Shadows ? renderScale.AtFloor : shadowBudget!.Off);
        if (shadowBudget!.FrameEnded(stats.SecondsSinceStart, watching))
        {
            renderer!.Shadows = ShadowsWanted(settings);
            ShowSetup();
            RunLog.Notice(shadowBudget.Off
                ? FormattableString.Invariant($"Shadows off: {shadowBudget.WentOffAt:0} frames a second with them on {antialiasing.Renderer}")
                : FormattableString.Invariant($"Shadows on again: {shadowBudget.CameBackAt:0} frames a second without them on {antialiasing.Renderer}"));
        }
    }

    /// <summary>A new engine on the data folder, with the game started in it.</summary>
    private void StartGame()
    {
        host = new GameHost(new GameHostOptions
        {
            DataFolder = DataFolder,
            SettingsFolder = SettingsFolder,
            RandomSeed = options.Seed ?? Environment.TickCount,
            Clock = new SystemClock(),
        });
        RunLog.Attach(host.Log);
        var menu = firstSettings != null ? PauseMenu.Of(host, firstSettings) : PauseMenu.Of(host);
        firstSettings = null;

        // A write waits for the disk (flushed and synced): in the window it must not hold up a frame.
        SaveManager.WriteInBackground(true);

        input = new InputBridge(host, options, sticky, previous: input);
        audio!.Attach(host);
        menu.DebugKeys = options.DebugKeys;
        menu.SettingsChanged += () =>
        {
            WindowSettings.Apply(menu.Settings);
            renderer!.Shadows = ShadowsWanted(menu.Settings);
            renderScale.Fixed = ChosenRenderScale(menu.Settings);
            ShowSetup();
        };
        GameContent.Start(host);
    }

    /// <summary>
    /// "Start over": everything is saved as on quitting, the engine is shut down and its writes finish, the
    /// save folder is moved aside under a dated name, and a new engine starts on the empty folder.
    /// </summary>
    private void StartOver()
    {
        host!.RaiseQuit();
        SaveManager.WriteInBackground(false);
        host.Dispose();
        try
        {
            var aside = SaveReset.MoveAside(DataFolder, DateTime.Now);
            RunLog.Notice(aside != null ? $"Started over; the previous saves are in {aside}" : "Started over");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RunLog.Warning($"Could not move the saves aside: {e.Message}; the game goes on with them");
        }

        StartGame();
    }

    /// <summary>Where the hired workers ended and what the storages hold, for automated runs.</summary>
    private static void PrintWorkers(GameHost host)
    {
        var agency = host.Scenes.FindObjectOfType<HiringAgency>();
        if (agency != null)
        {
            var spawn = agency.spawnPos != null ? agency.spawnPos.Transform.Position : agency.Transform.Position;
            RunLog.Info(FormattableString.Invariant($"Worker spawn at {spawn.X:0.###} {spawn.Y:0.###} {spawn.Z:0.###}"));
            for (var i = 0; i < agency.spawnedAgents.Count; i++)
            {
                var worker = agency.spawnedAgents[i];
                var p = worker.Transform.Position;
                RunLog.Info(FormattableString.Invariant($"Worker {i} at {p.X:0.###} {p.Y:0.###} {p.Z:0.###} carrying {worker.FirstLoad.ToDouble():0.###} {worker.farmerState} walked {worker.DistanceWalked:0.#}"));
            }
        }

        foreach (var storage in host.Scenes.FindObjectsOfType<Storage>())
        {
            var held = storage.gatheredResources.Count > 0 ? storage.gatheredResources[0].amount.ToDouble() : 0;
            RunLog.Info(FormattableString.Invariant($"Storage holds {held:0.###}"));
        }
    }

    private void WriteReport(string path, FrameStats stats)
    {
        try
        {
            OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(stats.ReportJson() + "\n"));
            RunLog.Info(FormattableString.Invariant($"First frame {stats.FirstFrameMs ?? 0:0} ms after start; antialiasing {antialiasing?.Mode}, shadows {(renderer?.Shadows == true ? "on" : "off")} on {antialiasing?.Renderer}{(renderer?.ChunkTriangles > 0 ? $", handed the scene every {renderer.ChunkTriangles} triangles" : "")}"));
            RunLog.Info("Scene submission on the CPU (ms): " + stats.SceneSubmitSummary());
        }
        catch (Exception e) when (AppData.IsFileSystemRefusal(e))
        {
            RunLog.Warning($"Could not write the report {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        audio?.Dispose();
        audio = null;
        host?.Dispose();
        host = null;

        // After an error the run did not end normally: what the engine saved on its way down is written out.
        SaveManager.WriteInBackground(false);
        ui?.Dispose();
        renderer?.Dispose();
        antialiasing?.Dispose();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }

    private sealed class SystemClock : IClock
    {
        public DateTime UtcNow => DateTime.UtcNow;
    }
}
