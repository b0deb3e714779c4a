using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stacktown.Desktop.Tests;

/// <summary>
/// An X server of a window program's own (Xvfb), so programs run side by side: on one shared display a new
/// window takes the focus from the others (which opens their pause menus), and input sent through the window
/// system lands on whichever window is in front.
/// </summary>
public sealed partial class PrivateDisplay : IDisposable
{
    private const int Terminate = 15;
    private static int next = Environment.ProcessId % 4000;

    private readonly Process server;

    private PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY, such as ":1234".</summary>
    public string Name { get; }

    /// <summary>Whether private displays can be had here: Linux with Xvfb on the PATH.</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && OnPath("Xvfb");

    /// <summary>Starts a server on a display number nobody uses; null when none would start.</summary>
    public static PrivateDisplay? Start()
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = 1000 + Interlocked.Increment(ref next) % 4000;
            if (File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { ":" + number, "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }

            var server = Process.Start(start);
            if (server == null)
            {
                return null;
            }

            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();

            // Up once the number's lock names this server and its socket is there; a server that ends first, or a
            // lock that names another, means someone else has the number.
            var socket = $"/tmp/.X11-unix/X{number}";
            var until = Stopwatch.StartNew();
            while (!server.HasExited && until.Elapsed < TimeSpan.FromSeconds(30))
            {
                var holder = LockHolder(number);
                if (holder != null && holder != server.Id)
                {
                    break;
                }

                if (holder == server.Id && File.Exists(socket))
                {
                    return new PrivateDisplay(server, ":" + number);
                }

                Thread.Sleep(20);
            }

            Stop(server);
        }

        return null;
    }

    public void Dispose() => Stop(server);

    // The process id an X server writes into the display number's lock file; null while there is none.
    private static int? LockHolder(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Asked to end, so the server removes its lock and socket; killed if it does not.
    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            _ = kill(server.Id, Terminate);
            if (!server.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                server.Kill();
                server.WaitForExit();
            }
        }

        server.Dispose();
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
