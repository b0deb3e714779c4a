namespace Stacktown.Game;

/// <summary>
/// A record's path under the save folder (category, id, suffix), built once per id: periodic savers ask for
/// it at every save, and building the string each time is garbage on the frame path.
/// </summary>
public sealed class RecordPath
{
    private readonly string category;
    private readonly string suffix;
    private Guid id;
    private string? path;

    public RecordPath(string category, string suffix)
    {
        this.category = category;
        this.suffix = suffix;
    }

    public string For(Guid id)
    {
        if (path == null || id != this.id)
        {
            this.id = id;
            path = category + id.ToString("D") + suffix;
        }

        return path;
    }

    /// <summary>The record's whole file name, as the lines about it name it.</summary>
    public string FileFor(Guid id) => SaveManager.DataFolder + SaveManager.SAVE_DATA_PATH + For(id);
}
