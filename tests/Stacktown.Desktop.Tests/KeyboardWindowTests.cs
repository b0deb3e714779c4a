using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Desktop.Tests;

/// <summary>The game played from the keyboard alone, with real key events through the window system.</summary>
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stacktown-keys", Guid.NewGuid().ToString("N"));

    public KeyboardWindowTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Exit, string Output) Run(string data, int frames, params string[] extra)
    {
        Assert.True(DesktopProgram.HasDisplay, "There is no display: run the tests with ./test.sh, which starts Xvfb when needed.");
        // Verbose: where the character ended is an information line.
        var args = new List<string> { "--data-dir", data, "--fixed-frame-time", "--seed", "5", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--verbose" };
        args.AddRange(extra);
        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(3), args.ToArray());
        Assert.True(exit == 0, output);
        return (exit, output);
    }

    private static Vector3 PlayerAt(string output)
    {
        var p = output.Split('\n').Single(l => l.StartsWith("Player at ", StringComparison.Ordinal)).Trim().Split(' ');
        return new Vector3(float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture), float.Parse(p[4], CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("E")]
    public void TheActionKeyAtTheTreePullsIt(string key)
    {
        // Up to the third tree of the grove, where the action button offers the pull, then the key.
        var (_, output) = Run(Path.Combine(folder, key), 200, "--moves", "-0.47,0.88,1.5", "--key", key + "@2.0", "--verbose");

        var pulls = output.Split('\n').Count(l => l.Trim() == TreeStretch.InteractingLine);
        Assert.True(pulls > 10, $"{key} started no pull ({pulls} pull steps)");
    }

    // Through the menu with the keyboard: Esc, down to Settings, up to Controls, Walk up, the key I, and Esc
    // three times back into the game. Each arrow is held for three frames, as a player's press is.
    private static readonly string RebindWalkUpToI = string.Join(';',
        "Escape@0.2", "Down@0.5-0.55", "Enter@0.8", "Up@1.1-1.15", "Up@1.3-1.35", "Up@1.5-1.55", "Enter@1.8", "Enter@2.1", "I@2.4",
        "Escape@2.7", "Escape@2.9", "Escape@3.1");

    [Fact]
    public void AKeyReboundInTheMenuWalksAndTheKeyItReplacedNoLongerDoes()
    {
        var still = PlayerAt(Run(Path.Combine(folder, "still"), 360, "--key", RebindWalkUpToI).Output);
        var newKey = Path.Combine(folder, "new");
        var walked = PlayerAt(Run(newKey, 360, "--key", RebindWalkUpToI + ";I@3.5-4.5").Output);
        var oldKey = PlayerAt(Run(Path.Combine(folder, "old"), 360, "--key", RebindWalkUpToI + ";W@3.5-4.5").Output);

        Assert.True(Vector3.Distance(still, walked) > 2f, $"I did not walk: {still} then {walked}");
        Assert.True(Vector3.Distance(still, oldKey) < 0.01f, $"W still walks: {still} then {oldKey}");
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(newKey, GameSettings.FileName)));
        Assert.Equal("I", settings.RootElement.GetProperty("bindings").GetProperty("WalkUp")[0].GetString());
    }

    [Fact]
    public void WithToggledWalkKeysATapStartsWalkingAndASecondTapStops()
    {
        Vector3 After(bool toggle, string keys)
        {
            var data = Path.Combine(folder, (toggle ? "toggle" : "hold") + keys.Split(';').Length);
            Directory.CreateDirectory(data);
            File.WriteAllText(GameSettings.PathIn(data), "{\"bindings\": {\"toggleWalk\": " + (toggle ? "true" : "false") + "}}");
            return PlayerAt(Run(data, 200, "--key", keys).Output);
        }

        // A tap is a press and its release at once: held walking hardly moves, toggled walking goes on.
        var held = After(false, "W@0.5");
        var toggled = After(true, "W@0.5");
        var stopped = After(true, "W@0.5;W@1.2");

        Assert.True(Vector3.Distance(held, toggled) > 8f, $"a toggled tap walked from {held} only to {toggled}");
        var walkedThenStopped = Vector3.Distance(held, stopped);
        Assert.True(walkedThenStopped > 2f && walkedThenStopped < Vector3.Distance(held, toggled) / 2, $"the second tap did not stop the walk: {held}, {stopped}, {toggled}");
    }

    [Fact]
    public void TheKeyboardAloneWalksOntoTheHubMatAndBuysItsUpgrade()
    {
        var data = Path.Combine(folder, "hub");
        var dump = Path.Combine(folder, "hub.json");

        // Back towards the camera past the hut's front, then left onto its mat (A, with debug keys on, also
        // hands out the coins): the menu opens only with his feet on the mat. Then 1 buys the first upgrade.
        var (_, output) = Run(data, 420, "--debug-keys", "--key", "S@0-1.4;A@1.4-2.6;Digit1@4.5", "--ui-dump", dump);

        var texts = UiDumpFile.Read(dump);
        Assert.Contains(texts, t => t.Text == "Character Hub");
        var path = data + SaveManager.SAVE_DATA_PATH + SaveManager.PLAYER_DATA + PersistentId.FromKey("player").ToString("D") + CharacterAnimator.FileSuffix;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.True(doc.RootElement.GetProperty("curLevel").GetInt32() == 2, output);
    }
}
