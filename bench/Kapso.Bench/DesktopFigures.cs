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
/// draw_ratio: one frame of 300 sprites and 60 texts drawn through the host (the engine's draw
/// list, then the host's batch) divided by a bare SpriteBatch loop drawing the same sprites and
/// glyphs, both into the same 1080 x 1920 target in the same run, each frame waited for, in
/// alternating blocks (frame by frame alternation lets each side pay for the other's leftovers).
/// Set KAPSO_BENCH_SHOT=FILE.png to keep a picture of the host's frame.
/// </summary>
public sealed class DesktopFigures : IFigures
{
    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("first_frame_s", "s", FirstFrameSeconds);
        yield return new Benchmarks.Figure("first_frame_packaged_s", "s", FirstFramePackagedSeconds);
        yield return new Benchmarks.Figure("draw_ratio", "x", DrawRatio);
    }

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
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && root == null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kapso.sln"))) root = dir.FullName;
        var program = root == null ? null : Path.Combine(root, "artifacts", "stage", "linux-x64", "kapso", "Kapso.Desktop");
        if (program == null || !File.Exists(program))
        {
            Console.Error.WriteLine("first_frame_packaged_s: no packaged build; make one with scripts/package linux-x64");
            return double.NaN;
        }
        return MedianFirstFrame("first_frame_packaged_s", program);
    }

    /// <summary>Starts the game 5 times and reads when it drew its first frame; the median.</summary>
    static double MedianFirstFrame(string figure, string program, params string[] first)
    {
        var samples = new List<double>();
        var pattern = new Regex(@"first frame drawn ([0-9.]+) s after process start");
        for (int i = 0; i < 5; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "kapso-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in first.Concat(["--data-dir", data, "--window", "540x960", "--exit-after", "0"])) psi.ArgumentList.Add(a);
                psi.Environment["ALSOFT_DRIVERS"] = "null";
                using var p = Process.Start(psi)!;
                var stderrTask = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                if (!p.WaitForExit(60_000))
                {
                    p.Kill(true);
                    Console.Error.WriteLine($"{figure}: the game did not exit within a minute");
                    return double.NaN;
                }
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
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        samples.Sort();
        return samples[samples.Count / 2];
    }

    // ---- draw_ratio ---------------------------------------------------------------------------

    static double DrawRatio()
    {
        if (!HasDisplay("draw_ratio")) return double.NaN;
        try
        {
            using var game = new DrawRatioGame();
            game.Run();
            if (game.Error != null) Console.Error.WriteLine($"draw_ratio: {game.Error}");
            return game.Ratio;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"draw_ratio: cannot open a window ({e.GetType().Name}: {e.Message})");
            return double.NaN;
        }
    }

    const int SPRITES = 300, TEXTS = 60, PICTURES = 4, WIDTH = 1080, HEIGHT = 1920;
    const string FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    sealed class DrawRatioGame : Game
    {
        readonly GraphicsDeviceManager graphics;
        public double Ratio = double.NaN;
        public string? Error;

        public DrawRatioGame()
        {
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 270, PreferredBackBufferHeight = 480,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }

        bool measured;

        protected override void Update(GameTime gameTime)
        {
            // Exit takes effect at the end of the frame; a second update must not measure again.
            if (measured) return;
            measured = true;
            try { Ratio = Measure(); }
            catch (Exception e) { Error = e.ToString(); }
            Exit();
        }

        double Measure()
        {
            var dir = Path.Combine(Path.GetTempPath(), "kapso-bench-draw-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try { return MeasureIn(dir); }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }

        double MeasureIn(string dir)
        {
            var device = GraphicsDevice;
            var runtime = new Runtime(new RuntimeOptions
            {
                ContentRoot = dir, Paths = DataPaths.InFolder(dir), Seed = 1, LogToStandardError = false,
                ScreenWidth = WIDTH, ScreenHeight = HEIGHT,
            });
            if (!File.Exists(FONT)) throw new FileNotFoundException("the benchmark's font is missing", FONT);
            runtime.Fonts.Add(new FontStack("sans", new[] { FONT }));

            // Four small pictures, drawn like the game's: written as PNG, loaded by the host.
            var pictures = new Picture[PICTURES];
            for (int k = 0; k < PICTURES; k++)
            {
                var file = Path.Combine(dir, $"p{k}.png");
                using (var tex = MakePicture(device, 128, k))
                using (var fs = File.Create(file)) tex.SaveAsPng(fs, 128, 128);
                pictures[k] = new Picture($"Bench/p{k}", file, 128, 128);
            }
            runtime.CreateObject("camera").AddComponent<Camera>();
            var random = new Random(7);
            for (int i = 0; i < SPRITES; i++)
            {
                var obj = runtime.CreateObject("sprite" + i);
                var sr = obj.AddComponent<SpriteRenderer>();
                sr.sprite = Sprite.Whole(pictures[i / 25 % PICTURES]);
                sr.sortingOrder = i / 25;
                sr.color = new EColor(1, 1 - (i % 5) * 0.1f, 1, 1);
                obj.LocalPosition = new NVector3((float)(random.NextDouble() * 10 - 5), (float)(random.NextDouble() * 18 - 9), 0);
                obj.LocalRotation = (float)(random.NextDouble() * 360);
                obj.LocalScale = new NVector2(0.5f + (float)random.NextDouble());
            }
            runtime.Tick(1 / 60f);
            var texts = new TextRun[TEXTS];
            for (int i = 0; i < TEXTS; i++)
                texts[i] = new TextRun
                {
                    Text = $"Toy {i + 1}: {(i * 37) % 500} G coin", FontId = 0, Size = 28 + i % 4 * 8,
                    Position = new NVector2(40 + i % 3 * 340, 40 + i / 3 * 90), Color = new EColor(1, 1, 1, 1),
                };

            using var fonts = new FontShelf(runtime.Fonts, runtime.Log);
            using var drawer = new RenderListDrawer(device, runtime.Log, fonts);
            using var target = new RenderTarget2D(device, WIDTH, HEIGHT, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8);
            using var batch = new SpriteBatch(device);

            // The bare loop draws exactly what the host's list holds, prepared beforehand.
            var list = runtime.Render();
            var quads = new List<(Texture2D tex, Vector2 pos, Rectangle src, float rot, Vector2 scale, XColor color)>();
            var textures = new Dictionary<Picture, Texture2D>();
            Texture2D? white = null;
            foreach (var c in list.Commands)
            {
                if (c.Kind != DrawKind.Quad) continue;
                Texture2D tex;
                if (c.Picture == null) tex = white ??= WhiteTexture(device);
                else if (!textures.TryGetValue(c.Picture, out tex!))
                {
                    using var s = File.OpenRead(c.Picture.FilePath);
                    tex = Texture2D.FromStream(device, s, DefaultColorProcessors.PremultiplyAlpha);
                    textures[c.Picture] = tex;
                }
                var src = c.Picture == null ? new Rectangle(0, 0, 1, 1) : new Rectangle((int)c.Source.x, (int)c.Source.y, (int)c.Source.width, (int)c.Source.height);
                var across = c.P1 - c.P0;
                var down = c.P3 - c.P0;
                quads.Add((tex, new Vector2(c.P0.X, c.P0.Y), src, MathF.Atan2(across.Y, across.X),
                    new Vector2(across.Length() / src.Width, down.Length() / src.Height), RenderListDrawer.Premultiply(c.C0)));
            }
            var font = fonts.For(0)!;

            bool withText = true;

            void Host()
            {
                device.SetRenderTarget(target);
                device.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, XColor.Black, 1, 0);
                var frame = runtime.Render();
                if (withText) foreach (var t in texts) frame.Text(t);
                drawer.Draw(frame, WIDTH, HEIGHT);
                Finish(target);
            }

            void Bare()
            {
                device.SetRenderTarget(target);
                device.Clear(ClearOptions.Target | ClearOptions.Stencil | ClearOptions.DepthBuffer, XColor.Black, 1, 0);
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                foreach (var q in quads) batch.Draw(q.tex, q.pos, q.src, q.color, q.rot, Vector2.Zero, q.scale, SpriteEffects.None, 0);
                if (withText) foreach (var t in texts) font.GetFont(t.Size).DrawText(batch, t.Text, new Vector2(t.Position.X, t.Position.Y), XColor.White);
                batch.End();
                Finish(target);
            }

            // Frames are timed in blocks of each kind, the kind that goes first alternating by
            // round, so neither side pays for the other's left-over work.
            (double host, double bare) Run()
            {
                for (int i = 0; i < 20; i++) { Host(); Bare(); }
                var host = new List<double>();
                var bare = new List<double>();
                var sw = new Stopwatch();
                double Block(Action frame)
                {
                    sw.Restart();
                    for (int i = 0; i < 10; i++) frame();
                    return sw.Elapsed.TotalMilliseconds / 10;
                }
                for (int round = 0; round < 12; round++)
                {
                    if (round % 2 == 0) { host.Add(Block(Host)); bare.Add(Block(Bare)); }
                    else { bare.Add(Block(Bare)); host.Add(Block(Host)); }
                }
                host.Sort();
                bare.Sort();
                return (host[host.Count / 2], bare[bare.Count / 2]);
            }

            withText = false;
            var (hs, bs) = Run();
            withText = true;
            var (h, b) = Run();
            double listMs = Benchmarks.medianMs(() => runtime.Render(), 200, 20);
            Console.Error.WriteLine($"draw_ratio: host {h:0.000} ms (of which the engine's draw list {listMs:0.000} ms, {drawer.LastBatchCount} batches), bare SpriteBatch {b:0.000} ms per frame; sprites alone {hs:0.000} ms against {bs:0.000} ms");

            if (Environment.GetEnvironmentVariable("KAPSO_BENCH_SHOT") is { Length: > 0 } shot)
            {
                Host();
                using var fs = File.Create(shot);
                target.SaveAsPng(fs, WIDTH, HEIGHT);
            }
            device.SetRenderTarget(null);
            foreach (var t in textures.Values) t.Dispose();
            white?.Dispose();
            return h / b;
        }

        static Texture2D WhiteTexture(GraphicsDevice device)
        {
            var white = new Texture2D(device, 1, 1);
            white.SetData(new[] { XColor.White });
            return white;
        }

        readonly XColor[] pixel = new XColor[1];

        /// <summary>Waits until the frame is really drawn (reading a pixel back waits for the GPU).</summary>
        void Finish(RenderTarget2D target)
        {
            GraphicsDevice.SetRenderTarget(null);
            target.GetData(0, new Rectangle(0, 0, 1, 1), pixel, 0, 1);
        }

        static Texture2D MakePicture(GraphicsDevice device, int size, int kind)
        {
            var data = new XColor[size * size];
            var hues = new[] { new XColor(232, 74, 95), new XColor(42, 157, 143), new XColor(233, 196, 106), new XColor(142, 125, 190) };
            float r = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - r, dy = y + 0.5f - r;
                    float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                    if (d > 1) { data[y * size + x] = XColor.Transparent; continue; }
                    float shade = 1 - 0.4f * d + (y < r ? 0.2f * (1 - y / r) : 0);
                    var c = hues[kind];
                    data[y * size + x] = new XColor((int)Math.Min(255, c.R * shade), (int)Math.Min(255, c.G * shade), (int)Math.Min(255, c.B * shade), 255);
                }
            var tex = new Texture2D(device, size, size);
            tex.SetData(data);
            return tex;
        }
    }
}
