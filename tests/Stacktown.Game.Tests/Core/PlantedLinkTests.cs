/*
 * Plants one symbolic link in the save folder, lets the game save a record and its settings, and
 * checks both ends of the link. Cases yields 24 combinations: four names for the link, three kinds
 * of target and two moments for planting it. Start and Plant are the two steps whose order the
 * last choice swaps. Afterwards the target must be unchanged, and the game's own files must be
 * plain files holding the new values.
 */
using System.Text;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

/// <summary>
/// Links planted at the names the game writes: a scratch name of a record or of the settings, or the record
/// or the settings file itself. Whatever they point to (a file, nothing, a folder) outside the save folder is
/// never written, before start or while the game runs.
/// </summary>
public sealed class PlantedLinkTests : IDisposable
{
    /// <summary>
    /// Relative to the save root, the form CustomSave and CustomLoad take; RecordFile is the same
    /// record as a full path.
    /// </summary>
    private const string RecordPath = SaveManager.PLAYER_DATA + "00000000-0000-0000-0000-000000000002_animator.animDat";
    private const string Precious = "the owner's own file";

    private readonly TempFolder folder = new();
    private readonly TempFolder outside = new();
    private GameHost? host;

    /// <summary>
    /// The host is closed before the folders it works in are deleted.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        folder.Dispose();
        outside.Dispose();
    }

    private string RecordFile => folder.Path + SaveManager.SAVE_DATA_PATH + RecordPath;

    private string SettingsFile => GameSettings.PathIn(folder.Path);

    public static TheoryData<string, string, string> Cases()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var name in new[] { "record scratch", "settings scratch", "record", "settings" })
        {
            foreach (var target in new[] { "a file", "nothing", "a folder" })
            {
                foreach (var when in new[] { "before start", "while running" })
                {
                    cases.Add(name, target, when);
                }
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void APlantedLinkIsNeverWrittenThrough(string name, string target, string when)
    {
        // When the link is planted before the start, no run has made this folder yet.
        Directory.CreateDirectory(Path.GetDirectoryName(RecordFile)!);
        var at = name switch
        {
            "record scratch" => RecordFile + SaveManager.TemporarySuffix,
            "settings scratch" => SettingsFile + SaveManager.TemporarySuffix,
            "record" => RecordFile,
            _ => SettingsFile,
        };
        // The target "nothing" also gets the name "file", but Plant creates nothing there, which
        // leaves a dangling link.
        var pointedAt = Path.Combine(outside.Path, target == "a folder" ? "folder" : "file");
        var log = new Log();
        if (when == "while running")
        {
            Start(log);
        }

        Plant(at, pointedAt, target);
        if (when == "before start")
        {
            Start(log);
            // Only scratch links must be gone after start-up. A link at the record or settings
            // name itself is judged after the save below.
            if (name.EndsWith("scratch", StringComparison.Ordinal))
            {
                Assert.False(Exists(at), "start-up left the planted scratch link");
            }
        }

        // Both files are saved in every case, whichever name holds the link, so the checks at the
        // end need no branch for the name.
        SaveManager.CustomSave(RecordPath, new CharacterAnimator.AnimatorSave { curLevel = 3 });
        var settings = new GameSettings { MusicVolume = 0.7f };
        Assert.True(settings.Save(folder.Path, log), string.Join("\n", log.Lines));

        // Outside the save folder nothing changed.
        switch (target)
        {
            case "a file":
                Assert.Equal(Precious, File.ReadAllText(pointedAt));
                break;
            case "nothing":
                // Both kinds are tested, since writing through a dangling link could leave either
                // a file or a folder at its target.
                Assert.False(File.Exists(pointedAt) || Directory.Exists(pointedAt), "a file was made where the link pointed");
                break;
            default:
                Assert.Empty(Directory.EnumerateFileSystemEntries(pointedAt));
                break;
        }

        // The game's own files hold what was written, as plain files, and no scratch name is left.
        Assert.Null(new FileInfo(RecordFile).LinkTarget);
        Assert.Null(new FileInfo(SettingsFile).LinkTarget);
        Assert.True(SaveManager.CustomLoad<CharacterAnimator.AnimatorSave>(RecordPath, out var record));
        Assert.Equal(3, record!.curLevel);
        Assert.Equal(0.7f, GameSettings.Load(folder.Path, log).MusicVolume, 3);
        Assert.False(Exists(RecordFile + SaveManager.TemporarySuffix) || Exists(SettingsFile + SaveManager.TemporarySuffix));
    }

    /// <summary>
    /// Stands in for the game's start-up: it initializes the save store and loads the settings, the
    /// two owners of the names under test.
    /// </summary>
    private void Start(Log log)
    {
        host ??= new GameHost(new GameHostOptions { DataFolder = folder.Path });
        host.CreateObject("saves").AddComponent<SaveManager>().Initialize();
        GameSettings.Load(folder.Path, log);
    }

    private static void Plant(string at, string pointedAt, string target)
    {
        // While the game runs, a real file may already have this name, and CreateSymbolicLink
        // fails on a name that is taken.
        if (File.Exists(at))
        {
            File.Delete(at);
        }

        switch (target)
        {
            case "a file":
                File.WriteAllText(pointedAt, Precious, Encoding.UTF8);
                break;
            case "a folder":
                Directory.CreateDirectory(pointedAt);
                break;
        }

        File.CreateSymbolicLink(at, pointedAt);
    }

    /// <summary>
    /// The LinkTarget test looks at the link itself, so a link whose target is missing counts as
    /// present too.
    /// </summary>
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
}
