using System.Collections.Concurrent;
using System.Diagnostics;
using Kapso.Engine;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Kapso.Desktop;

/// <summary>
/// Turns pictures into textures without stalling a frame: a picture is read and decoded on a
/// worker thread (premultiplied there), and uploaded on the draw thread within a per-frame time
/// budget. Until then it is drawn as nothing. Pictures the game announces ahead (the machine
/// scene's when its card is shown, a toy's when its capsule is made) start loading at once.
/// Textures no frame has drawn for a while are released, sooner when the decoded pictures
/// outgrow their memory budget; a released picture loads again when it is next drawn.
/// Small pictures (toys, icons, buttons) are packed as they load onto shared atlas pages
/// (<see cref="AtlasPages"/>), so that a frame of many small pictures needs few batches; a page
/// is released when none of its pictures is held any more.
/// </summary>
public sealed class PictureLoader : IDisposable
{
    /// <summary>Upload time allowed per frame; one band always goes up, so loading never stops.</summary>
    public const double UPLOAD_BUDGET_MS = 2.0;
    /// <summary>Pixels a band of rows holds at most (a full-screen picture goes up in about 64 bands).</summary>
    const int BAND_PIXELS = 32 * 1024;
    /// <summary>A texture undrawn this long is released.</summary>
    public const double RELEASE_AFTER_S = 20;
    /// <summary>Above this many decoded bytes, textures undrawn for a second are released, oldest first.</summary>
    public const long MEMORY_BUDGET_BYTES = 96L << 20;
    const double LOW_MEMORY_RELEASE_AFTER_S = 1;
    const double SWEEP_EVERY_S = 1;

    sealed class Entry
    {
        public Picture Picture = null!;
        public Texture2D? Texture;
        /// <summary>A texture being filled, a band of rows a time.</summary>
        public Texture2D? Partial;
        public byte[]? Pixels;
        public int Width, Height, RowsDone;
        /// <summary>On an atlas page: the page, and where the picture's pixels start on it.</summary>
        public AtlasPages.Page? Page;
        public Microsoft.Xna.Framework.Point At;
        /// <summary>Where the block being uploaded starts (the picture with its extruded border on a page).</summary>
        public Microsoft.Xna.Framework.Point BlockAt;
        public bool Loading, Failed;
        /// <summary>Every pixel fully opaque (what lies under it cannot show).</summary>
        public bool Opaque;
        public double LastUsed;
        public long Bytes;
    }

    readonly record struct Decoded(Entry Entry, int Width, int Height, byte[]? Pixels, string? Error);

    readonly GraphicsDevice device;
    readonly DevLog log;
    readonly ConcurrentQueue<Decoded> decoded = new();
    readonly List<Entry> loaded = new();
    readonly List<Entry> sweepScratch = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly Stopwatch uploadWatch = new();
    double lastSweep;
    int loading;
    bool disposed;

    public PictureLoader(GraphicsDevice device, DevLog log)
    {
        this.device = device;
        this.log = log;
        atlas = new AtlasPages(device);
    }

    /// <summary>Bytes of the decoded pictures now held as textures.</summary>
    public long TextureBytes { get; private set; }
    /// <summary>Pictures being read or decoded, or waiting for their upload.</summary>
    public int Pending => Volatile.Read(ref loading);
    /// <summary>Pictures drawn as nothing in the last frame because they were not uploaded yet.</summary>
    public int MissedLastFrame { get; private set; }
    int missed;
    /// <summary>The longest upload of one frame so far, in milliseconds.</summary>
    public double WorstUploadMs { get; private set; }

    readonly AtlasPages atlas;

    /// <summary>The texture of a picture and where it starts in it, or null when it is not there yet (it is then on its way).</summary>
    public Texture2D? TextureOf(Picture picture, out Microsoft.Xna.Framework.Point at)
    {
        var e = EntryOf(picture);
        e.LastUsed = clock.Elapsed.TotalSeconds;
        at = e.At;
        if (e.Texture != null) return e.Texture;
        if (!e.Failed)
        {
            Request(e);
            missed++;
        }
        return null;
    }

