namespace Stacktown.Engine;

public sealed class GameHostOptions
{
    /// <summary>The application's private data folder; null takes <see cref="AppData.DefaultFolder"/>.</summary>
    public string? DataFolder { get; init; }

    public int RandomSeed { get; init; } = 12345;

    /// <summary>The calendar clock; null starts a manual clock at a fixed date (tests).</summary>
    public IClock? Clock { get; init; }
}
