namespace Kapso.Content.Art;

/// <summary>
/// A picture to pack: its resource path, its size, whether its outermost ring of pixels is fully
/// clear, among pictures of one size which go first (lower rank), and whether every pixel is
/// opaque. A smaller copy (<paramref name="shrink"/> above 1) is the picture's pixels averaged down
/// by that factor on each side, and its size is the copy's.
/// </summary>
public sealed record AtlasItem(string path, int width, int height, bool clearEdge, int rank = 0, bool opaque = false, int shrink = 1);

/// <summary>Where a picture's own pixels start on its page (its border, if it has one, lies around them); a copy is a picture of another group also put on this page.</summary>
public sealed record AtlasPlacement(AtlasItem item, int x, int y, bool copy = false);

/// <summary>One page of a group: a power-of-two size and the pictures on it.</summary>
public sealed record AtlasPage(string group, int index, int width, int height, IReadOnlyList<AtlasPlacement> pictures)
{
    public string file => $"{group}_{index}.png";
}

/// <summary>
/// Packs the small pictures of a group (what the game shows together) onto as few power-of-two
/// pages as it can, shelf by shelf, tallest first. Bilinear filtering without mipmaps reads at
/// most one texel past a picture's edge, so a picture whose edge pixels are not all clear gets a
/// border of <see cref="BORDER"/> pixels: its edge pixels repeated once, then one clear pixel. A
/// picture whose edge is clear already (a toy standing inside its square) needs none: its own clear
/// ring is what a repeated edge would be, and every neighbour meets it with a clear pixel too. So
/// four 512 px toys fill a 2048 px row exactly. The result depends only on the items, never on the
/// order they come in.
/// </summary>
public static class AtlasPacker
{
    public const int MAX_PAGE_SIDE = 2048;
    /// <summary>
    /// At most 2048 x 1024 (8 MB decoded), the size of a full-screen background: a page costs no
    /// more to make into a texture than a background does (the software renderer clears every new
    /// texture, about half a millisecond a megabyte), and loading one brings along fewer pictures
    /// that are not shown.
    /// </summary>
    public const int MAX_PAGE_PIXELS = 2048 * 1024;
    /// <summary>Pictures up to this size on both sides are packed (a toy is 512 x 512); larger ones stay single.</summary>
    public const int MAX_PICTURE_SIDE = 512;
    /// <summary>Border around a picture with coloured edges: one repeated edge pixel, one clear pixel.</summary>
    public const int BORDER = 2;
    const int MIN_PAGE_SIDE = 64;
    /// <summary>
    /// A page of large pictures shown together (the screen's bars, a card's capsule and covers)
    /// may be up to 2048 x 2048, and its sides are rounded up to a multiple of this rather than to
    /// a power of two: its pictures already fill it, and rounding 1320 rows up to 2048 would add
    /// 5 MB of clear texture.
    /// </summary>
    public const int LARGE_PAGE_STEP = 64;
    public const int MAX_LARGE_PAGE_PIXELS = MAX_PAGE_SIDE * MAX_PAGE_SIDE;

    public static bool fits(int width, int height) =>
        width > 0 && height > 0 && width <= MAX_PICTURE_SIDE && height <= MAX_PICTURE_SIDE;

    /// <summary>Whether a picture fits a page of its kind: small pages take pictures up to 512 px, large ones up to a page side (with its border).</summary>
    public static bool fits(int width, int height, bool large) =>
        large ? width > 0 && height > 0 && width + 2 * BORDER <= MAX_PAGE_SIDE && height + 2 * BORDER <= MAX_PAGE_SIDE : fits(width, height);

    public static int padOf(AtlasItem item) => item.clearEdge ? 0 : BORDER;

