// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still
// work, and building paths in place keeps the drawing code short and readable.
#pragma warning disable CS0618

using System.Text.Json;
using SkiaSharp;

namespace Kapso.Content.Art;

/// <summary>
/// A diorama background (1080 x 1920): a sky, a far layer that says where we are (hills, a
/// skyline, a wall with a window, stars, the sea) and a floor across the lower half on which
/// the toys stand and wander.
/// </summary>
public static class DioramaPainter
{
    public const int W = 1080, H = 1920;
    /// <summary>
    /// The line where wall or sky meets floor, shared by all the layers. Far shapes reach a little
    /// below it so that the floor, drawn later, hides their feet.
    /// </summary>
    const float HORIZON = 1060;

    /// <summary>
    /// Paints back to front. Settings come from look when it is given, with theme behind it, and
    /// the same seed and settings repeat the same picture.
    /// </summary>
    public static byte[] png(string seed, JsonElement theme, JsonElement? look) => Ink.draw(W, H, c =>
    {
        var src = look ?? theme;
        var sky = ArtRecipes.strings(src, "sky");
        // The gradient needs two colours, so a shorter list is replaced whole, never topped up. A
        // look with one sky colour takes both from the theme, and if that is short too, the
        // built-in pair.
        if (sky.Count < 2) sky = ArtRecipes.strings(theme, "sky");
        if (sky.Count < 2) sky = new List<string> { "#BDE8FF", "#F4FBFF" };
        // The inner call supplies the theme's value as the default for the outer one. A colour
        // that can't be parsed becomes hot pink in Ink.hex.
        var ground = Ink.hex(ArtRecipes.str(src, "ground", ArtRecipes.str(theme, "ground", "#9CD67A")));
        string scenery = ArtRecipes.str(src, "scenery", ArtRecipes.str(theme, "scenery", "field"));
        // All three layers draw from this one sequence in turn. Adding or removing a random call
        // in one layer moves the random shapes that come after it, there and in later layers.
        var rnd = new KeyRandom(seed);
        var top = Ink.hex(sky[0]); var bottom = Ink.hex(sky[1]);
        // The gradient ends at the horizon and clamping carries the bottom colour on below it, so
        // the canvas is covered before the floor is painted.
        using (var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, HORIZON), new[] { top, bottom }, SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, W, H, p);
        // The order matters: the floor must cover the feet of the far shapes, and the near props
        // must stand on the floor.
        far(c, scenery, top, bottom, ground, rnd);
        floor(c, scenery, ground, rnd);
        near(c, scenery, ground, rnd);
    });

    /// <summary>
    /// Paints what stands behind the floor. Names without a case of their own fall to the last
    /// group, so an unknown scenery still gets clouds and hills.
    /// </summary>
    static void far(SKCanvas c, string scenery, SKColor top, SKColor bottom, SKColor ground, KeyRandom rnd)
    {
        switch (scenery)
        {
            // The four dark sceneries share 70 random specks, fainter in the abyss (alpha 90
            // against 200), and then add their own bodies.
            case "night": case "space": case "moon": case "abyss":
                using (var s = Ink.fill(SKColors.White.WithAlpha(scenery == "abyss" ? (byte)90 : (byte)200)))
                    for (int i = 0; i < 70; i++) c.DrawCircle(rnd.range(0, W), rnd.range(0, HORIZON), rnd.range(2, 6), s);
                if (scenery == "night") Ink.shape(c, Ink.circle(820, 300, 110), Ink.hex("#FFF3B0"), 0, false);
                if (scenery is "space" or "moon")
                {
                    // The ring's box has the same centre as the planet, (230, 330). It is stroked
                    // afterwards, so the whole ring lies over the disc.
                    Ink.shape(c, Ink.circle(230, 330, 120), Ink.hex("#FF9F4A"), 8, true);
                    using (var o = Ink.stroke(Ink.hex("#FFE27A"), 18)) c.DrawOval(new SKRect(70, 300, 390, 360), o);
                    Ink.shape(c, Ink.circle(860, 600, 60), Ink.hex("#7CCBF5"), 8, true);
                }
                // The glow fades to transparent at radius 500, the same radius as the circle, so
                // no edge shows.
                if (scenery == "abyss")
                    using (var g = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(540, 700), 500, new[] { Ink.hex("#4DA8F0").WithAlpha(90), SKColors.Transparent }, SKShaderTileMode.Clamp) })
                        c.DrawCircle(540, 700, 500, g);
                break;
            case "sea": case "reef": case "kelp":
                using (var ray = Ink.fill(SKColors.White.WithAlpha(40)))
                    for (int i = 0; i < 5; i++)
                    {
                        // Each light ray is a slanted strip, 90 wide at the top and 120 at the
                        // horizon. The starting points run from 100 to 980.
                        var p = new SKPath(); float x = 100 + i * 220;
                        p.MoveTo(x, 0); p.LineTo(x + 90, 0); p.LineTo(x + 240, HORIZON); p.LineTo(x + 120, HORIZON); p.Close();
                        c.DrawPath(p, ray);
                    }
                // Bubbles are stroked and not filled, so the water and rays show through them.
                using (var o = Ink.stroke(SKColors.White.WithAlpha(150), 5))
                    for (int i = 0; i < 16; i++) c.DrawCircle(rnd.range(40, W - 40), rnd.range(100, HORIZON), rnd.range(8, 22), o);
                break;
            case "city":
                for (int i = 0; i < 9; i++)
                {
                    // Nine blocks 110 wide stand 125 apart, from -20 to 1090, so the skyline runs
                    // past both edges. Each is 20 taller than its drawn height, and that foot goes
                    // under the floor.
                    float x = i * 125 - 20, hh = rnd.range(220, 520);
                    // Mixing the grey with the sky's bottom colour makes the blocks look distant,
                    // and the random share keeps neighbours apart without outlines.
                    var col = Ink.mix(bottom, Ink.hex("#8E9BB5"), rnd.range(0.25f, 0.5f));
                    Ink.shape(c, Ink.roundRect(x, HORIZON - hh, 110, hh + 20, 14), col, 0, false);
                    using var win = Ink.fill(SKColors.White.WithAlpha(120));
                    // Two columns of windows, starting 30 under the roof and 60 apart. A block 220
                    // high begins at y 870 and gets rows at 870, 930 and 990.
                    for (float y = HORIZON - hh + 30; y < HORIZON - 30; y += 60) { c.DrawRect(x + 20, y, 24, 30, win); c.DrawRect(x + 66, y, 24, 30, win); }
                }
                break;
            case "room": case "bakery": case "counter": case "desk": case "lab": case "gallery": case "shrine":
            {
                // The seven indoor sceneries share this wall: stripes 60 wide with gaps of 60,
                // faint enough to let the sky gradient serve as wallpaper.
                using (var stripe = Ink.fill(SKColors.White.WithAlpha(50))) for (float x = 0; x < W; x += 120) c.DrawRect(x, 0, 60, HORIZON, stripe);
                // The gallery hangs two framed landscapes where the other rooms have a window.
                // Each green hill fits inside its pane, so no clipping is needed.
                if (scenery == "gallery")
                    foreach (var x in new[] { 120f, 620f })
                    {
                        Ink.shape(c, Ink.roundRect(x, 380, 340, 260, 10), Ink.hex("#FFCB3D"), 8, false);
                        Ink.shape(c, Ink.roundRect(x + 24, 404, 292, 212, 6), Ink.hex("#9CD8FF"), 0, false);
                        Ink.shape(c, Ink.oval(x + 170, 560, 120, 50), Ink.hex("#8FD16E"), 0, false);
                    }
                else
                {
                    Ink.shape(c, Ink.roundRect(330, 260, 420, 440, 40), Ink.hex("#FFFFFF"), 10, false);
                    Ink.shape(c, Ink.roundRect(356, 286, 368, 388, 26), Ink.hex("#9CD8FF"), 0, false);
                    Ink.shape(c, Ink.oval(460, 420, 110, 40), SKColors.White, 0, false);
                    // The bars cross at (540, 480), the middle of the pane, and come last so that
                    // they cover the cloud behind the glass.
                    using (var bar = Ink.stroke(Ink.hex("#FFFFFF"), 14)) { c.DrawLine(540, 286, 540, 674, bar); c.DrawLine(356, 480, 724, 480, bar); }
                }
                // The skirting board straddles the horizon from y 1020 to 1080. It overshoots the
                // sides by 20 to put its rounded ends out of sight, and the floor covers its lower
                // part.
                Ink.shape(c, Ink.roundRect(-20, HORIZON - 40, W + 40, 60, 20), Ink.darker(ground, 0.15f), 0, false);
                break;
            }
            case "road":
                Hills.draw(c, HORIZON, Ink.mix(bottom, Ink.hex("#8FD16E"), 0.6f), 3, rnd);
                break;
            case "volcano":
            {
                // Four corners make a cone with a flat top from x 460 to 640. The lava oval is
                // centred on that top at 550, so moving the crater means moving both.
                var v = Ink.softPolygon(new[] { new SKPoint(160, HORIZON + 20), new SKPoint(460, 420), new SKPoint(640, 420), new SKPoint(960, HORIZON + 20) }, 40);
                Ink.shape(c, v, Ink.hex("#8C5A4A"), 10, true);
                Ink.shape(c, Ink.oval(550, 430, 100, 30), Ink.hex("#FF7A3D"), 0, false);
                foreach (var (x, y, r) in new[] { (520f, 300f, 60f), (600f, 200f, 80f), (540f, 90f, 60f) })
                    Ink.shape(c, Ink.circle(x, y, r), Ink.hex("#C9C3D3").WithAlpha(200), 0, false);
                break;
            }
            case "glacier":
                // Each pair gives an iceberg's position and height. The right shoulder sits 60
                // lower than the left, which tilts the top.
                foreach (var (x, hh) in new[] { (120f, 380f), (420f, 520f), (800f, 420f) })
                {
                    var ice = Ink.softPolygon(new[] { new SKPoint(x - 200, HORIZON + 10), new SKPoint(x - 60, HORIZON - hh), new SKPoint(x + 80, HORIZON - hh + 60), new SKPoint(x + 220, HORIZON + 10) }, 30);
                    Ink.shape(c, ice, Ink.hex("#E3F6FF"), 8, true);
                }
                break;
            case "junkyard":
                // The hills go first so that the scrap stands in front of them.
                Hills.draw(c, HORIZON, Ink.hex("#C9A27E"), 4, rnd);
                foreach (var (x, y) in new[] { (200f, 880f), (760f, 840f) })
                {
                    Ink.shape(c, Ink.circle(x, y, 70), Ink.hex("#AEB4C4"), 8, true);
                    Ink.shape(c, Ink.roundRect(x + 40, y - 30, 160, 90, 16), Ink.hex("#FF9F4A"), 8, true);
                }
                break;
            case "jungle": case "mountain": case "field": default:
                // Mountains are painted before the clouds and hills, so clouds can cross the
                // slopes and hills hide the lower flanks. The tallest peak is aimed at y 360.
                if (scenery == "mountain")
                    foreach (var (x, hh) in new[] { (200f, 560f), (620f, 700f), (980f, 500f) })
                        Ink.shape(c, Ink.softPolygon(new[] { new SKPoint(x - 320, HORIZON + 10), new SKPoint(x, HORIZON - hh), new SKPoint(x + 320, HORIZON + 10) }, 50),
                            Ink.mix(bottom, Ink.hex("#A57BEA"), 0.35f), 0, false);
                foreach (var (x, y, r) in new[] { (200f, 260f, 70f), (300f, 240f, 90f), (820f, 420f, 80f), (900f, 400f, 60f) })
                    Ink.shape(c, Ink.circle(x, y, r), SKColors.White.WithAlpha(210), 0, false);
                // Moving the ground colour 35% towards the sky's bottom colour sets the hills back
                // from the floor, which uses the plain ground colour.
                Hills.draw(c, HORIZON, Ink.mix(ground, bottom, 0.35f), 3, rnd);
                // Five trunks are spaced 230 apart from x 80 to 1000, each moved by up to 30
                // either way, so they spread across the width without an even rhythm.
                if (scenery == "jungle")
                    for (int i = 0; i < 5; i++) Hills.palm(c, 80 + i * 230 + rnd.range(-30, 30), HORIZON + 10, rnd.range(300, 420), ground);
                break;
        }
    }

    /// <summary>
    /// Paints the ground over the lower part of the picture, then a surface pattern chosen by
    /// scenery: road dashes, floorboards or specks.
    /// </summary>
    static void floor(SKCanvas c, string scenery, SKColor ground, KeyRandom rnd)
    {
        var p = new SKPath();
        p.MoveTo(0, HORIZON);
        // The control point is 50 above the horizon, but a quadratic curve gets only halfway
        // there, so the floor's crest is 25 higher, at y 1035.
        p.QuadTo(540, HORIZON - 50, W, HORIZON);
        p.LineTo(W, H); p.LineTo(0, H); p.Close();
        using (var g = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, HORIZON), new SKPoint(0, H),
            new[] { Ink.lighter(ground, 0.12f), Ink.darker(ground, 0.12f) }, SKShaderTileMode.Clamp) })
            c.DrawPath(p, g);
        // Only the top curve is stroked, as outlining the closed floor would also draw lines along
        // the picture's edges. The curve must stay the same as the one above.
        using (var o = Ink.stroke(Ink.outline(ground).WithAlpha(140), 8)) { var e = new SKPath(); e.MoveTo(0, HORIZON); e.QuadTo(540, HORIZON - 50, W, HORIZON); c.DrawPath(e, o); }
        if (scenery == "road")
        {
            using var dash = Ink.fill(SKColors.White.WithAlpha(220));
            // Dashes of 110 with gaps of 90. The sixth starts at 1020 and is cut by the edge, so
            // the line seems to go on.
            for (float x = 20; x < W; x += 200) c.DrawRoundRect(new SKRect(x, 1480, x + 110, 1510), 14, 14, dash);
        }
        else if (scenery is "room" or "bakery" or "counter" or "desk" or "lab" or "gallery" or "shrine")
        {
            using var plank = Ink.stroke(Ink.darker(ground, 0.2f).WithAlpha(120), 6);
            // Board lines fall at 1180, 1330, 1480, 1630 and 1780; the next would be at 1930,
            // below the picture.
            for (float y = HORIZON + 120; y < H; y += 150) c.DrawLine(0, y, W, y, plank);
        }
        else
        {
            using var dot = Ink.fill(Ink.lighter(ground, 0.3f).WithAlpha(150));
            // Setting Location moves the rectangle and keeps its 28 by 12 size. This branch takes
            // 80 random numbers that the other two don't, which shifts what the near layer
            // receives.
            for (int i = 0; i < 40; i++) c.DrawOval(new SKRect(0, 0, 28, 12) { Location = new SKPoint(rnd.range(0, W), rnd.range(HORIZON + 60, H - 20)) }, dot);
        }
    }

    /// <summary>
    /// Adds the props in front. There is no default case, so a scenery not listed here ends with
    /// the bare floor.
    /// </summary>
    static void near(SKCanvas c, string scenery, SKColor ground, KeyRandom rnd)
    {
        switch (scenery)
        {
            case "sea": case "reef": case "kelp": case "abyss":
                // Kelp gets seven strands 160 apart and up to 1100 tall; the other waters get
                // four, 300 apart and at most 500 tall.
                for (int i = 0; i < (scenery == "kelp" ? 7 : 4); i++)
                {
                    float x = 60 + i * (scenery == "kelp" ? 160 : 300) + rnd.range(-20, 20);
                    var p = new SKPath(); p.MoveTo(x, H);
                    float hh = rnd.range(scenery == "kelp" ? 700 : 300, scenery == "kelp" ? 1100 : 500);
                    // Six curves climb from the bottom edge, bending left and right in turn and
                    // each ending back on x. For a height of 600, the first bends through control
                    // point (x - 40, 1870) and ends at (x, 1820).
                    for (int k = 1; k <= 6; k++) p.QuadTo(x + (k % 2 == 0 ? 40 : -40), H - hh * (k - 0.5f) / 6, x, H - hh * k / 6);
                    using var s = Ink.stroke(scenery == "abyss" ? Ink.hex("#3D4A8C") : Ink.hex("#4FB36A"), 26); c.DrawPath(p, s);
                }
                // Each coral is three fingers side by side. The top rises by 30 as the height
                // grows by 30, so all three end at y 1860.
                if (scenery == "reef")
                    foreach (var (x, col) in new[] { (260f, "#FF8FA6"), (820f, "#FFB340"), (560f, "#A57BEA") })
                        for (int k = 0; k < 3; k++) Ink.shape(c, Ink.roundRect(x + (k - 1) * 40, 1700 - k * 30, 30, 160 + k * 30, 15), Ink.hex(col), 6, false);
                break;
            case "field": case "jungle": case "mountain":
                // Each clump is five circles of radius 14 set 22 apart, so they overlap. The odd
                // ones are raised by 16 and coloured differently.
                foreach (var x in new[] { 90f, 980f })
                    for (int k = 0; k < 5; k++) Ink.shape(c, Ink.circle(x + (k - 2) * 22, 1820 - (k % 2) * 16, 14), Ink.hex(k % 2 == 0 ? "#FF8FC0" : "#FFE27A"), 4, false);
                break;
            case "room":
                // a round rug and a cat tower
                Ink.shape(c, Ink.oval(540, 1480, 420, 150), Ink.hex("#FF9EB8"), 8, false);
                // The smaller oval has the same centre, which leaves the first one showing as a
                // border.
                Ink.shape(c, Ink.oval(540, 1480, 320, 105), Ink.hex("#FFC2D3"), 0, false);
                Ink.shape(c, Ink.roundRect(60, 700, 40, 520, 12), Ink.hex("#D9A066"), 7, false);
                Ink.shape(c, Ink.roundRect(10, 680, 150, 44, 16), Ink.hex("#B98AD9"), 7, false);
                Ink.shape(c, Ink.roundRect(10, 940, 150, 44, 16), Ink.hex("#B98AD9"), 7, false);
                // The base comes after the post and hides its lower end, which stops at y 1220
                // inside the block.
                Ink.shape(c, Ink.roundRect(0, 1180, 190, 60, 20), Ink.hex("#B98AD9"), 7, false);
                break;
            case "counter":
                // the sushi conveyor: a belt with little plates going round the counter
                Ink.shape(c, Ink.roundRect(-20, 1230, W + 40, 90, 20), Ink.hex("#B8743A"), 8, false);
                Ink.shape(c, Ink.roundRect(-20, 1330, W + 40, 130, 30), Ink.hex("#AEB4C4"), 8, false);
                // Slanted strokes every 60 mark the belt's links. They stay between y 1340 and
                // 1450, inside the belt.
                using (var line = Ink.stroke(Ink.hex("#8E889E"), 5)) for (float x = 0; x < W; x += 60) c.DrawLine(x, 1340, x + 20, 1450, line);
                // Plates follow the links so that they lie on top of them. There are five, from x
                // 80 to 1040, each with its food raised 2 above the plate's centre.
                for (float x = 80; x < W; x += 240) { Ink.shape(c, Ink.oval(x, 1380, 70, 24), SKColors.White, 6, false); Ink.shape(c, Ink.oval(x, 1378, 40, 12), Ink.hex("#FF8C5A"), 0, false); }
                break;
            case "city":
                // a zebra crossing on the square; the subway diorama draws its own winding line
                // over the city, so the floor stays quiet
                for (float x = 140; x < W - 100; x += 110)
                    Ink.shape(c, Ink.roundRect(x, 1760, 70, 120, 10), Ink.hex("#F4F1F8"), 0, false);
                break;
            case "desk":
                // The lamp's stem goes first; the shade and the foot then cover its two ends.
                Ink.shape(c, Ink.roundRect(880, 820, 30, 280, 10), Ink.hex("#6F6884"), 7, false);
                Ink.shape(c, Ink.softPolygon(new[] { new SKPoint(820, 700), new SKPoint(980, 700), new SKPoint(1020, 830), new SKPoint(780, 830) }, 20), Ink.hex("#FFCB3D"), 8, false);
                Ink.shape(c, Ink.roundRect(820, 1080, 150, 36, 14), Ink.hex("#6F6884"), 7, false);
                Ink.shape(c, Ink.roundRect(70, 950, 120, 140, 24), Ink.hex("#7CCBF5"), 8, false);
                // The arc starts at the top and sweeps 180 degrees clockwise, giving the right
                // half of an ellipse as the mug's handle.
                using (var h = Ink.stroke(Ink.hex("#4C6ED9"), 16)) c.DrawArc(new SKRect(160, 980, 230, 1060), -90, 180, false, h);
                break;
            case "night":
                foreach (var (x, y) in new[] { (150f, 1180f), (900f, 1230f), (700f, 1120f) })
                {
                    // The corner radius of 60 is half the stone's width, which makes the top a
                    // full half circle.
                    Ink.shape(c, Ink.roundRect(x - 60, y - 130, 120, 160, 60), Ink.hex("#AEB4C4"), 8, false);
                    using var cross = Ink.stroke(Ink.hex("#8E889E"), 10);
                    c.DrawLine(x, y - 100, x, y - 40, cross); c.DrawLine(x - 22, y - 80, x + 22, y - 80, cross);
                }
                foreach (var x in new[] { 320f, 560f })
                {
                    Ink.shape(c, Ink.oval(x, 1700, 70, 56), Ink.hex("#FF9F4A"), 8, false);
                    using var stem = Ink.stroke(Ink.hex("#4E9A4E"), 12); c.DrawLine(x, 1648, x + 6, 1625, stem);
                }
                break;
            case "road":
                // Eighteen squares of 60 fill the width of 1080 exactly. The parity of column plus
                // row alternates the colours along and between the two rows.
                using (var dark = Ink.fill(Ink.hex("#2E2438")))
                using (var light = Ink.fill(SKColors.White))
                    for (int i = 0; i < 18; i++)
                        for (int j = 0; j < 2; j++)
                            c.DrawRect(i * 60, 1180 + j * 40, 60, 40, (i + j) % 2 == 0 ? dark : light);
                foreach (var x in new[] { 120f, 960f })
                {
                    Ink.shape(c, Ink.softPolygon(new[] { new SKPoint(x, 1640), new SKPoint(x + 40, 1780), new SKPoint(x - 40, 1780) }, 10), Ink.hex("#FF7A3D"), 7, false);
                    using var band = Ink.fill(SKColors.White); c.DrawRect(x - 22, 1700, 44, 18, band);
                }
                break;
            case "shrine":
            {
                var red = Ink.hex("#E94F4F");
                // The posts come before the beams, so the lower beam passes in front of them. The
                // gate is symmetrical about x 540.
                Ink.shape(c, Ink.roundRect(250, 620, 40, 480, 10), red, 8, false);
                Ink.shape(c, Ink.roundRect(790, 620, 40, 480, 10), red, 8, false);
                Ink.shape(c, Ink.roundRect(180, 560, 720, 60, 24), red, 8, false);
                Ink.shape(c, Ink.roundRect(230, 680, 620, 36, 12), red, 8, false);
                break;
            }
            case "bakery":
                for (int k = 0; k < 2; k++)
                {
                    float y = 600 + k * 220;
                    Ink.shape(c, Ink.roundRect(60, y, 260, 26, 10), Ink.hex("#B8743A"), 6, false);
                    // The loaves are centred 26 above the shelf with a half height of 28, so they
                    // overlap it by 2 and seem to rest on it.
                    for (int i = 0; i < 3; i++) Ink.shape(c, Ink.oval(110 + i * 80, y - 26, 36, 28), Ink.hex(i % 2 == 0 ? "#F2C27A" : "#E3A24E"), 5, false);
                }
                break;
            case "lab":
                Ink.shape(c, Ink.roundRect(740, 780, 300, 24, 10), Ink.hex("#8E9BB5"), 6, false);
                foreach (var (x, col) in new[] { (790f, "#7FE0C0"), (870f, "#FF8FC0"), (950f, "#FFE27A") })
                {
                    // The flasks end at y 780, on the shelf's top edge. The necks are drawn second
                    // and overlap the bodies by 6 to leave no gap.
                    Ink.shape(c, Ink.roundRect(x - 20, 680, 40, 100, 16), Ink.hex(col), 6, false);
                    Ink.shape(c, Ink.roundRect(x - 12, 650, 24, 36, 6), Ink.hex("#E9E6EF"), 5, false);
                }
                break;
        }
    }
}

