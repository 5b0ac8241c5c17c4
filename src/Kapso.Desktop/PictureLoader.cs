using System.Collections.Concurrent;
using System.Diagnostics;
using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Kapso.Desktop;

/// <summary>What the picture loader needs of the graphics device (tests give it one without a GPU).</summary>
public interface ITextureUploads<TTexture> where TTexture : class
{
    TTexture Create(int width, int height);
    /// <summary>Copies <paramref name="count"/> bytes of RGBA from <paramref name="start"/> into a rectangle of rows.</summary>
    void Upload(TTexture texture, Rectangle rows, byte[] pixels, int start, int count);
    void Release(TTexture texture);
}

/// <summary>The desktop host's picture loader, over MonoGame textures.</summary>
public sealed class PictureLoader : PictureLoader<Texture2D>
{
    public PictureLoader(GraphicsDevice device, DevLog log) : base(new DeviceUploads(device, log), log)
    {
        // The backgrounds and the content build's large pages are made ahead while the loading
        // screen shows (TextureReserve), so play never makes one in a frame.
        Reserve(TextureReserve.BACKGROUND_WIDTH, TextureReserve.BACKGROUND_HEIGHT, 2);
        ReservesPages = true;
        MakeAheadFor(MAKE_AHEAD_S);
        // A pair of a reference and MonoGame's point (the copies of a packed picture) is generic
        // code the precompiled images do not hold: made on the draw thread, its first one compiled
        // there in the frame entering a machine. A worker compiles it now.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => { var pair = ((object?)null, new Point(1, 2)); GC.KeepAlive(pair.Item1); }, null);
    }

    /// <summary>How long after start textures are made ahead: the loading screen (about 2 s).</summary>
    public const double MAKE_AHEAD_S = 2.5;

    sealed class DeviceUploads : ITextureUploads<Texture2D>
    {
        readonly GraphicsDevice device;
        readonly DirectUpload? direct;

        public DeviceUploads(GraphicsDevice device, DevLog log)
        {
            this.device = device;
            direct = DirectUpload.TryMake();
            if (direct == null) log.Info("pictures are uploaded through MonoGame (each band waits for the GPU)");
        }

        public Texture2D Create(int width, int height) => new(device, width, height, false, SurfaceFormat.Color);

        public void Upload(Texture2D texture, Rectangle rows, byte[] pixels, int start, int count)
        {
            if (direct == null || !direct.Upload(texture, rows, pixels, start)) texture.SetData(0, rows, pixels, start, count);
        }

        public void Release(Texture2D texture) => texture.Dispose();
    }
}

/// <summary>
/// Uploads rows into a texture with glTexSubImage2D itself. MonoGame's SetData ends every upload
/// with glFinish (so a texture filled on another thread is complete before use), which makes the
/// draw thread wait for the GPU to finish the last frame: 4-6 ms a band under Mesa, where the copy
/// itself takes a tenth of that. Bands are uploaded on the draw thread into textures no frame draws
/// yet, so nothing needs that wait. The texture binding is put back as it was, so MonoGame's idea of
/// what is bound stays true. Null when the GL functions or MonoGame's texture name are not found
/// (then SetData is used).
/// </summary>
unsafe sealed class DirectUpload
{
    const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_BINDING_2D = 0x8069, GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401, GL_UNPACK_ALIGNMENT = 0x0CF5;

    readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> texSubImage2D;
    readonly delegate* unmanaged[Cdecl]<int, int, void> bindTexture;
    readonly delegate* unmanaged[Cdecl]<int, int*, void> getIntegerv;
    readonly delegate* unmanaged[Cdecl]<int, int, void> pixelStorei;
    readonly System.Reflection.FieldInfo name;
    Texture2D? named;
    int namedGl;

