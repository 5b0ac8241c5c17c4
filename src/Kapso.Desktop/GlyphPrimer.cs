using System.Diagnostics;
using FontStashSharp.Interfaces;
using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kapso.Desktop;

/// <summary>
/// Puts the glyphs of a frame's new texts onto the font's glyph pages before the frame draws
/// anything. FontStashSharp renders a glyph the first time it is drawn and writes it into its glyph
/// page there and then; in the middle of a frame that write waits for everything already drawn
/// with that page (on a software renderer, the whole frame so far), once for every new glyph, so
/// a panel opening with a few new words held its frame for 20-40 ms. Before the first draw of the
/// frame there is nothing to wait for. A text is laid out once here (into a renderer that draws
/// nothing) and remembered, so a text already on the page costs one look-up a frame.
/// </summary>
public sealed class GlyphPrimer : IFontStashRenderer2
{
    // Forgotten when it grows this large (a counter that changes every frame): remembering is
    // only a saving, a text laid out again costs a little and draws nothing.
    const int MAX_REMEMBERED = 4096;

    readonly FontShelf fonts;
    readonly HashSet<(string text, int font, float size)> primed = new();

    public GlyphPrimer(GraphicsDevice device, FontShelf fonts)
    {
        GraphicsDevice = device;
        this.fonts = fonts;
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Texts laid out since the start (for tests and the log).</summary>
    public int Primed { get; private set; }

    /// <summary>Renders the glyphs of every text of the list that is not on the glyph pages yet.</summary>
    public void Prime(RenderList list)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].Kind != DrawKind.Text) continue;
            var run = commands[i].Text;
            if (run == null || run.Color.a <= 0) continue;
            Prime(run.Text, run.FontId, run.Size);
        }
    }

    /// <summary>Lays a text out once into the renderer that draws nothing (its new glyphs go onto the page); false when it was already.</summary>
    bool Prime(string? text, int font, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return false;
        var key = (text, font, size);
        if (primed.Contains(key)) return false;
        var system = fonts.For(font);
        if (system == null) return false;
        if (primed.Count >= MAX_REMEMBERED) primed.Clear();
        primed.Add(key);
        Primed++;
        // Scale and rotation do not change the glyphs, only where their quads go.
        system.GetFont(size).DrawText(this, text, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        return true;
    }

    readonly Queue<(string text, int font, float size)> announced = new();

    /// <summary>Texts announced and not laid out yet.</summary>
    public int AnnouncedWaiting => announced.Count;

    /// <summary>A text the game will show soon (<see cref="Resources.TextAnnounced"/>): its glyphs are made ahead by <see cref="PrimeAnnounced"/>.</summary>
    public void Announce(TextRun run)
    {
        if (!string.IsNullOrEmpty(run.Text) && run.Size > 0) announced.Enqueue((run.Text, run.FontId, run.Size));
    }

    /// <summary>
    /// Makes the glyphs of texts announced, until <paramref name="budgetMs"/> is spent (the first
    /// text always): call before the frame draws anything. Texts already laid out cost a look-up.
    /// </summary>
    public void PrimeAnnounced(double budgetMs)
    {
        if (announced.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        while (announced.TryDequeue(out var next))
        {
            if (Prime(next.text, next.font, next.size) && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return;
        }
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
    }
}
