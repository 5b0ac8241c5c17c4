using Kapso.Engine;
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
    FrameFaces shown = new(), next = new();
    RenderTarget2D? target, checkTarget;
    uint[]? keptPixels, wholePixels;
    bool kept, nextRead, missedLast;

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

    /// <summary>The next frame is drawn whole.</summary>
    public void Forget() => kept = false;

    /// <summary>
    /// Draws <paramref name="list"/> into the kept picture of <paramref name="w"/> x <paramref name="h"/>,
    /// only where it changed unless <paramref name="whole"/>. Leaves the kept target bound.
    /// </summary>
    public void Draw(RenderListDrawer drawer, RenderList list, int w, int h, bool whole)
    {
        if (!nextRead) next.Read(list, measureText, shown, isOpaque);
        nextRead = false;
        LastDifference = 0;
        if (target == null || target.Width != w || target.Height != h)
        {
            target?.Dispose();
            // Kept between frames, so its contents must survive being bound again.
            target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
            kept = false;
        }
        device.SetRenderTarget(target);
        // A picture still on its way, or one drawn as nothing last frame, was drawn as nothing where the
        // list did not change: draw it all.
        whole |= !kept || missedLast || drawer.Pictures.Pending > 0 || list.ScreenWidth != w || list.ScreenHeight != h;
        missedLast = false;
        if (!whole)
        {
            FrameFaces.Diff(shown, next, regions);
            whole = regions.Whole;
        }
        if (whole)
        {
            device.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, XColor.Black, 1, 0);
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
                var r = regions[i];
                drawer.Draw(list, w, h, next.Bounds, r, next.HiddenBefore(r), next.MaskedIn(r));
                // Each pass starts a frame of the loader: a picture missed in one may arrive in the next.
                missedLast |= drawer.Pictures.MissedSinceBegin > 0;
            }
            PartFrames++;
            // A frame that drew a picture as nothing is meant to differ (the next one is drawn whole).
            if (Check && !missedLast) Compare(drawer, list, w, h);
        }
        (shown, next) = (next, shown);
        kept = true;
    }

    /// <summary>Draws the same list whole into a second target and counts the pixels that differ from the kept picture.</summary>
    void Compare(RenderListDrawer drawer, RenderList list, int w, int h)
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
        int n = w * h;
        if (keptPixels == null || keptPixels.Length != n)
        {
            keptPixels = new uint[n];
            wholePixels = new uint[n];
        }
        target!.GetData(keptPixels);
        checkTarget.GetData(wholePixels!);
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
    }
}