    DirectUpload(IntPtr sub, IntPtr bind, IntPtr get, IntPtr store, System.Reflection.FieldInfo name)
    {
        texSubImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)sub;
        bindTexture = (delegate* unmanaged[Cdecl]<int, int, void>)bind;
        getIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)get;
        pixelStorei = (delegate* unmanaged[Cdecl]<int, int, void>)store;
        this.name = name;
    }

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    delegate IntPtr GetProcAddress([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPStr)] string name);

    public static DirectUpload? TryMake()
    {
        var field = typeof(Texture).GetField("glTexture", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (field == null || field.FieldType != typeof(int)) return null;
        if (!ScreenSaver.TryExport("SDL_GL_GetProcAddress", out _, out var proc)) return null;
        var get = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<GetProcAddress>(proc);
        IntPtr sub = get("glTexSubImage2D"), bind = get("glBindTexture"), query = get("glGetIntegerv"), store = get("glPixelStorei");
        if (sub == IntPtr.Zero || bind == IntPtr.Zero || query == IntPtr.Zero || store == IntPtr.Zero) return null;
        return new DirectUpload(sub, bind, query, store, field);
    }

    /// <summary>False when the texture has no GL name yet (the caller then uses SetData).</summary>
    public bool Upload(Texture2D texture, Rectangle rows, byte[] pixels, int start)
    {
        if (texture != named)
        {
            // Read once a texture, not once a band.
            namedGl = name.GetValue(texture) is int n ? n : 0;
            named = texture;
        }
        int gl = namedGl;
        if (gl <= 0) return false;
        int bound;
        getIntegerv(GL_TEXTURE_BINDING_2D, &bound);
        bindTexture(GL_TEXTURE_2D, gl);
        pixelStorei(GL_UNPACK_ALIGNMENT, 4);
        fixed (byte* p = &pixels[start])
            texSubImage2D(GL_TEXTURE_2D, 0, rows.X, rows.Y, rows.Width, rows.Height, GL_RGBA, GL_UNSIGNED_BYTE, p);
        bindTexture(GL_TEXTURE_2D, bound);
        return true;
    }
}

/// <summary>
/// Turns pictures into textures without stalling a frame: a texture's file is read and decoded on
/// a worker thread (premultiplied there), and uploaded on the draw thread in bands of rows within
/// a per-frame time budget. Until then its pictures are drawn as nothing. A small picture the
/// content build packed is drawn from its page (<see cref="AtlasPages"/>): drawing or announcing
/// any picture of a page loads the whole page, and the page stays while any of its pictures is
/// drawn. Pictures the game announces ahead (the machine scene's when its card is shown, a toy's
/// when its capsule is made) start loading at once. A texture no frame has drawn from for a while
/// is released, sooner when the decoded textures outgrow their memory budget; it loads again
/// when it is next drawn. Making a texture is costly under a software renderer, so released ones
/// are kept a while for the next of their size, and a reserve of the sizes the game needs most is
/// made ahead behind the loading screen (<see cref="Reserve"/>, <see cref="TextureReserve"/>).
/// </summary>
public class PictureLoader<TTexture> : IDisposable where TTexture : class
{
    /// <summary>Upload time allowed per frame; one band always goes up, so loading never stops.</summary>
    public const double UPLOAD_BUDGET_MS = 1.25;
    /// <summary>Pixels a band of rows holds at most (a full-screen picture goes up in about 128 bands).</summary>
    const int BAND_PIXELS = 16 * 1024;
    /// <summary>A texture undrawn this long is released.</summary>
    public const double RELEASE_AFTER_S = 20;
    /// <summary>
    /// Above this many decoded bytes (spares and the reserve's textures counted, and those the
    /// reserve is short of), textures undrawn for a second are released, oldest first.
    /// </summary>
    public const long MEMORY_BUDGET_BYTES = 128L << 20;
    const double LOW_MEMORY_RELEASE_AFTER_S = 1;
    /// <summary>A released texture is kept this long for a picture or page of its size to come (the
    /// software renderer clears every new texture, about half a millisecond a megabyte).</summary>
    public const double SPARE_KEEP_S = 10;
    const double SWEEP_EVERY_S = 1;
    /// <summary>A smaller copy is drawn up to this little bit larger than its size (rounding of the drawn size).</summary>
    const float SMALLER_SLACK = 1.001f;
    /// <summary>
    /// A picture of its own at least this large on both sides (and of even sides) drawn at half its
    /// size or less gets a copy at half its size (the full-screen backgrounds on a 540 x 960 window).
    /// </summary>
    public const int HALF_FROM = 512;

    /// <summary>A texture the loader brings up: one picture's own, or a page's shared by its pictures.</summary>
    sealed class Source
    {
        public Source(string file, string label, int width, int height)
        {
            File = file;
            Label = label;
            ExpectedWidth = width;
            ExpectedHeight = height;
        }

        public readonly string File, Label;
        /// <summary>The size the file must have (a page's from the index; 0 for a single picture, which may be any).</summary>
        public readonly int ExpectedWidth, ExpectedHeight;
        public TTexture? Texture;
        /// <summary>A texture being filled, a band of rows a time.</summary>
        public TTexture? Partial;
        public byte[]? Pixels;
        public int Width, Height, RowsDone;
        public bool Loading, Failed;
        /// <summary>Decoded at half the file's size, each pixel the mean of two by two of the file's.</summary>
        public bool Half;
        /// <summary>Announced and not drawn since: kept when memory runs short (the game will show it soon).</summary>
        public bool Awaited;
        /// <summary>Every pixel fully opaque (what lies under it cannot show); set when decoded.</summary>
        public bool Opaque;
        public double LastUsed;
        public long Bytes;
    }