    /// <summary>
    /// The pages of one group; a group of a single picture gets none (a page would only copy it).
    /// <paramref name="companions"/> (pictures of other groups drawn among these, the capsule
    /// around a toy) get a copy on every page, so drawing the two together needs no change of page.
    /// </summary>
    /// <param name="large">A group of large pictures shown together: pictures up to a page side,
    /// pages up to 2048 x 2048 with sides a multiple of <see cref="LARGE_PAGE_STEP"/>.</param>
    public static List<AtlasPage> pack(string group, IEnumerable<AtlasItem> items, IReadOnlyList<AtlasItem>? companions = null, bool large = false)
    {
        var rest = items.Where(i => fits(i.width, i.height, large)).OrderBy(i => i, ORDER).ToList();
        var copies = (companions ?? Array.Empty<AtlasItem>()).Where(i => fits(i.width, i.height, large)).ToHashSet();
        long maxPixels = large ? MAX_LARGE_PAGE_PIXELS : MAX_PAGE_PIXELS;
        Func<int, int> round = large ? step : pow2;
        var pages = new List<AtlasPage>();
        if (rest.Count < 2) return pages;
        while (rest.Count > 0)
        {
            // The smallest page that takes everything left; else the fullest full-size page.
            (int w, int h, List<AtlasPlacement> placed, int count)? best = null;
            for (int side = MIN_PAGE_SIDE; side <= MAX_PAGE_SIDE; side *= 2)
            {
                // The companions must all fit: fewer of the group's own pictures until they do.
                for (int take = rest.Count; take > 0; take--)
                {
                    var candidates = rest.Take(take).Concat(copies).OrderBy(i => i, ORDER).ToList();
                    var placed = shelves(candidates, side, maxPixels, out int usedW, out int usedH);
                    if (placed.Count(p => copies.Contains(p.item)) < copies.Count) continue;
                    int count = placed.Count - copies.Count;
                    if (count == 0) break;
                    int w = round(usedW), h = round(usedH);
                    if (best is not { } b || better(count, (long)w * h, Math.Max(w, h), b.count, (long)b.w * b.h, Math.Max(b.w, b.h), rest.Count))
                        best = (w, h, placed.Select(p => copies.Contains(p.item) ? p with { copy = true } : p).ToList(), count);
                    break;
                }
            }
            if (best is not { } chosen) throw new InvalidOperationException($"{group}: its pictures and their companions do not fit a page");
            pages.Add(new AtlasPage(group, pages.Count, chosen.w, chosen.h, chosen.placed));
            var taken = chosen.placed.Where(p => !p.copy).Select(p => p.item).ToHashSet();
            rest.RemoveAll(taken.Contains);
        }
        // A last page holding one picture saves nothing over the picture itself.
        if (pages.Count > 0 && pages[^1].pictures.Count(p => !p.copy) == 1) pages.RemoveAt(pages.Count - 1);
        return pages;
    }

    /// <summary>Tallest first (with its border), then widest, then by rank, then by path: a total order, so the layout never depends on the input's order.</summary>
    static readonly Comparer<AtlasItem> ORDER = Comparer<AtlasItem>.Create((a, b) =>
    {
        int c = (b.height + 2 * padOf(b)).CompareTo(a.height + 2 * padOf(a));
        if (c == 0) c = (b.width + 2 * padOf(b)).CompareTo(a.width + 2 * padOf(a));
        if (c == 0) c = a.rank.CompareTo(b.rank);
        return c != 0 ? c : string.CompareOrdinal(a.path, b.path);
    });

    /// <summary>A page placing everything left beats one that does not; then the smaller area, then the squarer; among pages that cannot, the one placing more.</summary>
    static bool better(int count, long area, int side, int bestCount, long bestArea, int bestSide, int wanted)
    {
        bool all = count == wanted, bestAll = bestCount == wanted;
        if (all != bestAll) return all;
        if (!all) return count > bestCount;
        return area < bestArea || area == bestArea && side < bestSide;
    }

    /// <summary>Shelf packing into a page <paramref name="width"/> wide and as tall as <paramref name="maxPixels"/> allows: each picture goes on the first shelf it fits, else on a new shelf.</summary>
    static List<AtlasPlacement> shelves(List<AtlasItem> items, int width, long maxPixels, out int usedW, out int usedH)
    {
        int maxHeight = (int)Math.Min(MAX_PAGE_SIDE, maxPixels / width);
        var placed = new List<AtlasPlacement>();
        var shelfY = new List<int>();
        var shelfH = new List<int>();
        var shelfX = new List<int>();
        usedW = usedH = 0;
        foreach (var item in items)
        {
            int pad = padOf(item), bw = item.width + 2 * pad, bh = item.height + 2 * pad;
            if (bw > width) continue;
            int s = -1;
            for (int i = 0; i < shelfY.Count && s < 0; i++)
                if (bh <= shelfH[i] && shelfX[i] + bw <= width) s = i;
            if (s < 0)
            {
                int y = shelfY.Count == 0 ? 0 : shelfY[^1] + shelfH[^1];
                if (y + bh > maxHeight) continue;
                shelfY.Add(y); shelfH.Add(bh); shelfX.Add(0);
                s = shelfY.Count - 1;
            }
            placed.Add(new AtlasPlacement(item, shelfX[s] + pad, shelfY[s] + pad));
            shelfX[s] += bw;
            usedW = Math.Max(usedW, shelfX[s]);
            usedH = Math.Max(usedH, shelfY[s] + shelfH[s]);
        }
        return placed;
    }

