namespace Stacktown.Game.Tests.Support;

/// <summary>
/// Tests that count a thread's allocations byte for byte: the runtime's shared pools and collections react to
/// what other threads do, so these run after the parallel tests, one at a time.
/// </summary>
[CollectionDefinition(nameof(RunsAlone), DisableParallelization = true)]
public sealed class RunsAlone
{
}