    sealed class Entry
    {
        public Entry(PictureLoader<TTexture> owner, Picture picture, Source source, Point at, bool packed, bool packedOpaque)
        {
            Owner = owner;
            Picture = picture;
            Source = source;
            At = at;
            Packed = packed;
            PackedOpaque = packedOpaque;
        }

        public readonly PictureLoader<TTexture> Owner;
        public readonly Picture Picture;
        public Source Source;
        /// <summary>Where the picture starts in its texture.</summary>
        public Point At;
        public bool Packed;
        /// <summary>The same pixels on other pages, drawn from instead when one of those is the page just drawn from.</summary>
        public (Source page, Point at)[] Copies = Array.Empty<(Source, Point)>();
        /// <summary>A packed picture with every pixel opaque (the index says so; its page is not).</summary>
        public bool PackedOpaque;
        /// <summary>Smaller copies: their page, where they start, and their size over the picture's.</summary>
        public (Source page, Point at, float scale)[] Smaller = Array.Empty<(Source, Point, float)>();

        public bool Opaque => Packed ? PackedOpaque : Source.Opaque;
    }

    readonly record struct Decoded(Source Source, int Width, int Height, byte[]? Pixels, string? Error);

    readonly ITextureUploads<TTexture> uploads;
    readonly DevLog log;
    readonly Func<double> now;
    readonly ConcurrentQueue<Decoded> decoded = new();
    readonly List<Source> loaded = new();
    readonly List<Source> sweepScratch = new();
    readonly List<(TTexture texture, int width, int height, double since)> spares = new();
    /// <summary>Sizes kept ready, and how many of each (the first spares of a size are kept for it).</summary>
    readonly List<(int width, int height, int count)> reserved = new();
    /// <summary>Sizes of the pages being read and decoded (their size is known from the index).</summary>
    readonly List<(int width, int height)> comingPages = new();
    /// <summary>Until this time on the clock, a texture short of the reserve is made each frame.</summary>
    double makeAheadUntil = double.NegativeInfinity;
    readonly Stopwatch uploadWatch = new();
    readonly Comparison<Source> oldestFirst = (a, b) => a.LastUsed.CompareTo(b.LastUsed);
    /// <summary>The pages beside each Resources folder pictures came from (one, in the game), and their textures once asked for.</summary>
    readonly Dictionary<string, (AtlasPages pages, Source?[] sources)> atlases = new(StringComparer.Ordinal);
    Source? current;
    /// <summary>The texture the last picture drawn came from.</summary>
    TTexture? last;
    double lastSweep;
    int loading;
    int missed;
    bool disposed;
    /// <summary>Upload milliseconds a band pixel took lately, so a frame starts no band it has no time left for.</summary>
    double msPerPixel;
    /// <summary>Milliseconds making a texture took lately, per byte (at first what a software renderer takes, half a millisecond a megabyte).</summary>
    double msPerMadeByte = 0.5 / (1 << 20);

    /// <param name="clock">Seconds for the release times (a stopwatch when not given; tests drive their own).</param>
    public PictureLoader(ITextureUploads<TTexture> uploads, DevLog log, Func<double>? clock = null)
    {
        this.uploads = uploads;
        this.log = log;
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        now = clock;
    }

    /// <summary>Bytes of the textures now held (a page counts whole), spare ones included.</summary>
    public long TextureBytes => heldBytes + spareBytes;
    long heldBytes, spareBytes;
    /// <summary>Textures being read or decoded, or waiting for their upload.</summary>
    public int Pending => Volatile.Read(ref loading);
    /// <summary>Textures that came up since the start: a picture may be drawn from another texture since the last frame.</summary>
    public long Arrived { get; private set; }
    /// <summary>Textures decoded whose upload has not started yet.</summary>
    public int WaitingForUpload => decoded.Count;
    /// <summary>Pictures drawn as nothing in the last frame because they were not uploaded yet.</summary>
    public int MissedLastFrame { get; private set; }
    /// <summary>Pictures drawn as nothing since the last <see cref="BeginFrame"/>.</summary>
    public int MissedSinceBegin => missed;
    /// <summary>The longest upload of one frame so far, in milliseconds.</summary>
    public double WorstUploadMs { get; private set; }
    /// <summary>Textures now held: single pictures and pages.</summary>
    public int TexturesHeld => loaded.Count;
    /// <summary>Textures made ahead for the reserve, and the milliseconds that took (the most in one frame).</summary>
    public int MadeAhead { get; private set; }
    public double MadeAheadMs { get; private set; }
    public double WorstMadeAheadMs { get; private set; }
    /// <summary>Spare textures kept ready for a picture or page of their size.</summary>
    public int SparesReady => spares.Count;