static class Hills
{
    /// <summary>
    /// The ovals are centred on the horizon, so only their upper halves show once the floor is
    /// painted. Sharing one colour without outlines, they merge into a single ridge. Each hill
    /// takes three random numbers.
    /// </summary>
    public static void draw(SKCanvas c, float horizon, SKColor col, int n, KeyRandom rnd)
    {
        for (int i = 0; i < n; i++)
        {
            float cx = rnd.range(0, 1080), rx = rnd.range(300, 500), ry = rnd.range(120, 220);
            using var f = Ink.fill(col);
            c.DrawOval(new SKRect(cx - rx, horizon - ry, cx + rx, horizon + ry), f);
        }
    }

    public static void palm(SKCanvas c, float x, float y, float h, SKColor ground)
    {
        // The trunk bends to the right and ends at (x + 10, y - h), the point around which the
        // leaves turn.
        using (var trunk = Ink.stroke(Ink.hex("#A8773A"), 26)) { var p = new SKPath(); p.MoveTo(x, y); p.QuadTo(x + 30, y - h / 2, x + 10, y - h); c.DrawPath(p, trunk); }
        for (int k = 0; k < 5; k++)
        {
            c.Save();
            // The five leaves fan from -80 to 80 degrees in steps of 40. Restoring after each one
            // keeps the turns from adding up.
            c.RotateDegrees(-80 + k * 40, x + 10, y - h);
            Ink.shape(c, Ink.oval(x + 10 + 80, y - h, 90, 26), Ink.darker(ground, 0.1f), 6, false);
            c.Restore();
        }
    }
}

