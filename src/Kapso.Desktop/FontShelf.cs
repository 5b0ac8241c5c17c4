using FontStashSharp;
using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kapso.Desktop;

/// <summary>
/// One FontStashSharp font system per font stack of the engine, built on first use from the
/// stack's files in their fallback order (the same files the engine measures with). The host's
/// own messages (a scene that failed to load) use stack 0, or a system font when the engine has none.
/// Once the drawer has given it a graphics device, the first two systems (the regular and the bold
/// text) start their glyphs on one shared page, side by side, with a white block in its corner: the
/// two fonts' glyphs and plain colours can then be drawn from one texture, in one batch. A system
/// whose half is full goes on to pages of its own, as FontStashSharp makes them.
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

    /// <summary>The side of a system's glyph page, or of its part of the shared page (FontStashSharp's own default).</summary>
    public const int PAGE_SIZE = 1024;
    /// <summary>How many systems share the shared page, side by side.</summary>
    const int SHARES = 2;
    const int WHITE_SIZE = 8;

    readonly FontCatalog catalog;
    /// <summary>The shared page (made with the first system that uses it) and who holds each part of it.</summary>
    Texture2D? shared;
    readonly FontSystem?[] sharers = new FontSystem?[SHARES];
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

    /// <summary>Where the shared page's white block is sampled (its middle), in texture coordinates.</summary>
    public Vector2 WhiteUv => new(WHITE_SIZE * 0.5f / (PAGE_SIZE * SHARES), WHITE_SIZE * 0.5f / PAGE_SIZE);

    /// <summary>Font systems built from now on start their glyphs on a shared page of this device.</summary>
    public void UsePagesOf(GraphicsDevice graphics) => device = graphics;

    /// <summary>Whether the texture is the shared glyph page (with the white block).</summary>
    public bool HasWhite(Texture2D texture) => texture == shared && !texture.IsDisposed;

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

    /// <summary>
    /// Builds the next stack's font system not built yet, if any (one a call, behind the loading
    /// screen): a system built on first use held that frame for 2-6 ms, the advertisement's frame
    /// the first time it showed the regular text. False once every stack is built.
    /// </summary>
    public bool BuildAhead()
    {
        var stacks = catalog.Stacks;
        for (int i = 0; i < stacks.Count; i++)
        {
            if (i < builtFrom.Count && builtFrom[i] == stacks[i]) continue;
            For(i);
            return true;
        }
        return false;
    }

    // Reading a stack's font files took about 5 ms each the first time a panel showed a face, on
    // that frame. Once the first stack is asked for, the others' files are read on a worker; the
    // font systems themselves are made here, on first use (their glyph pages are textures).
    readonly Dictionary<FontStack, Task<byte[]?[]>> ahead = new(ReferenceEqualityComparer.Instance);

    void ReadAhead(IReadOnlyList<FontStack> stacks)
    {
        // Every file found is read on a worker already (ReadInBackground): not twice.
        if (found != null) return;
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

    /// <summary>Files of the fonts found, read on a worker as soon as they are found (<see cref="ReadInBackground"/>).</summary>
    Task<Dictionary<string, byte[]?>>? found;

    /// <summary>
    /// Reads every font file the run's stacks will be made of on a worker, once they are found
    /// (<paramref name="files"/>, while the window opens): the first stack made, for the loading
    /// screen's text before the first frame, read its three files (9 MB with the Hangul and the
    /// ideograph fallbacks) on the draw thread, 20-25 ms. Gives the reading.
    /// </summary>
    public Task ReadInBackground(Task<IReadOnlyList<string>> files)
    {
        return found = files.ContinueWith(t =>
        {
            var read = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
            if (!t.IsCompletedSuccessfully) return read;
            foreach (var f in t.Result)
            {
                if (read.ContainsKey(f)) continue;
                // A file that cannot be read here is read (and its problem logged) when the stack is built.
                try { read[f] = File.ReadAllBytes(f); } catch (Exception) { read[f] = null; }
            }
            return read;
        }, TaskScheduler.Default);
    }

    byte[]?[]? ReadFound(IReadOnlyList<string> files)
    {
        if (found == null) return null;
        var read = found.GetAwaiter().GetResult();
        var bytes = new byte[]?[files.Count];
        for (int i = 0; i < files.Count; i++) bytes[i] = read.GetValueOrDefault(files[i]);
        return bytes;
    }

    FontSystem? Build(string name, IReadOnlyList<string> files, Task<byte[]?[]>? readAhead = null)
    {
        var system = NewSystem();
        var read = readAhead?.GetAwaiter().GetResult() ?? ReadFound(files);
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

    FontSystem NewSystem()
    {
        var system = new FontSystem(new FontSystemSettings { TextureWidth = PAGE_SIZE, TextureHeight = PAGE_SIZE });
        int share = Array.IndexOf(sharers, null);
        if (device == null || share < 0) return system;
        shared ??= MakeSharedPage(device);
        // The part from share * PAGE_SIZE on: the atlas is as wide as the parts up to its own, and
        // the parts before it are marked full (the first part keeps clear of the white block, and a
        // pixel beside it against bleeding). Glyphs keep a clear border of their own, so no part
        // bleeds into the next.
        var atlas = new FontAtlas(PAGE_SIZE * (share + 1), PAGE_SIZE, 256, shared);
        if (share > 0) atlas.AddSkylineLevel(0, 0, 0, PAGE_SIZE * share, PAGE_SIZE);
        else atlas.AddSkylineLevel(0, 0, 0, WHITE_SIZE + 1, WHITE_SIZE + 1);
        system.SetFontAtlas(atlas);
        sharers[share] = system;
        return system;
    }

    static Texture2D MakeSharedPage(GraphicsDevice device)
    {
        var page = new Texture2D(device, PAGE_SIZE * SHARES, PAGE_SIZE);
        var block = new Microsoft.Xna.Framework.Color[WHITE_SIZE * WHITE_SIZE];
        Array.Fill(block, Microsoft.Xna.Framework.Color.White);
        page.SetData(0, new Rectangle(0, 0, WHITE_SIZE, WHITE_SIZE), block, 0, block.Length);
        return page;
    }

    /// <summary>
    /// Disposes a system. Its part of the shared page is not handed on: text of the frame may still
    /// be drawn from its glyphs there (a system built later makes pages of its own).
    /// </summary>
    static void Release(FontSystem? system) => system?.Dispose();

    public void Dispose()
    {
        foreach (var s in systems) s?.Dispose();
        fallback?.Dispose();
        shared?.Dispose();
        ahead.Clear(); // bytes only: nothing to release
    }
}
