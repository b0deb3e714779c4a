/*
 * Checks that game settings survive a trip to disk, that damaged input costs as little as
 * possible, and that the pause menu applies and stores what the player changes. The file tests
 * plant raw text or a folder at the settings path, call Load, and judge the result by its JSON and
 * by how many log lines are above Info. The menu tests drive a running session through Select,
 * Activate and Adjust, then read the values back from the sound and interface systems. One folder
 * serves a whole test, so a second load or session sees what the first one left there.
 */
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// a folder of its own and no settings file from another row.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Tests that need a damaged or hand-written file put it at this path, which has to be the one
    /// Load looks at for the same folder.
    /// </summary>
    private string FilePath => GameSettings.PathIn(folder.Path);

    [Fact]
    public void SettingsComeBackAsTheyWereWritten()
    {
        // The negative WindowX is meant to come back: a position may lie below zero, while a
        // negative windowWidth is refused in the bad-value rows below.
        var written = new GameSettings
        {
            EffectsVolume = 0.3f,
            MusicVolume = 0.9f,
            Muted = true,
            Fullscreen = true,
            Antialias = "fxaa",
            Shadows = "off",
            RenderScale = "70",
            InterfaceScale = 1.3f,
            WindowWidth = 1600,
            WindowHeight = 900,
            WindowX = -40,
            WindowY = 25,
        };
        var log = new Log();
        Assert.True(written.Save(folder.Path, log));

        var read = GameSettings.Load(folder.Path, log);

        // Comparing the JSON text covers every setting ToJson writes at once, so a setting added
        // there is checked here as soon as the object above gives it a value.
        Assert.Equal(written.ToJson(), read.ToJson());
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        // A finished save must not leave its scratch file behind.
        Assert.Empty(Directory.GetFiles(folder.Path, "*" + SaveManager.TemporarySuffix));
    }

    /// <summary>
    /// Both limits are inclusive. A limit that changed slightly on its way through text, or a
    /// strict comparison in the range check, would turn a permitted scale into a warning and the
    /// default.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.MinInterfaceScale)]
    [InlineData(GameSettings.MaxInterfaceScale)]
    public void TheEndsOfTheInterfaceScaleComeBackFromTheFile(float scale)
    {
        var log = new Log();
        Assert.True(new GameSettings { InterfaceScale = scale }.Save(folder.Path, log));

        var read = GameSettings.Load(folder.Path, log);

        Assert.Equal(scale, read.InterfaceScale);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Each row spoils one member and keeps a good musicVolume beside it. The faults are a number
    /// out of range, a wrong JSON type (1 for muted, a bare 70 where renderScale wants the text
    /// "70"), a word that is not among the choices, and an unknown member name, which also earns a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("{\"effectsVolume\": 1.5, \"musicVolume\": 0.2}", "effectsVolume")]
    [InlineData("{\"effectsVolume\": \"loud\", \"musicVolume\": 0.2}", "effectsVolume")]
    [InlineData("{\"interfaceScale\": 3, \"musicVolume\": 0.2}", "interfaceScale")]
    [InlineData("{\"interfaceScale\": 0.5, \"musicVolume\": 0.2}", "interfaceScale")]
    [InlineData("{\"antialias\": \"ultra\", \"musicVolume\": 0.2}", "antialias")]
    [InlineData("{\"muted\": 1, \"musicVolume\": 0.2}", "muted")]
    [InlineData("{\"shadows\": \"max\", \"musicVolume\": 0.2}", "shadows")]
    [InlineData("{\"renderScale\": \"30\", \"musicVolume\": 0.2}", "renderScale")]
    [InlineData("{\"renderScale\": 70, \"musicVolume\": 0.2}", "renderScale")]
    [InlineData("{\"windowWidth\": -5, \"musicVolume\": 0.2}", "windowWidth")]
    [InlineData("{\"colour\": \"blue\", \"musicVolume\": 0.2}", "colour")]
    public void ABadValueFallsBackToItsDefaultWithOneWarningAndTheRestIsKept(string json, string bad)
    {
        File.WriteAllText(FilePath, json);
        var log = new Log();

        var read = GameSettings.Load(folder.Path, log);

        // Only musicVolume differs from the defaults, so this one comparison shows both that the
        // bad member fell back and that the good one was kept.
        var defaults = new GameSettings { MusicVolume = 0.2f };
        Assert.Equal(defaults.ToJson(), read.ToJson());
        var warning = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(bad, warning.Text);
    }

    /// <summary>
    /// The rows take a byte order mark, comments and trailing commas one at a time, then all
    /// together. None of them counts as a fault, so nothing above Info may be logged.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"musicVolume\": 0.2, \"muted\": true}")]
    [InlineData("{\n  // quieter music\n  \"musicVolume\": 0.2, /* and */ \"muted\": true\n}")]
    [InlineData("{\"musicVolume\": 0.2, \"muted\": true,}")]
    [InlineData("\uFEFF{ \"musicVolume\": 0.2, // end\n \"muted\": true, }")]
    public void AByteOrderMarkCommentsAndTrailingCommasReadAsTheRecordsDo(string content)
    {
        // The encoder adds no mark of its own, so a file starts with one only where the row's text
        // does.
        File.WriteAllText(FilePath, content, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        var log = new Log();

        var read = GameSettings.Load(folder.Path, log);

        Assert.Equal(new GameSettings { MusicVolume = 0.2f, Muted = true }.ToJson(), read.ToJson());
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        // The file is still in its place, so it was not set aside as unreadable.
        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// These rows fail as a whole, not member by member: no JSON, a root that is an array, an empty
    /// file, and an object cut off before its closing brace.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"musicVolume\": 0.2")]
    public void AnUnreadableFileIsKeptAsideNumberedAndGivesTheDefaultsWithOneLine(string content)
    {
        // This first bad file takes the plain corrupt name, which forces the second one to be
        // numbered. With "first" already set aside, the row's content must land under the suffix
        // followed by 1, and neither copy may overwrite the other.
        File.WriteAllText(FilePath, "first");
        // A separate log takes this load's warning, so the count below covers the second file
        // alone.
        Assert.Equal(new GameSettings().ToJson(), GameSettings.Load(folder.Path, new Log()).ToJson());
        File.WriteAllText(FilePath, content);
        var log = new Log();

        var read = GameSettings.Load(folder.Path, log);

        Assert.Equal(new GameSettings().ToJson(), read.ToJson());
        var line = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(FilePath + SaveManager.CorruptSuffix + "1", line.Text);
        Assert.Equal("first", File.ReadAllText(FilePath + SaveManager.CorruptSuffix));
        Assert.Equal(content, File.ReadAllText(FilePath + SaveManager.CorruptSuffix + "1"));
        Assert.False(File.Exists(FilePath));

        // The next write makes a good file again, and nothing more is said about it.
        Assert.True(read.Save(folder.Path, log));
        GameSettings.Load(folder.Path, log);
        Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsMovedAsideOnce()
    {
        // A folder at this path would block the later Save, so Load has to move it away, contents
        // included, before a file can be written there.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside"), "kept");
        var log = new Log();

        var first = GameSettings.Load(folder.Path, log);
        Assert.True(first.Save(folder.Path, log));
        GameSettings.Load(folder.Path, log);

        // All three calls share one log, so a single line shows that the second Load found a
        // proper file and had nothing to report.
        var line = Assert.Single(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Contains("a folder", line.Text);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(FilePath + SaveManager.CorruptSuffix, "inside")));
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void ASettingsFileBesideTheSavesMovesToTheSettingsFolderOnce()
    {
        var data = Path.Combine(folder.Path, "data");
        // The test never creates this folder, so the move has to cope with a target that does not
        // exist yet.
        var config = Path.Combine(folder.Path, "config", "Stacktown");
        Directory.CreateDirectory(data);
        new GameSettings { MusicVolume = 0.2f }.Save(data, null);
        var log = new Log();

        GameSettings.MoveFromDataFolder(data, config, log);

        Assert.False(File.Exists(GameSettings.PathIn(data)));
        Assert.Equal(0.2f, GameSettings.Load(config, log).MusicVolume, 3);
        Assert.Contains(log.Lines, l => l.Text.Contains("Moved the settings", StringComparison.Ordinal));

        // Once the settings folder has its file, an old one beside the saves is left as it is.
        new GameSettings { MusicVolume = 0.9f }.Save(data, null);
        GameSettings.MoveFromDataFolder(data, config, log);
        Assert.Equal(0.2f, GameSettings.Load(config, log).MusicVolume, 3);
        Assert.True(File.Exists(GameSettings.PathIn(data)));

        // One folder for both (--data-dir) moves nothing.
        GameSettings.MoveFromDataFolder(data, data + "/", log);
        Assert.True(File.Exists(GameSettings.PathIn(data)));
    }

    [Fact]
    public void TheMenuChangesVolumesMuteAndScaleAtOnceAndTheNextStartHasThem()
    {
        // The first session is disposed before the second starts on the same folder, so the second
        // can know the changes only from disk.
        using (var session = GameSession.StartInWorld(folder.Path))
        {
            var menu = PauseMenu.Of(session.Host);
            var sounds = Sounds.Of(session.Host);
            menu.Open();
            Assert.True(menu.Select("Settings"));
            menu.Activate();
            Assert.Equal(PauseMenu.Page.Settings, menu.Current);

            Assert.True(menu.Select("Effects volume"));
            menu.Adjust(-1);
            menu.Adjust(-1);
            Assert.True(menu.Select("Music volume"));
            menu.Adjust(1);
            Assert.True(menu.Select("Interface scale"));
            menu.Adjust(1);
            menu.Adjust(1);
            menu.Adjust(1);
            // The steps count from what a fresh folder gives: two down leave the effects at 0.6,
            // one up puts the music at 0.45, and three up bring the scale to 1.3, shown as 130 %.
            Assert.Equal(0.6f, sounds.EffectsVolume, 3);
            Assert.Equal(0.45f, sounds.MusicVolume, 3);
            Assert.Equal(1.3f, UiSystem.Of(session.Host).InterfaceScale, 3);
            Assert.Contains("Interface scale:  < 130 % >", menu.Rows);

            // The scale reaches the interface: the coin counter grows with it.
            var counter = InGameUiManager.Active!.coinIconRectTransform!;
            // The height is read after a frame has run: 42 * 1.3 = 54.6, compared to one decimal.
            session.Runner.RunFrames(1);
            Assert.Equal(42f * 1.3f, counter.Rect.Height, 1);

            // M mutes and unmutes without touching the volumes.
            session.Host.Input.QueueKeyDown(Key.M);
            session.Runner.RunFrames(1);
            // Muting silences the effective volume only; the chosen 0.6 stays, so unmuting can
            // return to it.
            Assert.Equal(0f, sounds.EffectiveEffectsVolume);
            Assert.Equal(0.6f, sounds.EffectsVolume, 3);
        }

        using (var again = GameSession.StartInWorld(folder.Path))
        {
            var sounds = Sounds.Of(again.Host);
            Assert.Equal(0.6f, sounds.EffectsVolume, 3);
            Assert.Equal(0.45f, sounds.MusicVolume, 3);
            // The mute came from the M key and not from a menu row, and it has to be stored all
            // the same.
            Assert.True(sounds.Muted);
            Assert.Equal(1.3f, UiSystem.Of(again.Host).InterfaceScale, 3);
        }
    }

    [Fact]
    public void TheMenuTakesTheSettingsTheWindowReadSoAFaultIsSaidOnce()
    {
        // A musicVolume of 7 is out of range and gives one warning in the early log. If the menu
        // read the file again, a second warning would appear in the host's log, which is what the
        // last log check rules out.
        File.WriteAllText(FilePath, "{\"musicVolume\": 7, \"effectsVolume\": 0.3}");
        var early = new Log();
        var read = GameSettings.Load(folder.Path, early);
        using var host = new GameHost(new GameHostOptions { DataFolder = folder.Path, SettingsFolder = folder.Path });

        var menu = PauseMenu.Of(host, read);

        // The menu must hold the very object handed in, not an equal copy, and later calls without
        // settings must return that same menu.
        Assert.Same(read, menu.Settings);
        Assert.Same(menu, PauseMenu.Of(host));
        Assert.Equal(0.3f, Sounds.Of(host).EffectsVolume, 3);
        Assert.Single(early.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("musicVolume", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains(GameSettings.FileName, StringComparison.Ordinal));

        // Settings handed in after the menu has read its own would be lost: that is a mistake, said at once.
        Assert.Throws<InvalidOperationException>(() => PauseMenu.Of(host, new GameSettings()));
    }

    [Fact]
    public void TheScaleStaysBetweenItsLimits()
    {
        using var session = GameSession.StartInWorld(folder.Path);
        var menu = PauseMenu.Of(session.Host);
        menu.Open();
        menu.Select("Settings");
        menu.Activate();
        menu.Select("Interface scale");
        // Twelve steps are more than enough to reach the top, so the surplus ones must leave the
        // value at the limit. The loop below needs twelve to span the whole range, so a smaller
        // step or wider limits would call for more.
        for (var i = 0; i < 12; i++)
        {
            menu.Adjust(1);
        }

        Assert.Equal(GameSettings.MaxInterfaceScale, menu.Settings.InterfaceScale, 3);
        for (var i = 0; i < 12; i++)
        {
            menu.Adjust(-1);
        }

        Assert.Equal(GameSettings.MinInterfaceScale, menu.Settings.InterfaceScale, 3);
    }
}
