namespace Kapso.Engine;

/// <summary>
/// Fills a run's font catalogue (regular and bold stacks, found through fontconfig with the
/// settings' override) and tells the localisation which languages the fonts can draw. Done once per
/// run, when the interface first needs it or the host asks; font files load on first measure.
/// </summary>
public static class TextSystem
{
    static readonly object gate = new();
    static readonly Dictionary<string, (List<string> regular, List<string> bold)> chains = new(StringComparer.Ordinal);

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

    /// <summary>Fills <see cref="Runtime.Fonts"/> once and hooks the localisation's script check.</summary>
    public static void Attach(Runtime runtime)
    {
        if (runtime.Fonts.Stacks.Count > 0) return;
        var settings = runtime.Settings.Bind<FontSettings>("fonts");
        FontDiscovery.CacheFile = Path.Combine(runtime.Paths.DataDir, "cache", "fontconfig.json");
        var key = string.Join("|", settings.files) + "#" + string.Join("|", settings.boldFiles) + "#" + settings.family + "#"
                  + string.Join("|", settings.languages) + "#" + settings.useFontconfig;
        (List<string> regular, List<string> bold) chain;
        lock (gate)
        {
            if (!chains.TryGetValue(key, out chain))
            {
                chain = (FontDiscovery.Chain(settings, false, runtime.Log), FontDiscovery.Chain(settings, true, runtime.Log));
                chains[key] = chain;
            }
        }
        if (chain.regular.Count == 0)
            runtime.Log.Error("no font found: install a sans-serif font (Debian: fonts-dejavu-core; Hangul: fonts-nanum)");
        var regular = new FontStack("sans", chain.regular);
        runtime.Fonts.Add(regular);
        runtime.Fonts.Add(new FontStack("sans-bold", chain.bold.Count > 0 ? chain.bold : chain.regular));
        runtime.Localization.ScriptCovered = code => regular.Covers(SampleCodepoint(code));
    }
}