/// <summary>A shop product's picture (300 x 300): a coin pile sized by the amount, gems for S
/// coin, a treasure chest for a set, a crossed-out screen for removing advertisements.</summary>
public static class ShopPainter
{
    /// <summary>
    /// The coordinates in this painter are written for a 300 square, so changing the size alone
    /// would not scale the drawing.
    /// </summary>
    public const int SIZE = 300;

    /// <summary>
    /// The tests run from most to least specific. 500 G coin alone gives a gold pile, both coins
    /// give a chest, and a coin product that also removes advertisements gets its usual picture
    /// with a small badge.
    /// </summary>
    public static byte[] png(CatalogueView.BmRec bm) => Ink.draw(SIZE, SIZE, c =>
    {
        // Tested before the type, so an advertisement remover without coins shows the large badge
        // even if its type is "set".
        bool onlyAds = bm.is_ads_remove && bm.g_coin <= 0 && bm.s_coin <= 0;
        if (onlyAds) { noAds(c, 150, 150, 1.4f); return; }
        if (bm.type == "set" || (bm.g_coin > 0 && bm.s_coin > 0)) chest(c, bm);
        else if (bm.type == "scoin" || bm.s_coin > 0) pile(c, bm.s_coin, true);
        else pile(c, bm.g_coin, false);
        // Drawn last to lie on top. At scale 0.55 the badge's radius is 44, which fits the upper
        // right corner.
        if (bm.is_ads_remove) noAds(c, 240, 62, 0.55f);
    });