    /// <summary>When set, the large page sizes of every pages index read join the reserve (<see cref="TextureReserve.PagesOf"/>).</summary>
    public bool ReservesPages { get; set; }

    /// <summary>
    /// Keeps <paramref name="count"/> textures of this size ready for pictures and pages of that
    /// size: made ahead (<see cref="MakeAheadFor"/>) within the memory budget and, once taken,
    /// refilled by the next released texture of the size (one released because memory ran short
    /// included). The reserve counts in the budget, so textures undrawn for a second make way for
    /// it. A size asked for again keeps the larger count.
    /// </summary>
    public void Reserve(int width, int height, int count)
    {
        if (width <= 0 || height <= 0 || count <= 0) return;
        for (int i = 0; i < reserved.Count; i++)
        {
            if (reserved[i].width != width || reserved[i].height != height) continue;
            if (count > reserved[i].count) reserved[i] = (width, height, count);
            return;
        }
        reserved.Add((width, height, count));
    }

    /// <summary>For this many seconds from now, each frame makes one texture the reserve is short of.</summary>
    public void MakeAheadFor(double seconds) => makeAheadUntil = now() + seconds;

    /// <summary>Draws the packed pictures of a Resources folder from these pages (found beside the folder when not given).</summary>
    public void UsePages(string resourcesRoot, AtlasPages pages) => atlases[resourcesRoot] = (pages, new Source?[pages.Pages.Count]);

    /// <summary>The texture of a picture and where it starts in it, or null when it is not there yet (it is then on its way).</summary>
    public TTexture? TextureOf(Picture picture, out Point at) => TextureOf(picture, float.PositiveInfinity, out at, out _);

    /// <summary>
    /// The texture of a picture drawn at <paramref name="drawnScale"/> target pixels a picture
    /// pixel, where it starts in it and the texture's pixels a picture pixel there
    /// (<paramref name="scale"/>: 1, or less for a smaller copy); null when nothing is there yet.
    /// A picture drawn no larger than a smaller copy of it comes from that copy once its page is
    /// up: the page just drawn from when it holds one, else the page drawn from most lately (the
    /// machine's pile page, drawn every frame, rather than one of a machine left a moment ago).
    /// A picture with one smaller copy asks for its page; the picture itself is drawn until then.
    /// </summary>
    public TTexture? TextureOf(Picture picture, float drawnScale, out Point at, out float scale)
    {
        var e = EntryOf(picture);
        scale = 1;
        if (drawnScale <= 0.5f * SMALLER_SLACK && e.Smaller.Length == 0 && !e.Packed && HalfSizable(picture)) e.Smaller = HalfOf(e);
        if (e.Smaller.Length > 0)
        {
            int best = -1;
            for (int i = 0; i < e.Smaller.Length; i++)
            {
                var (page, _, k) = e.Smaller[i];
                if (drawnScale > k * SMALLER_SLACK || page.Texture == null) continue;
                if (page.Texture == last) { best = i; break; }
                if (best < 0 || page.LastUsed > e.Smaller[best].page.LastUsed) best = i;
            }
            if (best >= 0)
            {
                var (page, copyAt, k) = e.Smaller[best];
                page.LastUsed = now();
                // A half copy's picture stays too: drawn larger again (a wider window), it is there.
                if (page.Half) e.Source.LastUsed = page.LastUsed;
                at = copyAt;
                scale = k;
                return last = page.Texture;
            }
            if (e.Smaller.Length == 1 && e.Smaller[0] is var (only, _, s1) && drawnScale <= s1 * SMALLER_SLACK && !only.Failed)
            {
                only.LastUsed = now();
                Request(only);
            }
        }
        var s = e.Source;
        // A picture with copies comes from the page just drawn from when that page has one, so
        // the capsule around a toy is drawn from the toy's page, not a page of its own.
        foreach (var (page, copyAt) in e.Copies)
            if (page.Texture != null && (page.Texture == last || s.Texture == null))
            {
                page.LastUsed = now();
                at = copyAt;
                return last = page.Texture;
            }
        s.LastUsed = now();
        at = e.At;
        if (s.Texture != null)
        {
            s.Awaited = false;
            return last = s.Texture;
        }
        if (s.Failed && e.Packed)
        {
            // A page that cannot be read: the picture is drawn from its own file instead.
            s = Unpack(e);
            s.LastUsed = now();
        }
        if (!s.Failed)
        {
            Request(s);
            missed++;
        }
        return null;
    }

    static bool HalfSizable(Picture p) => p.Width >= HALF_FROM && p.Height >= HALF_FROM && p.Width % 2 == 0 && p.Height % 2 == 0;

