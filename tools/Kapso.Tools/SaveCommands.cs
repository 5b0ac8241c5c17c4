/*
 * Moves a save between its stored form and plain text: one command prints it, the other replaces
 * it from a file. Both take their arguments through SaveToolArgs.parse and get the save's path and
 * settings from SaveToolArgs.open, so they work on the same file for the same folder. Loading
 * checks the new text first, then opens the existing save, and writes only if that opening did not
 * leave it unread. Wrong usage exits with 2, a failed read or write with 1, and messages go to
 * stderr so that stdout carries only the result.
 */
using System.Text;
using Kapso.Engine;

namespace Kapso.Tools;

/// <summary>Prints the plain document of the save file of a data folder.</summary>
public sealed class SaveDumpCommand : IToolCommand
{
    public string name => "save-dump";
    public string usage => "save-dump --data-dir DIR [--previous]";
    public string summary => "print the save file's plain document (--previous: its previous copy)";

    public int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!SaveToolArgs.parse(name, usage, args, 0, stderr, out var parsed, "--previous")) return 2;
        var store = SaveToolArgs.open(parsed.dataDir, stderr);
        bool previous = parsed.flags.Contains("--previous");
        string path = previous ? store.options.PreviousPath : store.options.Path;
        string? plain;
        try
        {
            plain = SaveFile.ReadPlainText(store.options, previous);
        }
        catch (Exception e) when (e is SaveUnreadableException or IOException or UnauthorizedAccessException)
        {
            // Tells a folder standing at the save's path apart from other read failures, whose own
            // message is shown.
            stderr.WriteLine(Directory.Exists(path) ? $"{name}: the save {path} is a folder, not a file" : $"{name}: {path} is unreadable: {e.Message}");
            return 1;
        }
        if (plain == null)
        {
            stderr.WriteLine($"{name}: no save file at {path}");
            return 1;
        }
        // Parsed and written out again, so the output is indented however the save itself is laid
        // out.
        stdout.WriteLine(SaveDocument.Parse(plain).ToJson(indent: true));
        return 0;
    }
}

/// <summary>Writes a plain document as the encrypted save file of a data folder.</summary>
public sealed class SaveLoadCommand : IToolCommand
{
    public string name => "save-load";
    public string usage => "save-load FILE --data-dir DIR";
    public string summary => "write FILE (a plain save document) as the encrypted save, keeping the previous copy";

    public int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!SaveToolArgs.parse(name, usage, args, 1, stderr, out var parsed)) return 2;
        string file = parsed.positional[0];
        string text;
        // ArgumentException covers a FILE that is no usable path, such as an empty argument.
        try { text = File.ReadAllText(file, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"{name}: cannot read {file}: {e.Message}");
            return 1;
        }
        try
        {
            // Refuse what the game would refuse at start-up, before anything on disk changes.
            SavedLists.read(SaveDocument.Parse(text));
        }
        catch (Exception e) when (e is SaveUnreadableException or SaveDataException)
        {
            stderr.WriteLine($"{name}: {file} is not a save document the game can load: {e.Message}");
            return 1;
        }
        // Reached only with a text that passed the check above, because opening the store can
        // already move files.
        var store = SaveToolArgs.open(parsed.dataDir, stderr);
        // Opening moves an unreadable save aside first, so it is kept rather than replacing the previous copy.
        var opened = SaveStore.open(store.options, store.log, out _);
        foreach (var aside in opened.MovedAside) stderr.WriteLine($"{name}: the unreadable save was moved to {aside}");
        if (opened.Outcome == SaveOpenOutcome.LeftUnread)
        {
            // A folder where the save goes, a read the disk refused, another password: never written over.
            stderr.WriteLine($"{name}: {opened.Problem}; nothing was written");
            return 1;
        }
        try
        {
            // Passes on the text as read from FILE; the document parsed above served only as a
            // check.
            opened.File.WritePlainText(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{name}: the save was not written: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"wrote {store.options.Path}");
        return 0;
    }
}

/// <summary>
/// Argument parsing and save lookup shared by the two save commands.
/// </summary>
static class SaveToolArgs
{
    public sealed record Parsed(string dataDir, List<string> positional, HashSet<string> flags);

    /// <summary>
    /// Returns false after writing the reason to stderr; parsed is then null and must not be used.
    /// With positionalCount 1, "a.json --data-dir d" gives positional [a.json] and dataDir d. Flags
    /// are accepted only if the caller lists them, so save-load rejects --previous as unknown.
    /// </summary>
    public static bool parse(string command, string usage, string[] args, int positionalCount, TextWriter stderr, out Parsed parsed, params string[] allowedFlags)
    {
        string? dataDir = null;
        var positional = new List<string>();
        var flags = new HashSet<string>(StringComparer.Ordinal);
        parsed = null!;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Length) { stderr.WriteLine($"{command}: --data-dir needs a folder"); return false; }
                // Takes the next word whatever it looks like, even one starting with "--". If the
                // option is repeated, the last folder wins.
                dataDir = args[++i];
            }
            else if (allowedFlags.Contains(args[i])) flags.Add(args[i]);
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) { stderr.WriteLine($"{command}: unknown option {args[i]}"); stderr.WriteLine($"usage: Kapso.Tools {usage}"); return false; }
            else positional.Add(args[i]);
        }
        if (dataDir == null || positional.Count != positionalCount)
        {
            stderr.WriteLine($"usage: Kapso.Tools {usage}");
            return false;
        }
        // Only a file in the folder's place is refused here; a folder that does not exist yet
        // passes.
        if (File.Exists(dataDir))
        {
            stderr.WriteLine($"{command}: the data folder {dataDir} is a file, not a folder");
            return false;
        }
        parsed = new Parsed(dataDir, positional, flags);
        return true;
    }

    /// <summary>The save file of the data folder, with the password the game would use there (its settings, never printed).</summary>
    public static (SaveFileOptions options, DevLog log) open(string dataDir, TextWriter stderr)
    {
        var paths = DataPaths.InFolder(Path.GetFullPath(dataDir));
        var log = new DevLog(null, toStandardError: false);
        // Attached before the settings are bound, so that warnings logged while binding them reach
        // the user.
        log.Logged += e => { if (e.Level >= LogLevel.Warn) stderr.WriteLine(e.Message); };
        var settings = new SettingsStore(log, paths).Bind<GameSettings>();
        return (SaveStore.fileSettings(paths, settings, log), log);
    }
}
