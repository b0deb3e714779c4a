using System.Text.Json;
using Stacktown.Game;
using Rect = Stacktown.Engine.UI.Rect;

namespace Stacktown.Desktop;

/// <summary>
/// The texts the interface drew in the last frame with their window rectangles, for automated runs that
/// check what a player would read (<c>--ui-dump</c>). Only collected when asked for.
/// </summary>
public sealed class UiTextDump
{
    private readonly List<Entry> entries = new();

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>Forgets the previous frame's texts; called as a frame's interface starts drawing.</summary>
    public void BeginFrame() => entries.Clear();

    public void Add(string text, Rect rect, string font)
    {
        if (!string.IsNullOrWhiteSpace(text) && rect.Width > 0 && rect.Height > 0)
        {
            entries.Add(new Entry(text.Trim(), rect.X, rect.Y, rect.Width, rect.Height, font));
        }
    }

    /// <summary>Writes the entries as a JSON array of {"text", "x", "y", "w", "h", "font"}, as the records are written, so no half-written file is left.</summary>
    public void Write(string path) =>
        OutputFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(entries, new JsonSerializerOptions { WriteIndented = true }));

    public readonly record struct Entry(
        [property: System.Text.Json.Serialization.JsonPropertyName("text")] string Text,
        [property: System.Text.Json.Serialization.JsonPropertyName("x")] float X,
        [property: System.Text.Json.Serialization.JsonPropertyName("y")] float Y,
        [property: System.Text.Json.Serialization.JsonPropertyName("w")] float W,
        [property: System.Text.Json.Serialization.JsonPropertyName("h")] float H,
        [property: System.Text.Json.Serialization.JsonPropertyName("font")] string Font);
}
