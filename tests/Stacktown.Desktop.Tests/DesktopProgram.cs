using System.Diagnostics;

namespace Stacktown.Desktop.Tests;

/// <summary>Starts the real window program built next to these tests.</summary>
public static class DesktopProgram
{
    // The window tests run side by side, each program on an X server of its own, a few at once (each draws
    // with the software renderer on several cores). A program that runs uncapped measures its own speed, so
    // it runs with no other. Without private displays the programs take turns on the shared one.
    private static readonly int places = PrivateDisplay.Available ? Math.Max(1, Environment.ProcessorCount / 2) : 1;
    private static readonly SemaphoreSlim running = new(places);
    private static readonly SemaphoreSlim gathering = new(1);

    public static string ProgramPath()
    {
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Stacktown.sln")))
        {
            dir = dir.Parent;
        }

        if (dir == null)
        {
            throw new InvalidOperationException("Could not find the repository root (Stacktown.sln) above " + AppContext.BaseDirectory);
        }

        var path = Path.Combine(dir.FullName, "src", "Stacktown.Desktop", "bin", configuration, "net10.0", "Stacktown.dll");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("The window program is not built.", path);
        }

        return path;
    }

    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs the program to completion and returns its exit code and output.</summary>
    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args) =>
        RunWith(new Dictionary<string, string?>(), timeout, args);

    /// <summary>
    /// <see cref="Run"/> with environment variables set for the child; a null value removes the variable.
    /// </summary>
    public static (int ExitCode, string Output) RunWith(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        using var running = StartWith(environment, args);
        return running.Finish(timeout);
    }

    /// <summary>Starts the program with its output read as it comes; <see cref="RunningProgram.Finish"/> waits for it.</summary>
    public static RunningProgram Start(params string[] args) => StartWith(new Dictionary<string, string?>(), args);

    /// <summary><see cref="Start"/> with environment variables set for the child; a null value removes the variable.</summary>
    public static RunningProgram StartWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var release = Admit(args);
        PrivateDisplay? display = null;
        try
        {
            // A test that sets the display itself (none, or one that cannot be reached) gets what it set.
            if (PrivateDisplay.Available && !environment.ContainsKey("DISPLAY") && !environment.ContainsKey("WAYLAND_DISPLAY"))
            {
                display = PrivateDisplay.Start() ?? throw new InvalidOperationException("Could not start an X server (Xvfb) for the program.");
            }

            return StartNow(environment, args, display, release);
        }
        catch
        {
            display?.Dispose();
            release();
            throw;
        }
    }

    // Waits for the program's turn; what it returns lets the next one in once the program is over.
    private static Action Admit(string[] args)
    {
        if (!args.Contains("--uncapped"))
        {
            running.Wait();
            return () => running.Release();
        }

        // Every place at once; one program gathers them at a time, so two never hold half each.
        gathering.Wait();
        try
        {
            for (var i = 0; i < places; i++)
            {
                running.Wait();
            }
        }
        finally
        {
            gathering.Release();
        }

        return () => running.Release(places);
    }

    private static RunningProgram StartNow(IReadOnlyDictionary<string, string?> environment, string[] args, PrivateDisplay? display, Action release)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        if (display != null)
        {
            start.Environment["DISPLAY"] = display.Name;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        start.ArgumentList.Add(ProgramPath());
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return new RunningProgram(Process.Start(start) ?? throw new InvalidOperationException("The program did not start."), display, release);
    }
}

/// <summary>A started window program whose output is read while it runs, so a full pipe never holds it up.</summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Task<string> stdout;
    private readonly Task<string> stderr;
    private readonly PrivateDisplay? display;
    private Action? release;

    public RunningProgram(Process process, PrivateDisplay? display = null, Action? release = null)
    {
        Process = process;
        this.display = display;
        this.release = release;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public Process Process { get; }

    /// <summary>The display the program's window is on; null for the one these tests run on.</summary>
    public string? Display => display?.Name;

    /// <summary>Waits for the program to end (stopping it after <paramref name="timeout"/>) and returns its exit code and output.</summary>
    public (int ExitCode, string Output) Finish(TimeSpan timeout)
    {
        if (!Process.WaitForExit(timeout))
        {
            Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not finish within {timeout}.\n{stdout.Result}\n{stderr.Result}");
        }

        return (Process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
        }

        Process.Dispose();
        var last = Interlocked.Exchange(ref release, null);
        if (last != null)
        {
            display?.Dispose();
            last();
        }
    }
}
