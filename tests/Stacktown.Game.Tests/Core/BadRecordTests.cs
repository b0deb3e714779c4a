/*
 * Spoils one save record at a time and checks how the game starts on it, against a control run
 * that was left alone. Seed has the game write a full save once per test run, records what an
 * untouched start makes of it, and copies it into the test's folder. The theory then overwrites
 * one file with what Spoil returns, starts a session and judges the log, the set-aside copy and
 * the other records by the letter from Records. Finally it saves the owner and loads that record
 * again through reflection. Seed must run before the session starts, since it fills the folder and
 * sets the control snapshot.
 */
using System.Text;
using System.Text.Json.Nodes;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Core;

/// <summary>
/// Every record the game writes, spoiled in every way a disk or a hand can: the game starts, the record is
/// set aside or repaired as its rules say, no other record changes, and the object saves again afterwards.
/// </summary>
public sealed class BadRecordTests : SessionTests
{
    // One row per record type: what each spoiled content must lead to, in the order of Spoils.
    // C: set aside as .corrupt with one error line, the object starts afresh. R: loaded and repaired, one warning line.
    // A: loaded as it is, nothing said.
    // The storage loads only once its building is finished, not at start; its rules are in RecordRuleTests.
    public static readonly (string Suffix, Type Owner, string Outcomes)[] Records =
    {
        //                                                      empty nul trunc garbage types NaN +1e308 -1e308 -1 max {} extra array big folder
        (InventoryManager.FileSuffix, typeof(InventoryManager), "C C C C C C C C C C C R C C C"),
        (CharacterBackpack.FileSuffix, typeof(CharacterBackpack), "C C C C C C C C C R C R C C C"),
        (CharacterAnimator.FileSuffix, typeof(CharacterAnimator), "C C C C C C C C R R C R C C C"),
        (TownHallLevel<TownHallAreaUnlockLogic.TownHallSave>.FileSuffix, typeof(TownHallAreaUnlockLogic), "C C C C C C C C R R C R C C C"),
        (ConstructionBuilder.FileSuffix, typeof(ConstructionBuilder), "C C C C C C C C C C C R C C C"),
        (TileBuilder.FileSuffix, typeof(TileBuilder), "C C C C C C A R R A C R C C C"),
        (ResourceField.FileSuffix, typeof(ResourceField), "C C C C C A A A A A C R C C C"),
        (HiringAgency.FileSuffix, typeof(HiringAgency), "C C C C C C C C R R C R C C C"),
        (OfflineManager.FileSuffix, typeof(OfflineManager), "C C C C C A A A A A C R C C C"),
        (OnboardingManager.FileSuffix, typeof(OnboardingManager), "C C C C C A A A A A C R C C C"),
        (AutoGatherer.FileSuffix, typeof(AutoGatherer), "C C C C C C C C C C C R C C C"),
    };

    /// <summary>
    /// Position here is position in an Outcomes row, so a new entry needs a letter in every row.
    /// For the tile's row, index 6 is "+1e308" and reads A, while index 7 is "-1e308" and reads R.
    /// </summary>
    public static readonly string[] Spoils =
    {
        "empty", "NULs", "truncated", "garbage", "wrong types", "NaN", "+1e308", "-1e308", "-1", "int.MaxValue", "{}",
        "extra members", "an array", "oversized", "a folder",
    };

    /// <summary>
    /// The control run and the tested runs must use the same number of frames, because records that
    /// change while the game runs are compared byte for byte.
    /// </summary>
    private const int FramesRun = 30;

    /// <summary>
    /// Shared by all cases, as starting the game three times for each would be slow. No lock is
    /// needed because xUnit runs the tests of one class one after another.
    /// </summary>
    private static string? seedFolder;

    // The save after an untouched start and the same frames: gatherers fill as the game runs.
    private static Dictionary<string, byte[]>? untouchedAfter;

