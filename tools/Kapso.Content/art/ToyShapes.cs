// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still
// work, and building paths in place keeps the drawing code short and readable.
#pragma warning disable CS0618

using SkiaSharp;

namespace Kapso.Content.Art;

/// <summary>
/// The body silhouettes of the toys. Every shape fills the box it is given (the toy's body
/// box, bottom centred on the picture's floor line) and returns its outline path, so features
/// and faces can be placed on any of them the same way.
/// </summary>
public static class ToyShapes
{
    /// <summary>
    /// Each name here has a case in path, but path never consults this list. A new shape needs both
    /// an entry here and a case there, or it is drawn as the default rounded box.
    /// </summary>
    public static readonly string[] NAMES =
    {
        "circle", "blob", "bean", "egg", "wide", "square", "tall", "dome", "ghost", "star", "heart",
        "drop", "tri", "diamond", "crescent", "torus", "car", "cylinder", "keycap", "keycap_wide",
        "keycap_enter", "vase", "saucer", "rocket", "house", "clover", "horseshoe", "rice", "gunkan",
        "roll", "cloud", "fish", "turtle", "frame", "lumpy", "spiral", "serpent", "cabinet", "monitor",
    };

    /// <summary>
    /// Picks the outline by exact, case-sensitive name. Sizes are fractions of the box, so a shape
    /// stretches with it. An unknown or null name doesn't throw but falls through to the default.
    /// </summary>
    public static SKPath path(string shape, SKRect b)
    {
        // Y grows downward, so adding to t moves into the box and subtracting from bt moves up
        // from the floor.
        float l = b.Left, t = b.Top, r = b.Right, bt = b.Bottom, w = b.Width, h = b.Height, cx = b.MidX, cy = b.MidY;
        switch (shape)
        {
            case "circle": return Ink.oval(cx, cy, w / 2, h / 2);
            case "egg":
            {
                var p = new SKPath();
                p.MoveTo(cx, t);
                // The side points sit at cy + 0.18h, 68% of the way down, which puts the widest
                // part low. The controls on either side of each join share its x, so the tangent
                // is vertical there and the curves meet without a corner.
                p.CubicTo(cx + w * 0.42f, t, r, cy + h * 0.05f, r, cy + h * 0.18f);
                p.CubicTo(r, bt - h * 0.05f, cx + w * 0.3f, bt, cx, bt);
                p.CubicTo(cx - w * 0.3f, bt, l, bt - h * 0.05f, l, cy + h * 0.18f);
                p.CubicTo(l, cy + h * 0.05f, cx - w * 0.42f, t, cx, t);
                p.Close();
                return p;
            }
            case "blob":
            {
                var p = new SKPath();
                p.MoveTo(cx, t);
                p.CubicTo(r - w * 0.05f, t, r, cy - h * 0.1f, r, cy + h * 0.12f);
                // The lower controls sit right at the floor, so the bottom is fuller than the
                // egg's, and the widest point is a little higher, at 62% of the height.
                p.CubicTo(r, bt, cx + w * 0.3f, bt, cx, bt);
                p.CubicTo(cx - w * 0.3f, bt, l, bt, l, cy + h * 0.12f);
                p.CubicTo(l, cy - h * 0.1f, l + w * 0.05f, t, cx, t);
                p.Close();
                return p;
            }
            // A radius of half the shorter side turns the short ends into full semicircles.
            case "bean": return Ink.roundRect(l, t, w, h, Math.Min(w, h) * 0.5f);
            case "wide": return Ink.roundRect(l, t, w, h, Math.Min(w, h) * 0.45f);
            case "square": return Ink.roundRect(l, t, w, h, Math.Min(w, h) * 0.22f);
            case "tall": return Ink.roundRect(l, t, w, h, w * 0.3f);
            case "cabinet": return Ink.roundRect(l, t, w, h, w * 0.12f);
            case "monitor":
            {
                // The parts overlap so they can merge: the screen ends at 0.82h, the neck runs
                // from 0.7h to 0.9h and the foot starts at 0.8h.
                var p = Ink.roundRect(l, t, w, h * 0.82f, w * 0.14f);
                p.AddRoundRect(new SKRect(cx - w * 0.22f, bt - h * 0.2f, cx + w * 0.22f, bt), w * 0.05f, w * 0.05f);
                // Op returns null when the path operation fails, and the shape then keeps its
                // screen and foot without the neck. The neck's corner radius is a fixed 4 units
                // and doesn't scale with the box.
                return p.Op(Ink.roundRect(cx - w * 0.1f, t + h * 0.7f, w * 0.2f, h * 0.2f, 4), SKPathOp.Union) ?? p;
            }
            case "dome":
            {
                var p = new SKPath();
                p.MoveTo(l, bt - h * 0.12f);
                // A cubic doesn't reach its control points: with ends at 0.88h and controls at
                // -0.02h, the crown comes to (2 * 0.88 - 6 * 0.02) / 8, about 0.2h below the top.
                p.CubicTo(l, t - h * 0.02f, r, t - h * 0.02f, r, bt - h * 0.12f);
                p.QuadTo(r, bt, r - h * 0.12f, bt);
                p.LineTo(l + h * 0.12f, bt);
                p.QuadTo(l, bt, l, bt - h * 0.12f);
                p.Close();
                return p;
            }
            case "ghost":
            {
                var p = new SKPath();
                p.MoveTo(l, bt - h * 0.05f);
                p.LineTo(l, cy);
                // The controls lie above the box to lift the crown, which peaks about 0.065h below
                // the top.
                p.CubicTo(l, t - h * 0.08f, r, t - h * 0.08f, r, cy);
                p.LineTo(r, bt - h * 0.05f);
                int waves = 4;
                float step = w / waves;
                // The hem runs right to left because the outline has just come down the right
                // side. Each wave is w / 4 wide and ends at bt - 0.05h, so the fourth lands on the
                // starting point and Close adds no visible edge.
                for (int i = 0; i < waves; i++)
                {
                    float x0 = r - step * i;
                    p.QuadTo(x0 - step * 0.25f, bt + h * 0.06f, x0 - step * 0.5f, bt - h * 0.02f);
                    p.QuadTo(x0 - step * 0.75f, bt - h * 0.1f, x0 - step, bt - h * 0.05f);
                }
                p.Close();
                return p;
            }
            case "star":
            {
                var pts = new List<SKPoint>();
                for (int i = 0; i < 10; i++)
                {
                    // Starts at -90 degrees, straight up because y points down, and steps by 36
                    // degrees. Even points are tips and odd ones are inner corners at half the
                    // radius.
                    double a = -Math.PI / 2 + i * Math.PI / 5;
                    float rr = i % 2 == 0 ? 1f : 0.5f;
                    // The two lower tips reach only sin 54 = 0.81 of the radius, so the centre is
                    // moved down by 0.06h. Before rounding, the star then spans about 0.06h to
                    // 0.96h and sits evenly in the box.
                    pts.Add(new SKPoint(cx + (float)Math.Cos(a) * w / 2 * rr, cy + h * 0.06f + (float)Math.Sin(a) * h / 2 * rr));
                }
                return Ink.softPolygon(pts, w * 0.07f);
            }
            case "heart":
            {
                var p = new SKPath();
                p.MoveTo(cx, bt);
                // Goes from the bottom tip up the left side to the notch at 0.25h; the next curve
                // mirrors it back down. The controls lie outside the box, yet the lobes only reach
                // about 0.4w from the centre.
                p.CubicTo(l - w * 0.1f, cy + h * 0.05f, l + w * 0.05f, t - h * 0.1f, cx, t + h * 0.25f);
                p.CubicTo(r - w * 0.05f, t - h * 0.1f, r + w * 0.1f, cy + h * 0.05f, cx, bt);
                p.Close();
                return p;
            }
            case "drop":
            {
                var p = new SKPath();
                p.MoveTo(cx, t);
                p.CubicTo(cx + w * 0.15f, t + h * 0.2f, r, cy, r, cy + h * 0.18f);
                // One curve makes the whole round bottom. With ends at 0.68h and controls on the
                // floor, its lowest point is at 0.92h.
                p.CubicTo(r, bt, l, bt, l, cy + h * 0.18f);
                p.CubicTo(l, cy, cx - w * 0.15f, t + h * 0.2f, cx, t);
                p.Close();
                return p;
            }
            case "tri":
                return Ink.softPolygon(new[] { new SKPoint(cx, t), new SKPoint(r, bt), new SKPoint(l, bt) }, w * 0.22f);
            case "diamond":
            {
                var p = new SKPath();
                // Starts in the dip of the top edge, 0.2h down, and goes clockwise through the
                // right corner and the bottom point, so the left half repeats the right half's
                // numbers in reverse.
                p.MoveTo(cx, t + h * 0.2f);
                p.QuadTo(r - w * 0.1f, t, r, cy + h * 0.05f);
                p.QuadTo(cx + w * 0.2f, bt - h * 0.1f, cx, bt);
                p.QuadTo(cx - w * 0.2f, bt - h * 0.1f, l, cy + h * 0.05f);
                p.QuadTo(l + w * 0.1f, t, cx, t + h * 0.2f);
                p.Close();
                return p;
            }
            case "crescent":
            {
                var outer = Ink.oval(cx, cy + h * 0.1f, w / 2, h * 0.55f);
                // The cutting oval is narrower than the outer one and reaches down to 0.68h, which
                // leaves horns at both sides and the thickest part at the bottom. If the cut
                // fails, the full oval is returned.
                var inner = Ink.oval(cx, cy - h * 0.32f, w * 0.42f, h * 0.5f);
                var p = outer.Op(inner, SKPathOp.Difference) ?? outer;
                return p;
            }
            case "torus":
            {
                var p = Ink.oval(cx, cy, w / 2, h / 2);
                p.AddOval(new SKRect(cx - w * 0.16f, cy - h * 0.13f, cx + w * 0.16f, cy + h * 0.13f), SKPathDirection.CounterClockwise);
                // Even-odd filling makes the inner oval a hole whichever way the two contours
                // wind.
                p.FillType = SKPathFillType.EvenOdd;
                return p;
            }
            case "car":
            {
                var p = new SKPath();
                // The body ends at 0.88h, so the lowest 12% of the box stays outside the outline.
                float base_ = bt - h * 0.12f;
                p.MoveTo(l + w * 0.06f, base_);
                p.QuadTo(l - w * 0.02f, base_, l, cy + h * 0.1f);
                // The two ends aren't mirror images: the left shoulder is at 0.2w from its edge
                // and the right one at 0.18w, with different curves to the roof.
                p.QuadTo(l + w * 0.02f, cy - h * 0.06f, l + w * 0.2f, cy - h * 0.08f);
                p.QuadTo(l + w * 0.3f, t, cx, t);
                p.QuadTo(r - w * 0.28f, t, r - w * 0.18f, cy - h * 0.08f);
                p.QuadTo(r + w * 0.02f, cy - h * 0.04f, r, cy + h * 0.15f);
                p.QuadTo(r, base_, r - w * 0.06f, base_);
                p.Close();
                return p;
            }
            case "cylinder": return Ink.roundRect(l, t, w, h, w * 0.22f);
            case "keycap":
                return Ink.softPolygon(new[] { new SKPoint(l + w * 0.1f, t), new SKPoint(r - w * 0.1f, t), new SKPoint(r, bt), new SKPoint(l, bt) }, w * 0.16f);
            case "keycap_wide":
                // The rounding follows the height here, so a wider key doesn't get rounder
                // corners.
                return Ink.softPolygon(new[] { new SKPoint(l + w * 0.04f, t), new SKPoint(r - w * 0.04f, t), new SKPoint(r, bt), new SKPoint(l, bt) }, h * 0.3f);
            case "keycap_enter":
                // An L shape: the lower left, 0.3w wide and half the height, is left out. The
                // points go clockwise, and (l + 0.3w, cy) is the inward corner.
                return Ink.softPolygon(new[] { new SKPoint(l + w * 0.05f, t), new SKPoint(r - w * 0.05f, t), new SKPoint(r, bt),
                    new SKPoint(l + w * 0.3f, bt), new SKPoint(l + w * 0.3f, cy), new SKPoint(l, cy) }, w * 0.1f);
            case "vase":
            {
                var p = new SKPath();
                p.MoveTo(cx - w * 0.18f, t);
                p.LineTo(cx + w * 0.18f, t);
                p.QuadTo(cx + w * 0.12f, t + h * 0.18f, cx + w * 0.16f, t + h * 0.24f);
                // The belly swells from the neck to the foot. The left side below repeats these
                // offsets in reverse order, so change both sides together to keep the vase
                // symmetrical.
                p.CubicTo(r + w * 0.02f, t + h * 0.36f, r, bt - h * 0.2f, cx + w * 0.14f, bt - h * 0.06f);
                p.LineTo(cx + w * 0.2f, bt);
                p.LineTo(cx - w * 0.2f, bt);
                p.LineTo(cx - w * 0.14f, bt - h * 0.06f);
                p.CubicTo(l, bt - h * 0.2f, l - w * 0.02f, t + h * 0.36f, cx - w * 0.16f, t + h * 0.24f);
                p.QuadTo(cx - w * 0.12f, t + h * 0.18f, cx - w * 0.18f, t);
                p.Close();
                return p;
            }
            case "saucer":
            {
                var p = Ink.oval(cx, cy + h * 0.15f, w / 2, h * 0.22f);
                // The dome spans 0.13h to 0.77h and the disc 0.43h to 0.87h, so the dome's lower
                // edge is hidden inside the disc and the union leaves a single outline.
                var dome = Ink.oval(cx, cy - h * 0.05f, w * 0.26f, h * 0.32f);
                return p.Op(dome, SKPathOp.Union) ?? p;
            }
            case "rocket":
            {
                var p = new SKPath();
                p.MoveTo(cx, t);
                p.CubicTo(cx + w * 0.4f, t + h * 0.2f, cx + w * 0.3f, bt - h * 0.2f, cx + w * 0.22f, bt - h * 0.08f);
                p.LineTo(cx - w * 0.22f, bt - h * 0.08f);
                p.CubicTo(cx - w * 0.3f, bt - h * 0.2f, cx - w * 0.4f, t + h * 0.2f, cx, t);
                p.Close();
                return p;
            }
            case "house":
            {
                var body = Ink.roundRect(l, t + h * 0.3f, w, h * 0.7f, w * 0.08f);
                // The roof's base at 0.36h overlaps the walls, which start at 0.3h, so no gap
                // opens between them. The eaves are set 0.06w beyond the box on each side.
                var roof = Ink.softPolygon(new[] { new SKPoint(cx, t), new SKPoint(r + w * 0.06f, t + h * 0.36f), new SKPoint(l - w * 0.06f, t + h * 0.36f) }, w * 0.06f);
                return body.Op(roof, SKPathOp.Union) ?? body;
            }
            case "clover":
            {
                // The first leaf becomes the path and the others are merged into it. The list is
                // fixed at four leaves, so p can't be null at the return.
                SKPath? p = null;
                foreach (var (dx, dy) in new[] { (0f, -1f), (1f, 0f), (0f, 1f), (-1f, 0f) })
                {
                    // In a square box the centres are 0.22w out and the radius is 0.26w, so the
                    // leaves all cover the middle and leave no hole.
                    var leaf = Ink.circle(cx + dx * w * 0.22f, cy + dy * h * 0.22f, w * 0.26f);
                    p = p == null ? leaf : p.Op(leaf, SKPathOp.Union) ?? p;
                }
                return p!;
            }
            case "horseshoe":
            {
                var outer = Ink.roundRect(l, t, w, h, w * 0.5f);
                // The cut starts at 0.26h and runs to 1.16h, past the floor, so the bottom is
                // open. Each arm is 0.28w wide.
                var inner = Ink.roundRect(l + w * 0.28f, t + h * 0.26f, w * 0.44f, h * 0.9f, w * 0.22f);
                return outer.Op(inner, SKPathOp.Difference) ?? outer;
            }
            // The top quarter of the box is left empty; gunkan below leaves the top fifth.
            case "rice": return Ink.roundRect(l, t + h * 0.25f, w, h * 0.75f, h * 0.32f);
            case "gunkan": return Ink.roundRect(l, t + h * 0.2f, w, h * 0.8f, w * 0.2f);
            case "roll": return Ink.roundRect(l, t, w, h, w * 0.35f);
            case "cloud":
            {
                SKPath p = Ink.roundRect(l + w * 0.05f, cy, w * 0.9f, h * 0.5f, h * 0.25f);
                // Each puff is x and y as fractions of the box and a radius as a fraction of the
                // width. The second, at 0.3 + 0.1 = 0.4h with radius 0.3w, reaches 0.1h from the
                // top of a square box.
                foreach (var (x, y, rr) in new[] { (0.3f, 0.5f, 0.24f), (0.55f, 0.3f, 0.3f), (0.78f, 0.52f, 0.22f) })
                    p = p.Op(Ink.circle(l + w * x, t + h * y + h * 0.1f, w * rr), SKPathOp.Union) ?? p;
                return p;
            }
            case "fish":
            {
                var p = new SKPath();
                p.MoveTo(l, cy);
                // The body stops 0.05w short of the right edge and, as the curves don't reach
                // their controls, fills the middle 75% of the height.
                p.CubicTo(l + w * 0.05f, t, r - w * 0.2f, t, r - w * 0.05f, cy);
                p.CubicTo(r - w * 0.2f, bt, l + w * 0.05f, bt, l, cy);
                p.Close();
                return p;
            }
            case "turtle":
            {
                var shell = new SKPath();
                shell.MoveTo(l + w * 0.1f, bt - h * 0.15f);
                shell.CubicTo(l + w * 0.1f, t, r - w * 0.1f, t, r - w * 0.1f, bt - h * 0.15f);
                // Close draws the flat underside at 0.85h.
                shell.Close();
                return shell;
            }
            case "frame": return Ink.roundRect(l, t, w, h, w * 0.05f);
            case "lumpy":
            {
                var pts = new List<SKPoint>();
                // The key holds the width but not the height, so boxes of equal width use the same
                // key.
                var rnd = new KeyRandom("lumpy" + w);
                for (int i = 0; i < 9; i++)
                {
                    double a = i * Math.PI * 2 / 9;
                    // Pulls each of the nine points inward by a different amount: rr is 0.85 when
                    // unit() gives 0 and 1 when it gives 1.
                    float rr = 0.85f + rnd.unit() * 0.15f;
                    pts.Add(new SKPoint(cx + (float)Math.Cos(a) * w / 2 * rr, cy + (float)Math.Sin(a) * h / 2 * rr));
                }
                return Ink.softPolygon(pts, w * 0.16f);
            }
            // The same oval as circle; the outline carries no winding of its own.
            case "spiral": return Ink.oval(cx, cy, w / 2, h / 2);
            case "serpent":
            {
                var p = new SKPath();
                // This path is only the centre line, so it stays open; closing it would add a
                // stroke from the neck back to the tail.
                p.MoveTo(l, bt - h * 0.2f);
                p.CubicTo(l + w * 0.2f, bt - h * 0.6f, cx, bt, cx + w * 0.15f, cy);
                p.CubicTo(cx + w * 0.25f, t + h * 0.2f, r, t, r, t + h * 0.2f);
                var s = new SKPath();
                // GetFillPath turns the stroke into a filled outline 0.22w thick, because callers
                // expect a body shape and not a line.
                using (var pen = Ink.stroke(SKColors.Black, w * 0.22f)) pen.GetFillPath(p, s);
                // The head circle covers the neck end and extends 0.09w past the right edge.
                return s.Op(Ink.circle(r - w * 0.08f, t + h * 0.22f, w * 0.17f), SKPathOp.Union) ?? s;
            }
            // Also catches names without a case.
            default: return Ink.roundRect(l, t, w, h, Math.Min(w, h) * 0.4f);
        }
    }
}
