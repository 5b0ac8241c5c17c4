/*
 * Turns the command line into a checked set of values. TryParse walks the arguments once from left
 * to right, fills a fresh object through the private setters and stops at the first wrong
 * argument, so a caller gets either complete options or null with a message. Small helpers turn
 * one text into a value or refuse it, while a rule between two options is checked after the walk,
 * when their order no longer matters. A property whose option was not given keeps its initial
 * value.
 */
using System.Globalization;
using System.Text;

namespace Kapso.Desktop;

/// <summary>The command line of the desktop game, parsed and checked before any window opens.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; private set; }
    /// <summary>A content folder other than the program's own (developers' test scenes).</summary>
    public string? ContentDir { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>Seconds of running before the screenshot is written.</summary>
    public double ScreenshotAfter { get; private set; } = DEFAULT_SCREENSHOT_AFTER;
    /// <summary>Seconds of running before the game quits as a window close would; null runs until closed.</summary>
    public double? ExitAfter { get; private set; }
    /// <summary>
    /// Set together with WindowHeight from one --window value, so either both are null or both lie
    /// within the allowed sides.
    /// </summary>
    public int? WindowWidth { get; private set; }
    public int? WindowHeight { get; private set; }
    public string? Language { get; private set; }
    /// <summary>
    /// Null when no seed was given, which keeps 0 and negative numbers usable as real seeds.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>The time server's address with its token, or "off"; null keeps the settings' (by default the game's own server).</summary>
    public string? TimeServerUrl { get; private set; }
    /// <summary>
    /// Only a flag: parsing goes on after it, so a wrong argument further along still gives an
    /// error instead of the help.
    /// </summary>
    public bool ShowHelp { get; private set; }
    /// <summary>Counts the distinct colours of a PNG inside its 9:16 viewport and exits (the smoke run's check).</summary>
    public string? CountColoursFile { get; private set; }
    /// <summary>Writes what the frames cost (main-thread time, batches, texture memory) to this file on quitting.</summary>
    public string? FrameStatsFile { get; private set; }
    /// <summary>Compares every frame drawn only where it changed with the same frame drawn whole (slow; a check).</summary>
    public bool CheckRedraw { get; private set; }
    /// <summary>Groups drawn together are drawn from their commands every frame, never from pictures of them (to compare).</summary>
    public bool PlainGroups { get; private set; }
    /// <summary>Whether frames are drawn straight into the back buffer (kept), into a kept picture copied to it (copy), or as the renderer allows (auto).</summary>
    public BackBufferMode BackBuffer { get; private set; } = BackBufferMode.Auto;

    /// <summary>
    /// Serves both as the property's initial value and as the number printed in the usage text, so
    /// the two can't drift apart.
    /// </summary>
    public const double DEFAULT_SCREENSHOT_AFTER = 2;
    /// <summary>
    /// Both limits are inclusive, and the --window error message prints them, so changing one here
    /// changes the check and the message together.
    /// </summary>
    public const int MIN_WINDOW_SIDE = 100;
    public const int MAX_WINDOW_SIDE = 16384;

    /// <summary>
    /// Built anew on each read. The options listed here are typed by hand, so a new case in
    /// TryParse needs its own line here too.
    /// </summary>
    public static string Usage
    {
        get
        {
            var s = new StringBuilder();
            s.AppendLine("usage: Kapso.Desktop [options]");
            s.AppendLine();
            s.AppendLine("  --data-dir DIR            keep the save file, preferences and logs in DIR");
            s.AppendLine("  --content-dir DIR         read scenes and resources from DIR instead of the program's content folder");
            s.AppendLine("  --script FILE             play a script (wait, tap, press, release, drag, key, screenshot, quit)");
            s.AppendLine("  --screenshot FILE         write a PNG of the window, then go on");
            // The invariant culture keeps a decimal point in the printed default, the same form
            // TrySeconds reads back.
            s.AppendLine($"  --screenshot-after SECS   when to write it (default {DEFAULT_SCREENSHOT_AFTER.ToString(CultureInfo.InvariantCulture)} s after the first frame)");
            s.AppendLine("  --exit-after SECS         quit as closing the window would (the game saves); 0 quits after the first frame");
            s.AppendLine("  --window WxH              open the window at this size, for example 540x960");
            s.AppendLine("  --lang CODE               play in this language, for example en or ko");
            s.AppendLine("  --seed N                  seed the shared random generator (reproducible scripted runs only)");
            s.AppendLine("  --time-server URL         ask this time server for the daily reward (https://HOST/time/SCRIPT?auth=TOKEN),");
            s.AppendLine("                            or \"off\"; by default the game starts its own on 127.0.0.1");
            s.AppendLine("  --count-colours FILE      print how many distinct colours a PNG has inside its 9:16 viewport, then exit");
            s.AppendLine("  --frame-stats FILE        on quitting, write what the frames cost (main-thread time, draw batches, texture memory) as JSON");
            s.AppendLine("  --check-redraw            compare every frame drawn only where it changed with the whole frame (slow);");
            s.AppendLine("                            a screenshot also writes NAME.part.png (and NAME.plain.png when a part of it is drawn");
            s.AppendLine("                            from a picture of itself: see --plain-groups); the run fails if any frame differs");
            s.AppendLine("  --plain-groups            draw the parts that move as a whole (the lobby's breathing card) from their");
            s.AppendLine("                            commands every frame, not from a picture of themselves (to compare)");
            s.AppendLine("  --back-buffer MODE        auto (the default): draw straight into the window's back buffer where a software");
            s.AppendLine("                            renderer keeps it between frames (checked at start); kept: always; copy: never");
            s.AppendLine("  --help                    show this list");
            s.AppendLine();
            s.AppendLine("In the window: F11 toggles full screen, Escape is the back key, the mouse wheel pinches.");
            return s.ToString();
        }
    }

    /// <summary>Parses the arguments; a wrong one gives an error message and no options.</summary>
    public static HostOptions? TryParse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        // Remembers that the option itself was given: ScreenshotAfter starts with a default, so
        // its value can't tell "not given" from "given as 2".
        bool screenshotAfterGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is int eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Call at most once per option, and only for options that take a value: without an
            // inline value it moves i forward, so the loop skips the argument used. That argument
            // is taken whatever it looks like, which lets "--seed -5" work. An inline value wins
            // even when empty, so "--data-dir=" yields an empty text and doesn't swallow the next
            // argument. Null means the command line ended.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            string? v;
            switch (arg)
            {
                case "--help":
                case "-h":
                case "-?":
                    // A flag never calls Value, so an inline part would otherwise be dropped
                    // silently; even the empty one in "--help=" is refused.
                    if (inline != null) { error = $"{arg} takes no value"; return null; }
                    o.ShowHelp = true;
                    break;
                case "--check-redraw":
                    if (inline != null) { error = $"{arg} takes no value"; return null; }
                    o.CheckRedraw = true;
                    break;
                case "--plain-groups":
                    if (inline != null) { error = $"{arg} takes no value"; return null; }
                    o.PlainGroups = true;
                    break;
                case "--back-buffer":
                    // Case doesn't matter here, and a missing value becomes null, which falls to
                    // the default branch with the same message as a wrong word.
                    switch (Value()?.ToLowerInvariant())
                    {
                        case "auto": o.BackBuffer = BackBufferMode.Auto; break;
                        case "kept": o.BackBuffer = BackBufferMode.Kept; break;
                        case "copy": o.BackBuffer = BackBufferMode.Copy; break;
                        default: error = "--back-buffer needs auto, kept or copy"; return null;
                    }
                    break;
                case "--data-dir":
                    // NonEmpty folds missing, empty and blank values into one null, so a single
                    // test covers all three. The path is kept as typed; whether it exists isn't
                    // checked here.
                    if ((v = NonEmpty(Value())) == null) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = v;
                    break;
                case "--content-dir":
                    if ((v = NonEmpty(Value())) == null) { error = "--content-dir needs a folder"; return null; }
                    o.ContentDir = v;
                    break;
                case "--script":
                    if ((v = NonEmpty(Value())) == null) { error = "--script needs a file"; return null; }
                    o.ScriptFile = v;
                    break;
                case "--frame-stats":
                    if ((v = NonEmpty(Value())) == null) { error = "--frame-stats needs a file"; return null; }
                    o.FrameStatsFile = v;
                    break;
                case "--screenshot":
                    if ((v = NonEmpty(Value())) == null) { error = "--screenshot needs a file"; return null; }
                    o.ScreenshotFile = v;
                    break;
                case "--screenshot-after":
                    if (!TrySeconds(Value(), out var after)) { error = "--screenshot-after needs a number of seconds (0 or more)"; return null; }
                    o.ScreenshotAfter = after;
                    screenshotAfterGiven = true;
                    break;
                // Zero is a valid value, distinct from the null that means no limit.
                case "--exit-after":
                    if (!TrySeconds(Value(), out var exit)) { error = "--exit-after needs a number of seconds (0 or more)"; return null; }
                    o.ExitAfter = exit;
                    break;
                case "--window":
                    if (!TryWindowSize(Value(), out int w, out int h))
                    {
                        error = $"--window needs WIDTHxHEIGHT, each from {MIN_WINDOW_SIDE} to {MAX_WINDOW_SIDE} (for example 540x960)";
                        return null;
                    }
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    break;
                case "--lang":
                    v = Value();
                    // The check also refuses null, so a missing value needs no test of its own.
                    // The code is stored as typed, with its case unchanged.
                    if (!IsLanguageCode(v)) { error = "--lang needs a language code such as en or ko"; return null; }
                    o.Language = v;
                    break;
                case "--seed":
                    // Accepts a leading sign; a missing value, a fraction or a number outside the
                    // int range fails the parse and gives the error.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--time-server":
                    if ((v = NonEmpty(Value())) == null) { error = "--time-server needs an address (https://HOST/time/SCRIPT?auth=TOKEN) or off"; return null; }
                    // Only a refused address stops the parse, with the reader's own explanation in
                    // the message; any other result is let through, and the text itself is stored
                    // rather than what was read from it.
                    if (Kapso.TimeServerAddress.read(v) is { kind: Kapso.TimeServerAddress.Kind.Refused } refused) { error = "--time-server: " + refused.problem; return null; }
                    o.TimeServerUrl = v;
                    break;
                case "--count-colours":
                case "--count-colors":
                    if ((v = NonEmpty(Value())) == null) { error = "--count-colours needs a PNG file"; return null; }
                    o.CountColoursFile = v;
                    break;
                default:
                    // A leading dash decides the wording only; both forms end the parse, since no
                    // positional arguments are accepted.
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return null;
            }
        }
        // Checked after the loop so that --screenshot may come before or after --screenshot-after.
        if (screenshotAfterGiven && o.ScreenshotFile == null)
        {
            error = "--screenshot-after needs --screenshot FILE";
            return null;
        }
        // Where an option was repeated, the last value has replaced the earlier ones.
        return o;
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>
    /// The number style admits forms such as "0.5" and "1e3" (1000). Parsing can also yield NaN or
    /// infinity, which IsFinite turns away, and negative times are refused. Use the out value only
    /// on true: for "-1" it holds -1 although the result is false.
    /// </summary>
    static bool TrySeconds(string? s, out double seconds)
    {
        seconds = 0;
        return s != null
            && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
            && double.IsFinite(seconds) && seconds >= 0;
    }

    /// <summary>
    /// Needs exactly two parts around an x of either case: "540x960" gives 540 and 960, while
    /// "540x960x2" has three parts and fails. Only plain digits are read, so signs and spaces are
    /// refused, and too large a number fails instead of wrapping. On false the out values may be
    /// partly filled, as with "540x50", which leaves 540 and 50.
    /// </summary>
    public static bool TryWindowSize(string? s, out int width, out int height)
    {
        width = height = 0;
        if (s == null) return false;
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MIN_WINDOW_SIDE and <= MAX_WINDOW_SIDE
            && height is >= MIN_WINDOW_SIDE and <= MAX_WINDOW_SIDE;
    }

    // A language code names a localisation file, so only letters, digits and dashes get through.
    static bool IsLanguageCode(string? s) =>
        s is { Length: >= 2 and <= 16 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');
}