    /// <summary>True when the picture is drawable and has no pixel that is not fully opaque.</summary>
    public static bool IsOpaque(Picture picture) => picture.HostData is Entry { Texture: not null, Opaque: true };

    /// <summary>Starts loading a picture the game will soon draw.</summary>
    public void Announce(Picture picture)
    {
        var e = EntryOf(picture);
        // An announced picture counts as wanted now, so the sweep keeps it until it is drawn.
        e.LastUsed = clock.Elapsed.TotalSeconds;
        if (e.Texture == null && !e.Failed) Request(e);
    }

    static Entry EntryOf(Picture picture)
    {
        if (picture.HostData is Entry e) return e;
        e = new Entry { Picture = picture };
        picture.HostData = e;
        return e;
    }

    void Request(Entry e)
    {
        if (e.Loading || disposed) return;
        e.Loading = true;
        Interlocked.Increment(ref loading);
        var file = e.Picture.FilePath;
        ThreadPool.UnsafeQueueUserWorkItem(_ => decoded.Enqueue(Decode(e, file)), null);
    }

    static Decoded Decode(Entry e, string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            var px = image.Data;
            bool opaque = true;
            // Premultiplied, as every colour the drawer sends is.
            for (int i = 0; i < px.Length; i += 4)
            {
                int a = px[i + 3];
                if (a == 255) continue;
                opaque = false;
                px[i] = (byte)((px[i] * a + 127) / 255);
                px[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
                px[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
            }
            e.Opaque = opaque;
            if (AtlasPages.Fits(image.Width, image.Height)) return new Decoded(e, image.Width, image.Height, AtlasPages.Extrude(px, image.Width, image.Height), null);
            return new Decoded(e, image.Width, image.Height, px, null);
        }
        catch (Exception ex)
        {
            return new Decoded(e, 0, 0, null, ex.Message);
        }
    }

    /// <summary>Once a frame, before drawing: uploads decoded pictures within the budget and releases unused ones.</summary>
    public void BeginFrame()
    {
        MissedLastFrame = missed;
        missed = 0;
        uploadWatch.Restart();
        bool any = false;
        while (any == false || uploadWatch.Elapsed.TotalMilliseconds < UPLOAD_BUDGET_MS)
        {
            if (current == null && !NextDecoded()) break;
            any = true;
            UploadBand();
        }
        double ms = uploadWatch.Elapsed.TotalMilliseconds;
        if (any && ms > WorstUploadMs) WorstUploadMs = ms;
        double now = clock.Elapsed.TotalSeconds;
        if (now - lastSweep >= SWEEP_EVERY_S)
        {
            lastSweep = now;
            Sweep(now);
        }
    }

    /// <summary>Uploads everything decoded so far, waiting for pictures still decoding (a screenshot wants them all).</summary>
    public void FinishPending(double maxSeconds)
    {
        var until = clock.Elapsed.TotalSeconds + maxSeconds;
        while (Pending > 0 && clock.Elapsed.TotalSeconds < until)
        {
            if (current != null || NextDecoded()) UploadBand();
            else Thread.Sleep(1);
        }
    }

    Entry? current;

    /// <summary>Takes the next decoded picture as the one being uploaded; false when none is waiting.</summary>
    bool NextDecoded()
    {
        while (decoded.TryDequeue(out var d))
        {
            var e = d.Entry;
            if (disposed) { Done(e); continue; }
            if (d.Pixels == null)
            {
                e.Failed = true;
                Done(e);
                log.Warn($"picture '{e.Picture.Path}' cannot be drawn ({e.Picture.FilePath}): {d.Error}");
                continue;
            }
            try
            {
                if (AtlasPages.Fits(d.Width, d.Height))
                {
                    var (page, at) = atlas.Place(d.Width, d.Height);
                    e.Page = page;
                    e.Partial = page.Texture;
                    e.BlockAt = new Microsoft.Xna.Framework.Point(at.X - AtlasPages.BORDER, at.Y - AtlasPages.BORDER);
                    e.Width = d.Width + 2 * AtlasPages.BORDER;
                    e.Height = d.Height + 2 * AtlasPages.BORDER;
                    e.Pixels = d.Pixels;
                    e.RowsDone = 0;
                    e.At = at;
                    current = e;
                    return true;
                }
                e.Partial = new Texture2D(device, d.Width, d.Height, false, SurfaceFormat.Color);
                e.BlockAt = Microsoft.Xna.Framework.Point.Zero;
                e.At = Microsoft.Xna.Framework.Point.Zero;
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                e.Failed = true;
                Done(e);
                log.Warn($"picture '{e.Picture.Path}' cannot be uploaded: {ex.Message}");
                continue;
            }
            e.Pixels = d.Pixels;
            e.Width = d.Width;
            e.Height = d.Height;
            e.RowsDone = 0;
            current = e;
            return true;
        }
        return false;
    }

    /// <summary>Uploads the next band of rows of the current picture; the last band makes it drawable.</summary>
    void UploadBand()
    {
        var e = current!;
        int rows = Math.Max(1, Math.Min(e.Height - e.RowsDone, BAND_PIXELS / Math.Max(1, e.Width)));
        int stride = e.Width * 4;
        e.Partial!.SetData(0, new Microsoft.Xna.Framework.Rectangle(e.BlockAt.X, e.BlockAt.Y + e.RowsDone, e.Width, rows), e.Pixels!, e.RowsDone * stride, rows * stride);
        e.RowsDone += rows;
        if (e.RowsDone < e.Height) return;
        e.Texture = e.Partial;
        e.Partial = null;
        e.Pixels = null;
        if (e.Page != null)
        {
            // A page's memory counts once, when its first picture arrives.
            if (e.Page.Held++ == 0) TextureBytes += AtlasPages.PAGE_BYTES;
            e.Bytes = 0;
        }
        else
        {
            e.Bytes = (long)e.Width * e.Height * 4;
            TextureBytes += e.Bytes;
        }
        loaded.Add(e);
        current = null;
        Done(e);
    }

    void Done(Entry e)
    {
        e.Loading = false;
        Interlocked.Decrement(ref loading);
    }

    void Sweep(double now)
    {
        for (int i = loaded.Count - 1; i >= 0; i--)
            if (now - loaded[i].LastUsed > RELEASE_AFTER_S) Release(i);
        if (TextureBytes <= MEMORY_BUDGET_BYTES) return;
        sweepScratch.Clear();
        foreach (var e in loaded)
            if (now - e.LastUsed > LOW_MEMORY_RELEASE_AFTER_S) sweepScratch.Add(e);
        sweepScratch.Sort((a, b) => a.LastUsed.CompareTo(b.LastUsed));
        foreach (var e in sweepScratch)
        {
            if (TextureBytes <= MEMORY_BUDGET_BYTES) break;
            Release(loaded.IndexOf(e));
        }
    }

    void Release(int index)
    {
        var e = loaded[index];
        loaded.RemoveAt(index);
        if (e.Page != null)
        {
            // The picture's place on its page is not reused; the page goes when its last picture does.
            if (--e.Page.Held == 0 && atlas.Release(e.Page)) TextureBytes -= AtlasPages.PAGE_BYTES;
            e.Page = null;
        }
        else e.Texture?.Dispose();
        e.Texture = null;
        e.At = Microsoft.Xna.Framework.Point.Zero;
        TextureBytes -= e.Bytes;
        e.Bytes = 0;
    }

    public void Dispose()
    {
        disposed = true;
        if (current?.Page == null) current?.Partial?.Dispose();
        current = null;
        for (int i = loaded.Count - 1; i >= 0; i--) Release(i);
        atlas.Dispose();
    }
}
