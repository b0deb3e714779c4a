using Stacktown.Engine;

namespace Stacktown.Game.Tests.Maths;

/// <summary>An engine host with its data folder in a fresh temporary directory.</summary>
internal static class TestHost
{
    public static GameHost Create(int seed = 12345) =>
        new(new GameHostOptions
        {
            RandomSeed = seed,
            DataFolder = Path.Combine(Path.GetTempPath(), "stacktown-maths-tests", Guid.NewGuid().ToString("N")),
        });
}
