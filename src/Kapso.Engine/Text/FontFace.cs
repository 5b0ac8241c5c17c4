using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Kapso.Engine;

/// <summary>
/// One font file's glyph metrics, read with the same rasteriser the desktop host draws with, so
/// advances measured here are the advances drawn there. Loaded on first use and shared by every
/// run in the process; glyph lookups and advances are cached.
/// </summary>
public sealed class FontFace
{
    static readonly object libraryGate = new();
    static readonly Dictionary<string, FontFace?> library = new(StringComparer.Ordinal);

    readonly object gate = new();
    readonly IFontSource source;
    readonly Dictionary<int, int> glyphs = new();
    readonly Dictionary<long, int> advances = new();
    readonly Dictionary<float, (int ascent, int descent, int lineHeight)> metrics = new();

    FontFace(string file, IFontSource source)
    {
        File = file;
        this.source = source;
    }

    public string File { get; }

    /// <summary>The face of a file (loaded once), or null when it cannot be read.</summary>
    public static FontFace? Get(string file, DevLog? log = null)
    {
        lock (libraryGate)
        {
            if (library.TryGetValue(file, out var f)) return f;
        }
        FontFace? face = null;
        try
        {
            var bytes = System.IO.File.ReadAllBytes(file);
            var src = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings { KernelWidth = 0, KernelHeight = 0 }).Load(bytes);
            face = new FontFace(file, src);
        }
        catch (Exception e)
        {
            log?.Warn($"font file '{file}' unreadable: {e.Message}");
        }
        lock (libraryGate)
        {
            if (library.TryGetValue(file, out var raced)) return raced;
            library[file] = face;
        }
        return face;
    }

    /// <summary>The glyph for a code point, or -1 when the font has none.</summary>
    public int GlyphOf(int codepoint)
    {
        lock (gate)
        {
            if (glyphs.TryGetValue(codepoint, out var g)) return g;
            g = source.GetGlyphId(codepoint) ?? -1;
            if (g == 0) g = -1;
            glyphs[codepoint] = g;
            return g;
        }
    }

    public int Advance(int glyph, float size)
    {
        long key = ((long)glyph << 32) | (uint)BitConverter.SingleToInt32Bits(size);
        lock (gate)
        {
            if (advances.TryGetValue(key, out var a)) return a;
            source.GetGlyphMetrics(glyph, size, out a, out _, out _, out _, out _);
            advances[key] = a;
            return a;
        }
    }

    public int Kerning(int previousGlyph, int glyph, float size)
    {
        lock (gate) return source.GetGlyphKernAdvance(previousGlyph, glyph, size);
    }

    /// <summary>Ascent, descent (negative below the baseline) and line height in pixels at a size.</summary>
    public (int ascent, int descent, int lineHeight) Metrics(float size)
    {
        lock (gate)
        {
            if (metrics.TryGetValue(size, out var m)) return m;
            source.GetMetricsForSize(size, out var a, out var d, out var lh);
            m = (a, d, lh);
            metrics[size] = m;
            return m;
        }
    }
}