    /// <summary>
    /// Maps an amount to a few fixed pile sizes: 3000 G coin shows 6 and 2999 shows 3, as does
    /// zero. The result must not exceed the 10 places listed in pile.
    /// </summary>
    static int coinsFor(int amount, bool s) => s
        ? amount >= 300 ? 9 : amount >= 100 ? 6 : 3
        : amount >= 10000 ? 10 : amount >= 3000 ? 6 : 3;

    static void pile(SKCanvas c, int amount, bool s)
    {
        int n = coinsFor(amount, s);
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(150, 170), 150,
            new[] { (s ? Ink.hex("#D9C4FF") : Ink.hex("#FFF0B0")).WithAlpha(200), SKColors.Transparent }, SKShaderTileMode.Clamp) })
            c.DrawCircle(150, 170, 150, glow);
        // Places are listed from the bottom of the heap upwards, and a pile uses the first n.
        // Three coins make the bottom row, six add the next, and the tenth is the peak.
        var spots = new (float x, float y)[] { (110, 220), (190, 220), (150, 232), (80, 180), (220, 180), (150, 190), (115, 145), (185, 145), (150, 105), (150, 60) };
        // Runs backwards so that upper coins are painted first and the lower ones overlap them
        // from the front.
        for (int i = n - 1; i >= 0; i--)
        {
            var (x, y) = spots[i];
            coin(c, x, y, 44, s);
        }
    }

    /// <summary>
    /// Also used by the job pictures. Shapes scale with r, but the outlines keep a fixed width, so
    /// they look heavier on small coins.
    /// </summary>
    public static void coin(SKCanvas c, float x, float y, float r, bool s)
    {
        var main = s ? Ink.hex("#A57BEA") : Ink.hex("#FFCB3D");
        // A darker copy set 12% of the radius lower shows below the face as the coin's thickness.
        Ink.shape(c, Ink.oval(x, y + r * 0.12f, r, r * 0.95f), Ink.darker(main, 0.3f), 0, false);
        Ink.shape(c, Ink.oval(x, y, r, r * 0.95f), main, 6, false);
        Ink.shape(c, Ink.oval(x, y, r * 0.7f, r * 0.66f), s ? Ink.hex("#8C5CE0") : Ink.hex("#FFB627"), 0, false);
        // S coins carry a star. The others carry an open ring: 280 degrees from 30, leaving an 80
        // degree gap on the right.
        if (s)
        {
            var star = ToyShapes.path("star", new SKRect(x - r * 0.5f, y - r * 0.55f, x + r * 0.5f, y + r * 0.45f));
            Ink.shape(c, star, Ink.hex("#FFE27A"), 3, false);
        }
        else
            using (var st = Ink.stroke(Ink.hex("#FFF3C4"), r * 0.16f)) c.DrawArc(new SKRect(x - r * 0.35f, y - r * 0.35f, x + r * 0.35f, y + r * 0.35f), 30, 280, false, st);
        // Angles run clockwise from the right, so 200 to 260 puts the glint at the upper left.
        using (var hi = Ink.stroke(SKColors.White.WithAlpha(200), r * 0.12f)) c.DrawArc(new SKRect(x - r * 0.8f, y - r * 0.76f, x + r * 0.8f, y + r * 0.76f), 200, 60, false, hi);
    }

    static void chest(SKCanvas c, CatalogueView.BmRec bm)
    {
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(150, 150), 150,
            new[] { Ink.hex("#FFF0B0").WithAlpha(220), SKColors.Transparent }, SKShaderTileMode.Clamp) })
            c.DrawCircle(150, 150, 150, glow);
        // Either amount alone is enough for the fuller chest, which adds three coins above the
        // usual three.
        bool big = bm.g_coin >= 10000 || bm.s_coin >= 150;
        Ink.shape(c, Ink.roundRect(50, 150, 200, 110, 18), Ink.hex("#C9753A"), 7, true);
        // The coins sit between the chest's body and the rim painted after them. The rim covers
        // their lower parts, so they seem to lie inside.
        coin(c, 110, 140, 34, false); coin(c, 190, 140, 34, true); coin(c, 150, 125, 36, false);
        if (big) { coin(c, 85, 110, 28, true); coin(c, 215, 110, 28, false); coin(c, 150, 88, 30, true); }
        Ink.shape(c, Ink.roundRect(44, 150, 212, 34, 12), Ink.hex("#E3A24E"), 7, false);
        Ink.shape(c, Ink.roundRect(132, 170, 36, 46, 8), Ink.hex("#FFCB3D"), 6, false);
        using (var band = Ink.stroke(Ink.hex("#8C4A24"), 8)) { c.DrawLine(80, 186, 80, 256, band); c.DrawLine(220, 186, 220, 256, band); }
    }

    /// <summary>
    /// Drawn around the origin and placed by the canvas transform, so k scales the outlines too and
    /// both uses look alike.
    /// </summary>
    public static void noAds(SKCanvas c, float x, float y, float k)
    {
        c.Save(); c.Translate(x, y); c.Scale(k);
        Ink.shape(c, Ink.circle(0, 0, 80), SKColors.White, 8, false);
        Ink.shape(c, Ink.roundRect(-48, -34, 96, 66, 12), Ink.hex("#4DA8F0"), 6, false);
        var play = new SKPath(); play.MoveTo(-12, -18); play.LineTo(20, -1); play.LineTo(-12, 16); play.Close();
        using (var f = Ink.fill(SKColors.White)) c.DrawPath(play, f);
        // The slash ends about 70.7 from the centre, so it meets the ring of radius 70.
        using (var o = Ink.stroke(Ink.hex("#E94F4F"), 14)) { c.DrawCircle(0, 0, 70, o); c.DrawLine(-50, 50, 50, -50, o); }
        c.Restore();
    }
}