    /// <summary>A copy of a picture of its own at half its size: loaded from its file when first drawn so small.</summary>
    static (Source, Point, float)[] HalfOf(Entry e) =>
        [(new Source(e.Source.File, e.Source.Label + " at half size", 0, 0) { Half = true }, Point.Zero, 0.5f)];

    /// <summary>Pixels of <paramref name="w"/> x <paramref name="h"/> at half the size (odd last rows and columns left out), each the rounded mean of two by two.</summary>
    public static byte[] Halve(byte[] px, int w, int h)
    {
        int hw = w / 2, hh = h / 2;
        var half = new byte[hw * hh * 4];
        for (int y = 0; y < hh; y++)
        {
            int top = 2 * y * w * 4, below = top + w * 4, o = y * hw * 4;
            for (int x = 0; x < hw; x++, o += 4, top += 8, below += 8)
                for (int c = 0; c < 4; c++)
                    half[o + c] = (byte)((px[top + c] + px[top + 4 + c] + px[below + c] + px[below + 4 + c] + 2) >> 2);
        }
        return half;
    }

    /// <summary>True when the picture is drawable and has no pixel that is not fully opaque.</summary>
    public static bool IsOpaque(Picture picture) => picture.HostData is Entry { Source.Texture: not null, Opaque: true };

    /// <summary>Starts loading a picture the game will soon draw (for a packed one, its page).</summary>
    public void Announce(Picture picture)
    {
        var e = EntryOf(picture);
        var s = e.Source;
        if (s.Failed && e.Packed) s = Unpack(e);
        // An announced picture counts as wanted now, so the sweep keeps it until it is drawn
        // (when memory runs short too; it still goes when undrawn as long as any texture).
        s.LastUsed = now();
        s.Awaited = true;
        if (s.Texture == null && !s.Failed) Request(s);
    }

    /// <summary>True when the picture is drawn from a page of the content build.</summary>
    public bool IsPacked(Picture picture) => EntryOf(picture).Packed;

    Entry EntryOf(Picture picture)
    {
        if (picture.HostData is Entry e && e.Owner == this) return e;
        if (picture.Root != null && PagesOf(picture.Root) is var (pages, sources) && pages.TryFind(picture, out var place))
        {
            var page = sources[place.Page] ??= PageSource(pages.Pages[place.Page]);
            e = new Entry(this, picture, page, new Point(place.X, place.Y), packed: true, place.Opaque);
            var copies = pages.CopiesOf(picture);
            if (copies.Length > 0) e.Copies = CopySources(pages, sources, copies);
            var smaller = pages.SmallerOf(picture);
            if (smaller.Length > 0) e.Smaller = SmallerSources(pages, sources, smaller, picture.Width);
        }
        else e = new Entry(this, picture, new Source(picture.FilePath, picture.Path, 0, 0), Point.Zero, packed: false, false);
        picture.HostData = e;
        return e;
    }

    // Apart from EntryOf: a lambda there would capture its pattern variables, and the closure
    // would be made on every call (each picture drawn, each frame), not only for a new entry.
    // So is the next one.
    static (Source, Point)[] CopySources(AtlasPages pages, Source?[] sources, AtlasPages.Place[] copies)
    {
        var result = new (Source, Point)[copies.Length];
        for (int i = 0; i < copies.Length; i++)
        {
            var c = copies[i];
            result[i] = (sources[c.Page] ??= PageSource(pages.Pages[c.Page]), new Point(c.X, c.Y));
        }
        return result;
    }

    static (Source, Point, float)[] SmallerSources(AtlasPages pages, Source?[] sources, AtlasPages.Place[] smaller, int width)
    {
        var result = new (Source, Point, float)[smaller.Length];
        for (int i = 0; i < smaller.Length; i++)
        {
            var c = smaller[i];
            result[i] = (sources[c.Page] ??= PageSource(pages.Pages[c.Page]), new Point(c.X, c.Y), (float)c.Width / width);
        }
        return result;
    }

    (AtlasPages, Source?[]) PagesOf(string root)
    {
        if (!atlases.ContainsKey(root))
        {
            var pages = AtlasPages.Read(AtlasPages.FolderBeside(root), log);
            UsePages(root, pages);
            if (ReservesPages)
                foreach (var (w, h, n) in TextureReserve.PagesOf(pages.Pages)) Reserve(w, h, n);
        }
        return atlases[root];
    }

    static Source PageSource(AtlasPages.Page p) => new(p.File, "page " + Path.GetFileName(p.File), p.Width, p.Height);

    static Source Unpack(Entry e)
    {
        e.Source = new Source(e.Picture.FilePath, e.Picture.Path, 0, 0);
        e.At = Point.Zero;
        e.Packed = false;
        e.Copies = Array.Empty<(Source, Point)>();
        return e.Source;
    }

