using System.Net.Sockets;
using Engine.Configuration;
using Engine.Desktop.Window;

namespace Viewer;

/// <summary>The command line: read the settings, start the Viewer, turn failures into exit codes and clear sentences.</summary>
public static class ViewerProgram
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Run(string[] args)
    {
        Settings settings;
        try
        {
            settings = SettingsLoader.LoadForProcess(args);
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitUsage;
        }

        if (settings.HelpRequested)
        {
            Console.Out.WriteLine("Usage: Viewer [options]");
            Console.Out.WriteLine(SettingsLoader.Usage());
            return ExitOk;
        }

        if (!settings.Headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("There is no display to open a window on (DISPLAY is not set). Run with --headless to run without a window.");
            return ExitUsage;
        }

        ViewerSession session;
        WindowHost? window = null;
        try
        {
            if (settings.Headless)
            {
                session = ViewerSession.Create(settings);
            }
            else
            {
                // Opening the window takes about as long as building the engine and reading the app's
                // scenes, so they happen at once: the window on this thread, which then draws, the rest on a worker.
                var building = Task.Run(() =>
                {
                    var created = ViewerSession.Create(settings);
                    SceneWarmUp.Run(created.Context);
                    return created;
                });
                window = WindowHost.Open(ViewerSession.WindowOptionsFor(settings));
                session = building.GetAwaiter().GetResult();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or SocketException)
        {
            window?.Dispose();
            Console.Error.WriteLine($"The Viewer cannot start: {ex.Message}");
            return ExitFailed;
        }

        // The window goes first: the textures it holds belong to its graphics context.
        using (session)
        using (window)
        {
            return session.Run(window);
        }
    }
}
