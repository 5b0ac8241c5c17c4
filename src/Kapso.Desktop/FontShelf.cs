using FontStashSharp;
using Kapso.Engine;

namespace Kapso.Desktop;

/// <summary>
/// One FontStashSharp font system per font stack of the engine, built on first use from the
/// stack's files in their fallback order (the same files the engine measures with). The host's
/// own messages (a scene that failed to load) use stack 0, or a system font when the engine has none.
/// </summary>
public sealed class FontShelf : IDisposable
{
    static readonly string[] systemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        "C:/Windows/Fonts/segoeui.ttf",
    };

    readonly FontCatalog catalog;
    readonly DevLog log;
    readonly List<FontSystem?> systems = new();
    readonly List<FontStack?> builtFrom = new();
    FontSystem? fallback;
    bool fallbackTried;

    public FontShelf(FontCatalog catalog, DevLog log)
    {
        this.catalog = catalog;
        this.log = log;
    }

    /// <summary>The font system of a stack, or null (logged once) when none of its files loads.</summary>
    public FontSystem? For(int fontId)
    {
        var stacks = catalog.Stacks;
        if (fontId < 0 || fontId >= stacks.Count)
        {
            if (stacks.Count == 0) return Fallback();
            log.WarnOnce("font-id:" + fontId, $"text asks for font {fontId}, but only {stacks.Count} font stack(s) exist");
            return null;
        }
        while (systems.Count <= fontId) { systems.Add(null); builtFrom.Add(null); }
        if (builtFrom[fontId] != stacks[fontId])
        {
            systems[fontId]?.Dispose();
            builtFrom[fontId] = stacks[fontId];
            systems[fontId] = ahead.Remove(stacks[fontId], out var made) ? Take(stacks[fontId].Name, made.GetAwaiter().GetResult()) : Build(stacks[fontId].Name, stacks[fontId].Files);
            StartAhead(stacks);
        }
        return systems[fontId];
    }

    // Reading a stack's files and making its font system takes about 10 ms (the file read and the
    // font tables copied); done the first time a panel shows a face, it held that frame. The other
    // stacks are made on a worker once the first is asked for, and taken when first used.
    readonly Dictionary<FontStack, Task<(FontSystem? system, List<(string file, string why)> problems)>> ahead = new(ReferenceEqualityComparer.Instance);

    void StartAhead(IReadOnlyList<FontStack> stacks)
    {
        for (int i = 0; i < stacks.Count; i++)
        {
            var stack = stacks[i];
            if ((i < builtFrom.Count && builtFrom[i] == stack) || ahead.ContainsKey(stack) || stack.Files.Count == 0) continue;
            ahead[stack] = Task.Run(() => BuildQuietly(stack.Files));
        }
    }

    FontSystem? Take(string name, (FontSystem? system, List<(string file, string why)> problems) made)
    {
        var (system, problems) = made;
        foreach (var (file, why) in problems) log.WarnOnce("font-file:" + file, $"font file {file} of stack '{name}' cannot be read: {why}");
        if (system != null) return system;
        log.WarnOnce("font-stack:" + name, $"font stack '{name}' has no readable file; its text is not drawn");
        return null;
    }

    /// <summary>A stack's font system made off the draw thread: no logging there, the problems come back.</summary>
    static (FontSystem? system, List<(string file, string why)> problems) BuildQuietly(IReadOnlyList<string> files)
    {
        var problems = new List<(string file, string why)>();
        var system = new FontSystem();
        int loaded = 0;
        foreach (var f in files)
        {
            try
            {
                system.AddFont(File.ReadAllBytes(f));
                loaded++;
            }
            catch (Exception e)
            {
                problems.Add((f, e.Message));
            }
        }
        if (loaded > 0) return (system, problems);
        system.Dispose();
        return (null, problems);
    }

    /// <summary>Stack 0, or a system font: for the host's own messages.</summary>
    public FontSystem? Fallback()
    {
        if (catalog.Stacks.Count > 0 && For(0) is { } first) return first;
        if (fallbackTried) return fallback;
        fallbackTried = true;
        var file = systemFonts.FirstOrDefault(File.Exists);
        if (file != null) fallback = Build("system", new[] { file });
        else log.WarnOnce("no-system-font", "no font found for the host's messages; they are not drawn");
        return fallback;
    }

    FontSystem? Build(string name, IReadOnlyList<string> files) => Take(name, BuildQuietly(files));

    public void Dispose()
    {
        foreach (var s in systems) s?.Dispose();
        foreach (var t in ahead.Values)
            try { t.GetAwaiter().GetResult().system?.Dispose(); }
            catch (Exception) { } // a worker that failed made nothing to release
        fallback?.Dispose();
    }
}
