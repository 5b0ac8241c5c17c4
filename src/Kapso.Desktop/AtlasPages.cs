using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kapso.Desktop;

/// <summary>
/// Shared texture pages (2048 x 2048) that small pictures are packed onto as they load, shelf by
/// shelf: a frame drawing many small pictures (the capsules' toys, the interface's icons) then
/// switches texture rarely. Each picture keeps a border of its own edge pixels repeated outwards,
/// so filtering at its edge never picks up a neighbour.
/// </summary>
public sealed class AtlasPages : IDisposable
{
    public const int PAGE_SIDE = 2048;
    public const long PAGE_BYTES = (long)PAGE_SIDE * PAGE_SIDE * 4;
    /// <summary>Pictures up to this size on both sides go onto pages (a toy is 512 x 512).</summary>
    public const int MAX_SIDE = 512;
    /// <summary>Edge pixels repeated around each picture.</summary>
    public const int BORDER = 2;

    public sealed class Page
    {
        public Texture2D Texture = null!;
        public int ShelfY, ShelfHeight, CursorX;
        /// <summary>Pictures of this page now held as drawable.</summary>
        public int Held;
    }

    readonly GraphicsDevice? device;
    readonly List<Page> pages = new();

    public AtlasPages(GraphicsDevice? device) { this.device = device; }

    public int PageCount => pages.Count;

    public static bool Fits(int width, int height) => width <= MAX_SIDE && height <= MAX_SIDE && width > 0 && height > 0;

    /// <summary>A place for a picture: its page and where its pixels start (inside its border).</summary>
    public (Page page, Point at) Place(int width, int height)
    {
        int w = width + 2 * BORDER, h = height + 2 * BORDER;
        foreach (var p in pages)
            if (TryPlace(p, w, h, out var at)) return (p, at);
        var page = new Page { Texture = device != null ? new Texture2D(device, PAGE_SIDE, PAGE_SIDE, false, SurfaceFormat.Color) : null! };
        pages.Add(page);
        TryPlace(page, w, h, out var first);
        return (page, first);
    }

    /// <summary>Shelf packing: along the current shelf when the picture fits it, else on a new shelf below.</summary>
    public static bool TryPlace(Page p, int w, int h, out Point at)
    {
        if (p.ShelfHeight > 0 && p.CursorX + w <= PAGE_SIDE && h <= p.ShelfHeight)
        {
            at = new Point(p.CursorX + BORDER, p.ShelfY + BORDER);
            p.CursorX += w;
            return true;
        }
        int y = p.ShelfY + p.ShelfHeight;
        if (w <= PAGE_SIDE && y + h <= PAGE_SIDE)
        {
            p.ShelfY = y;
            p.ShelfHeight = h;
            p.CursorX = w;
            at = new Point(BORDER, y + BORDER);
            return true;
        }
        at = Point.Zero;
        return false;
    }

    /// <summary>Releases a page none of whose pictures is held; true when it went.</summary>
    public bool Release(Page page)
    {
        if (page.Held > 0 || !pages.Remove(page)) return false;
        page.Texture?.Dispose();
        return true;
    }

    /// <summary>A picture's pixels (RGBA) with its edge pixels repeated <see cref="BORDER"/> times around it.</summary>
    public static byte[] Extrude(byte[] px, int width, int height)
    {
        int bw = width + 2 * BORDER, bh = height + 2 * BORDER;
        var block = new byte[bw * bh * 4];
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - BORDER, 0, height - 1);
            for (int x = 0; x < bw; x++)
            {
                int sx = Math.Clamp(x - BORDER, 0, width - 1);
                Buffer.BlockCopy(px, (sy * width + sx) * 4, block, (y * bw + x) * 4, 4);
            }
        }
        return block;
    }

    public void Dispose()
    {
        foreach (var p in pages) p.Texture?.Dispose();
        pages.Clear();
    }
}