    static int step(int n) => Math.Max(LARGE_PAGE_STEP, (n + LARGE_PAGE_STEP - 1) / LARGE_PAGE_STEP * LARGE_PAGE_STEP);

    static int pow2(int n)
    {
        int p = MIN_PAGE_SIDE;
        while (p < n) p *= 2;
        return p;
    }

    /// <summary>
    /// Draws a page: each picture's pixels (RGBA, not premultiplied) at its place, and for a picture
    /// with coloured edges its edge pixels repeated once around it (the clear pixel beyond stays clear).
    /// </summary>
    public static byte[] compose(AtlasPage page, Func<AtlasItem, byte[]> pixelsOf)
    {
        int pw = page.width;
        var dst = new byte[pw * page.height * 4];
        foreach (var p in page.pictures)
        {
            var item = p.item;
            var src = pixelsOf(item);
            int w = item.width, h = item.height;
            if (src.Length != w * h * 4) throw new InvalidDataException($"{item.path}: {src.Length / 4} pixels, expected {w} x {h}");
            int ext = item.clearEdge ? 0 : 1;
            for (int y = -ext; y < h + ext; y++)
            {
                int sy = Math.Clamp(y, 0, h - 1);
                int row = ((p.y + y) * pw + p.x) * 4;
                Buffer.BlockCopy(src, sy * w * 4, dst, row, w * 4);
                if (ext == 0) continue;
                Buffer.BlockCopy(src, sy * w * 4, dst, row - 4, 4);
                Buffer.BlockCopy(src, (sy * w + w - 1) * 4, dst, row + w * 4, 4);
            }
        }
        return dst;
    }

    /// <summary>
    /// A picture made <paramref name="factor"/> times smaller on each side (its sides must be
    /// multiples of it): each pixel the average of a square of the picture's, its colour weighted by
    /// their opacity so that clear pixels add no dark fringe. RGBA in and out, not premultiplied.
    /// </summary>
    public static byte[] shrink(byte[] rgba, int width, int height, int factor)
    {
        if (factor < 1 || width % factor != 0 || height % factor != 0)
            throw new ArgumentException($"{width} x {height} cannot be made {factor} times smaller");
        int w = width / factor, h = height / factor, n = factor * factor;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                long a = 0, r = 0, g = 0, b = 0;
                for (int sy = y * factor; sy < (y + 1) * factor; sy++)
                    for (int sx = x * factor; sx < (x + 1) * factor; sx++)
                    {
                        int i = (sy * width + sx) * 4, pa = rgba[i + 3];
                        a += pa; r += rgba[i] * pa; g += rgba[i + 1] * pa; b += rgba[i + 2] * pa;
                    }
                int o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)((r + a / 2) / a);
                    dst[o + 1] = (byte)((g + a / 2) / a);
                    dst[o + 2] = (byte)((b + a / 2) / a);
                }
                dst[o + 3] = (byte)((a + n / 2) / n);
            }
        return dst;
    }

    /// <summary>True when every pixel of the outermost ring is fully clear.</summary>
    public static bool clearEdge(byte[] rgba, int width, int height)
    {
        for (int x = 0; x < width; x++)
            if (rgba[x * 4 + 3] != 0 || rgba[((height - 1) * width + x) * 4 + 3] != 0) return false;
        for (int y = 0; y < height; y++)
            if (rgba[y * width * 4 + 3] != 0 || rgba[(y * width + width - 1) * 4 + 3] != 0) return false;
        return true;
    }
}
