namespace Kapso.Engine;

/// <summary>
/// The "fonts" section of the settings. Files listed here come first in the fallback chain (a font
/// the player or a packager chose); the rest is found through fontconfig: the family's best match
/// for Latin, then for each language listed, its best match when that is another file.
/// </summary>
public sealed class FontSettings
{
    /// <summary>Font files (TTF/OTF) used first, in order, for regular text.</summary>
    public List<string> files { get; set; } = new();
    /// <summary>Font files used first for bold text.</summary>
    public List<string> boldFiles { get; set; } = new();
    /// <summary>The fontconfig family asked for.</summary>
    public string family { get; set; } = "sans-serif";
    /// <summary>Languages whose scripts the chain should cover besides Latin.</summary>
    public List<string> languages { get; set; } = new() { "ko", "ja", "zh" };
    /// <summary>False: only the listed files (and the well-known system paths) are used.</summary>
    public bool useFontconfig { get; set; } = true;
}
