namespace Kapso.Tools;

/// <summary>Kapso's command-line tool. Each subcommand registers itself in <see cref="Commands"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            // A usage error: the list goes where errors go, so a pipe sees nothing.
            printUsage(Console.Error);
            return 2;
        }
        if (args[0] is "-h" or "--help" or "help")
        {
            printUsage(Console.Out);
            return 0;
        }
        var command = Commands.find(args[0]);
        if (command == null)
        {
            Console.Error.WriteLine($"unknown command '{args[0]}'");
            printUsage(Console.Error);
            return 2;
        }
        try
        {
            return command.run(args.Skip(1).ToArray(), Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{command.name}: {e.Message}");
            return 1;
        }
    }

    static void printUsage(TextWriter w)
    {
        w.WriteLine("usage: Kapso.Tools COMMAND [ARGS]");
        foreach (var c in Commands.all()) w.WriteLine($"  {c.usage,-48} {c.summary}");
    }
}

public interface IToolCommand
{
    string name { get; }
    string usage { get; }
    string summary { get; }
    int run(string[] args, TextWriter stdout, TextWriter stderr);
}

/// <summary>Every subcommand is a class implementing <see cref="IToolCommand"/>; they are found by reflection.</summary>
public static class Commands
{
    public static IEnumerable<IToolCommand> all() =>
        typeof(Commands).Assembly.GetTypes()
            .Where(t => typeof(IToolCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IToolCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.name, StringComparer.Ordinal)
            .ToList();

    public static IToolCommand? find(string name) => all().FirstOrDefault(c => c.name == name);
}
