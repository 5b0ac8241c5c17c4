using Kapso.Engine;

namespace Kapso.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.TryParse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Kapso.Desktop: {error}");
            Console.Error.Write(HostOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Write(HostOptions.Usage);
            return 0;
        }
        if (options.CountColoursFile != null)
        {
            try
            {
                Console.WriteLine(ColourCount.CountFile(options.CountColoursFile));
                return 0;
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Kapso.Desktop: cannot count the colours of {options.CountColoursFile}: {e.Message}");
                return 1;
            }
        }
        // The JSON reader warms up on a worker while the window and the game are made.
        SettingsStore.WarmUpInBackground();
        if (DisplayCheck.Missing(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()) is { } noDisplay)
        {
            Console.Error.WriteLine($"Kapso.Desktop: {noDisplay}");
            return 1;
        }
        // One game per data folder: a second one would write over the first one's progress.
        using var instance = InstanceLock.TryAcquire(DataPaths.FromEnvironment(options.DataDir).DataDir, out var lockProblem);
        if (instance == null)
        {
            Console.Error.WriteLine($"Kapso.Desktop: {lockProblem}");
            return 3;
        }
        WindowClass.apply();
        DesktopGame game;
        try
        {
            game = new DesktopGame(options);
        }
        catch (Exception e)
        {
            // Without a display (no X server, no Wayland, no Xvfb) SDL cannot open the window.
            Console.Error.WriteLine($"Kapso.Desktop: cannot open the window ({e.GetType().Name}: {e.Message}); run it on a desktop or under xvfb-run");
            return 1;
        }
        using (game)
        {
            game.Run();
            return game.ExitCode;
        }
    }
}