    void Request(Source s)
    {
        if (s.Loading || disposed) return;
        s.Loading = true;
        Interlocked.Increment(ref loading);
        if (s.ExpectedWidth > 0) comingPages.Add((s.ExpectedWidth, s.ExpectedHeight));
        ThreadPool.UnsafeQueueUserWorkItem(_ => decoded.Enqueue(Decode(s)), null);
    }

    static Decoded Decode(Source s)
    {
        try
        {
            using var stream = File.OpenRead(s.File);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            if (s.ExpectedWidth > 0 && (image.Width != s.ExpectedWidth || image.Height != s.ExpectedHeight))
                return new Decoded(s, 0, 0, null, $"{image.Width} x {image.Height}, the index says {s.ExpectedWidth} x {s.ExpectedHeight}");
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
            s.Opaque = opaque;
            if (s.Half) return new Decoded(s, image.Width / 2, image.Height / 2, Halve(px, image.Width, image.Height), null);
            return new Decoded(s, image.Width, image.Height, px, null);
        }
        catch (Exception ex)
        {
            return new Decoded(s, 0, 0, null, ex.Message);
        }
    }

    /// <summary>Once a frame, before drawing: uploads decoded pictures within the budget and releases unused ones.</summary>
    public void BeginFrame()
    {
        MissedLastFrame = missed;
        missed = 0;
        double t = now();
        if (t < makeAheadUntil) MakeOneAhead();
        else if (makeAheadUntil > double.NegativeInfinity)
        {
            makeAheadUntil = double.NegativeInfinity;
            if (MadeAhead > 0)
                log.Info($"{MadeAhead} textures made ahead in {MadeAheadMs:0} ms (at most {WorstMadeAheadMs:0.0} ms a frame); {SparesReady} ready, {TextureBytes >> 20} MB of textures held");
        }
        uploadWatch.Restart();
        bool any = false;
        while (true)
        {
            if (current == null)
            {
                // A texture still to be made counts in the budget: made only when it fits what is left.
                if (any && !NextFits()) break;
                if (!NextDecoded(out bool made)) break;
                any |= made;
            }
            // The first piece of work always goes up; a further one only when it fits what is left of the budget.
            if (any && uploadWatch.Elapsed.TotalMilliseconds + msPerPixel * BandPixels(current!) > UPLOAD_BUDGET_MS) break;
            any = true;
            UploadBand();
        }
        double ms = uploadWatch.Elapsed.TotalMilliseconds;
        if (any && ms > WorstUploadMs) WorstUploadMs = ms;
        if (t - lastSweep >= SWEEP_EVERY_S)
        {
            lastSweep = t;
            Sweep(t);
        }
    }

