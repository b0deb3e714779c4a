/*
 * Runs the writer as a separate process and ends it abruptly, leaving the folder as the kill left
 * it. The given time counts from the writer's ready line, not from its launch.
 */
using System.Diagnostics;

namespace Stacktown.Game.Tests.Support;

/// <summary>The test writer program (tests/Stacktown.SaveWriter) started on a folder and killed once it has run a while.</summary>
internal static class WriterProcess
{
    public static void RunAndKill(string folder, TimeSpan after, params string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // The variable is used only if it names an existing file; otherwise the system looks up
        // dotnet itself.
        var start = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stacktown.SaveWriter.dll"));
        start.ArgumentList.Add(folder);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
        try
        {
            var ready = process.StandardOutput.ReadLineAsync();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)), "the writer did not get ready: " + (process.HasExited ? process.StandardError.ReadToEnd() : "still starting"));
            // A writer that exits without printing yields null, which fails here.
            Assert.Equal("ready", ready.Result);
            Thread.Sleep(after);
        }
        finally
        {
            // Runs after a failed check too, so no writer outlives the call.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }
}
