namespace Stacktown.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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

        WindowLibraryLog.OpeningFailed = lines =>
        {
            Console.Error.WriteLine(WindowUnavailableException.Describe(lines, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()));
            Console.Error.Flush();
            Environment.Exit(WindowUnavailableException.ExitCode);
        };
        try
        {
            using var app = new DesktopApp(options);
            return app.Run();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return WindowUnavailableException.ExitCode;
        }
    }
}
