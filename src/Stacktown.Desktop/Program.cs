using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Desktop;

public static class Program
{
    /// <summary>What the program exits with after an unexpected error (a crash report is written then).</summary>
    public const int CrashExitCode = 1;

    public static int Main(string[] args)
    {
        // Before anything is written: the console's streams are opened at the first write.
        ParentConsole.AttachIfStartedFromOne();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine("Stacktown " + GameVersion.Text);
            return 0;
        }

        RunLog.Verbose = options.Verbose;
        RunLog.Open(options.DataDir ?? AppData.DefaultFolder());
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // Another thread's error ends the process whatever is done here; the report is what can be kept.
            if (e.ExceptionObject is Exception error)
            {
                ReportCrash(error);
            }
        };
        WindowLibraryLog.OpeningFailed = lines =>
        {
            RunLog.Error(WindowUnavailableException.Describe(lines, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()));
            RunLog.Close();
            Console.Error.Flush();
            Environment.Exit(WindowUnavailableException.ExitCode);
        };
        try
        {
            using var app = new DesktopApp(options);
            try
            {
                return app.Run();
            }
            catch (Exception e) when (e is not WindowUnavailableException)
            {
                // Reported before the window closes and the saves are written, in case either fails as well.
                ReportCrash(e);
                return CrashExitCode;
            }
        }
        catch (WindowUnavailableException e)
        {
            RunLog.Error(e.Message);
            return WindowUnavailableException.ExitCode;
        }
        finally
        {
            RunLog.Close();
        }
    }

    private static void ReportCrash(Exception e)
    {
        RunLog.Error("Unexpected error: " + e.Message);
        var report = RunLog.WriteCrashReport(e);
        RunLog.Error(report != null
            ? $"Stacktown stopped on an unexpected error. A report is in {report}; please send it along with a word on what happened."
            : "Stacktown stopped on an unexpected error; the report above could not be written to a file.");
    }
}