/// <summary>The job list card ("Img/Alba/{key}", 440 x 400) and the boost picture
/// ("Img/Alba/{key}_boost", 600 x 400) of each job, drawn from what the key names.</summary>
public static class JobPainter
{
    /// <summary>
    /// Chooses the background and subject together from parts of the key, so the card and the boost
    /// picture agree. The first match wins: "mining_field" contains "min" and gives a computer, not
    /// a field. A shop link comes before all key words.
    /// </summary>
    static (SKColor bg, string subject) look(CatalogueView.AlbaRec a)
    {
        var k = a.key.ToLowerInvariant();
        if (a.is_shop_link || k.Contains("shop")) return (Ink.hex("#FF8FC0"), "shop");
        if (k.Contains("roul") || k.Contains("wheel") || k.Contains("spin")) return (Ink.hex("#FFCB3D"), "roulette");
        if (k.Contains("bit") || k.Contains("min") || k.Contains("comp") || k.Contains("cpu")) return (Ink.hex("#7CCBF5"), "computer");
        if (k.Contains("pick") || k.Contains("field") || k.Contains("coin")) return (Ink.hex("#8FD16E"), "field");
        return (Ink.hex("#A57BEA"), "briefcase");
    }

    // A card of the job list, two a row: the job's subject in a round window, coins about it, and a
    // pale band at the bottom where the list writes the job's name.
    public static byte[] banner(CatalogueView.AlbaRec a) => Ink.draw(440, 400, c =>
    {
        var (bg, subject) = look(a);
        var card = Ink.roundRect(8, 8, 424, 384, 48);
        Ink.shape(c, card, bg, 8, true);
        // The clip keeps the dots and the square-cornered name band inside the card's rounded
        // corners. It must be lifted before the window and coins are drawn.
        c.Save(); c.ClipPath(card, SKClipOperation.Intersect, true);
        Motifs.draw(c, "dots", new SKRect(0, 0, 440, 400), bg, 70);
        using (var band = Ink.fill(Ink.hex("#FFF7E8").WithAlpha(235))) c.DrawRect(0, 300, 440, 100, band);
        c.Restore();
        // The window ends at y 276, clear of the name band that starts at 300.
        Ink.shape(c, Ink.circle(220, 158, 118), SKColors.White.WithAlpha(210), 0, false);
        subjectAt(c, subject, 220, 158, 0.95f, false);
        ShopPainter.coin(c, 372, 74, 34, false);
        // The flag picks the coin's kind, so only the computer job shows an S coin here.
        ShopPainter.coin(c, 392, 150, 26, subject == "computer");
        ShopPainter.coin(c, 62, 92, 28, false);
    });

