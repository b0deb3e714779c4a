namespace Stacktown.Engine;

public sealed class GameHostOptions
{
    /// <summary>The application's private data folder; null takes <see cref="AppData.DefaultFolder"/>.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// Where the player's settings are kept; null takes the data folder when one is given here (tests and
    /// --data-dir keep everything in one folder), else <see cref="AppData.DefaultSettingsFolder"/>.
    /// </summary>
    public string? SettingsFolder { get; init; }

    public int RandomSeed { get; init; } = 12345;

    /// <summary>The calendar clock; null starts a manual clock at a fixed date (tests).</summary>
    public IClock? Clock { get; init; }
}