    /// <summary>
    /// Crosses the record types with the spoils, giving one case per letter.
    /// </summary>
    public static TheoryData<string, string, char> Cases()
    {
        var data = new TheoryData<string, string, char>();
        foreach (var (suffix, _, outcomes) in Records)
        {
            var letters = outcomes.Replace(" ", "", StringComparison.Ordinal);
            // A row with a letter too few or too many would pair spoils with the wrong outcomes,
            // so it stops the data from being built.
            Assert.Equal(Spoils.Length, letters.Length);
            for (var i = 0; i < Spoils.Length; i++)
            {
                data.Add(suffix, Spoils[i], letters[i]);
            }
        }

        return data;
    }

    [Fact]
    public void AnUntouchedSaveLoadsWithoutAWordAndOnlyWhatRunsChanges()
    {
        var before = Seed();
        session = GameSession.StartInWorld(folder.Path);
        session.Runner.RunFrames(FramesRun);

        var after = Snapshot(folder.Path);
        // The start may neither add nor drop a record; the loop below then compares the contents.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
        {
            Assert.True(name.EndsWith(AutoGatherer.FileSuffix, StringComparison.Ordinal) || after[name].SequenceEqual(bytes), name + " changed");
        }

        Assert.DoesNotContain(session.Host.Log.Lines, l => l.Level != LogLevel.Info);
        foreach (var (suffix, _, _) in Records)
        {
            // The theory picks its file by suffix with First(), which throws if the seed holds no
            // such record, so the seed is checked for all of them here.
            Assert.Contains(before.Keys, k => k.EndsWith(suffix, StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASpoiledRecordIsSetAsideOrRepairedAndNothingElseChanges(string suffix, string spoil, char outcome)
    {
        var before = Seed();
        // Several objects can share a suffix. Sorting by ordinal makes the choice the same on each
        // run, as the file system promises no order.
        var relative = before.Keys.Where(k => k.EndsWith(suffix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).First();
        var file = Path.Combine(folder.Path, relative);
        var spoiled = Spoil(before[relative], spoil);
        if (spoil == "a folder")
        {
            // The file has to go first, since a directory cannot be created where a file of that
            // name exists. The inner file later shows that the folder was moved with its contents.
            File.Delete(file);
            Directory.CreateDirectory(file);
            File.WriteAllText(Path.Combine(file, "inside"), "x");
        }
        else
        {
            File.WriteAllBytes(file, spoiled);
        }

        session = GameSession.StartInWorld(folder.Path);
        session.Runner.RunFrames(FramesRun);

        Assert.Equal(GameContent.GameSceneIndex, session.Host.Scenes.ActiveScene!.BuildIndex);
        // Only warnings and errors that name this file's full path count, so a message about
        // another record does not decide the outcome here.
        var about = session.Host.Log.Lines.Where(l => l.Level != LogLevel.Info && l.Text.Contains(file, StringComparison.Ordinal)).ToList();
        switch (outcome)
        {
            case 'C':
                // Exactly one line is allowed: a second report of the same record would fail here
                // just as silence would.
                var line = Assert.Single(about);
                Assert.Equal(LogLevel.Error, line.Level);
                Assert.Contains(file + SaveManager.CorruptSuffix, line.Text);
                if (spoil == "a folder")
                {
                    Assert.True(File.Exists(Path.Combine(file + SaveManager.CorruptSuffix, "inside")));
                }
                else
                {
                    // The set-aside copy must hold the spoiled bytes unchanged, so that nothing
                    // the player had is lost.
                    Assert.Equal(spoiled, File.ReadAllBytes(file + SaveManager.CorruptSuffix));
                }

                break;
            case 'R':
                // A repaired record stays in place, so there is a warning but no set-aside copy.
                Assert.Equal(LogLevel.Warning, Assert.Single(about).Level);
                Assert.False(File.Exists(file + SaveManager.CorruptSuffix));
                break;
            default:
                Assert.Empty(about);
                Assert.False(File.Exists(file + SaveManager.CorruptSuffix));
                break;
        }

        // Every other record is as an untouched start leaves it.
        var after = Snapshot(folder.Path);
        foreach (var (name, bytes) in untouchedAfter!)
        {
            // The spoiled record is left out because a fresh or repaired object may write
            // different bytes. For the rest, a missing file fails as well as a changed one.
            if (name != relative)
            {
                Assert.True(after.TryGetValue(name, out var now) && now.SequenceEqual(bytes), name + " changed");
            }
        }

        // The object saves again, and what it wrote reads back without a word.
        var owner = Owner(suffix, Path.GetFileName(file));
        // Called through reflection because the owner is held as a Component and need not be an
        // ISaveable. Type.EmptyTypes picks the overload without parameters.
        owner.GetType().GetMethod(nameof(ISaveable.Save), Type.EmptyTypes)!.Invoke(owner, null);
        session.Runner.RunFrames(2);
        // Counted after the save and before the load, so the line about the spoiled record is
        // already included and only a new complaint from the load can change the number.
        var errors = session.Host.Log.Lines.Count(l => l.Level != LogLevel.Info);
        Assert.True(File.Exists(file));
        // The record type is known only at run time, so the generic method has to be closed over
        // it by reflection.
        var load = typeof(SaveManager).GetMethod(nameof(SaveManager.CustomLoad))!.MakeGenericMethod(RecordType(owner));
        // The load takes a path relative to the save data folder; backslashes are turned into
        // slashes so that it has the same form on Windows.
        var args = new object?[] { Path.GetRelativePath(folder.Path + SaveManager.SAVE_DATA_PATH, file).Replace('\\', '/'), null };
        Assert.True((bool)load.Invoke(null, args)!);
        Assert.Equal(errors, session.Host.Log.Lines.Count(l => l.Level != LogLevel.Info));
    }

    // The object whose record it is; one without a GUID of its own is the only one of its kind.
    private Component Owner(string suffix, string fileName)
    {
        var type = Records.Single(r => r.Suffix == suffix).Owner;
        // Types are compared exactly, so a subclass does not match. Among several objects of the
        // type, the one whose GUID and suffix make up the spoiled file's name is taken.
        return session!.Host.Scenes.FindObjectsOfType<Component>(includeInactive: true)
            .First(c => c.GetType() == type && (c is not ISaveable s || fileName == s.GetGuid().ToString("D") + suffix));
    }

    /// <summary>
    /// A struct record held in a nullable field is unwrapped, because the load is closed over the
    /// record type itself. GetUnderlyingType gives null for other types, which are then used as
    /// they are.
    /// </summary>
    private static Type RecordType(Component owner) =>
        owner.GetType().GetField("save")?.FieldType is { } t ? Nullable.GetUnderlyingType(t) ?? t
            : owner.GetType().BaseType!.GetField("save")!.FieldType;

    /// <summary>
    /// Only the chosen arm runs. The garbage is computed, not random, so a failure repeats: it
    /// begins 11, 48, 85 and wraps at 256. The oversized record is still valid JSON with trailing
    /// spaces, so only its length is wrong. The bytes for "a folder" are not used, as the caller
    /// builds the directory itself.
    /// </summary>
    private static byte[] Spoil(byte[] good, string spoil)
    {
        var text = Encoding.UTF8.GetString(good);
        return spoil switch
        {
            "empty" => Array.Empty<byte>(),
            "NULs" => new byte[64],
            "truncated" => good[..(good.Length / 2)],
            "garbage" => Enumerable.Range(0, 200).Select(i => (byte)(i * 37 + 11)).ToArray(),
            "wrong types" => Rewrite(text, _ => new JsonArray(true), everyMember: true),
            "NaN" => Rewrite(text, _ => JsonValue.Create("NaN")),
            "+1e308" => Rewrite(text, _ => JsonNode.Parse("1e308")!),
            "-1e308" => Rewrite(text, _ => JsonNode.Parse("-1e308")!),
            "-1" => Rewrite(text, _ => JsonValue.Create(-1)),
            "int.MaxValue" => Rewrite(text, _ => JsonValue.Create(int.MaxValue)),
            "{}" => "{}"u8.ToArray(),
            "extra members" => Rewrite(text, null, extra: true),
            "an array" => "[1, 2, 3]"u8.ToArray(),
            "oversized" => [.. good, .. Enumerable.Repeat((byte)' ', SaveManager.MaxRecordBytes)],
            "a folder" => Array.Empty<byte>(),
            _ => throw new ArgumentException(spoil),
        };
    }

    /// <summary>Replaces every number (or, with <paramref name="everyMember"/>, every top member's value).</summary>
    private static byte[] Rewrite(string text, Func<JsonNode, JsonNode>? replace, bool everyMember = false, bool extra = false)
    {
        // Parses the good record, which must have a JSON object at its root; AsObject throws
        // otherwise. The flag for an extra member is looked at first, and only then may the
        // replace function be null.
        var root = JsonNode.Parse(text)!.AsObject();
        if (extra)
        {
            root["unexpectedMember"] = 1;
        }
        else if (everyMember)
        {
            // The names are copied to a list first, because assigning to the object while
            // enumerating it would break the enumeration.
            foreach (var name in root.Select(p => p.Key).ToList())
            {
                root[name] = replace!(root[name]!);
            }
        }
        else
        {
            ReplaceNumbers(root, replace!);
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Walks objects and arrays to any depth and leaves strings, booleans and nulls alone. With -1,
    /// {"a":1,"b":[2,{"c":"x"}]} becomes {"a":-1,"b":[-1,{"c":"x"}]}.
    /// </summary>
    private static void ReplaceNumbers(JsonNode node, Func<JsonNode, JsonNode> replace)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToList())
                {
                    if (IsNumber(obj[name]))
                    {
                        obj[name] = replace(obj[name]!);
                    }
                    else if (obj[name] != null)
                    {
                        ReplaceNumbers(obj[name]!, replace);
                    }
                }

                break;
            case JsonArray array:
                // Replacing by index keeps the count the same, so no copy of the array is needed.
                for (var i = 0; i < array.Count; i++)
                {
                    if (IsNumber(array[i]))
                    {
                        array[i] = replace(array[i]!);
                    }
                    else if (array[i] != null)
                    {
                        ReplaceNumbers(array[i]!, replace);
                    }
                }

                break;
        }
    }

    private static bool IsNumber(JsonNode? node) => node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number;

    /// <summary>
    /// A save in which every record the game writes exists, made once by the game itself (every saveable object
    /// saved, then a second start so each record is what its owner writes back), and copied into this test's folder.
    /// </summary>
    private Dictionary<string, byte[]> Seed()
    {
        if (seedFolder == null)
        {
            var path = Path.Combine(Path.GetTempPath(), "stacktown-tests", "bad-record-seed-" + Guid.NewGuid().ToString("N"));
            // The session is disposed before the next start, so two sessions never have this
            // folder open together.
            using (var first = GameSession.StartInWorld(path))
            {
                first.Runner.RunFrames(10);
                foreach (var saveable in first.Host.Scenes.FindObjectsOfType<ISaveable>(includeInactive: true))
                {
                    saveable.Save();
                }

                first.Runner.RunFrames(10);
            }

            using (var second = GameSession.StartInWorld(path))
            {
                second.Runner.RunFrames(30);
            }

            var control = path + "-untouched";
            // The control run works on a copy, since running it in the seed folder would change
            // the bytes later cases start from.
            CopyTree(path, control);
            using (var untouched = GameSession.StartInWorld(control))
            {
                untouched.Runner.RunFrames(FramesRun);
            }

            untouchedAfter = Snapshot(control);
            Directory.Delete(control, recursive: true);
            // Assigned last, so if a step above throws, the next call builds a new seed instead of
            // using a half-made one.
            seedFolder = path;
        }

        CopyTree(seedFolder, folder.Path);
        // Taken before the caller spoils anything, so it holds the good bytes.
        return Snapshot(folder.Path);
    }

    /// <summary>
    /// Goes by files, so an empty directory is not copied; parent directories are created as
    /// needed.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Keys are relative paths, so snapshots of different folders can be compared. Set-aside
    /// records, and files inside a set-aside folder, are left out.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(SaveManager.CorruptSuffix, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);
}
