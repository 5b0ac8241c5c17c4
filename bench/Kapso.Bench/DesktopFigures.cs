/*
 * Measures start-up time by launching the game as child processes and renderer cost by drawing
 * real scenes inside one MonoGame window. The start-up figures launch the game repeatedly and read
 * the time it prints on standard error. The draw ratios come from a single run of DrawRatioGame,
 * which measures both scenes in its first update; the result is kept in a static field that serves
 * both figures. For each scene BareDrawer must take the frame's commands before it can draw them,
 * and the scene is not stepped in between, so both sides draw the same moment. A measurement that
 * fails leaves NaN and a line on standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Kapso.Desktop;
using Kapso.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using EColor = Kapso.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Kapso.Bench;

/// <summary>
/// The desktop host's figures. Both need a window, so a display (a desktop, or xvfb-run): without
/// one they say so on standard error and report NaN.
/// first_frame_s: process start to the first drawn frame of the real game (median of 5 launches).
/// first_frame_packaged_s: the same for the self-contained, ReadyToRun Linux build that
/// scripts/package leaves in artifacts/stage/linux-x64 (NaN, with a note, until it was built).
/// draw_ratio_lobby, draw_ratio_machine: a frame of the real lobby and of the real machine scene
/// (the shipped scene in the headless host, its draw list made and drawn by the desktop renderer)
/// divided by a bare SpriteBatch loop drawing the same commands (taken from that frame's list
/// beforehand, each picture a texture of its own), both into the same 1080 x 1920 target in one
/// run, each frame waited for, in alternating blocks (frame by frame alternation lets each side pay
/// for the other's leftovers).
/// Set KAPSO_BENCH_SHOT=FILE.png to keep pictures of both sides' frames (FILE-lobby-host.png, ...).
/// </summary>
public sealed class DesktopFigures : IFigures
{
    /// <summary>
    /// Only the delegates are handed out here; nothing is launched or opened until the harness
    /// calls one, so asking for one figure does not pay for the others.
    /// </summary>
    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("first_frame_s", "s", FirstFrameSeconds);
        yield return new Benchmarks.Figure("first_frame_packaged_s", "s", FirstFramePackagedSeconds);
        yield return new Benchmarks.Figure("draw_ratio_lobby", "x", () => DrawRatio(machine: false));
        yield return new Benchmarks.Figure("draw_ratio_machine", "x", () => DrawRatio(machine: true));
    }

    /// <summary>
    /// This looks only at the two environment variables, and either one is enough. It does not try
    /// to connect, so opening a window can still fail later; MeasureRatios catches that case for
    /// the draw ratios.
    /// </summary>
    static bool HasDisplay(string figure)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        Console.Error.WriteLine($"{figure}: no display (DISPLAY is not set), so no window to measure; run the benchmarks under xvfb-run");
        return false;
    }

    // ---- first_frame_s ------------------------------------------------------------------------

    static double FirstFrameSeconds()
    {
        if (!HasDisplay("first_frame_s")) return double.NaN;
        // The game's dll is looked for beside the bench's own binaries and started through the
        // dotnet command, so it has to be in the bench's output directory.
        var dll = Path.Combine(AppContext.BaseDirectory, "Kapso.Desktop.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"first_frame_s: {dll} is missing");
            return double.NaN;
        }
        return MedianFirstFrame("first_frame_s", "dotnet", dll);
    }

    static double FirstFramePackagedSeconds()
    {
        if (!HasDisplay("first_frame_packaged_s")) return double.NaN;
        string? root = null;
        // Climbs from the output directory to the nearest parent that holds Kapso.sln. Past the
        // file system's root dir becomes null, the loop ends with root still null, and the figure
        // is reported as not built.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && root == null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kapso.sln"))) root = dir.FullName;
        var program = root == null ? null : Path.Combine(root, "artifacts", "stage", "linux-x64", "kapso", "Kapso.Desktop");
        if (program == null || !File.Exists(program))
        {
            Console.Error.WriteLine("first_frame_packaged_s: no packaged build; make one with scripts/package linux-x64");
            return double.NaN;
        }
        // The packaged program is itself the executable, so no leading argument is passed, unlike
        // the launch through dotnet, which needs the dll first.
        return MedianFirstFrame("first_frame_packaged_s", program);
    }

    /// <summary>Starts the game 5 times and reads when it drew its first frame; the median.</summary>
    static double MedianFirstFrame(string figure, string program, params string[] first)
    {
        var samples = new List<double>();
        // This wording is a contract with the line the game prints. If the message changes there,
        // every launch looks like one that drew nothing and the figure becomes NaN.
        var pattern = new Regex(@"first frame drawn ([0-9.]+) s after process start");
        for (int i = 0; i < 5; i++)
        {
            // A new directory name for each launch keeps what one run saved from being loaded by
            // the next, which would make the samples unlike each other.
            var data = Path.Combine(Path.GetTempPath(), "kapso-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                // The game's options follow the caller's leading arguments because dotnet expects
                // the dll before anything meant for the program. The wait below counts on the game
                // closing by itself.
                foreach (var a in first.Concat(["--data-dir", data, "--window", "540x960", "--exit-after", "0"])) psi.ArgumentList.Add(a);
                // Selects OpenAL Soft's null output, so the launch needs no sound device.
                psi.Environment["ALSOFT_DRIVERS"] = "null";
                using var p = Process.Start(psi)!;
                // Both pipes are drained while the game runs. Were one left unread, a full pipe
                // would block the game on a write and it would never reach its exit. What comes on
                // standard output is discarded.
                var stderrTask = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                if (!p.WaitForExit(60_000))
                {
                    // Kills the child processes too. One failed launch gives up the whole figure
                    // rather than taking a median of fewer samples.
                    p.Kill(true);
                    Console.Error.WriteLine($"{figure}: the game did not exit within a minute");
                    return double.NaN;
                }
                // Result waits until standard error is closed, so the match sees the complete
                // output and not just what had arrived when the process ended.
                var m = pattern.Match(stderrTask.Result);
                if (!m.Success)
                {
                    Console.Error.WriteLine($"{figure}: the game drew no frame (exit code {p.ExitCode}):\n{stderrTask.Result}");
                    return double.NaN;
                }
                samples.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            finally
            {
                // A directory that was never created raises DirectoryNotFoundException, which is
                // an IOException, so that case is passed over as well.
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        // With five samples, index 5 / 2 = 2 is the middle one, so a single slow launch does not
        // move the result.
        samples.Sort();
        return samples[samples.Count / 2];
    }

    // ---- draw_ratio_lobby, draw_ratio_machine ------------------------------------------------

    static (double lobby, double machine)? ratios;

    /// <summary>
    /// The display check comes before the cache, so a missing display stores nothing. Once
    /// MeasureRatios has run, its result is kept for the process even when it is NaN; the second
    /// figure does not try again.
    /// </summary>
    static double DrawRatio(bool machine)
    {
        if (!HasDisplay(machine ? "draw_ratio_machine" : "draw_ratio_lobby")) return double.NaN;
        // Both scenes are measured in the one window, whichever figure asks first.
        ratios ??= MeasureRatios();
        return machine ? ratios.Value.machine : ratios.Value.lobby;
    }

    /// <summary>
    /// Returns the lobby first, then the machine. If measuring fails halfway, game.Error is printed
    /// and the values reached so far are still returned, so a good lobby ratio can come with a NaN
    /// machine ratio. The catch handles what is thrown outside the game's own update, such as a
    /// failure to create the window.
    /// </summary>
    static (double, double) MeasureRatios()
    {
        try
        {
            using var game = new DrawRatioGame();
            game.Run();
            if (game.Error != null) Console.Error.WriteLine($"draw_ratio: {game.Error}");
            return (game.Lobby, game.Machine);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"draw_ratio: cannot open a window ({e.GetType().Name}: {e.Message})");
            return (double.NaN, double.NaN);
        }
    }

    /// <summary>
    /// Size of both the offscreen target and the headless host's screen. Keeping them equal lets
    /// draw list coordinates be used directly as target pixels.
    /// </summary>
    const int WIDTH = 1080, HEIGHT = 1920;

    /// <summary>One command of a frame as a bare SpriteBatch loop draws it.</summary>
    readonly record struct BareCommand(DrawKind Kind, Texture2D? Texture, Vector2 Position, Rectangle Source, float Rotation, Vector2 Scale,
        XColor Color, StencilMode Stencil, BlendMode Blend, Rectangle Clip, TextRun? Text, int VertexStart, int VertexCount);

    /// <summary>
    /// Uses the game loop only to get a graphics device and a window; all measuring happens within
    /// one Update call, into an offscreen target.
    /// </summary>
    sealed class DrawRatioGame : Game
    {
        readonly GraphicsDeviceManager graphics;
        public double Lobby = double.NaN, Machine = double.NaN;
        public string? Error;

        public DrawRatioGame()
        {
            // The window can be small because the timed frames go to the target. Vertical sync is
            // off so that no frame waits for the display's refresh.
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 270, PreferredBackBufferHeight = 480,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                SynchronizeWithVerticalRetrace = false,
            };
            // With a fixed step, MonoGame would run extra updates to catch up after the long
            // measuring one.
            IsFixedTimeStep = false;
        }

        bool measured;

        protected override void Update(GameTime gameTime)
        {
            // Exit takes effect at the end of the frame; a second update must not measure again.
            if (measured) return;
            measured = true;
            var dir = Path.Combine(Path.GetTempPath(), "kapso-bench-draw-" + Guid.NewGuid().ToString("N"));
            // Catching here lets Exit still run and keeps any ratio already stored. MeasureIn has
            // disposed its host by the time the directory is deleted.
            try { MeasureIn(dir); }
            catch (Exception e) { Error = e.ToString(); }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
            Exit();
        }

        void MeasureIn(string dir)
        {
            ComponentRegistry.Register(typeof(GameManager).Assembly);
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir, Seed = 3, ScreenWidth = WIDTH, ScreenHeight = HEIGHT });
            // The lobby and the machine as the tour (scripts/tour.txt) shows them when it counts their batches.
            host.LoadScene("Main");
            host.Advance(3.5f);
            host.Tap("ScreenCanvas/intro");
            host.Advance(3f);
            var runtime = host.Runtime;
            var device = GraphicsDevice;
            // Both drawers share this shelf. Being declared before them, it is disposed after
            // them.
            using var fonts = new FontShelf(runtime.Fonts, runtime.Log);
            using var drawer = new RenderListDrawer(device, runtime.Log, fonts);
            // The contents may be discarded because each frame clears the target right after
            // setting it. The stencil bits are needed for the masks.
            using var target = new RenderTarget2D(device, WIDTH, HEIGHT, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.DiscardContents);
            using var bare = new BareDrawer(device, fonts);

            // Has to run before the next tap, which leaves the lobby for the machine.
            Lobby = MeasureScene("lobby", runtime, drawer, bare, target);

            // Objects are tapped by their path in the scene, so this string has to follow any
            // renaming or moving of objects there.
            host.Tap("InGameCanvas/center/cover_flow/Viewport/Content/cover_cat/bottom/kapso");
            host.Advance(2f);
            Machine = MeasureScene("machine", runtime, drawer, bare, target);
            device.SetRenderTarget(null);
        }

        /// <summary>
        /// The scene's current frame: the host makes its draw list and draws it with the desktop
        /// renderer; the bare loop draws the same commands, taken from that list beforehand, with a
        /// SpriteBatch (and FontStashSharp's own SpriteBatch text), each picture its own texture.
        /// </summary>
        double MeasureScene(string name, Runtime runtime, RenderListDrawer drawer, BareDrawer bare, RenderTarget2D target)
        {
            var device = GraphicsDevice;
            // One timed host frame includes making the draw list, whereas the bare side replays
            // commands already taken. Both end in Finish, so the wait for the GPU is part of each
            // timing.
            void Host()
            {
                device.SetRenderTarget(target);
                device.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, XColor.Black, 1, 0);
                drawer.Draw(runtime.Render(), WIDTH, HEIGHT);
                Finish(target);
            }
            // Every picture of the frame up before anything is timed.
            for (int i = 0; i < 600; i++)
            {
                Host();
                // Stops once nothing is pending and the last frame missed no picture, but not
                // before the fourth pass (i = 3). If 600 passes are not enough, measuring goes on
                // and the line printed below shows how many pictures were missing.
                drawer.Pictures.FinishPending(1);
                if (drawer.Pictures.Pending == 0 && drawer.Pictures.MissedLastFrame == 0 && i > 2) break;
            }
            // The game is not stepped within this method, so this list describes the same frame
            // that Host draws. It has to be taken before Bare is first called.
            bare.Take(runtime.Render());
            void Bare()
            {
                device.SetRenderTarget(target);
                device.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, XColor.Black, 1, 0);
                bare.Draw(WIDTH, HEIGHT);
                Finish(target);
            }

            // Untimed frames of both kinds let compilation and first-use work, such as glyphs
            // entering the font atlas, happen before the clock starts.
            for (int i = 0; i < 20; i++) { Host(); Bare(); }
            // Frames are timed in blocks of each kind, the kind that goes first alternating by
            // round, so neither side pays for the other's left-over work.
            var hosts = new List<double>();
            var bares = new List<double>();
            var sw = new Stopwatch();
            // Returns the mean time of one frame over ten. The stopwatch can be shared because
            // blocks run one after the other.
            double Block(Action frame)
            {
                sw.Restart();
                for (int i = 0; i < 10; i++) frame();
                return sw.Elapsed.TotalMilliseconds / 10;
            }
            for (int round = 0; round < 12; round++)
            {
                if (round % 2 == 0) { hosts.Add(Block(Host)); bares.Add(Block(Bare)); }
                else { bares.Add(Block(Bare)); hosts.Add(Block(Host)); }
            }
            hosts.Sort();
            bares.Sort();
            // Each list holds 12 block means, so index 6 picks the upper of the two middle values;
            // they are not averaged.
            double h = hosts[hosts.Count / 2], b = bares[bares.Count / 2];
            // Times list making alone to show its share of the host's frame. It is printed only
            // and not subtracted from the ratio.
            double listMs = Benchmarks.medianMs(() => runtime.Render(), 200, 20);
            // The batch and missing-picture counts printed next describe the drawer's latest
            // frame, which is this one.
            Host();
            Console.Error.WriteLine($"draw_ratio_{name}: host {h:0.000} ms (of which the engine's draw list {listMs:0.000} ms; {bare.CommandCount} commands, {drawer.LastBatchCount} batches, {drawer.Pictures.MissedLastFrame} pictures missing), bare SpriteBatch {b:0.000} ms (begun {bare.LastBatchCount} times) per frame");

            // Runs after the timing, so writing files does not affect it. The extension is cut off
            // before the suffix is added: out/shot.png gives out/shot-lobby-host.png.
            if (Environment.GetEnvironmentVariable("KAPSO_BENCH_SHOT") is { Length: > 0 } shot)
            {
                Save(target, Path.ChangeExtension(shot, null) + $"-{name}-host.png", Host);
                Save(target, Path.ChangeExtension(shot, null) + $"-{name}-bare.png", Bare);
            }
            // Above 1 means that the host is slower: 3 ms against 2 ms gives 1.5.
            return h / b;
        }

        /// <summary>
        /// Draws the frame anew because the target holds whatever was drawn last, which may be the
        /// other side's picture.
        /// </summary>
        static void Save(RenderTarget2D target, string file, Action frame)
        {
            frame();
            using var fs = File.Create(file);
            target.SaveAsPng(fs, WIDTH, HEIGHT);
        }

        readonly XColor[] pixel = new XColor[1];

        /// <summary>Waits until the frame is really drawn (reading a pixel back waits for the GPU).</summary>
        void Finish(RenderTarget2D target)
        {
            // The target is unset first, since a render target should not be set on the device
            // while its pixels are read.
            GraphicsDevice.SetRenderTarget(null);
            target.GetData(0, new Rectangle(0, 0, 1, 1), pixel, 0, 1);
        }
    }

    /// <summary>
    /// What a plain MonoGame game would write to draw a frame's commands: sprites and text through
    /// one SpriteBatch, begun again whenever the blend, the mask or the clip changes; masks with an
    /// alpha test into the stencil; triangles drawn directly.
    /// </summary>
    sealed class BareDrawer : IDisposable
    {
        readonly GraphicsDevice device;
        /// <summary>
        /// Borrowed from the caller, which also disposes it.
        /// </summary>
        readonly FontShelf fonts;
        readonly SpriteBatch batch;
        readonly AlphaTestEffect maskEffect;
        readonly BasicEffect triangleEffect;
        readonly Texture2D white;
        /// <summary>
        /// Filled by Take and kept from one scene to the next, so a picture used in both is loaded
        /// once. The textures belong to this object and are released in Dispose.
        /// </summary>
        readonly Dictionary<Picture, Texture2D> textures = new();
        readonly List<BareCommand> commands = new();
        readonly List<VertexPositionColorTexture> vertices = new();
        /// <summary>
        /// Culling is off so that triangles are drawn whichever way their corners wind.
        /// </summary>
        readonly RasterizerState scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
        /// <summary>
        /// Masks write no colour; they leave their mark in the stencil alone.
        /// </summary>
        readonly BlendState maskOnly = new() { ColorWriteChannels = ColorWriteChannels.None };
        /// <summary>
        /// A mask sets the stencil to 1 wherever one of its pixels survives the alpha test. The two
        /// states below compare with that same 1, so the three reference values must stay equal.
        /// </summary>
        readonly DepthStencilState write = new() { DepthBufferEnable = false, StencilEnable = true, StencilFunction = CompareFunction.Always, StencilPass = StencilOperation.Replace, ReferenceStencil = 1 };
        readonly DepthStencilState inside = new() { DepthBufferEnable = false, StencilEnable = true, StencilFunction = CompareFunction.Equal, StencilPass = StencilOperation.Keep, ReferenceStencil = 1 };
        readonly DepthStencilState outside = new() { DepthBufferEnable = false, StencilEnable = true, StencilFunction = CompareFunction.NotEqual, StencilPass = StencilOperation.Keep, ReferenceStencil = 1 };
        /// <summary>
        /// Array copy of the vertices for DrawUserPrimitives, which takes an array. Each triangle
        /// command's VertexStart indexes into it.
        /// </summary>
        VertexPositionColorTexture[] triangles = [];

        public BareDrawer(GraphicsDevice device, FontShelf fonts)
        {
            this.device = device;
            this.fonts = fonts;
            batch = new SpriteBatch(device);
            // Drops pixels whose alpha is 0 before they reach the stencil, so a mask takes the
            // shape of its picture and not of its rectangle.
            maskEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 0 };
            triangleEffect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true };
            // Used where a command has no picture: a white texel multiplied by the tint gives the
            // plain colour.
            white = new Texture2D(device, 1, 1);
            white.SetData(new[] { XColor.White });
        }

        public int CommandCount => commands.Count;
        /// <summary>
        /// Counts each Begin and End pair, plus one for each triangle command, in the last Draw.
        /// </summary>
        public int LastBatchCount { get; private set; }

        /// <summary>Takes a frame's commands, loading each picture as a texture of its own.</summary>
        public void Take(RenderList list)
        {
            commands.Clear();
            vertices.Clear();
            var clips = new Stack<Rectangle>();
            var screen = new Rectangle(0, 0, WIDTH, HEIGHT);
            foreach (var c in list.Commands)
            {
                // The clip in force is resolved here and stored in each command, so Draw needs no
                // stack and push and pop commands are not kept.
                var clip = clips.Count > 0 ? clips.Peek() : screen;
                switch (c.Kind)
                {
                    case DrawKind.Quad:
                    {
                        var tex = Load(c.Picture);
                        // Without a picture the source is one pixel, so the scale computed below
                        // equals the quad's size in pixels. Fractions of a source rectangle are
                        // cut off by the casts.
                        var src = c.Picture == null ? new Rectangle(0, 0, 1, 1) : new Rectangle((int)c.Source.x, (int)c.Source.y, (int)c.Source.width, (int)c.Source.height);
                        // Leaves only the switch, so the quad is skipped; a zero size would
                        // otherwise be divided by below.
                        if (src.Width <= 0 || src.Height <= 0) break;
                        // Turns corners into SpriteBatch terms: P0 is the position, the edge to P1
                        // gives the angle and width, the edge to P3 the height. Corners (100,100),
                        // (300,100) and (100,150) with a 100 x 50 source give rotation 0 and scale
                        // (2, 1). C0 tints the whole quad.
                        var across = c.P1 - c.P0;
                        var down = c.P3 - c.P0;
                        commands.Add(new BareCommand(c.Kind, tex, new Vector2(c.P0.X, c.P0.Y), src, MathF.Atan2(across.Y, across.X),
                            new Vector2(across.Length() / src.Width, down.Length() / src.Height), RenderListDrawer.Premultiply(c.C0), c.Stencil, c.Blend, clip, null, 0, 0));
                        break;
                    }
                    case DrawKind.Triangles:
                    {
                        var tex = Load(c.Picture);
                        // The list's texture coordinates are in pixels and the effect wants 0 to
                        // 1: 64 on a 256 wide texture becomes 0.25. Without a picture all
                        // coordinates become 0, which lands on the white texel.
                        float iw = c.Picture != null ? 1f / tex.Width : 0, ih = c.Picture != null ? 1f / tex.Height : 0;
                        int start = vertices.Count;
                        // Vertices that do not fill a triangle are dropped: of 8, 6 are taken.
                        for (int k = 0; k < c.VertexCount - c.VertexCount % 3; k++)
                        {
                            var v = list.Vertices[c.VertexStart + k];
                            vertices.Add(new VertexPositionColorTexture(new Vector3(v.Position.X, v.Position.Y, 0), RenderListDrawer.Premultiply(v.Color), new Vector2(v.Uv.X * iw, v.Uv.Y * ih)));
                        }
                        commands.Add(new BareCommand(c.Kind, tex, default, default, 0, default, default, c.Stencil, c.Blend, clip, null, start, vertices.Count - start));
                        break;
                    }
                    case DrawKind.Text:
                        // Null or empty text makes no command. The run is copied into a new
                        // object, so later changes to the list's own run do not reach the bare
                        // frame.
                        if (c.Text is { Text.Length: > 0 } t)
                            commands.Add(new BareCommand(c.Kind, null, default, default, 0, default, default, c.Stencil, BlendMode.Alpha, clip,
                                new TextRun { Text = t.Text, FontId = t.FontId, Size = t.Size, Position = t.Position, Color = t.Color, Rotation = t.Rotation, Scale = t.Scale }, 0, 0));
                        break;
                    case DrawKind.PushClip:
                    {
                        var r = c.Clip;
                        // Rounds the edges rather than the size, so clips that share an edge meet
                        // on the same pixel: 10.4 to 20.6 becomes 10 to 21, a width of 11. A
                        // reversed rectangle gets size 0, and intersecting with the enclosing clip
                        // means nesting can only shrink the area.
                        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y), x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
                        clips.Push(Rectangle.Intersect(Rectangle.Intersect(new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)), clip), screen));
                        break;
                    }
                    case DrawKind.PopClip:
                        // A pop without a matching push is ignored and the whole screen stays in
                        // force.
                        if (clips.Count > 0) clips.Pop();
                        break;
                    case DrawKind.ClearMask:
                        commands.Add(new BareCommand(c.Kind, null, default, default, 0, default, default, StencilMode.None, BlendMode.Alpha, clip, null, 0, 0));
                        break;
                }
            }
            triangles = vertices.ToArray();
        }

        Texture2D Load(Picture? picture)
        {
            if (picture == null) return white;
            if (!textures.TryGetValue(picture, out var tex))
            {
                using var s = File.OpenRead(picture.FilePath);
                // Colours are premultiplied on loading to suit BlendState.AlphaBlend and the
                // premultiplied tints; mixing the two conventions would give wrong edges on
                // translucent pictures.
                tex = Texture2D.FromStream(device, s, DefaultColorProcessors.PremultiplyAlpha);
                textures[picture] = tex;
            }
            return tex;
        }

        /// <summary>
        /// Tells whether a Begin awaits its End. The stencil, blend and clip below describe that
        /// open batch and mean nothing while this is false.
        /// </summary>
        bool open;
        StencilMode stencil;
        BlendMode blend;
        Rectangle clip;
        int batches;

        public void Draw(int width, int height)
        {
            device.Viewport = new Viewport(0, 0, width, height);
            // Maps one unit to one pixel with the origin at the top left and y downwards, as
            // SpriteBatch does, so masks and triangles line up with sprites.
            maskEffect.Projection = triangleEffect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
            batches = 0;
            open = false;
            foreach (var c in commands)
            {
                switch (c.Kind)
                {
                    case DrawKind.Quad:
                        Use(c.Stencil, c.Blend, c.Clip);
                        batch.Draw(c.Texture, c.Position, c.Source, c.Color, c.Rotation, Vector2.Zero, c.Scale, SpriteEffects.None, 0);
                        break;
                    case DrawKind.Text:
                    {
                        Use(c.Stencil, c.Blend, c.Clip);
                        var t = c.Text!;
                        // Text whose font the shelf does not return is skipped. The angle goes
                        // from degrees to radians with its sign flipped: 90 becomes about -1.571.
                        fonts.For(t.FontId)?.GetFont(t.Size).DrawText(batch, t.Text, new Vector2(t.Position.X, t.Position.Y), RenderListDrawer.Premultiply(t.Color),
                            -t.Rotation * MathF.PI / 180f, Vector2.Zero, new Vector2(t.Scale.X, t.Scale.Y));
                        break;
                    }
                    case DrawKind.Triangles:
                        // Deferred sprites reach the device only at End, so they must be flushed
                        // before triangles are drawn directly, or they would land on top of them.
                        // End also sets device states, which is why the states below are set after
                        // it.
                        End();
                        device.ScissorRectangle = c.Clip;
                        device.RasterizerState = scissor;
                        device.BlendState = BlendFor(c.Blend);
                        device.DepthStencilState = StencilFor(c.Stencil);
                        device.SamplerStates[0] = SamplerState.LinearClamp;
                        triangleEffect.Texture = c.Texture;
                        triangleEffect.CurrentTechnique.Passes[0].Apply();
                        device.DrawUserPrimitives(PrimitiveType.TriangleList, triangles, c.VertexStart, c.VertexCount / 3);
                        batches++;
                        break;
                    case DrawKind.ClearMask:
                        // Sprites that still depend on the old mask must be submitted before the
                        // stencil returns to 0. The colour is left alone because only the stencil
                        // is named.
                        End();
                        device.Clear(ClearOptions.Stencil, XColor.Transparent, 0, 0);
                        break;
                }
            }
            // Submits the last open batch; without it those sprites would not be drawn or counted.
            End();
            LastBatchCount = batches;
        }

        /// <summary>
        /// Keeps the current batch while the state stays the same: three quads alike and a fourth
        /// with another clip make two batches. End must come before the scissor rectangle changes,
        /// because the waiting sprites are submitted with whatever rectangle is set at that time.
        /// </summary>
        void Use(StencilMode s, BlendMode b, Rectangle r)
        {
            if (open && s == stencil && b == blend && r == clip) return;
            End();
            stencil = s;
            blend = b;
            clip = r;
            device.ScissorRectangle = r;
            // SpriteBatch counts no batches of its own to us; a texture change inside a Begin is one more draw call.
            batch.Begin(SpriteSortMode.Deferred, s == StencilMode.Write ? maskOnly : BlendFor(b), SamplerState.LinearClamp, StencilFor(s), scissor,
                s == StencilMode.Write ? maskEffect : null);
            open = true;
        }

        /// <summary>
        /// Does nothing when no batch is open, so callers need not check, and just the batches
        /// really begun are counted.
        /// </summary>
        void End()
        {
            if (!open) return;
            batch.End();
            batches++;
            open = false;
        }

        static BlendState BlendFor(BlendMode b) => b == BlendMode.Additive ? BlendState.Additive : BlendState.AlphaBlend;

        /// <summary>
        /// Any other mode gets no stencil test at all, so unmasked commands draw regardless of what
        /// a mask left behind.
        /// </summary>
        DepthStencilState StencilFor(StencilMode s) => s switch
        {
            StencilMode.Write => write,
            StencilMode.Inside => inside,
            StencilMode.Outside => outside,
            _ => DepthStencilState.None,
        };

        /// <summary>
        /// Releases what this object created, including the loaded textures; the device and the
        /// fonts stay with the caller.
        /// </summary>
        public void Dispose()
        {
            foreach (var t in textures.Values) t.Dispose();
            batch.Dispose();
            maskEffect.Dispose();
            triangleEffect.Dispose();
            white.Dispose();
            scissor.Dispose();
            maskOnly.Dispose();
            write.Dispose();
            inside.Dispose();
            outside.Dispose();
        }
    }
}