    public static byte[] boost(CatalogueView.AlbaRec a) => Ink.draw(600, 400, c =>
    {
        var (bg, subject) = look(a);
        using (var rays = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(300, 210), 300,
            new[] { Ink.lighter(bg, 0.6f), bg.WithAlpha(0) }, SKShaderTileMode.Clamp) })
            c.DrawCircle(300, 210, 300, rays);
        using (var ray = Ink.fill(SKColors.White.WithAlpha(110)))
            for (int i = 0; i < 12; i++)
            {
                // Twelve turns of 30 degrees complete the circle, each around the wedge's own tip
                // at (300, 210).
                c.Save(); c.RotateDegrees(i * 30, 300, 210);
                var p = new SKPath(); p.MoveTo(300, 210); p.LineTo(280, -60); p.LineTo(320, -60); p.Close();
                c.DrawPath(p, ray); c.Restore();
            }
        subjectAt(c, subject, 300, 220, 1.25f, true);
        foreach (var (x, y, k) in new[] { (110f, 110f, 1f), (500f, 300f, 0.8f), (480f, 90f, 0.7f) })
        {
            // The points are offsets from (x, y) multiplied by k, so a bolt is 100 * k tall while
            // its outline stays 6 wide.
            var bolt = new SKPath();
            bolt.MoveTo(x + 10 * k, y - 50 * k); bolt.LineTo(x - 24 * k, y + 4 * k); bolt.LineTo(x - 2 * k, y + 4 * k);
            bolt.LineTo(x - 10 * k, y + 50 * k); bolt.LineTo(x + 26 * k, y - 6 * k); bolt.LineTo(x + 4 * k, y - 6 * k); bolt.Close();
            Ink.shape(c, bolt, Ink.hex("#FFE27A"), 6, false);
        }
    });

    /// <summary>
    /// Subjects are drawn around the origin, then moved and scaled to fit the card or the boost
    /// picture. Only the roulette and the computer change with fever.
    /// </summary>
    static void subjectAt(SKCanvas c, string subject, float x, float y, float k, bool fever)
    {
        c.Save(); c.Translate(x, y); c.Scale(k);
        switch (subject)
        {
            case "roulette":
            {
                string[] cols = { "#FF6B6B", "#FFCB3D", "#4DA8F0", "#5ACB7E" };
                Ink.shape(c, Ink.circle(0, 0, 100), Ink.hex("#FFFFFF"), 8, false);
                for (int i = 0; i < 8; i++)
                {
                    // Because ArcTo is told not to start a new contour, it joins the centre to the
                    // arc and makes a closed slice. Eight slices of 45 degrees use four colours
                    // twice, so neighbours always differ. Fever turns the wheel by 20 degrees.
                    var p = new SKPath(); p.MoveTo(0, 0); p.ArcTo(new SKRect(-88, -88, 88, 88), i * 45 + (fever ? 20 : 0), 45, false); p.Close();
                    using var f = Ink.fill(Ink.hex(cols[i % 4])); c.DrawPath(p, f);
                }
                Ink.shape(c, Ink.circle(0, 0, 22), Ink.hex("#FFF3C4"), 6, false);
                // The needle is separate from the slices and stays upright when they turn. Its tip
                // at -76 reaches inside the wheel's radius of 88.
                var needle = new SKPath(); needle.MoveTo(-16, -112); needle.LineTo(16, -112); needle.LineTo(0, -76); needle.Close();
                Ink.shape(c, needle, Ink.hex("#E94F4F"), 5, false);
                break;
            }
            case "computer":
            {
                Ink.shape(c, Ink.roundRect(-100, -84, 200, 150, 22), Ink.hex("#E8E0C8"), 8, true);
                Ink.shape(c, Ink.roundRect(-80, -66, 160, 110, 14), Ink.hex("#2E3A4A"), 0, false);
                // One paint colours both eyes and the mouth on the screen: green normally, yellow
                // in fever.
                using (var t = Ink.fill(fever ? Ink.hex("#FFE27A") : Ink.hex("#6DFF8A")))
                {
                    c.DrawRoundRect(-54, -40, 22, 34, 8, 8, t); c.DrawRoundRect(32, -40, 22, 34, 8, 8, t);
                    c.DrawRect(-40, 10, 80, 10, t);
                }
                Ink.shape(c, Ink.roundRect(-40, 66, 80, 24, 8), Ink.hex("#C9C3D3"), 6, false);
                ShopPainter.coin(c, 96, -70, 26, false);
                break;
            }
            case "field":
            {
                Ink.shape(c, Ink.oval(0, 40, 110, 56), Ink.hex("#6DBE45"), 8, false);
                ShopPainter.coin(c, -40, 20, 30, false); ShopPainter.coin(c, 36, 44, 28, false); ShopPainter.coin(c, 10, -20, 30, true);
                using (var st = Ink.stroke(Ink.hex("#4E9A4E"), 8)) { c.DrawLine(-90, 40, -100, 10, st); c.DrawLine(90, 44, 100, 14, st); }
                break;
            }
            case "shop":
            {
                Ink.shape(c, Ink.roundRect(-90, -20, 180, 110, 16), Ink.hex("#FFF7E8"), 8, false);
                // Five strips of 40 span -100 to 100, overhanging the 180 wide shop by 10 on each
                // side. The odd count puts pink at both ends.
                for (int i = 0; i < 5; i++) Ink.shape(c, Ink.roundRect(-100 + i * 40, -70, 40, 60, 14), i % 2 == 0 ? Ink.hex("#FF6B8A") : SKColors.White, 6, false);
                Ink.shape(c, Ink.roundRect(-30, 20, 60, 70, 10), Ink.hex("#4DA8F0"), 6, false);
                ShopPainter.coin(c, 70, 40, 22, true);
                break;
            }
            // Takes "briefcase" and any subject without its own case, so a job picture is never
            // left without a subject.
            default:
                Ink.shape(c, Ink.roundRect(-90, -50, 180, 130, 20), Ink.hex("#C9753A"), 8, true);
                using (var st = Ink.stroke(Ink.hex("#8C4A24"), 14)) c.DrawRoundRect(-34, -80, 68, 40, 12, 12, st);
                break;
        }
        c.Restore();
    }
}
