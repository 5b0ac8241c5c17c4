namespace Kapso.Engine;

/// <summary>
/// The fonts of a run: stacks of font files, each a fallback chain in order (a glyph the first
/// file lacks comes from the next). A text run names its stack by index (<see cref="TextRun.FontId"/>);
/// the engine measures with these files and the host draws with the very same files, so what is
/// measured is what is drawn. Stack 0 is the game's sans-serif text font, stack 1 its bold.
/// </summary>
public sealed class FontCatalog
{
    public const int REGULAR = 0;
    public const int BOLD = 1;

    readonly List<FontStack> stacks = new();

    public IReadOnlyList<FontStack> Stacks => stacks;

    public int Add(FontStack stack)
    {
        stacks.Add(stack);
        return stacks.Count - 1;
    }

    /// <summary>The stack for an id; the first stack for an unknown id (or an empty stack when there is none).</summary>
    public FontStack Get(int id) => id >= 0 && id < stacks.Count ? stacks[id] : stacks.Count > 0 ? stacks[0] : FontStack.Empty;
}

/// <summary>
/// A fallback chain of font files. Line metrics (ascent, line height) are the first file's; each
/// character is measured in the first file that has it. A run drawn at a position has its line
/// box's top there and its baseline at that position plus <see cref="Ascent"/> of its size.
/// </summary>
public sealed class FontStack
{
    internal static readonly FontStack Empty = new("none", Array.Empty<string>());

    /// <summary>
    /// A stack with no font files in which every character advances the same fraction of the size
    /// (line breaking can then be checked on any machine, whatever fonts it has).
    /// </summary>
    internal static FontStack Uniform(float advancePerSize) => new("uniform", Array.Empty<string>()) { uniformAdvance = advancePerSize };

    float uniformAdvance;

    readonly FontFace?[] faces;
    readonly bool[] loaded;
    readonly object gate = new();

    public FontStack(string name, IReadOnlyList<string> files)
    {
        Name = name;
        Files = files;
        faces = new FontFace?[files.Count];
        loaded = new bool[files.Count];
    }

    public string Name { get; }
    /// <summary>Font files (TTF/OTF), in fallback order.</summary>
    public IReadOnlyList<string> Files { get; }

    // Each file is read only when a character reaches it: Latin text never loads the Hangul font.
    FontFace? FaceAt(int i)
    {
        if (!Volatile.Read(ref loaded[i]))
        {
            lock (gate)
            {
                if (!loaded[i])
                {
                    faces[i] = FontFace.Get(Files[i]);
                    Volatile.Write(ref loaded[i], true);
                }
            }
        }
        return faces[i];
    }

    /// <summary>True when some file of the chain has a glyph for the code point.</summary>
    public bool Covers(int codepoint)
    {
        for (int i = 0; i < Files.Count; i++) if (FaceAt(i) is { } f && f.GlyphOf(codepoint) >= 0) return true;
        return false;
    }

    /// <summary>The face and glyph that draw a code point (face index -1 when none does).</summary>
    internal (int face, int glyph) Resolve(int codepoint)
    {
        for (int i = 0; i < Files.Count; i++)
        {
            var f = FaceAt(i);
            if (f == null) continue;
            int g = f.GlyphOf(codepoint);
            if (g >= 0) return (i, g);
        }
        return (-1, -1);
    }

    FontFace? Primary
    {
        get
        {
            for (int i = 0; i < Files.Count; i++) if (FaceAt(i) is { } f) return f;
            return null;
        }
    }

    /// <summary>Distance from a line box's top to the baseline, in pixels, at a pixel size.</summary>
    public float Ascent(float size) => Primary is { } f ? f.Metrics(size).ascent : size * 0.8f;

    /// <summary>Height of one line in pixels at a pixel size.</summary>
    public float LineHeight(float size) => Primary is { } f ? f.Metrics(size).lineHeight : size * 1.2f;

    /// <summary>The pen advance of a character in pixels, kerned against the previous one in the same face.</summary>
    internal float Advance(int codepoint, float size, ref int prevFace, ref int prevGlyph)
    {
        if (uniformAdvance > 0) return codepoint == '\n' ? 0 : size * uniformAdvance;
        var (fi, g) = Resolve(codepoint);
        if (fi < 0)
        {
            // A glyph no font has is drawn as a space.
            prevFace = -1;
            var sp = Resolve(' ');
            return sp.face >= 0 ? FaceAt(sp.face)!.Advance(sp.glyph, size) : size * 0.3f;
        }
        var face = FaceAt(fi)!;
        float adv = face.Advance(g, size);
        if (prevFace == fi && prevGlyph >= 0) adv += face.Kerning(prevGlyph, g, size);
        prevFace = fi;
        prevGlyph = g;
        return adv;
    }

    /// <summary>Width in pixels of a string drawn at a pixel size in one run.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        int pf = -1, pg = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(cp, size, ref pf, ref pg);
        }
        return w;
    }
}
