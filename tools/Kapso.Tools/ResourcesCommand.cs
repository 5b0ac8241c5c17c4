/*
 * Prints what ResourceIndex.scan finds under the root, one tab-separated path and kind per line,
 * in the scan's ordinal order. Wrong usage exits with 2.
 */
namespace Kapso.Tools;

/// <summary><c>resources --list</c>: every resource path the game can load, one a line with its kind.</summary>
public sealed class ResourcesCommand : IToolCommand
{
    public string name => "resources";
    public string usage => "resources --list [--root DIR]";
    public string summary => "list every loadable resource path with its kind";

    public int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string root = ResourceIndex.defaultRoot();
        bool list = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--list") list = true;
            else if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
            else { stderr.WriteLine($"usage: {usage}"); return 2; }
        }
        if (!list) { stderr.WriteLine($"usage: {usage}"); return 2; }
        // The scan returns an empty list for a missing folder, so without this check a mistyped
        // --root would look like a successful, empty listing.
        if (!Directory.Exists(root)) { stderr.WriteLine($"no resources at {root}"); return 1; }
        foreach (var e in ResourceIndex.scan(root)) stdout.WriteLine($"{e.path}\t{e.kind}");
        return 0;
    }
}
