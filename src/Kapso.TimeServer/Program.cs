/*
 * Runs the time server as a console program: the arguments go to TimeServerApp.create, the
 * listener starts, one line tells where it answers, and the process then waits for shutdown. The
 * exit code tells the outcomes apart: 0 for help or a normal stop, 2 for wrong settings, 1 when
 * listening fails.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Kapso.TimeServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Write(TimeServerSettings.usage);
            return 0;
        }
        var app = TimeServerApp.create(args, out var error);
        if (app == null)
        {
            Console.Error.WriteLine($"Kapso.TimeServer: {error}");
            return 2;
        }
        try
        {
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"Kapso.TimeServer: cannot listen ({e.GetBaseException().Message})");
            return 1;
        }
        var settings = app.Services.GetRequiredService<TimeServerSettings>();
        // Read only after the start, because a port given as 0 gets its real number when the
        // server binds.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        Console.WriteLine($"Kapso.TimeServer: answering /time/{settings.script} on {string.Join(", ", addresses)} in {settings.timeZone.Id}; Ctrl+C stops");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
