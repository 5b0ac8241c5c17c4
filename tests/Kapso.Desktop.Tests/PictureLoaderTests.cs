using Kapso.Engine;

namespace Kapso.Desktop.Tests;

/// <summary>
/// The host's picture loading over the pages the content build made (the real ones, copied into
/// this test's output): the index read, a packed picture drawn from its page, the page kept while
/// any of its pictures is drawn, released after that and loaded again when drawn; a broken page
/// falls back to the single pictures. A stand-in device counts textures instead of a GPU.
/// </summary>
public class PictureLoaderTests
{
    static readonly string RESOURCES = Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    sealed class FakeTexture
    {
        public FakeTexture(int w, int h) { Width = w; Height = h; }
        public int Width { get; }
        public int Height { get; }
        public long RowsUploaded;
        public bool Released;
    }

    sealed class FakeUploads : ITextureUploads<FakeTexture>
    {
        public readonly List<FakeTexture> Made = new();
        /// <summary>How long making a texture takes (a software renderer clears every new one).</summary>
        public double CreateMs;
        public FakeTexture Create(int width, int height)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalMilliseconds < CreateMs) Thread.SpinWait(100);
            var t = new FakeTexture(width, height);
            Made.Add(t);
            return t;
        }
        public void Upload(FakeTexture texture, Microsoft.Xna.Framework.Rectangle rows, byte[] pixels, int start, int count)
        {
            Assert.Equal(rows.Width * rows.Height * 4, count);
            Assert.True(start + count <= pixels.Length);
            texture.RowsUploaded += rows.Height;
        }
        public void Release(FakeTexture texture) => texture.Released = true;
    }

    static (PictureLoader<FakeTexture> loader, FakeUploads uploads, Func<double, double> advance, DevLog log) make()
    {
        double t = 0;
        var uploads = new FakeUploads();
        var log = new DevLog(null, toStandardError: false);
        var loader = new PictureLoader<FakeTexture>(uploads, log, () => t);
        return (loader, uploads, s => t += s, log);
    }

    static FakeTexture? drawnNow(PictureLoader<FakeTexture> loader, Picture p, out Microsoft.Xna.Framework.Point at)
    {
        loader.TextureOf(p, out _);
        loader.FinishPending(10);
        return loader.TextureOf(p, out at);
    }

    [Fact]
    public void the_index_names_every_packed_picture_with_its_page_and_rectangle()
    {
        var pages = AtlasPages.Read(AtlasPages.FolderBeside(RESOURCES), new DevLog(null, false));
        Assert.True(pages.PictureCount > 300);
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var star = resources.LoadPicture("Img/UI/star")!;
        Assert.True(pages.TryFind(star, out var place));
        var page = pages.Pages[place.Page];
        Assert.True(File.Exists(page.File));
        Assert.True(place.X + place.Width <= page.Width && place.Y + place.Height <= page.Height);
        Assert.Equal((star.Width, star.Height), (place.Width, place.Height));
        // The index says which packed pictures are opaque through and through.
        Assert.True(pages.TryFind(resources.LoadPicture("Img/UI/white")!, out var white) && white.Opaque);
        Assert.False(place.Opaque);
        // Backgrounds stay single; a picture whose file no longer has the packed size is drawn single too.
        Assert.False(pages.TryFind(resources.LoadPicture("Img/UI/lobby_bg")!, out _));
        Assert.False(pages.TryFind(new Picture("Img/UI/star", star.FilePath, star.Width + 1, star.Height) { Root = RESOURCES }, out _));
    }

    [Theory]
    [InlineData("{\"format\": 2, \"pages\": [], \"pictures\": {}}", "format")]
    [InlineData("{\"format\": 1, \"pages\": [{\"file\": \"../x.png\", \"width\": 64, \"height\": 64}], \"pictures\": {}}", "plain file name")]
    [InlineData("{\"format\": 1, \"pages\": [", "unreadable")]
    public void a_bad_index_is_one_line_in_the_log_and_every_picture_is_drawn_single(string json, string said)
    {
        var dir = Directory.CreateTempSubdirectory("kapso-atlas-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, AtlasPages.INDEX), json);
            var log = new DevLog(null, false);
            Assert.Same(AtlasPages.None, AtlasPages.Read(dir, log));
            Assert.Contains(log.Recent, e => e.Message.Contains(said, StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void pictures_of_a_page_share_one_texture_that_stays_while_any_is_drawn_then_goes_and_comes_back()
    {
        var (loader, uploads, advance, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var pages = AtlasPages.Read(AtlasPages.FolderBeside(RESOURCES), new DevLog(null, false));
        var loaf = resources.LoadPicture("Img/Toy/cat_loaf")!;
        Assert.True(pages.TryFind(loaf, out var place));
        // Another of the machine's toys on the same page.
        var neighbour = resources.List(ResourceKind.Picture).Where(p => p.StartsWith("Img/Toy/cat_", StringComparison.Ordinal) && p != loaf.Path)
            .Select(p => resources.LoadPicture(p)!).First(p => pages.TryFind(p, out var q) && q.Page == place.Page);
        Assert.True(loader.IsPacked(loaf));

        // Not there yet: drawn as nothing, on its way.
        Assert.Null(loader.TextureOf(loaf, out _));
        Assert.Equal(1, loader.Pending);
        var page = drawnNow(loader, loaf, out var at);
        Assert.NotNull(page);
        Assert.Equal((place.X, place.Y), (at.X, at.Y));
        Assert.Equal((pages.Pages[place.Page].Width, pages.Pages[place.Page].Height), (page!.Width, page.Height));
        Assert.Equal(page.Height, page.RowsUploaded);
        Assert.Equal((long)page.Width * page.Height * 4, loader.TextureBytes);
        // The other toy is on the same page: no second load.
        Assert.Same(page, loader.TextureOf(neighbour, out _));
        Assert.Single(uploads.Made);

        // Drawing either picture keeps the page.
        for (int i = 0; i < 3; i++)
        {
            advance(PictureLoader.RELEASE_AFTER_S * 0.6);
            loader.TextureOf(i % 2 == 0 ? neighbour : loaf, out _);
            loader.BeginFrame();
        }
        Assert.Equal(1, loader.TexturesHeld);

        // Undrawn for the release time: released (kept spare for a while, then let go).
        advance(PictureLoader.RELEASE_AFTER_S + 1);
        loader.BeginFrame();
        Assert.Equal(0, loader.TexturesHeld);
        advance(PictureLoader.SPARE_KEEP_S + 1);
        loader.BeginFrame();
        Assert.True(page.Released);
        Assert.Equal(0, loader.TextureBytes);

        // Drawn again: loaded again.
        Assert.Null(loader.TextureOf(neighbour, out _));
        var again = drawnNow(loader, neighbour, out _);
        Assert.NotNull(again);
        Assert.NotSame(page, again);
        Assert.Equal(1, loader.TexturesHeld);
        Assert.False(PictureLoader<FakeTexture>.IsOpaque(loaf));
    }

    [Fact]
    public void a_packed_picture_is_opaque_as_the_index_says_a_single_one_as_its_pixels_are_once_drawable()
    {
        var (loader, _, _, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var white = resources.LoadPicture("Img/UI/white")!;
        var lobby = resources.LoadPicture("Img/UI/lobby_bg")!;
        var star = resources.LoadPicture("Img/UI/star")!;
        Assert.True(loader.IsPacked(white));
        Assert.False(PictureLoader<FakeTexture>.IsOpaque(white));   // not drawable yet
        drawnNow(loader, white, out _);
        drawnNow(loader, lobby, out _);
        drawnNow(loader, star, out _);
        Assert.True(PictureLoader<FakeTexture>.IsOpaque(white));
        Assert.True(PictureLoader<FakeTexture>.IsOpaque(lobby));
        Assert.False(PictureLoader<FakeTexture>.IsOpaque(star));
    }

    [Fact]
    public void a_picture_with_copies_comes_from_the_page_just_drawn_from_when_that_page_holds_one()
    {
        var (loader, uploads, _, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var pages = AtlasPages.Read(AtlasPages.FolderBeside(RESOURCES), new DevLog(null, false));
        var rim = resources.LoadPicture("Img/Machine/capsule_fr")!;
        var toy = resources.LoadPicture("Img/Toy/cat_loaf")!;
        var handle = resources.LoadPicture("Img/Machine/handle")!;
        Assert.True(pages.TryFind(rim, out var own));
        Assert.True(pages.TryFind(toy, out var toyPlace));
        var copy = pages.CopiesOf(rim).Single(c => c.Page == toyPlace.Page);

        // Before any toy page is up, the rim comes from its own page.
        var machinePage = drawnNow(loader, rim, out var at);
        Assert.Equal((own.X, own.Y), (at.X, at.Y));
        // Right after a toy, from the toy's page.
        var toyPage = drawnNow(loader, toy, out _);
        Assert.NotSame(machinePage, toyPage);
        Assert.Same(toyPage, loader.TextureOf(rim, out at));
        Assert.Equal((copy.X, copy.Y), (at.X, at.Y));
        // After another picture of its own page, from there again.
        Assert.Same(machinePage, loader.TextureOf(handle, out _));
        Assert.Same(machinePage, loader.TextureOf(rim, out at));
        Assert.Equal((own.X, own.Y), (at.X, at.Y));
        Assert.Equal(2, uploads.Made.Count);
    }

    [Fact]
    public void drawing_pictures_that_are_up_allocates_nothing()
    {
        // It runs for every picture of every frame: a closure a call was 300 KB a second of the tour.
        var (loader, _, _, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var pictures = new[] { "Img/Machine/capsule_fr", "Img/Toy/cat_loaf", "Img/Machine/handle" }.Select(p => resources.LoadPicture(p)!).ToArray();
        foreach (var p in pictures) Assert.NotNull(drawnNow(loader, p, out _));
        // And drawn small, from the smaller copies' page.
        foreach (var p in pictures) loader.TextureOf(p, 0.14f, out _, out _);
        loader.FinishPending(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            foreach (var p in pictures)
            {
                loader.TextureOf(p, out _);
                loader.TextureOf(p, 0.14f, out _, out _);
            }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void a_picture_drawn_much_smaller_than_its_size_comes_from_its_smaller_copy_once_that_page_is_up()
    {
        var (loader, uploads, _, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var pages = AtlasPages.Read(AtlasPages.FolderBeside(RESOURCES), new DevLog(null, false));
        var toy = resources.LoadPicture("Img/Toy/cat_loaf")!;
        var body = resources.LoadPicture("Img/Machine/capsule_body")!;
        var small = pages.SmallerOf(toy).Single();
        Assert.EndsWith("pile_cat_0.png", pages.Pages[small.Page].File);
        float k = (float)small.Width / toy.Width;
        Assert.Equal(0.25f, k);

        // Shown at its size: its own page, whole; the pile page is not asked for.
        var toyPage = drawnNow(loader, toy, out _);
        Assert.Single(uploads.Made);
        Assert.Same(toyPage, loader.TextureOf(toy, 1f, out _, out float scale));
        Assert.Equal(1f, scale);
        // Shown at a seventh: the toy page until the pile page is up, then the pile page.
        Assert.Same(toyPage, loader.TextureOf(toy, 0.14f, out _, out scale));
        Assert.Equal(1f, scale);
        loader.FinishPending(10);
        var pile = loader.TextureOf(toy, 0.14f, out var at, out scale);
        Assert.NotSame(toyPage, pile);
        Assert.Equal((small.X, small.Y, k), (at.X, at.Y, scale));
        // Just above the copy's size it is the toy page again.
        Assert.Same(toyPage, loader.TextureOf(toy, k * 1.05f, out _, out _));
        // The capsule's body, drawn at half its size, comes from the pile page that is up (of the
        // copies on every machine's pile page), without asking for any other.
        Assert.Same(pile, loader.TextureOf(body, 0.45f, out at, out scale));
        var bodyCopy = pages.SmallerOf(body).Single(c => c.Page == small.Page);
        Assert.Equal((bodyCopy.X, bodyCopy.Y, 0.5f), (at.X, at.Y, scale));
        Assert.Equal(2, uploads.Made.Count);
        Assert.Equal(0, loader.Pending);
    }

    [Fact]
    public void a_background_drawn_at_half_its_size_comes_from_a_copy_at_half_size_and_keeps_its_own()
    {
        var (loader, uploads, advance, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var lobby = resources.LoadPicture("Img/UI/lobby_bg")!;
        Assert.True(lobby.Width >= PictureLoader.HALF_FROM && lobby.Width % 2 == 0 && lobby.Height % 2 == 0);
        // Drawn at its size or a little smaller (a wider window): its own texture, and no copy asked for.
        var own = drawnNow(loader, lobby, out _)!;
        Assert.Same(own, loader.TextureOf(lobby, 0.55f, out _, out float scale));
        Assert.Equal((1f, 0), (scale, loader.Pending));
        // At half: its own until the copy is up, then the copy, made from the same file.
        Assert.Same(own, loader.TextureOf(lobby, 0.5f, out _, out scale));
        Assert.Equal(1, loader.Pending);
        long arrived = loader.Arrived;
        loader.FinishPending(10);
        // Its coming up is told (the partial redraw then draws a frame whole, all from the copy).
        Assert.Equal(arrived + 1, loader.Arrived);
        var half = loader.TextureOf(lobby, 0.5f, out var at, out scale)!;
        Assert.Equal((lobby.Width / 2, lobby.Height / 2, 0.5f, 0, 0), (half.Width, half.Height, scale, at.X, at.Y));
        Assert.Equal(lobby.Height / 2, half.RowsUploaded);
        Assert.Equal(2, uploads.Made.Count);
        // Drawn only from the copy for a long while, its own texture stays for a larger window.
        for (int i = 0; i < 5; i++)
        {
            advance(PictureLoader.RELEASE_AFTER_S / 2);
            loader.TextureOf(lobby, 0.5f, out _, out _);
            loader.BeginFrame();
        }
        Assert.False(own.Released);
        Assert.Same(own, loader.TextureOf(lobby, 0.55f, out _, out _));
        // A small picture drawn at half gets no copy of its own.
        var star = resources.LoadPicture("Img/UI/star")!;
        drawnNow(loader, star, out _);
        loader.TextureOf(star, 0.5f, out _, out scale);
        Assert.Equal((1f, 0), (scale, loader.Pending));
    }

    [Fact]
    public void a_half_copy_is_the_rounded_mean_of_each_two_by_two()
    {
        // 4 x 2 pixels (RGBA), and a fifth column left out.
        byte[] px =
        [
            0, 10, 255, 255,   4, 10, 255, 255,   100, 0, 0, 0,   200, 0, 0, 0,   9, 9, 9, 9,
            2, 10, 255, 255,   5, 11, 255, 255,   100, 0, 0, 0,   201, 1, 0, 2,   9, 9, 9, 9,
        ];
        var half = PictureLoader.Halve(px, 5, 2);
        Assert.Equal(new byte[] { 3, 10, 255, 255, 150, 0, 0, 1 }, half);
    }

    [Fact]
    public void a_released_texture_is_reused_for_the_next_of_its_size()
    {
        var (loader, uploads, advance, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var lobby = resources.LoadPicture("Img/UI/lobby_bg")!;
        var intro = resources.LoadPicture("Img/UI/intro_bg")!;
        Assert.Equal((lobby.Width, lobby.Height), (intro.Width, intro.Height));
        var first = drawnNow(loader, intro, out _);
        advance(PictureLoader.RELEASE_AFTER_S + 1);
        loader.BeginFrame();
        Assert.Equal(0, loader.TexturesHeld);
        Assert.Same(first, drawnNow(loader, lobby, out _));
        Assert.Single(uploads.Made);
        Assert.False(first!.Released);
    }

    [Fact]
    public void an_announced_picture_loads_its_page_and_a_broken_page_falls_back_to_single_pictures()
    {
        var dir = Directory.CreateTempSubdirectory("kapso-atlas-").FullName;
        try
        {
            var star = new Resources(RESOURCES, new DevLog(null, false)).LoadPicture("Img/UI/star")!;
            var resources = Path.Combine(dir, "Resources");
            Directory.CreateDirectory(resources);
            Directory.CreateDirectory(Path.Combine(dir, AtlasPages.FOLDER));
            File.WriteAllText(Path.Combine(dir, AtlasPages.FOLDER, AtlasPages.INDEX),
                $"{{\"format\": 1, \"pages\": [{{\"file\": \"ui_0.png\", \"width\": 256, \"height\": 256}}], \"pictures\": {{\"Img/UI/star\": {{\"page\": 0, \"x\": 2, \"y\": 2, \"w\": {star.Width}, \"h\": {star.Height}}}}}}}");
            File.WriteAllText(Path.Combine(dir, AtlasPages.FOLDER, "ui_0.png"), "not a picture");
            var picture = new Picture(star.Path, star.FilePath, star.Width, star.Height) { Root = resources };

            var (loader, uploads, _, log) = make();
            Assert.True(loader.IsPacked(picture));
            loader.Announce(picture);
            Assert.Equal(1, loader.Pending);
            loader.FinishPending(10);
            Assert.Contains(log.Recent, e => e.Message.Contains("ui_0.png", StringComparison.Ordinal));
            // The page could not be read: the star comes from its own file.
            var tex = drawnNow(loader, picture, out var at);
            Assert.NotNull(tex);
            Assert.False(loader.IsPacked(picture));
            Assert.Equal((star.Width, star.Height, 0, 0), (tex!.Width, tex.Height, at.X, at.Y));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void making_a_texture_counts_in_the_frames_upload_time_so_a_frame_makes_one_and_uploads_no_band_after_it()
    {
        var (loader, uploads, _, _) = make();
        // Longer than a frame's upload budget, as a large texture takes on a busy software renderer.
        uploads.CreateMs = PictureLoader.UPLOAD_BUDGET_MS * 1.5;
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var lobby = resources.LoadPicture("Img/UI/lobby_bg")!;
        var intro = resources.LoadPicture("Img/UI/intro_bg")!;
        // Decoded one after the other, so they are uploaded in this order.
        foreach (var (picture, waiting) in new[] { (lobby, 1), (intro, 2) })
        {
            Assert.Null(loader.TextureOf(picture, out _));
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (loader.WaitingForUpload < waiting && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
            Assert.Equal(waiting, loader.WaitingForUpload);
        }

        loader.BeginFrame();
        var first = Assert.Single(uploads.Made);
        Assert.Equal(0, first.RowsUploaded);
        int frames = 1;
        while (uploads.Made.Count < 2 && frames++ < 10_000) loader.BeginFrame();
        // The second is made on a frame of its own, once the first is up.
        Assert.Equal(2, uploads.Made.Count);
        Assert.Equal(first.Height, first.RowsUploaded);
        Assert.NotNull(loader.TextureOf(lobby, out _));
        Assert.Equal(0, uploads.Made[1].RowsUploaded);
        Assert.Null(loader.TextureOf(intro, out _));
        loader.BeginFrame();
        Assert.True(uploads.Made[1].RowsUploaded > 0);
    }

    [Fact]
    public void the_reserve_is_made_ahead_one_a_frame_within_the_budget_and_serves_the_pictures_of_its_size()
    {
        var (loader, uploads, advance, log) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var lobby = resources.LoadPicture("Img/UI/lobby_bg")!;
        loader.Reserve(lobby.Width, lobby.Height, 2);
        // Far too large to fit the budget twice beside the rest: one of it at most.
        loader.Reserve(4096, 4096, 2);
        loader.MakeAheadFor(1);
        for (int i = 0; i < 6; i++)
        {
            loader.BeginFrame();
            Assert.True(uploads.Made.Count <= i + 1, "one texture a frame");
            advance(0.1);
        }
        Assert.Equal(3, uploads.Made.Count);
        Assert.Equal(2, uploads.Made.Count(t => t.Width == lobby.Width && t.Height == lobby.Height));
        Assert.True(loader.TextureBytes <= PictureLoader.MEMORY_BUDGET_BYTES);
        Assert.Equal(0, loader.WorstUploadMs);

        // A picture of the size takes a texture made ahead; none is made for it.
        var tex = drawnNow(loader, lobby, out _);
        Assert.Contains(tex, uploads.Made);
        Assert.Equal(3, uploads.Made.Count);

        // Past the loading screen nothing more is made, though the reserve is one short now.
        advance(1);
        for (int i = 0; i < 3; i++) loader.BeginFrame();
        Assert.Equal(3, uploads.Made.Count);
        Assert.Contains(log.Recent, e => e.Message.Contains("3 textures made ahead", StringComparison.Ordinal));
    }

    [Fact]
    public void a_released_texture_refills_the_reserve_and_stays_there_while_other_spares_go()
    {
        var (loader, uploads, advance, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var intro = resources.LoadPicture("Img/UI/intro_bg")!;
        var lobby = resources.LoadPicture("Img/UI/lobby_bg")!;
        var star = resources.LoadPicture("Img/UI/reveal_burst")!;
        loader.Reserve(intro.Width, intro.Height, 1);
        var first = drawnNow(loader, intro, out _);
        var small = drawnNow(loader, star, out _);
        Assert.Equal(2, uploads.Made.Count);

        // Both undrawn long enough: released; the background's texture is kept for the reserve,
        // the other only for a while.
        advance(PictureLoader.RELEASE_AFTER_S + 1);
        loader.BeginFrame();
        advance(PictureLoader.SPARE_KEEP_S + 5);
        loader.BeginFrame();
        Assert.Equal(0, loader.TexturesHeld);
        Assert.True(small!.Released);
        Assert.False(first!.Released);
        Assert.Equal(1, loader.SparesReady);

        // The next background takes it.
        Assert.Same(first, drawnNow(loader, lobby, out _));
        Assert.Equal(2, uploads.Made.Count);
    }

    [Fact]
    public void when_memory_runs_short_an_announced_picture_stays_until_drawn_and_the_rest_makes_way()
    {
        var (loader, _, advance, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var intro = resources.LoadPicture("Img/UI/intro_bg")!;
        var machine = resources.LoadPicture("Img/Machine/bg")!;
        drawnNow(loader, intro, out _);
        loader.Announce(machine);
        loader.FinishPending(10);
        Assert.Equal(2, loader.TexturesHeld);

        // A reserve the budget cannot hold beside them: what is undrawn for a second goes, but not
        // the picture the game said it will show.
        loader.Reserve(4096, 4096, 2);
        advance(2);
        loader.BeginFrame();
        Assert.Equal(1, loader.TexturesHeld);
        Assert.Null(loader.TextureOf(intro, out _));
        Assert.NotNull(loader.TextureOf(machine, out _));

        // Once drawn it is like any other picture.
        advance(2);
        loader.BeginFrame();
        Assert.Equal(0, loader.TexturesHeld);
    }

    [Fact]
    public void with_memory_short_a_picture_takes_the_texture_of_its_size_undrawn_for_a_second_rather_than_a_new_one()
    {
        var (loader, uploads, advance, _) = make();
        var resources = new Resources(RESOURCES, new DevLog(null, false));
        var intro = resources.LoadPicture("Img/UI/intro_bg")!;
        var lobby = resources.LoadPicture("Img/UI/lobby_bg")!;
        var loading = resources.LoadPicture("Img/UI/loading_bg")!;
        Assert.Equal((intro.Width, intro.Height), (loading.Width, loading.Height));
        // A reserve the budget cannot hold beside anything: memory is short from here on.
        loader.Reserve(4096, 4096, 2);
        var introTexture = drawnNow(loader, intro, out _);

        // Drawn half a second ago, it stays: the next picture of its size gets a texture made for it.
        advance(0.5);
        var lobbyTexture = drawnNow(loader, lobby, out _);
        Assert.NotSame(introTexture, lobbyTexture);
        Assert.Equal(2, uploads.Made.Count);

        // Undrawn for over a second (what running short releases), its texture is handed on.
        advance(0.7);
        loader.TextureOf(lobby, out _);
        Assert.Same(introTexture, drawnNow(loader, loading, out _));
        Assert.Equal(2, uploads.Made.Count);
        Assert.Equal(2, loader.TexturesHeld);
        Assert.False(introTexture!.Released);
        Assert.Null(loader.TextureOf(intro, out _));
    }

    [Theory]
    [InlineData("toy_cat_0.png", "toy_cat")]
    [InlineData("/content/Atlas/card_red_0.png", "card_red")]
    [InlineData("ui.png", "ui")]
    [InlineData("sub2.png", "sub2")]
    [InlineData("toy_x_.png", "toy_x_")]
    public void a_page_group_is_its_name_without_the_page_number(string file, string group) =>
        Assert.Equal(group, TextureReserve.GroupOf(file));

    [Fact]
    public void the_reserve_keeps_of_each_large_page_size_what_one_group_shows_and_two_where_groups_share_it()
    {
        var pages = new List<AtlasPages.Page>
        {
            new("toy_cat_0.png", 1024, 2048), new("toy_cat_1.png", 1024, 2048), new("toy_cat_2.png", 1024, 2048),
            new("toy_dino_0.png", 1024, 2048), new("toy_dino_1.png", 1024, 1024),
            new("card_red_0.png", 2048, 1344), new("card_blue_0.png", 2048, 1344),
            new("diorama_0.png", 1600, 1600),
            new("ui_0.png", 1024, 1024), new("ui_1.png", 1024, 1024),
        };
        Assert.Equal(new[] { (1024, 2048, 3), (1600, 1600, 1), (2048, 1344, 2) }, TextureReserve.PagesOf(pages));
        // The real content: a machine's toy pages, and the cards of every colour.
        var real = TextureReserve.PagesOf(AtlasPages.Read(AtlasPages.FolderBeside(RESOURCES), new DevLog(null, false)).Pages);
        Assert.Contains((1024, 2048, 3), real);
        Assert.All(real, r => Assert.True((long)r.width * r.height * 4 >= TextureReserve.LARGE_BYTES));
    }
}
