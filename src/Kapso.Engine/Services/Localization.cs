using System.Globalization;
using System.Text.Json;

namespace Kapso.Engine;

/// <summary>
/// Terms translated per language. Each language is one flat JSON object of term to text at
/// "content/localization/CODE.json", with more terms in "content/localization/CODE/*.json" (one file a
/// subsystem, read in name order; a term defined twice keeps its first text and is logged). A
/// language counts as present only when its table exists and
/// the host's fonts cover its script (<see cref="ScriptCovered"/>). A missing term shows the term
/// itself and is logged once.
/// </summary>
public sealed class Localization
{
    /// <summary>The device preference holding the language the player chose; read when a run starts.</summary>
    public const string PREF_LANGUAGE = "language";

    readonly string folder;
    readonly DevLog log;
    readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    Dictionary<string, string>? currentTable;
    string currentLanguage = "en";

    public Localization(string folder, DevLog log)
    {
        this.folder = folder;
        this.log = log;
    }

    /// <summary>Answers whether the fonts found can draw a language's script (set by the font system).</summary>
    public Func<string, bool> ScriptCovered { get; set; } = _ => true;

    public event Action? LanguageChanged;

    /// <summary>Codes of every table in the folder.</summary>
    public IReadOnlyList<string> AvailableTables =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().OrderBy(x => x, StringComparer.Ordinal).ToList()
            : Array.Empty<string>();

    public string CurrentLanguage
    {
        get => currentLanguage;
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            currentLanguage = value;
            currentTable = Table(value);
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>True when the language has a table (whatever the fonts).</summary>
    public bool HasTable(string code) => !string.IsNullOrEmpty(code) && Table(code) != null;

    /// <summary>True when the language has a table and a font that covers it.</summary>
    public bool HasLanguage(string code) => Table(code) != null && ScriptCovered(code);

    Dictionary<string, string>? Table(string code)
    {
        if (tables.TryGetValue(code, out var t)) return t;
        string file = Path.Combine(folder, code + ".json");
        if (code.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || code.Contains("..") || !File.Exists(file))
        {
            tables[code] = null!;
            return null;
        }
        t = ReadTable(file);
        if (t != null)
        {
            string extra = Path.Combine(folder, code);
            if (Directory.Exists(extra))
            {
                foreach (var part in Directory.GetFiles(extra, "*.json").OrderBy(x => x, StringComparer.Ordinal))
                {
                    var more = ReadTable(part);
                    if (more == null) continue;
                    foreach (var (term, text) in more)
                        if (!t.TryAdd(term, text))
                            log.Warn($"term '{term}' of {part} is already defined for '{code}'; the first text stays");
                }
            }
        }
        tables[code] = t!;
        return t;
    }

    Dictionary<string, string>? ReadTable(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new();
        }
        catch (Exception e)
        {
            log.Error($"language table {file} unreadable: {e.Message}");
            return null;
        }
    }

    public bool HasTerm(string term) => (currentTable ??= Table(currentLanguage))?.ContainsKey(term) == true;

    /// <summary>The text of a term in the current language, or the term itself when missing.</summary>
    public string Get(string term)
    {
        var table = currentTable ??= Table(currentLanguage);
        if (table != null && table.TryGetValue(term, out var text)) return text;
        if (reportedMissing.Add(currentLanguage + "\u0000" + term))
            log.Warn($"missing term '{term}' in language '{currentLanguage}'");
        return term;
    }

    /// <summary>The text of a term with {0}, {1}... filled in; a malformed text shows unformatted.</summary>
    public string Format(string term, params object?[] args)
    {
        var pattern = Get(term);
        try { return string.Format(CultureInfo.InvariantCulture, pattern, args); }
        catch (FormatException)
        {
            log.WarnOnce("format:" + currentLanguage + term, $"term '{term}' in '{currentLanguage}' has a bad placeholder");
            return pattern;
        }
    }
}
