using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Kapso.Desktop;

/// <summary>
/// The game's picture, kept from frame to frame in a render target, so that a frame draws again
/// only where its draw list differs from the one on screen (the lobby's small animations need a
/// few small rectangles, not the whole screen: under a software renderer the pixels are the cost).
/// The whole picture is drawn when there is nothing kept to build on, while pictures are still
/// arriving, and when the changes cover most of the screen.
/// </summary>
public sealed class KeptFrame : IDisposable
{
    readonly GraphicsDevice device;
    readonly Func<TextRun, PixelRect> measureText;
    readonly RedrawRegions regions = new();
    /// <summary>A region cut around the opaque middle of a group's picture (<see cref="OpaqueCore.Split"/>).</summary>
    readonly PixelRect[] pieces = new PixelRect[5];
    FrameFaces shown = new(), next = new();
    RenderTarget2D? target, checkTarget;
    uint[]? keptPixels, wholePixels;
    bool kept, nextRead, missedLast, direct;
    /// <summary>The picture loader's <see cref="PictureLoader{TTexture}.Arrived"/> at the last frame drawn.</summary>
    long arrivedSeen;
    /// <summary>Where and how large the picture was last drawn straight into the back buffer.</summary>
    Point keptAt;
    (int w, int h) keptSize;
    /// <summary>Frames still owed whole after a change to the window.</summary>
    int owed;
    /// <summary>Clears a column beside the backdrop by drawing (<see cref="ClearColumn"/>).</summary>
    SpriteBatch? filler;
    Texture2D? ink;
    static readonly DepthStencilState stencilZero = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
        StencilFunction = CompareFunction.Always, StencilPass = StencilOperation.Replace, ReferenceStencil = 0,
    };

    static readonly Func<Picture, bool> isOpaque = PictureLoader.IsOpaque;

    public KeptFrame(GraphicsDevice device, Func<TextRun, PixelRect> measureText)
    {
        this.device = device;
        this.measureText = measureText;
    }

    /// <summary>Each frame drawn only in part is compared with the same list drawn whole (a slow check for tests and tools).</summary>
    public bool Check { get; init; }
    /// <summary>The picture as last drawn.</summary>
    public RenderTarget2D? Target => target;
    public long PartFrames { get; private set; }
    /// <summary>Parts of regions drawn inside the opaque middle of a group's picture, without what it hides.</summary>
    public long CoveredParts { get; private set; }
    public long WholeFrames { get; private set; }
    /// <summary>Of the frames drawn in part and checked, those that differed from a whole drawing, and the most pixels one differed in.</summary>
    public long CheckedFrames { get; private set; }
    public long DifferingFrames { get; private set; }
    public int WorstDifference { get; private set; }

    /// <summary>Reads this frame's list before the host decides whether to draw it; gives the list's fingerprint.</summary>
    public int Read(RenderList list)
    {
        next.Read(list, measureText, shown, isOpaque);
        nextRead = true;
        return next.Fingerprint;
    }

    /// <summary>
    /// True when the list just read (<see cref="Read"/>) would change any pixel of the picture kept
    /// (or nothing is kept): a list can change where nothing shows (a marker, something clipped away
    /// or under a pixel of a group drawn from its picture), and such a frame need not be drawn or
    /// presented. Decides the list's groups' pictures first (<see cref="RenderListDrawer.PrepareGroups"/>),
    /// as drawing it would: call it before the frame's target is bound.
    /// </summary>
    public bool Changes(RenderListDrawer drawer, RenderList list)
    {
        if (!kept || !nextRead || list.ScreenWidth != keptSize.w || list.ScreenHeight != keptSize.h) return true;
        drawer.PrepareGroups(list);
        TakeGroups(drawer, list);
        FrameFaces.Diff(shown, next, regions);
        return regions.Whole || regions.Count > 0;
    }

    /// <summary>What the list's groups drawn from their pictures hide and look like this frame.</summary>
    void TakeGroups(RenderListDrawer drawer, RenderList list)
    {
        var pictured = drawer.Groups.PreparedFor(list) ? drawer.Groups.PicturedGroups : null;
        if (pictured == null) return;
        for (int i = 0; i < pictured.Count; i++)
        {
            next.CoverGroup(pictured[i].Begin, pictured[i].Cover);
            next.LookOfGroup(pictured[i].Begin, pictured[i].End, pictured[i].Look);
        }
    }

    /// <summary>The next frame is drawn whole; drawing straight into the back buffer, the next <paramref name="frames"/> drawn frames are.</summary>
    public void Forget(int frames = 1)
    {
        kept = false;
        if (direct) owed = Math.Max(owed, frames);
    }

    /// <summary>Frames drawn whole after a change to the window (a new size, back in front): the
    /// windowing system may hand the renderer its new back buffer a frame late.</summary>
    public const int AFTER_CHANGE_FRAMES = 3;
    /// <summary>Frames still to be drawn whole straight into the back buffer: the host draws them even when nothing changed.</summary>
    public bool OwesWholeFrames => owed > 0;

    /// <summary>
    /// The back buffer keeps its pixels between presented frames (<see cref="BackBufferProbe"/>): frames
    /// are drawn straight into it, at the column's place, with no kept target. Off, they are drawn
    /// into the kept target, which the host then copies to the window.
    /// </summary>
    public bool Direct
    {
        get => direct;
        set
        {
            if (value == direct) return;
            direct = value;
            kept = false;
            owed = 0;
            target?.Dispose();
            target = null;
        }
    }

    /// <summary>
    /// Clears the column of <paramref name="w"/> x <paramref name="h"/> at <paramref name="at"/> to
    /// black, and its mask. A device clear covers the whole surface, whatever the viewport: beside
    /// a column at an offset (the window's backdrop) it is cleared by drawing.
    /// </summary>
    void ClearColumn(Point at, int w, int h)
    {
        device.Viewport = new Viewport(at.X, at.Y, w, h);
        // The kept target is the column's size; straight into the window (or a screenshot of it), the
        // column fills it when it is 9:16.
        var pp = device.PresentationParameters;
        if (at == Point.Zero && (!direct || (pp.BackBufferWidth == w && pp.BackBufferHeight == h)))
        {
            device.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, XColor.Black, 1, 0);
            return;
        }
        Fill(new Rectangle(0, 0, w, h), XColor.Black, stencilZero);
    }

    /// <summary>Covers <paramref name="r"/> of the viewport with an opaque colour (exactly that colour, on 8 bits a channel).</summary>
    void Fill(Rectangle r, XColor colour, DepthStencilState stencil)
    {
        filler ??= new SpriteBatch(device);
        if (ink == null)
        {
            ink = new Texture2D(device, 1, 1);
            ink.SetData(new[] { XColor.White });
        }
        filler.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, stencil, RasterizerState.CullNone);
        filler.Draw(ink, r, colour);
        filler.End();
    }

    /// <summary>Writes the back buffer probe's marker into the top-left pixel of the back buffer of <paramref name="w"/> x <paramref name="h"/>.</summary>
    public void WriteMarker(uint marker, int w, int h)
    {
        device.SetRenderTarget(null);
        device.Viewport = new Viewport(0, 0, w, h);
        Fill(new Rectangle(0, 0, 1, 1), new XColor(marker), DepthStencilState.None);
    }

    /// <summary>
    /// Draws <paramref name="list"/> of <paramref name="w"/> x <paramref name="h"/>, only where it
    /// changed unless <paramref name="whole"/>: into the kept picture (left bound), or when
    /// <see cref="Direct"/> into the bound surface with its top-left at <paramref name="at"/>, after
    /// <paramref name="beforeWhole"/> (the window around the column) on a frame drawn whole. A
    /// surface other than the back buffer (a screenshot's) is always drawn whole.
    /// </summary>
    public void Draw(RenderListDrawer drawer, RenderList list, int w, int h, bool whole, Point at = default, Action? beforeWhole = null)
    {
        if (!nextRead) next.Read(list, measureText, shown, isOpaque);
        nextRead = false;
        TakeGroups(drawer, list);
        var pictured = drawer.Groups.PreparedFor(list) ? drawer.Groups.PicturedGroups : null;
        LastDifference = 0;
        if (direct)
        {
            if (keptAt != at || keptSize != (w, h)) kept = false;
            if (device.RenderTargetCount > 0) whole = true;
            else if (owed > 0) { owed--; whole = true; }
        }
        else
        {
            at = Point.Zero;
            if (target == null || target.Width != w || target.Height != h)
            {
                target?.Dispose();
                // Kept between frames, so its contents must survive being bound again.
                target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
                kept = false;
            }
            device.SetRenderTarget(target);
        }
        keptAt = at;
        keptSize = (w, h);
        // A picture still on its way, or one drawn as nothing last frame, was drawn as nothing where the
        // list did not change: draw it all.
        // A texture that came up since the last frame may be a smaller copy of a picture on screen,
        // drawn until then from its own texture, a little differently: draw it all from the copy.
        whole |= !kept || missedLast || drawer.Pictures.Pending > 0 || drawer.Pictures.Arrived != arrivedSeen
            || list.ScreenWidth != w || list.ScreenHeight != h;
        arrivedSeen = drawer.Pictures.Arrived;
        missedLast = false;
        if (!whole)
        {
            FrameFaces.Diff(shown, next, regions);
            whole = regions.Whole;
        }
        if (whole && direct) beforeWhole?.Invoke();
        drawer.Origin = at;
        if (whole)
        {
            ClearColumn(at, w, h);
            drawer.Draw(list, w, h, null, default, next.HiddenBefore(new PixelRect(0, 0, w, h)));
            missedLast = drawer.Pictures.MissedSinceBegin > 0;
            WholeFrames++;
        }
        else if (regions.Count == 0)
        {
            // Nothing changed (a draw forced by time): no pixels, but the pictures on screen count as shown.
            drawer.Draw(list, w, h, next.Bounds, PixelRect.Empty);
        }
        else
        {
            for (int i = 0; i < regions.Count; i++)
            {
                // Where a group's picture hides all below it (the breathing card's middle), that part is
                // drawn on its own, without what lies behind; the strips around it as ever.
                var cover = CoverIn(regions[i], pictured);
                int count = OpaqueCore.Split(regions[i], cover, pieces);
                if (!cover.IsEmpty) CoveredParts++;
                for (int k = 0; k < count; k++)
                {
                    var r = pieces[k];
                    drawer.Draw(list, w, h, next.Bounds, r, next.HiddenBefore(r), next.MaskedIn(r));
                    // A picture missed in any pass makes the next frame whole.
                    missedLast |= drawer.Pictures.MissedSinceBegin > 0;
                }
            }
            PartFrames++;
            // A frame that drew a picture as nothing is meant to differ (the next one is drawn whole).
            if (Check && !missedLast) Compare(drawer, list, w, h, at);
        }
        drawer.Origin = Point.Zero;
        (shown, next) = (next, shown);
        kept = true;
    }

    /// <summary>A cover smaller than this is not worth the passes of its own (each walks the list).</summary>
    const long MIN_COVER_AREA = 64 * 64;

    /// <summary>
    /// The opaque cover of a group's picture worth a pass of its own in <paramref name="region"/>:
    /// the one meeting most of it, when that is not small.
    /// </summary>
    static PixelRect CoverIn(in PixelRect region, IReadOnlyList<GroupCache.Pictured>? pictured)
    {
        var best = PixelRect.Empty;
        if (pictured == null) return best;
        for (int i = 0; i < pictured.Count; i++)
        {
            var inside = region.Intersect(pictured[i].Cover);
            if (inside.Area >= MIN_COVER_AREA && inside.Area > best.Area) best = inside;
        }
        return best;
    }

    /// <summary>
    /// Draws the same list whole and counts the pixels that differ from the picture drawn in part:
    /// the kept target against a second target, or the back buffer's column against the same
    /// column drawn whole over it (a render target is drawn upside down next to the back buffer, so
    /// edges may round to other pixels between the two; the back buffer is compared with itself).
    /// </summary>
    void Compare(RenderListDrawer drawer, RenderList list, int w, int h, Point at)
    {
        int n = w * h;
        if (keptPixels == null || keptPixels.Length != n)
        {
            keptPixels = new uint[n];
            wholePixels = new uint[n];
        }
        if (direct)
        {
            var column = new Rectangle(at.X, at.Y, w, h);
            device.GetBackBufferData(column, keptPixels, 0, n);
            // The whole drawing stays: it is the same picture, when the check passes.
            ClearColumn(at, w, h);
            drawer.Draw(list, w, h);
            device.GetBackBufferData(column, wholePixels!, 0, n);
        }
        else
        {
            if (checkTarget == null || checkTarget.Width != w || checkTarget.Height != h)
            {
                checkTarget?.Dispose();
                checkTarget = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
            }
            device.SetRenderTarget(checkTarget);
            device.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, XColor.Black, 1, 0);
            drawer.Draw(list, w, h);
            device.SetRenderTarget(target);
            target!.GetData(keptPixels);
            checkTarget.GetData(wholePixels!);
        }
        int differ = 0;
        int x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (int i = 0; i < n; i++)
        {
            if (keptPixels[i] == wholePixels![i]) continue;
            differ++;
            int x = i % w, y = i / w;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x + 1);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y + 1);
        }
        LastDifferenceAt = new PixelRect(x0, y0, x1, y1);
        CheckedFrames++;
        LastDifference = differ;
        if (differ == 0) return;
        DifferingFrames++;
        WorstDifference = Math.Max(WorstDifference, differ);
    }

    /// <summary>Pixels the last checked frame differed in (0 when it matched).</summary>
    public int LastDifference { get; private set; }
    public PixelRect LastDifferenceAt { get; private set; }

    /// <summary>The regions the last frame drew, for the log.</summary>
    public string DescribeRegions()
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < regions.Count; i++)
        {
            if (i > 0) s.Append(", ");
            s.Append(regions[i]);
        }
        return s.ToString();
    }

    public void Dispose()
    {
        target?.Dispose();
        checkTarget?.Dispose();
        filler?.Dispose();
        ink?.Dispose();
    }
}
