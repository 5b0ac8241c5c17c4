namespace Kapso.Engine;

/// <summary>
/// The fonts of a run: stacks of font files, each a fallback chain in order (a glyph the first
/// file lacks comes from the next). A text run names its stack by index (<see cref="TextRun.FontId"/>);
/// the engine measures with these files and the host draws with the very same files, so what is
/// measured is what is drawn. Stack 0 is the game's sans-serif text font.
/// </summary>
public sealed class FontCatalog
{
    readonly List<FontStack> stacks = new();

    public IReadOnlyList<FontStack> Stacks => stacks;

    public int Add(FontStack stack)
    {
        stacks.Add(stack);
        return stacks.Count - 1;
    }
}

public sealed class FontStack
{
    public FontStack(string name, IReadOnlyList<string> files)
    {
        Name = name;
        Files = files;
    }

    public string Name { get; }
    /// <summary>Font files (TTF/OTF), in fallback order.</summary>
    public IReadOnlyList<string> Files { get; }
}