    /// <summary>Uploads everything decoded so far, waiting for pictures still decoding (a screenshot wants them all).</summary>
    public void FinishPending(double maxSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (Pending > 0 && watch.Elapsed.TotalSeconds < maxSeconds)
        {
            if (current != null || NextDecoded(out _)) UploadBand();
            else Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Whether the next decoded texture can be taken within what is left of this frame's budget: at
    /// once when a spare of its size is ready, else when making one fits, by what making textures
    /// took lately.
    /// </summary>
    bool NextFits()
    {
        double left = UPLOAD_BUDGET_MS - uploadWatch.Elapsed.TotalMilliseconds;
        if (!decoded.TryPeek(out var d) || d.Pixels == null || disposed) return true;
        if (ReadyOf(d.Width, d.Height) > 0) return left > 0;
        return msPerMadeByte * d.Width * d.Height * 4 <= left;
    }

    /// <summary>
    /// Takes the next decoded texture as the one being uploaded; false when none is waiting.
    /// <paramref name="made"/> tells whether a texture had to be made for it (no spare was ready).
    /// </summary>
    bool NextDecoded(out bool made)
    {
        made = false;
        while (decoded.TryDequeue(out var d))
        {
            var s = d.Source;
            if (s.ExpectedWidth > 0) comingPages.Remove((s.ExpectedWidth, s.ExpectedHeight));
            if (disposed) { Done(s); continue; }
            if (d.Pixels == null)
            {
                s.Failed = true;
                Done(s);
                log.Warn($"{s.Label} cannot be drawn ({s.File}): {d.Error}");
                continue;
            }
            try
            {
                s.Partial = SpareOrNew(d.Width, d.Height, out made);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException)
            {
                s.Failed = true;
                Done(s);
                log.Warn($"{s.Label} cannot be uploaded: {ex.Message}");
                continue;
            }
            s.Pixels = d.Pixels;
            s.Width = d.Width;
            s.Height = d.Height;
            s.RowsDone = 0;
            current = s;
            return true;
        }
        return false;
    }

    static int BandRows(Source s) => Math.Max(1, Math.Min(s.Height - s.RowsDone, BAND_PIXELS / Math.Max(1, s.Width)));
    static int BandPixels(Source s) => BandRows(s) * s.Width;

    /// <summary>Uploads the next band of rows of the current texture; the last band makes it drawable.</summary>
    void UploadBand()
    {
        var s = current!;
        int rows = BandRows(s);
        int stride = s.Width * 4;
        long started = Stopwatch.GetTimestamp();
        uploads.Upload(s.Partial!, new Rectangle(0, s.RowsDone, s.Width, rows), s.Pixels!, s.RowsDone * stride, rows * stride);
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        double perPixel = ms / (rows * s.Width);
        // Quick to rise after a slow band, slow to fall.
        msPerPixel = perPixel > msPerPixel ? perPixel : msPerPixel * 0.9 + perPixel * 0.1;
        s.RowsDone += rows;
        if (s.RowsDone < s.Height) return;
        s.Texture = s.Partial;
        s.Partial = null;
        s.Pixels = null;
        // A smaller copy now up changes what its pictures are drawn from, on screen already.
        Arrived++;
        s.Bytes = (long)s.Width * s.Height * 4;
        heldBytes += s.Bytes;
        loaded.Add(s);
        current = null;
        Done(s);
    }

    void Done(Source s)
    {
        s.Loading = false;
        Interlocked.Decrement(ref loading);
    }

    /// <summary>Makes one texture of the first reserved size short of its count, as a spare, when the memory budget has room for it.</summary>
    void MakeOneAhead()
    {
        // First a size that pages on their way will take (the lobby's, at start), then the rest.
        for (int pass = 0; pass < 2; pass++)
            foreach (var (w, h, _) in reserved)
            {
                bool wanted = pass == 0 ? ComingOf(w, h) > ReadyOf(w, h) : ShortOf(w, h);
                if (!wanted || TextureBytes + (long)w * h * 4 > MEMORY_BUDGET_BYTES) continue;
                MakeSpare(w, h);
                return;
            }
    }

    /// <summary>Makes a spare texture of this size (when the device cannot, making ahead stops).</summary>
    void MakeSpare(int w, int h)
    {
        long started = Stopwatch.GetTimestamp();
        TTexture made;
        try { made = uploads.Create(w, h); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // Not worth a second try: pictures then make their own, as they load.
            log.Warn($"a {w} x {h} texture could not be made ahead: {ex.Message}");
            makeAheadUntil = double.NegativeInfinity;
            return;
        }
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        NoteMaking(ms, w, h);
        spares.Add((made, w, h, now()));
        spareBytes += (long)w * h * 4;
        MadeAhead++;
        MadeAheadMs += ms;
        if (ms > WorstMadeAheadMs) WorstMadeAheadMs = ms;
    }

    int ComingOf(int width, int height)
    {
        int n = 0;
        foreach (var (w, h) in comingPages)
            if (w == width && h == height) n++;
        return n;
    }

    int ReadyOf(int width, int height)
    {
        int n = 0;
        foreach (var (_, w, h, _) in spares)
            if (w == width && h == height) n++;
        return n;
    }

    int ReservedCount(int width, int height)
    {
        foreach (var (w, h, n) in reserved)
            if (w == width && h == height) return n;
        return 0;
    }

    /// <summary>True when fewer spares of this size are ready than the reserve keeps.</summary>
    bool ShortOf(int width, int height)
    {
        int want = ReservedCount(width, height);
        return want > 0 && ReadyOf(width, height) < want;
    }

    /// <summary>True when the spare at this index is one the reserve keeps (the first ones of its size).</summary>
    bool KeptForReserve(int index)
    {
        var (_, width, height, _) = spares[index];
        int want = ReservedCount(width, height);
        if (want == 0) return false;
        int before = 0;
        for (int i = 0; i < index; i++)
            if (spares[i].width == width && spares[i].height == height) before++;
        return before < want;
    }

    /// <summary>
    /// Texture bytes the memory budget holds down: those held, spares and the reserve's included,
    /// and those the reserve is still short of, so that textures undrawn for a while make way for
    /// it (released, they fill it up when they are of its sizes).
    /// </summary>
    long BudgetedBytes
    {
        get
        {
            long bytes = TextureBytes;
            foreach (var (w, h, n) in reserved)
            {
                int ready = ReadyOf(w, h);
                if (ready < n) bytes += (long)(n - ready) * w * h * 4;
            }
            return bytes;
        }
    }

    TTexture SpareOrNew(int width, int height, out bool made)
    {
        made = false;
        // With memory short, the texture of this size the next sweep would give up is given up now
        // and reused: making one would cost this frame far more (and the sweep would then release
        // others to make room for it).
        if (ReadyOf(width, height) == 0 && BudgetedBytes + (long)width * height * 4 > MEMORY_BUDGET_BYTES
            && OldestReleasable(width, height, now()) is int oldest && Unhold(oldest) is { } given)
            return given;
        for (int i = 0; i < spares.Count; i++)
        {
            var (texture, w, h, _) = spares[i];
            if (w != width || h != height) continue;
            spares.RemoveAt(i);
            spareBytes -= (long)w * h * 4;
            return texture;
        }
        long started = Stopwatch.GetTimestamp();
        var fresh = uploads.Create(width, height);
        made = true;
        NoteMaking(Stopwatch.GetElapsedTime(started).TotalMilliseconds, width, height);
        return fresh;
    }

    /// <summary>Keeps what making a texture costs lately: like the bands' time, quick to rise after a slow one, slow to fall.</summary>
    void NoteMaking(double ms, int width, int height)
    {
        double perByte = ms / ((long)width * height * 4);
        msPerMadeByte = perByte > msPerMadeByte ? perByte : msPerMadeByte * 0.9 + perByte * 0.1;
    }

    /// <summary>Keeps a released texture for reuse while the memory budget allows, else lets it go.</summary>
    void Spare(TTexture texture, int width, int height, double t)
    {
        long bytes = (long)width * height * 4;
        if (!ShortOf(width, height) && BudgetedBytes + bytes > MEMORY_BUDGET_BYTES) { uploads.Release(texture); return; }
        spares.Add((texture, width, height, t));
        spareBytes += bytes;
    }

    void DropSpares(double t, bool all)
    {
        for (int i = spares.Count - 1; i >= 0; i--)
        {
            var (texture, w, h, since) = spares[i];
            if (!disposed && KeptForReserve(i)) continue;
            if (!all && t - since <= SPARE_KEEP_S) continue;
            spares.RemoveAt(i);
            spareBytes -= (long)w * h * 4;
            uploads.Release(texture);
        }
    }

    /// <summary>A texture undrawn for long enough to be let go when memory runs short.</summary>
    bool Releasable(Source s, double t) => t - s.LastUsed > LOW_MEMORY_RELEASE_AFTER_S && !s.Awaited;

    /// <summary>The index of the held texture of this size undrawn the longest that memory running short would release, if any.</summary>
    int? OldestReleasable(int width, int height, double t)
    {
        int? oldest = null;
        for (int i = 0; i < loaded.Count; i++)
        {
            var s = loaded[i];
            if (s.Width != width || s.Height != height || !Releasable(s, t)) continue;
            if (oldest is not int o || s.LastUsed < loaded[o].LastUsed) oldest = i;
        }
        return oldest;
    }

    void Sweep(double t)
    {
        DropSpares(t, all: false);
        for (int i = loaded.Count - 1; i >= 0; i--)
            if (t - loaded[i].LastUsed > RELEASE_AFTER_S) Release(i, t);
        if (BudgetedBytes <= MEMORY_BUDGET_BYTES) return;
        DropSpares(t, all: true);
        if (BudgetedBytes <= MEMORY_BUDGET_BYTES) return;
        sweepScratch.Clear();
        foreach (var s in loaded)
            if (Releasable(s, t)) sweepScratch.Add(s);
        sweepScratch.Sort(oldestFirst);
        foreach (var s in sweepScratch)
        {
            if (BudgetedBytes <= MEMORY_BUDGET_BYTES) break;
            Release(loaded.IndexOf(s), t, spare: false);
        }
    }

    void Release(int index, double t, bool spare = true)
    {
        var s = loaded[index];
        if (Unhold(index) is not { } texture) return;
        // Released for memory, a texture still refills the reserve of its size.
        if (!disposed && (spare || ShortOf(s.Width, s.Height))) Spare(texture, s.Width, s.Height, t);
        else uploads.Release(texture);
    }

    /// <summary>Takes a held texture from its picture or page (which loads again when next drawn) and hands it over.</summary>
    TTexture? Unhold(int index)
    {
        var s = loaded[index];
        loaded.RemoveAt(index);
        heldBytes -= s.Bytes;
        s.Bytes = 0;
        if (s.Texture == last) last = null;
        var texture = s.Texture;
        s.Texture = null;
        return texture;
    }

    public void Dispose()
    {
        disposed = true;
        if (current?.Partial is { } partial) uploads.Release(partial);
        current = null;
        for (int i = loaded.Count - 1; i >= 0; i--) Release(i, 0, spare: false);
        DropSpares(0, all: true);
        GC.SuppressFinalize(this);
    }
}
