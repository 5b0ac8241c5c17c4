using FontStashSharp;
using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kapso.Desktop;

/// <summary>
/// One FontStashSharp font system per font stack of the engine, built on first use from the
/// stack's files in their fallback order (the same files the engine measures with). The host's
/// own messages (a scene that failed to load) use stack 0, or a system font when the engine has none.
/// Once the drawer has given it a graphics device, each system's first glyph page is made here
/// with a white block in its corner, so plain colours can be drawn from the page the text is drawn
/// from and join its batch.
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

    /// <summary>The side of a glyph page (FontStashSharp's own default).</summary>
    public const int PAGE_SIZE = 1024;
    const int WHITE_SIZE = 8;

    readonly FontCatalog catalog;
    /// <summary>The white-block pages made here, with the system each was given to.</summary>
    readonly List<(FontSystem system, Texture2D page)> pages = new();
    GraphicsDevice? device;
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

    /// <summary>Where the white block of a glyph page made here is sampled (its middle), in texture coordinates.</summary>
    public static Vector2 WhiteUv => new(WHITE_SIZE * 0.5f / PAGE_SIZE, WHITE_SIZE * 0.5f / PAGE_SIZE);

    /// <summary>Font systems built from now on start their glyphs on a page of this device with a white block.</summary>
    public void UsePagesOf(GraphicsDevice graphics) => device = graphics;

    /// <summary>Whether the texture is a glyph page made here (with the white block).</summary>
    public bool HasWhite(Texture2D texture)
    {
        for (int i = 0; i < pages.Count; i++)
            if (pages[i].page == texture) return !texture.IsDisposed;
        return false;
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
            Release(systems[fontId]);
            builtFrom[fontId] = stacks[fontId];
            systems[fontId] = Build(stacks[fontId].Name, stacks[fontId].Files, ahead.Remove(stacks[fontId], out var read) ? read : null);
            ReadAhead(stacks);
        }
        return systems[fontId];
    }

    // Reading a stack's font files took about 5 ms each the first time a panel showed a face, on
    // that frame. Once the first stack is asked for, the others' files are read on a worker; the
    // font systems themselves are made here, on first use (their glyph pages are textures).
    readonly Dictionary<FontStack, Task<byte[]?[]>> ahead = new(ReferenceEqualityComparer.Instance);

    void ReadAhead(IReadOnlyList<FontStack> stacks)
    {
        for (int i = 0; i < stacks.Count; i++)
        {
            var stack = stacks[i];
            if ((i < builtFrom.Count && builtFrom[i] == stack) || ahead.ContainsKey(stack) || stack.Files.Count == 0) continue;
            var files = stack.Files;
            // A file that cannot be read here is read (and its problem logged) when the stack is built.
            ahead[stack] = Task.Run(() => files.Select(f => { try { return File.ReadAllBytes(f); } catch (Exception) { return null; } }).ToArray());
        }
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

    FontSystem? Build(string name, IReadOnlyList<string> files, Task<byte[]?[]>? readAhead = null)
    {
        var settings = PageSettings();
        var system = new FontSystem(settings);
        if (settings.ExistingTexture != null) pages.Add((system, settings.ExistingTexture));
        var read = readAhead?.GetAwaiter().GetResult();
        int loaded = 0;
        for (int i = 0; i < files.Count; i++)
        {
            var f = files[i];
            try
            {
                system.AddFont(read != null && i < read.Length && read[i] is { } bytes ? bytes : File.ReadAllBytes(f));
                loaded++;
            }
            catch (Exception e)
            {
                log.WarnOnce("font-file:" + f, $"font file {f} of stack '{name}' cannot be read: {e.Message}");
            }
        }
        if (loaded > 0) return system;
        Release(system);
        log.WarnOnce("font-stack:" + name, $"font stack '{name}' has no readable file; its text is not drawn");
        return null;
    }

    FontSystemSettings PageSettings()
    {
        var settings = new FontSystemSettings { TextureWidth = PAGE_SIZE, TextureHeight = PAGE_SIZE };
        if (device == null) return settings;
        var page = new Texture2D(device, PAGE_SIZE, PAGE_SIZE);
        var block = new Microsoft.Xna.Framework.Color[WHITE_SIZE * WHITE_SIZE];
        Array.Fill(block, Microsoft.Xna.Framework.Color.White);
        page.SetData(0, new Rectangle(0, 0, WHITE_SIZE, WHITE_SIZE), block, 0, block.Length);
        settings.ExistingTexture = page;
        // The glyphs' own packing keeps clear of the block (and a pixel beside it, against bleeding).
        settings.ExistingTextureUsedSpace = new Rectangle(0, 0, WHITE_SIZE + 1, WHITE_SIZE + 1);
        return settings;
    }

    /// <summary>Disposes a system and the page made for it (FontStashSharp leaves its pages to the caller).</summary>
    void Release(FontSystem? system)
    {
        if (system == null) return;
        system.Dispose();
        for (int i = pages.Count - 1; i >= 0; i--)
        {
            if (pages[i].system != system) continue;
            pages[i].page.Dispose();
            pages.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var s in systems) s?.Dispose();
        fallback?.Dispose();
        foreach (var p in pages) p.page.Dispose();
        pages.Clear();
        ahead.Clear(); // bytes only: nothing to release
    }
}
