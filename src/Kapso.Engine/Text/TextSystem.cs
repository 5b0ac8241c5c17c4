namespace Kapso.Engine;

/// <summary>
/// Fills a run's font catalogue (regular and bold stacks, found through fontconfig with the
/// settings' override) and tells the localisation which languages the fonts can draw. Done once per
/// run, when the interface first needs it or the host asks; font files load on first measure.
/// </summary>
public static class TextSystem
{
    static readonly object gate = new();
    static readonly Dictionary<string, Task<(List<string> regular, List<string> bold)>> chains = new(StringComparer.Ordinal);

    /// <summary>A code point of each script the game may need, by language code.</summary>
    public static int SampleCodepoint(string language)
    {
        var code = language.ToLowerInvariant();
        int dash = code.Contains('-') ? code.IndexOf('-') : code.IndexOf('_');
        if (dash > 0) code = code[..dash];
        return code switch
        {
            "ko" => 0xAC00,
            "ja" => 0x3042,
            "zh" => 0x4E00,
            "ru" or "uk" or "bg" or "sr" or "be" or "kk" => 0x0416,
            "el" => 0x03A9,
            "he" => 0x05D0,
            "ar" or "fa" => 0x0627,
            "th" => 0x0E01,
            "hi" => 0x0915,
            _ => 'A',
        };
    }

    /// <summary>
    /// Starts finding the fonts on a worker thread (fontconfig's answers, which can mean starting
    /// fc-match processes on a cold cache), so that the interface finds them found when it first
    /// needs them. A host calls this first thing, while its window opens.
    /// </summary>
    public static void PrepareInBackground(Runtime runtime)
    {
        if (runtime.Fonts.Stacks.Count > 0) return;
        ChainFor(runtime, background: true);
    }

    /// <summary>Fills <see cref="Runtime.Fonts"/> once and hooks the localisation's script check.</summary>
    public static void Attach(Runtime runtime)
    {
        if (runtime.Fonts.Stacks.Count > 0) return;
        var chain = ChainFor(runtime, background: false).GetAwaiter().GetResult();
        if (chain.regular.Count == 0)
            runtime.Log.Error("no font found: install a sans-serif font (Debian: fonts-dejavu-core; Hangul: fonts-nanum)");
        var regular = new FontStack("sans", chain.regular);
        runtime.Fonts.Add(regular);
        runtime.Fonts.Add(new FontStack("sans-bold", chain.bold.Count > 0 ? chain.bold : chain.regular));
        runtime.Localization.ScriptCovered = code => regular.Covers(SampleCodepoint(code));
    }

    /// <summary>
    /// Every font file the run's stacks are made of, once found (started by <see cref="PrepareInBackground"/>
    /// when the host called it): a host drawing with its own font library reads them meanwhile.
    /// </summary>
    public static Task<IReadOnlyList<string>> FilesInBackground(Runtime runtime) =>
        ChainFor(runtime, background: true).ContinueWith(t => (IReadOnlyList<string>)t.Result.regular.Concat(t.Result.bold).Distinct().ToList(),
            TaskContinuationOptions.OnlyOnRanToCompletion);

    /// <summary>The font files for the run's settings, found once per process and settings.</summary>
    static Task<(List<string> regular, List<string> bold)> ChainFor(Runtime runtime, bool background)
    {
        var settings = runtime.Settings.Bind<FontSettings>("fonts");
        FontDiscovery.CacheFile = Path.Combine(runtime.Paths.DataDir, "cache", "fontconfig.json");
        var key = string.Join("|", settings.files) + "#" + string.Join("|", settings.boldFiles) + "#" + settings.family + "#"
                  + string.Join("|", settings.languages) + "#" + settings.useFontconfig;
        var log = runtime.Log;
        lock (gate)
        {
            if (!chains.TryGetValue(key, out var chain))
            {
                // Regular and bold side by side: on a cold cache each waits for fontconfig's processes.
                (List<string>, List<string>) find()
                {
                    var regular = Task.Run(() => FontDiscovery.Chain(settings, false, log));
                    var bold = FontDiscovery.Chain(settings, true, log);
                    return (regular.GetAwaiter().GetResult(), bold);
                }
                chain = background ? Task.Run(find) : Task.FromResult(find());
                chains[key] = chain;
            }
            return chain;
        }
    }
}
