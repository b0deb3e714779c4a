namespace Stacktown.Desktop.Tests;

/// <summary>The program's answers that come before any window: refused options, and what it exits with.</summary>
public sealed class ProgramExitTests
{
    [Theory]
    [InlineData("NaN,NaN,3")]
    [InlineData("0,Infinity,2")]
    public void ANonFiniteStickHoldIsRefusedBeforeTheGameStarts(string moves)
    {
        var (exit, output) = DesktopProgram.Run(TimeSpan.FromMinutes(1), "--moves", moves, "--frames", "10");

        Assert.True(exit == 2, $"exit code {exit}\n{output}");
        Assert.Contains("--moves takes X,Y,SECONDS holds", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }
}
