/*
 * Turns the JSON array written by --ui-dump into entries that tests search by text and position,
 * and prints entries for failure messages.
 */
using System.Text.Json;

namespace Stacktown.Desktop.Tests;

/// <summary>One text of the window's interface as <c>--ui-dump</c> writes it.</summary>
public readonly record struct UiDumpEntry(string Text, float X, float Y, float W, float H, string Font = "")
{
    public float CentreX => X + W * 0.5f;

    public float CentreY => Y + H * 0.5f;

    public override string ToString() => $"\"{Text}\" at ({X:0}, {Y:0}) {W:0} x {H:0}";
}

public static class UiDumpFile
{
    public static List<UiDumpEntry> Read(string path)
    {
        // Fails with the path instead of a bare file exception when the run left no dump.
        Assert.True(File.Exists(path), "the program wrote no interface dump at " + path);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var entries = new List<UiDumpEntry>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            // Text, position and size must be present, or GetProperty throws; the font may be
            // missing, and a null text or font becomes empty.
            entries.Add(new UiDumpEntry(
                e.GetProperty("text").GetString() ?? "",
                e.GetProperty("x").GetSingle(),
                e.GetProperty("y").GetSingle(),
                e.GetProperty("w").GetSingle(),
                e.GetProperty("h").GetSingle(),
                e.TryGetProperty("font", out var font) ? font.GetString() ?? "" : ""));
        }

        return entries;
    }

    /// <summary>
    /// Each entry goes on its own line, formatted by its ToString.
    /// </summary>
    public static string Describe(IEnumerable<UiDumpEntry> entries) => string.Join("\n", entries);
}
