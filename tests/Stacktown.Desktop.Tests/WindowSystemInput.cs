namespace Stacktown.Desktop.Tests;

/// <summary>
/// Tests whose input goes through the window system (a fake pointer press lands on whatever window is
/// under it): they run after the parallel ones, one at a time, with no other window open.
/// </summary>
[CollectionDefinition(nameof(WindowSystemInput), DisableParallelization = true)]
public sealed class WindowSystemInput
{
}
