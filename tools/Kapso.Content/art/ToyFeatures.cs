// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still
// work, and building paths in place keeps the drawing code short and readable.
#pragma warning disable CS0618

using SkiaSharp;

namespace Kapso.Content.Art;

/// <summary>
/// The parts a toy recipe can add to its body, placed relative to the body's bounds: things
/// behind the body (ears, tails, wings, fins), patterns clipped to the body (stripes, spots,
/// icing), things on the body (windows, buttons, screens) and things in front (hats, crowns,
/// claws, wheels). Names a recipe uses but nobody draws are ignored.
/// </summary>
public static class ToyFeatures
{
    /// <summary>
    /// Shared by the metal parts of behind and front, such as the wind-up key, crown, coin, halo
    /// and picture frame, so changing it recolours them together. The petals of "flowers" spell out
    /// the same hex themselves and would not follow.
    /// </summary>
    static readonly SKColor GOLD = Ink.hex("#FFCB3D");

    /// <summary>
    /// Forwards to Ink.shape with its last argument fixed to false. Each call paints over what is
    /// already on the canvas, so within a case the order of the calls is the stacking order, back
    /// to front. Callers pass a fraction of ow for small parts and 0 for inner details such as the
    /// pink of an ear.
    /// </summary>
    static void shape(SKCanvas c, SKPath p, SKColor col, float ow) => Ink.shape(c, p, col, ow, false);

    /// <summary>
    /// The corners are absolute canvas pixels, not fractions of the body, and round is handed to
    /// Ink.softPolygon as its rounding. Most callers give round in pixels, others as a share of the
    /// body's width so that it grows with the toy.
    /// </summary>
    static SKPath tri(float x1, float y1, float x2, float y2, float x3, float y3, float round) =>
        Ink.softPolygon(new[] { new SKPoint(x1, y1), new SKPoint(x2, y2), new SKPoint(x3, y3) }, round);

    /// <summary>
    /// Draws the one feature named f, to be called before the body is painted so that the body
    /// hides the inner ends of the parts. The switch has no default, so a name that belongs to
    /// pattern, onBody or front falls through and leaves the canvas untouched. The second flag
    /// picks the pose of the second frame; cases that ignore it look the same in both.
    /// </summary>
    public static void behind(SKCanvas c, string f, ToyRecipe r, SKRect b, float ow, bool second)
    {
        // Positions are fractions of the body's width and height measured from these edges. Y
        // grows downward, so t - h * 0.2f lies above the body and bt + h * 0.2f below it. The
        // other three drawing methods open with the same names.
        float l = b.Left, t = b.Top, rt = b.Right, bt = b.Bottom, w = b.Width, h = b.Height, cx = b.MidX, cy = b.MidY;
        switch (f)
        {
            case "ears_cat":
                // The factor s is -1 for the left side and 1 for the right. Multiplying the x
                // offsets by it mirrors the part around cx, an idiom used for the paired parts
                // throughout this class.
                foreach (var s in new[] { -1f, 1f })
                {
                    // The two base corners lie inside the bounds and the tip above them. For a
                    // body from (100, 100) to (300, 300) the right ear's base is at (224, 124) and
                    // (284, 136), and its tip at (268, 68), 32 pixels above the top edge.
                    var ear = tri(cx + s * w * 0.12f, t + h * 0.12f, cx + s * w * 0.42f, t + h * 0.18f, cx + s * w * 0.34f, t - h * 0.16f, w * 0.06f);
                    shape(c, ear, r.body, ow);
                    shape(c, tri(cx + s * w * 0.2f, t + h * 0.1f, cx + s * w * 0.36f, t + h * 0.12f, cx + s * w * 0.32f, t - h * 0.06f, w * 0.03f), Ink.hex("#FFB3C6"), 0);
                }
                break;
            case "ears_round":
                foreach (var s in new[] { -1f, 1f })
                {
                    // The ear and its inner disc share one centre, the inner one having half the
                    // radius, so an even ring of body colour remains around it. Moving one without
                    // the other would make the ear lopsided.
                    shape(c, Ink.circle(cx + s * w * 0.34f, t + h * 0.08f, w * 0.14f), r.body, ow);
                    shape(c, Ink.circle(cx + s * w * 0.34f, t + h * 0.08f, w * 0.07f), r.accent, 0);
                }
                break;
            case "ears_bat":
                foreach (var s in new[] { -1f, 1f })
                    shape(c, tri(cx + s * w * 0.08f, t + h * 0.15f, cx + s * w * 0.4f, t + h * 0.2f, cx + s * w * 0.3f, t - h * 0.2f, w * 0.04f), r.body, ow);
                break;
            case "tail_cat":
            {
                var p = new SKPath();
                p.MoveTo(rt - w * 0.1f, bt - h * 0.15f);
                // The root of the tail stays put inside the body while the tip rises from 0.25 to
                // 0.1 of the height below the top in the second frame, which reads as a flick.
                p.CubicTo(rt + w * 0.3f, bt - h * 0.1f, rt + w * 0.25f, t + h * (second ? 0.05f : 0.2f), rt + w * 0.08f, t + h * (second ? 0.1f : 0.25f));
                // An open line has no fill to outline, so the same path is stroked twice: first
                // wide in the outline colour, then narrower in the body colour. With w = 200 and
                // ow = 6 the widths are 38 and 26, which leaves a rim of 6 on each side. Swapping
                // the two strokes would bury the body colour.
                using (var o = Ink.stroke(Ink.outline(r.body), w * 0.13f + ow * 2)) c.DrawPath(p, o);
                using (var s = Ink.stroke(r.body, w * 0.13f)) c.DrawPath(p, s);
                break;
            }
            case "tail_dino":
                shape(c, tri(l + w * 0.15f, bt - h * 0.45f, l + w * 0.2f, bt - h * 0.05f, l - w * 0.32f, bt - h * 0.08f, w * 0.05f), r.body, ow);
                break;
            case "club_tail":
                shape(c, tri(l + w * 0.15f, bt - h * 0.4f, l + w * 0.2f, bt - h * 0.05f, l - w * 0.2f, bt - h * 0.12f, w * 0.05f), r.body, ow);
                // The club is centred just beyond the tail's tip and drawn after it, so it covers
                // the point where the triangle ends.
                shape(c, Ink.circle(l - w * 0.22f, bt - h * 0.14f, w * 0.1f), r.accent, ow);
                break;
            case "frill":
                shape(c, Ink.oval(cx + w * 0.12f, t + h * 0.22f, w * 0.42f, h * 0.32f), r.accent, ow);
                break;
            case "plates":
                for (int i = 0; i < 5; i++)
                {
                    // Five plates, centred at 0.12, 0.31, 0.50, 0.69 and 0.88 of the width.
                    float x = l + w * (0.12f + i * 0.19f);
                    // The three middle plates are taller than the end ones. All stand on a base
                    // 0.22 of the height below the top, so the middle tips reach 0.06 above the
                    // body's bounds while the end tips stop 0.04 below the top and show just where
                    // the body curves away from its bounds.
                    float hh = h * (i is 1 or 2 or 3 ? 0.28f : 0.18f);
                    shape(c, tri(x - w * 0.09f, t + h * 0.22f, x + w * 0.09f, t + h * 0.22f, x, t + h * 0.22f - hh, w * 0.04f), r.accent, ow);
                }
                break;
            case "sail":
            {
                var p = new SKPath();
                p.MoveTo(l + w * 0.1f, t + h * 0.3f);
                // Both control points lie 0.45 of the height above the body, but a cubic only
                // leans towards them: halfway along, the curve is at (0.3 - 3 * 0.45 - 3 * 0.45 +
                // 0.3) / 8, about 0.26 of the height above the top.
                p.CubicTo(l + w * 0.15f, t - h * 0.45f, rt - w * 0.2f, t - h * 0.45f, rt - w * 0.15f, t + h * 0.3f);
                p.Close();
                shape(c, p, r.accent, ow);
                using var s = Ink.stroke(Ink.outline(r.accent).WithAlpha(140), 5);
                // Four ribs at 0.25, 0.40, 0.55 and 0.70 of the width. They are half transparent
                // and drawn after the sail, and their lower ends are left for the body to cover.
                for (int i = 1; i < 5; i++) c.DrawLine(l + w * (0.1f + i * 0.15f), t + h * 0.25f, l + w * (0.1f + i * 0.15f), t - h * 0.15f, s);
                break;
            }
            case "spikes":
                for (int i = 0; i < 12; i++)
                {
                    // Twelve spikes, 30 degrees apart, around the ellipse that fits the bounds.
                    double a = i * Math.PI / 6;
                    float ca = (float)Math.Cos(a), sa = (float)Math.Sin(a);
                    float rx = w / 2, ry = h / 2;
                    // The base corners sit at 0.8 of the ellipse's radius, moved 18 pixels to
                    // either side at right angles to the ray; the tip is at 1.22 of the radius.
                    // For i = 0 that gives a base at cx + 0.4w, cy plus and minus 18, and a tip at
                    // cx + 0.61w. The base is thus 36 pixels wide whatever the toy's size, and the
                    // body hides it.
                    shape(c, tri(cx + ca * rx * 0.8f - sa * 18, cy + sa * ry * 0.8f + ca * 18, cx + ca * rx * 0.8f + sa * 18, cy + sa * ry * 0.8f - ca * 18,
                        cx + ca * rx * 1.22f, cy + sa * ry * 1.22f, 6), r.accent, ow * 0.8f);
                }
                break;
            case "wings":
                foreach (var s in new[] { -1f, 1f })
                {
                    // The lift is a fraction of the height and enters only the tip and the control
                    // point beside it. The two root points do not move, so the wing beats without
                    // coming loose from the body: the tip goes from 0.25 to 0.07 of the height
                    // below the top.
                    float lift = second ? -0.18f : 0f;
                    var p = new SKPath();
                    p.MoveTo(cx + s * w * 0.25f, cy);
                    p.QuadTo(cx + s * w * 0.8f, t + h * (lift - 0.2f), cx + s * w * 0.85f, t + h * (0.25f + lift));
                    p.QuadTo(cx + s * w * 0.65f, cy + h * 0.1f, cx + s * w * 0.2f, cy + h * 0.2f);
                    p.Close();
                    shape(c, p, r.accent, ow);
                }
                break;
            case "wings_bat":
                foreach (var s in new[] { -1f, 1f })
                {
                    float lift = second ? -0.15f : 0f;
                    var p = new SKPath();
                    p.MoveTo(cx + s * w * 0.3f, cy - h * 0.1f);
                    p.LineTo(cx + s * w * 0.9f, t + h * (0.05f + lift));
                    // The scallops on the trailing edge follow the beat by half the lift, so the
                    // wing appears to fold between the tip, which moves fully, and the root
                    // points, which do not move.
                    p.QuadTo(cx + s * w * 0.8f, cy + h * 0.05f, cx + s * w * 0.72f, cy + h * (0.12f + lift / 2));
                    p.QuadTo(cx + s * w * 0.62f, cy, cx + s * w * 0.52f, cy + h * (0.18f + lift / 2));
                    p.QuadTo(cx + s * w * 0.45f, cy + h * 0.05f, cx + s * w * 0.3f, cy + h * 0.2f);
                    p.Close();
                    shape(c, p, r.accent, ow);
                }
                break;
            case "tailfin":
                // In the second frame the upper corner drops from 0.32 to 0.22 above the middle
                // and the lower one from 0.30 to 0.36 below it, so the whole fin swings downward
                // rather than shrinking. The left corner lies inside the body as its hinge.
                shape(c, tri(rt - w * 0.12f, cy, rt + w * 0.2f, cy - h * (second ? 0.22f : 0.32f), rt + w * 0.2f, cy + h * (second ? 0.36f : 0.3f), w * 0.05f), r.accent, ow);
                break;
            case "whale_tail":
                shape(c, tri(rt - w * 0.15f, cy + h * 0.1f, rt + w * 0.25f, t - h * (second ? 0.05f : 0.15f), rt + w * 0.05f, t + h * 0.05f, w * 0.04f), r.body, ow);
                break;
            case "tentacles":
                for (int i = 0; i < 5; i++)
                {
                    float x = l + w * (0.14f + i * 0.18f);
                    var p = new SKPath();
                    p.MoveTo(x, bt - h * 0.2f);
                    // The sign alternates from one tentacle to the next and flips between the
                    // frames, so neighbours bend opposite ways and swap sides. With w = 200 the
                    // first tentacle has a sway of 12 in the first frame and -12 in the second.
                    float sway = (second ? -1 : 1) * (i % 2 == 0 ? 1 : -1) * w * 0.06f;
                    // The two control points are pushed to opposite sides, which makes an S-shaped
                    // bend. The start has no sway, so the root stays fixed inside the body.
                    p.CubicTo(x + sway, bt + h * 0.05f, x - sway, bt + h * 0.12f, x + sway * 0.5f, bt + h * 0.2f);
                    using (var o = Ink.stroke(Ink.outline(r.body), w * 0.08f + ow * 2)) c.DrawPath(p, o);
                    using (var s = Ink.stroke(r.body, w * 0.08f)) c.DrawPath(p, s);
                }
                break;
            case "jelly_strands":
                for (int i = 0; i < 4; i++)
                {
                    float x = l + w * (0.2f + i * 0.2f);
                    var p = new SKPath();
                    p.MoveTo(x, bt - h * 0.1f);
                    float sway = (second ? -1 : 1) * (i % 2 == 0 ? 1 : -1) * w * 0.05f;
                    // Unlike the tentacles, a strand ends at its own x again. Only the bend in the
                    // middle moves between the frames, and both ends hold still.
                    p.CubicTo(x + sway, bt + h * 0.1f, x - sway, bt + h * 0.2f, x, bt + h * 0.32f);
                    using var s = Ink.stroke(r.accent, 8); c.DrawPath(p, s);
                }
                break;
            case "handles":
                foreach (var s in new[] { -1f, 1f })
                {
                    var p = new SKPath();
                    p.MoveTo(cx + s * w * 0.15f, t + h * 0.1f);
                    p.QuadTo(cx + s * w * 0.55f, t + h * 0.05f, cx + s * w * 0.3f, t + h * 0.4f);
                    // These widths are fixed in pixels and leave a rim of (26 - 14) / 2 = 6,
                    // independent of ow. A change of outline width elsewhere does not reach the
                    // handles.
                    using (var o = Ink.stroke(Ink.outline(r.body), 26)) c.DrawPath(p, o);
                    using (var st = Ink.stroke(r.body, 14)) c.DrawPath(p, st);
                }
                break;
            case "cape":
            {
                var p = new SKPath();
                p.MoveTo(cx - w * 0.3f, t + h * 0.3f);
                p.LineTo(cx + w * 0.3f, t + h * 0.3f);
                // The hem runs 4 pixels below the body and 0.15 of the width past it on both
                // sides, so the cape stays visible around the body that is painted over it.
                p.LineTo(rt + w * 0.15f, bt + 4);
                p.LineTo(l - w * 0.15f, bt + 4);
                p.Close();
                shape(c, p, r.accent, ow);
                break;
            }
            case "key_windup":
                // The shaft starts 10 pixels inside the right edge so that no gap opens between
                // key and body. Its grey is stroked over a wider outline line, leaving a 6 pixel
                // rim.
                using (var o = Ink.stroke(Ink.outline(Ink.hex("#C9C3D3")), 26)) c.DrawLine(rt - 10, cy, rt + w * 0.16f, cy, o);
                using (var s = Ink.stroke(Ink.hex("#C9C3D3"), 14)) c.DrawLine(rt - 10, cy, rt + w * 0.16f, cy, s);
                // The two lobes lose half their vertical size in the second frame while their
                // centres stay, which gives the impression of the key turning.
                shape(c, Ink.oval(rt + w * 0.2f, cy - h * 0.1f, w * 0.06f, h * (second ? 0.06f : 0.12f)), GOLD, ow * 0.7f);
                shape(c, Ink.oval(rt + w * 0.2f, cy + h * 0.1f, w * 0.06f, h * (second ? 0.06f : 0.12f)), GOLD, ow * 0.7f);
                break;
            case "solar":
                foreach (var s in new[] { -1f, 1f })
                {
                    using (var o = Ink.stroke(Ink.hex("#8E889E"), 10)) c.DrawLine(cx, cy, cx + s * w * 0.75f, cy, o);
                    // The panel is centred 0.55 of the width from the middle and is 0.44 wide, so
                    // it spans 0.33 to 0.77. That covers the end of the rod at 0.75, which is why
                    // the rod is drawn first.
                    var p = Ink.roundRect(cx + s * w * 0.55f - w * 0.22f, cy - h * 0.22f, w * 0.44f, h * 0.44f, 8);
                    shape(c, p, Ink.hex("#4C6ED9"), ow * 0.8f);
                    using var g = Ink.stroke(Ink.hex("#9CB6FF"), 4);
                    c.DrawLine(cx + s * w * 0.55f, cy - h * 0.2f, cx + s * w * 0.55f, cy + h * 0.2f, g);
                    c.DrawLine(cx + s * w * 0.55f - w * 0.2f, cy, cx + s * w * 0.55f + w * 0.2f, cy, g);
                }
                break;
            case "ring_back":
            {
                using var o = Ink.stroke(Ink.outline(r.accent), 30);
                using var s = Ink.stroke(r.accent, 18);
                // "ring_back" and "ring_front" draw the two halves of one ring, so this rectangle
                // and the widths 30 and 18 must stay equal in both cases or the halves will not
                // meet. A recipe needs both names for a full ring around the body.
                var rr = new SKRect(cx - w * 0.8f, cy - h * 0.22f, cx + w * 0.8f, cy + h * 0.22f);
                // Skia counts angles clockwise from the right, so 180 plus a sweep of 180 is the
                // upper half of the ellipse, the part that passes behind the toy.
                c.DrawArc(rr, 180, 180, false, o); c.DrawArc(rr, 180, 180, false, s);
                break;
            }
            case "tail_comet":
            {
                var p = new SKPath();
                p.MoveTo(cx, t + h * 0.1f);
                p.QuadTo(l - w * 0.5f, t - h * 0.1f, l - w * 0.45f, t - h * 0.2f);
                p.QuadTo(l - w * 0.1f, cy, cx, bt - h * 0.1f);
                p.Close();
                // The colour fades from the accent at the body's centre to full transparency at
                // the point where the path has its tip, so the tail dissolves. It is filled
                // without an outline because a rim would draw a hard edge around the fade. The end
                // point here must follow the tip if the path is changed.
                using var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(cx, cy), new SKPoint(l - w * 0.45f, t - h * 0.2f),
                    new[] { r.accent, r.accent.WithAlpha(0) }, SKShaderTileMode.Clamp) };
                c.DrawPath(p, paint);
                break;
            }
            case "flowers":
                for (int i = 0; i < 3; i++)
                {
                    float x = cx + (i - 1) * w * 0.3f, y = t - h * (i == 1 ? 0.35f : 0.2f);
                    // The stem comes first so that the petals cover its upper end. The three stems
                    // start 0.3 of the width apart at the flowers but close in to 0.08 apart, 10
                    // pixels below the top edge.
                    using (var st = Ink.stroke(Ink.hex("#4E9A4E"), 10)) c.DrawLine(x, y, cx + (i - 1) * w * 0.08f, t + 10, st);
                    for (int k = 0; k < 8; k++)
                    {
                        // Eight petals, 45 degrees apart; the second frame turns the whole flower
                        // by 0.3 radians, about 17 degrees. That is less than one petal's step, so
                        // the turn remains visible.
                        double a = k * Math.PI / 4 + (second ? 0.3 : 0);
                        shape(c, Ink.oval(x + (float)Math.Cos(a) * w * 0.09f, y + (float)Math.Sin(a) * w * 0.09f, w * 0.06f, w * 0.06f), Ink.hex("#FFCB3D"), 4);
                    }
                    // Drawn after the petals so that the disc covers the place where they overlap
                    // in the middle.
                    shape(c, Ink.circle(x, y, w * 0.075f), Ink.hex("#8C5A2B"), 4);
                }
                break;
            case "propellers":
                foreach (var s in new[] { -1f, 1f })
                {
                    float x = cx + s * w * 0.45f;
                    using (var st = Ink.stroke(Ink.hex("#8E889E"), 10)) c.DrawLine(cx + s * w * 0.2f, t + h * 0.2f, x, t - h * 0.05f, st);
                    // Spinning is suggested by the blade's apparent length, which shrinks from
                    // 0.22 to 0.1 of the width in the second frame, together with a slightly
                    // transparent colour.
                    float spread = second ? 0.1f : 0.22f;
                    shape(c, Ink.oval(x, t - h * 0.08f, w * spread, h * 0.035f), Ink.hex("#AEB4C4").WithAlpha(220), 5);
                }
                break;
            case "plinth":
                // The block runs from 0.1 of the height above the body's bottom to 0.04 below it.
                // The upper part is for the body to stand over, and the lower strip stays in view.
                shape(c, Ink.roundRect(cx - w * 0.36f, bt - h * 0.1f, w * 0.72f, h * 0.14f, 10), Ink.hex("#C9C3D3"), ow);
                break;
            case "antenna_back":
                using (var st = Ink.stroke(Ink.outline(r.body), 9)) c.DrawLine(cx, t + 10, cx + w * 0.05f, t - h * 0.22f, st);
                shape(c, Ink.circle(cx + w * 0.05f, t - h * 0.24f, second ? 20 : 16), r.accent, ow * 0.7f);
                break;
        }
    }

    /// <summary>
    /// Draws the pattern named f on top of the body's fill. It sets no clip of its own, and many
    /// cases deliberately run 10 pixels or more past the bounds, so the caller must have clipped
    /// the canvas to the body's shape first. There is no outline width parameter because line
    /// widths here are fixed in pixels.
    /// </summary>
    public static void pattern(SKCanvas c, string f, ToyRecipe r, SKRect b, bool second)
    {
        float l = b.Left, t = b.Top, rt = b.Right, bt = b.Bottom, w = b.Width, h = b.Height, cx = b.MidX, cy = b.MidY;
        switch (f)
        {
            case "stripes":
                using (var p = Ink.fill(r.accent))
                    for (int i = 0; i < 4; i++) c.DrawRoundRect(new SKRect(l + w * (0.05f + i * 0.26f), t - 10, l + w * (0.15f + i * 0.26f), t + h * 0.35f), 14, 14, p);
                break;
            case "hstripes":
                using (var p = Ink.fill(r.accent))
                    for (int i = 0; i < 4; i++) c.DrawRect(new SKRect(l - 10, t + h * (0.12f + i * 0.24f), rt + 10, t + h * (0.2f + i * 0.24f)), p);
                break;
            case "bands":
                using (var p = Ink.fill(r.detail))
                using (var o = Ink.stroke(Ink.outline(r.body), 7))
                    foreach (var x in new[] { 0.3f, 0.62f })
                    {
                        // The strap extends 10 pixels above and below the bounds so that the short
                        // edges of its outline fall outside the clip. What remains is the two long
                        // edges, as if the strap went around the toy.
                        var rr = new SKRect(l + w * x - w * 0.06f, t - 10, l + w * x + w * 0.06f, bt + 10);
                        c.DrawRect(rr, p); c.DrawRect(rr, o);
                    }
                break;
            case "spots":
                using (var p = Ink.fill(r.accent))
                {
                    var rnd = new KeyRandom("spots" + r.body);
                    // Each entry is x, y and radius as fractions. The radius is multiplied by the
                    // width alone, so the spots stay round on a body that is taller than it is
                    // wide.
                    foreach (var (x, y, s) in new[] { (0.22f, 0.3f, 0.1f), (0.7f, 0.22f, 0.08f), (0.6f, 0.62f, 0.11f), (0.28f, 0.72f, 0.07f), (0.85f, 0.55f, 0.06f) })
                        c.DrawCircle(l + w * x, t + h * y, w * s, p);
                }
                break;
            case "patch":
                // Both ovals are centred well inside opposite corners but stick out past the
                // bounds by a tenth, so the clip cuts them off and they look like markings that
                // continue around the body.
                using (var p = Ink.fill(r.accent)) c.DrawOval(new SKRect(l - w * 0.1f, t - h * 0.1f, l + w * 0.45f, t + h * 0.45f), p);
                using (var p = Ink.fill(r.detail)) c.DrawOval(new SKRect(rt - w * 0.35f, bt - h * 0.45f, rt + w * 0.1f, bt + h * 0.1f), p);
                break;
            case "belly":
                using (var p = Ink.fill(r.detail)) c.DrawOval(new SKRect(cx - w * 0.3f, cy + h * 0.02f, cx + w * 0.3f, bt + h * 0.15f), p);
                break;
            case "tux":
                using (var p = Ink.fill(r.detail))
                {
                    var v = new SKPath();
                    v.MoveTo(cx - w * 0.26f, t + h * 0.5f); v.QuadTo(cx, t + h * 0.85f, cx + w * 0.26f, t + h * 0.5f);
                    v.LineTo(cx + w * 0.3f, bt + 10); v.LineTo(cx - w * 0.3f, bt + 10); v.Close();
                    c.DrawPath(v, p);
                    // The oval overlaps the top of the shirt path and is filled with the same
                    // paint, so the two merge into one white front with a round upper end and no
                    // seam.
                    c.DrawOval(new SKRect(cx - w * 0.3f, t + h * 0.35f, cx + w * 0.3f, t + h * 0.72f), p);
                }
                break;
            case "icing":
            {
                var p = new SKPath();
                // The outline goes along the top outside the bounds and comes down on the right,
                // so the loop below must travel from right to left to close the area without
                // crossing itself.
                p.MoveTo(l - 10, t - 10); p.LineTo(rt + 10, t - 10); p.LineTo(rt + 10, cy - h * 0.05f);
                for (int i = 0; i < 5; i++)
                {
                    // Five steps of a fifth of the width each, made of one drip and one rise. The
                    // last one ends at rt - w, which is l, just before the closing line. Even
                    // steps have the deeper drip; a quadratic curve reaches only about half way to
                    // its control point, so 0.16 of the height shows as roughly 0.08.
                    float x0 = rt - w * i / 5f;
                    p.QuadTo(x0 - w * 0.05f, cy + h * (i % 2 == 0 ? 0.16f : 0.08f), x0 - w * 0.1f, cy);
                    p.QuadTo(x0 - w * 0.15f, cy - h * 0.08f, x0 - w * 0.2f, cy - h * 0.02f);
                }
                p.LineTo(l - 10, cy); p.Close();
                using (var f2 = Ink.fill(r.accent)) c.DrawPath(p, f2);
                break;
            }
            case "sprinkles":
            {
                var cols = new[] { "#FF6B6B", "#4DA8F0", "#FFCB3D", "#5ACB7E", "#FFFFFF" };
                // The key is a constant: neither the recipe nor the frame enters the placement.
                // Each sprinkle takes its values in the order x, y, angle, so adding a draw in
                // between would shift what the later ones receive.
                var rnd = new KeyRandom("sprinkles");
                for (int i = 0; i < 22; i++)
                {
                    float x = l + w * rnd.range(0.1f, 0.9f), y = t + h * rnd.range(0.08f, 0.45f);
                    // Half a turn of angles is enough because a sprinkle is a line through its
                    // centre, and turning it by 180 degrees gives the same line. The end points
                    // lie 9 pixels to either side, 18 in all plus the stroke's ends.
                    float a = rnd.range(0, 3.14f);
                    using var s = Ink.stroke(Ink.hex(cols[i % cols.Length]), 8);
                    c.DrawLine(x - MathF.Cos(a) * 9, y - MathF.Sin(a) * 9, x + MathF.Cos(a) * 9, y + MathF.Sin(a) * 9, s);
                }
                break;
            }
            case "seeds":
                using (var p = Ink.fill(Ink.hex("#FFF3B0")))
                    for (int i = 0; i < 14; i++)
                        c.DrawOval(new SKRect(l + w * (0.15f + (i * 0.37f) % 0.7f) - 5, t + h * (0.25f + (i * 0.23f) % 0.6f) - 8, l + w * (0.15f + (i * 0.37f) % 0.7f) + 5, t + h * (0.25f + (i * 0.23f) % 0.6f) + 8), p);
                break;
            case "grid":
                using (var s = Ink.stroke(Ink.darker(r.body, 0.2f), 6))
                    for (int i = -3; i <= 3; i++)
                    {
                        // Each pair crosses on the body's horizontal middle, moved by 0.18 of the
                        // width per step. For i = 0 the two lines are the diagonals of the bounds;
                        // the outer pairs run past the sides and rely on the clip.
                        c.DrawLine(cx + i * w * 0.18f - w * 0.5f, t, cx + i * w * 0.18f + w * 0.5f, bt, s);
                        c.DrawLine(cx + i * w * 0.18f + w * 0.5f, t, cx + i * w * 0.18f - w * 0.5f, bt, s);
                    }
                break;
            case "net":
                using (var s = Ink.stroke(Ink.lighter(r.body, 0.5f), 5))
                {
                    var rnd = new KeyRandom("net");
                    for (int i = 0; i < 14; i++)
                    {
                        var p = new SKPath();
                        p.MoveTo(l + w * rnd.unit(), t + h * rnd.unit());
                        // A strand takes six values from the generator, x before y, for its start,
                        // control and end point. Since arguments are evaluated from left to right,
                        // reordering them would produce a different net.
                        p.QuadTo(l + w * rnd.unit(), t + h * rnd.unit(), l + w * rnd.unit(), t + h * rnd.unit());
                        c.DrawPath(p, s);
                    }
                }
                break;
            case "craters":
                using (var p = Ink.fill(Ink.darker(r.body, 0.18f)))
                    foreach (var (x, y, s) in new[] { (0.25f, 0.3f, 0.1f), (0.7f, 0.35f, 0.07f), (0.62f, 0.7f, 0.12f), (0.3f, 0.72f, 0.06f) })
                        c.DrawCircle(l + w * x, t + h * y, w * s, p);
                break;
            case "scales":
                using (var p = Ink.fill(r.accent))
                    foreach (var (x, y) in new[] { (0.2f, 0.35f), (0.8f, 0.4f), (0.3f, 0.8f), (0.72f, 0.82f), (0.5f, 0.15f) })
                    {
                        var tp = new SKPath();
                        float px = l + w * x, py = t + h * y;
                        // The scale's size is given in pixels, 36 wide, and does not grow with the
                        // body; only its position is relative.
                        tp.MoveTo(px - 18, py + 14); tp.QuadTo(px, py - 30, px + 18, py + 14); tp.Close();
                        c.DrawPath(tp, p);
                    }
                break;
            case "armor":
                using (var p = Ink.fill(r.accent))
                using (var o = Ink.stroke(Ink.outline(r.accent), 4))
                    for (int i = 0; i < 7; i++)
                    {
                        // Integer division makes rows of four: studs 0 to 3 form the first row and
                        // 4 to 6 the second, moved by 0.11 of the width, half a step, so they sit
                        // in the gaps. For i = 5 that is 0.15 + 0.22 + 0.11 = 0.48 across and 0.35
                        // down.
                        float x = l + w * (0.15f + (i % 4) * 0.22f + (i / 4) * 0.11f), y = t + h * (0.15f + (i / 4) * 0.2f);
                        c.DrawCircle(x, y, w * 0.06f, p); c.DrawCircle(x, y, w * 0.06f, o);
                    }
                break;
            case "rainbow":
            {
                var cols = new[] { "#FF6B6B", "#FF9F4A", "#FFCB3D", "#5ACB7E", "#4DA8F0", "#A57BEA" };
                for (int i = 0; i < cols.Length; i++)
                    using (var p = Ink.fill(Ink.hex(cols[i]).WithAlpha(210)))
                        c.DrawRect(new SKRect(l - 10, t + h * i / 6f - 2, rt + 10, t + h * (i + 1) / 6f + 2), p);
                break;
            }
            case "swirl":
            {
                using var s = Ink.stroke(r.accent, 14);
                var p = new SKPath();
                for (int i = 0; i <= 60; i++)
                {
                    // Sixty steps of 0.22 radians make 13.2 radians, a little over two turns. The
                    // second frame adds 0.6 radians to each angle and so rotates the whole spiral.
                    double a = i * 0.22 + (second ? 0.6 : 0);
                    // The radius grows from 6 pixels to 6 plus 0.45 of the width, so the outer
                    // turn stays just within the sides. The vertical part is flattened to 0.8
                    // below.
                    float rr = 6 + i * w * 0.0075f;
                    var pt = new SKPoint(cx + (float)Math.Cos(a) * rr, cy + (float)Math.Sin(a) * rr * 0.8f);
                    if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                }
                c.DrawPath(p, s);
                using var st = Ink.fill(SKColors.White);
                foreach (var (x, y) in new[] { (0.2f, 0.3f), (0.75f, 0.25f), (0.7f, 0.75f), (0.3f, 0.7f) }) c.DrawCircle(l + w * x, t + h * y, 5, st);
                break;
            }
            case "spiral_shell":
            {
                using var s = Ink.stroke(Ink.outline(r.body), 8);
                var p = new SKPath();
                for (int i = 0; i <= 80; i++)
                {
                    double a = i * 0.2;
                    // The spiral runs inward, from 0.46 of the width at i = 0 to about 0.05 at i =
                    // 80. Dividing by 90 instead of 80 keeps it from shrinking to a single point.
                    // The width is used for both axes, so the spiral is circular on any body.
                    float rr = w * 0.46f * (1 - i / 90f);
                    var pt = new SKPoint(cx + (float)Math.Cos(a) * rr, cy + (float)Math.Sin(a) * rr);
                    if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                }
                c.DrawPath(p, s);
                break;
            }
            case "bandage":
                using (var s = Ink.stroke(Ink.darker(r.body, 0.15f), 7))
                    for (int i = 0; i < 7; i++) c.DrawLine(l - 10, t + h * (0.1f + i * 0.14f), rt + 10, t + h * (0.16f + i * 0.14f) + (i % 2 == 0 ? 20 : -10), s);
                break;
            case "pumpkin_ribs":
                using (var s = Ink.stroke(Ink.darker(r.body, 0.25f), 7))
                    foreach (var x in new[] { -0.25f, 0f, 0.25f })
                    {
                        var p = new SKPath();
                        // The control point is pushed out to 1.6 times the rib's offset, so the
                        // outer ribs bulge from 0.25 to 0.325 of the width at mid height, while
                        // the middle one, with offset 0, stays straight.
                        p.MoveTo(cx + x * w, t + 10); p.QuadTo(cx + x * w * 1.6f, cy, cx + x * w, bt - 10);
                        c.DrawPath(p, s);
                    }
                break;
            case "nori_band":
                using (var p = Ink.fill(Ink.hex("#2F3B35"))) c.DrawRect(new SKRect(cx - w * 0.1f, t - 10, cx + w * 0.1f, bt + 10), p);
                break;
            case "roll_inside":
                using (var p = Ink.fill(Ink.hex("#FFFDF5"))) c.DrawOval(new SKRect(l + w * 0.12f, t + h * 0.08f, rt - w * 0.12f, t + h * 0.55f), p);
                using (var p = Ink.fill(r.accent)) c.DrawOval(new SKRect(cx - w * 0.14f, t + h * 0.2f, cx + w * 0.14f, t + h * 0.42f), p);
                break;
            case "checker":
                using (var dark = Ink.fill(Ink.hex("#2E2438")))
                using (var light = Ink.fill(SKColors.White))
                    for (int i = 0; i < 12; i++)
                    {
                        float x = l + i * w / 12f;
                        // The two rows test the parity the opposite way round, so a dark square in
                        // the upper row has a light one under it. Twelve columns of a twelfth fill
                        // the width exactly.
                        c.DrawRect(new SKRect(x, cy + h * 0.12f, x + w / 12f, cy + h * 0.2f), i % 2 == 0 ? dark : light);
                        c.DrawRect(new SKRect(x, cy + h * 0.2f, x + w / 12f, cy + h * 0.28f), i % 2 == 1 ? dark : light);
                    }
                break;
            case "racing_stripe":
                using (var p = Ink.fill(r.detail)) c.DrawRect(new SKRect(l - 10, cy + h * 0.14f, rt + 10, cy + h * 0.26f), p);
                break;
            case "two_tone":
                using (var p = Ink.fill(r.detail)) c.DrawRect(new SKRect(l - 10, t - 10, rt + 10, cy - h * 0.02f), p);
                break;
            case "glass_top":
                using (var p = Ink.fill(Ink.hex("#DFF3FF").WithAlpha(200))) c.DrawRect(new SKRect(l - 10, t - 10, rt + 10, t + h * 0.45f), p);
                break;
            case "marble":
                using (var s = Ink.stroke(Ink.darker(r.body, 0.1f), 4))
                {
                    var p = new SKPath();
                    p.MoveTo(l, t + h * 0.3f); p.CubicTo(cx, t + h * 0.1f, cx, t + h * 0.6f, rt, t + h * 0.5f);
                    // A second MoveTo starts a separate vein in the same path, so one stroke draws
                    // both without a line joining them.
                    p.MoveTo(l, t + h * 0.75f); p.CubicTo(cx - w * 0.2f, t + h * 0.6f, cx + w * 0.2f, bt, rt, t + h * 0.8f);
                    c.DrawPath(p, s);
                }
                break;
            case "greek_band":
                using (var p = Ink.fill(r.accent)) c.DrawRect(new SKRect(l - 10, cy + h * 0.16f, rt + 10, cy + h * 0.3f), p);
                using (var s = Ink.stroke(Ink.hex("#F2D3B0"), 5))
                    for (int i = 0; i < 8; i++) { float x = l + w * (0.1f + i * 0.11f); c.DrawLine(x, cy + h * 0.19f, x, cy + h * 0.27f, s); }
                break;
        }
    }

    /// <summary>
    /// Draws the fittings that lie on the body's surface. No clip is set here, and some cases, such
    /// as the flat roof, the awning and the waves, extend past the bounds on purpose; a clip to the
    /// body's shape would cut them off. The heavier parts use ow, the small ones a fixed line
    /// width.
    /// </summary>
    public static void onBody(SKCanvas c, string f, ToyRecipe r, SKRect b, float ow, bool second)
    {
        float l = b.Left, t = b.Top, rt = b.Right, bt = b.Bottom, w = b.Width, h = b.Height, cx = b.MidX, cy = b.MidY;
        switch (f)
        {
            case "keycap_top":
                // The corner radius follows the shorter side, so a wide or tall key cap does not
                // get corners larger than its face can hold.
                shape(c, Ink.roundRect(l + w * 0.14f, t + h * 0.06f, w * 0.72f, h * 0.66f, Math.Min(w, h) * 0.14f), Ink.lighter(r.body, 0.3f), 5);
                break;
            case "windows":
                // The four panes change from pale blue to warm yellow in the second frame, as if
                // the light were switched on.
                using (var p = Ink.fill(second ? Ink.hex("#FFE27A") : Ink.hex("#BFE6FF")))
                using (var o = Ink.stroke(Ink.outline(r.body), 6))
                    foreach (var x in new[] { 0.2f, 0.8f })
                        foreach (var y in new[] { 0.45f, 0.68f })
                        {
                            var rr = new SKRect(l + w * x - w * 0.08f, t + h * y - h * 0.07f, l + w * x + w * 0.08f, t + h * y + h * 0.07f);
                            c.DrawRoundRect(rr, 8, 8, p); c.DrawRoundRect(rr, 8, 8, o);
                        }
                break;
            case "door":
            {
                var rr = new SKRect(cx - w * 0.12f, bt - h * 0.22f, cx + w * 0.12f, bt - 2);
                using (var p = Ink.fill(r.accent)) c.DrawRoundRect(rr, 14, 14, p);
                using (var o = Ink.stroke(Ink.outline(r.accent), 6)) c.DrawRoundRect(rr, 14, 14, o);
                break;
            }
            case "columns":
                using (var p = Ink.fill(SKColors.White))
                using (var o = Ink.stroke(Ink.outline(r.body), 5))
                    foreach (var x in new[] { 0.1f, 0.3f, 0.7f, 0.9f })
                    {
                        var rr = new SKRect(l + w * x - 10, t + h * 0.42f, l + w * x + 10, bt - 4);
                        c.DrawRect(rr, p); c.DrawRect(rr, o);
                    }
                break;
            case "buttons":
                using (var o = Ink.stroke(Ink.outline(r.accent), 4))
                    for (int i = 0; i < 12; i++)
                    {
                        // A grid of four columns and three rows: i % 4 is the column and i / 4 the
                        // row. Button 7, for example, lies at 0.8 of the width and 0.73 of the
                        // height.
                        float x = l + w * (0.2f + (i % 4) * 0.2f), y = t + h * (0.62f + (i / 4) * 0.11f);
                        var col = i % 4 == 3 ? r.accent : r.detail;
                        // In the second frame button 5, second row and second column, is darkened
                        // so that it looks pressed. The paint is made anew for each button because
                        // the colour also depends on the column: the last one uses the accent.
                        using var p = Ink.fill(second && i == 5 ? Ink.darker(col, 0.3f) : col);
                        c.DrawRoundRect(new SKRect(x - w * 0.07f, y - h * 0.04f, x + w * 0.07f, y + h * 0.04f), 6, 6, p);
                        c.DrawRoundRect(new SKRect(x - w * 0.07f, y - h * 0.04f, x + w * 0.07f, y + h * 0.04f), 6, 6, o);
                    }
                break;
            case "dpad":
                using (var p = Ink.fill(Ink.hex("#4A3F5C")))
                {
                    // This bar and the next share the centre 0.26 across and 0.80 down and have
                    // the same paint, so together they form a plain cross. Move both or the cross
                    // falls apart.
                    c.DrawRoundRect(new SKRect(l + w * 0.14f, t + h * 0.76f, l + w * 0.38f, t + h * 0.84f), 5, 5, p);
                    c.DrawRoundRect(new SKRect(l + w * 0.22f, t + h * 0.69f, l + w * 0.3f, t + h * 0.91f), 5, 5, p);
                }
                using (var p = Ink.fill(r.accent))
                {
                    c.DrawCircle(rt - w * 0.3f, t + h * 0.82f, w * 0.05f, p);
                    c.DrawCircle(rt - w * 0.16f, t + h * 0.76f, w * 0.05f, p);
                }
                break;
            case "shutter":
                shape(c, Ink.roundRect(cx - w * 0.2f, t + 6, w * 0.4f, h * 0.3f, 6), Ink.hex("#C9C3D3"), 6);
                using (var p = Ink.fill(Ink.hex("#6F6884"))) c.DrawRect(new SKRect(cx + w * 0.04f, t + h * 0.06f, cx + w * 0.14f, t + h * 0.26f), p);
                break;
            case "label":
                shape(c, Ink.roundRect(l + w * 0.14f, t + h * 0.48f, w * 0.72f, h * 0.44f, 10), r.detail, 6);
                break;
            case "keys":
                using (var o = Ink.stroke(Ink.outline(r.body), 4))
                using (var p = Ink.fill(r.detail))
                    for (int i = 0; i < 14; i++)
                    {
                        // Two rows of seven. The offset is measured up from the bottom and gets
                        // smaller with the row, so i = 0 to 6 is the upper row at 0.24 of the
                        // height and i = 7 to 13 the lower one at 0.14.
                        float x = l + w * (0.12f + (i % 7) * 0.126f), y = bt - h * (0.24f - (i / 7) * 0.1f);
                        var rr = new SKRect(x - w * 0.05f, y - h * 0.035f, x + w * 0.05f, y + h * 0.035f);
                        c.DrawRoundRect(rr, 4, 4, p); c.DrawRoundRect(rr, 4, 4, o);
                    }
                break;
            case "reels":
                foreach (var x in new[] { 0.3f, 0.7f })
                {
                    shape(c, Ink.circle(l + w * x, t + h * 0.22f, w * 0.14f), Ink.hex("#E9E6EF"), 6);
                    using var s = Ink.stroke(Ink.hex("#6F6884"), 5);
                    // The spoke turns by 0.8 radians, about 46 degrees, in the second frame. Both
                    // of its components are scaled by the width, so it keeps its length as it
                    // turns, even on a flat body.
                    float a = second ? 0.8f : 0f;
                    c.DrawLine(l + w * x - MathF.Cos(a) * w * 0.1f, t + h * 0.22f - MathF.Sin(a) * w * 0.1f, l + w * x + MathF.Cos(a) * w * 0.1f, t + h * 0.22f + MathF.Sin(a) * w * 0.1f, s);
                }
                using (var p = Ink.fill(Ink.hex("#FF6B6B")))
                using (var q = Ink.fill(Ink.hex("#5ACB7E")))
                    for (int i = 0; i < 4; i++) c.DrawCircle(l + w * (0.2f + i * 0.2f), bt - h * 0.12f, 8, (second ^ (i % 2 == 0)) ? p : q);
                break;
            case "window_car":
            {
                var p = new SKPath();
                p.MoveTo(l + w * 0.26f, cy - h * 0.06f);
                p.QuadTo(l + w * 0.34f, t + h * 0.1f, cx, t + h * 0.1f);
                p.QuadTo(rt - w * 0.32f, t + h * 0.1f, rt - w * 0.22f, cy - h * 0.06f);
                p.Close();
                using (var f2 = Ink.fill(Ink.hex("#DFF3FF"))) c.DrawPath(p, f2);
                using (var o = Ink.stroke(Ink.outline(r.body), 6)) c.DrawPath(p, o);
                break;
            }
            case "headlight":
                shape(c, Ink.circle(rt - w * 0.06f, cy + h * 0.1f, w * 0.04f), second ? Ink.hex("#FFF3B0") : Ink.hex("#FFE27A"), 5);
                break;
            case "number":
                shape(c, Ink.circle(cx - w * 0.05f, cy + h * 0.28f, w * 0.09f), SKColors.White, 5);
                break;
            case "pips":
                using (var p = Ink.fill(Ink.hex("#E94560")))
                    foreach (var (x, y) in new[] { (0.28f, 0.28f), (0.72f, 0.28f), (0.28f, 0.72f), (0.72f, 0.72f) }) c.DrawCircle(l + w * x, t + h * y, w * 0.06f, p);
                break;
            case "slot":
                using (var p = Ink.fill(Ink.outline(r.body))) c.DrawRoundRect(new SKRect(cx - w * 0.15f, t + h * 0.1f, cx + w * 0.15f, t + h * 0.16f), 6, 6, p);
                break;
            case "shell_pattern":
                using (var s = Ink.stroke(Ink.outline(r.body), 6))
                {
                    c.DrawOval(new SKRect(cx - w * 0.16f, t + h * 0.25f, cx + w * 0.16f, t + h * 0.55f), s);
                    c.DrawLine(cx - w * 0.16f, t + h * 0.4f, l + w * 0.15f, t + h * 0.55f, s);
                    c.DrawLine(cx + w * 0.16f, t + h * 0.4f, rt - w * 0.15f, t + h * 0.55f, s);
                }
                break;
            case "turtle_head":
                // Besides the head at the lower right, this case also draws two feet along the
                // bottom edge, all in the accent colour.
                shape(c, Ink.circle(rt - w * 0.02f, bt - h * 0.3f, w * 0.16f), r.accent, ow);
                foreach (var x in new[] { 0.25f, 0.7f }) shape(c, Ink.oval(l + w * x, bt - h * 0.1f, w * 0.1f, h * 0.08f), r.accent, ow);
                break;
            case "portrait":
            {
                shape(c, Ink.roundRect(l + w * 0.12f, t + h * 0.1f, w * 0.76f, h * 0.8f, 10), r.detail, 0);
                var hair = Ink.oval(cx, t + h * 0.4f, w * 0.26f, h * 0.24f);
                // The parts are stacked from back to front: panel, hair, dress, then the face over
                // both. The face is smaller than the hair and almost on the same centre, so the
                // hair shows as a frame around it.
                shape(c, hair, r.accent, 6);
                var dress = new SKPath();
                dress.MoveTo(cx - w * 0.36f, t + h * 0.9f); dress.QuadTo(cx, t + h * 0.5f, cx + w * 0.36f, t + h * 0.9f); dress.Close();
                shape(c, dress, r.accent, 6);
                shape(c, Ink.oval(cx, t + h * 0.42f, w * 0.17f, h * 0.16f), Ink.hex("#F6D2B0"), 6);
                break;
            }
            case "roof_flat":
                shape(c, Ink.roundRect(l - w * 0.06f, t - 4, w * 1.12f, h * 0.12f, 10), r.accent, ow);
                break;
            case "awning":
                for (int i = 0; i < 5; i++)
                {
                    // Five strips of 0.22 make 1.1 of the width; starting 0.05 to the left of the
                    // body leaves the same overhang on the right. Even strips take the accent, so
                    // both outer ones match.
                    var p = Ink.roundRect(l - w * 0.05f + i * w * 0.22f, t + h * 0.02f, w * 0.22f, h * 0.2f, 14);
                    shape(c, p, i % 2 == 0 ? r.accent : SKColors.White, 5);
                }
                break;
            case "clock":
                shape(c, Ink.circle(cx, t + h * 0.36f, w * 0.12f), SKColors.White, 6);
                using (var s = Ink.stroke(Ink.hex("#4A2E45"), 6))
                {
                    c.DrawLine(cx, t + h * 0.36f, cx, t + h * 0.29f, s);
                    // Only the short hand moves: it points to the right in the first frame and to
                    // the left in the second, while the upright hand above is the same in both.
                    c.DrawLine(cx, t + h * 0.36f, cx + w * (second ? -0.05f : 0.06f), t + h * 0.37f, s);
                }
                break;
            case "lighthouse_band":
                using (var p = Ink.fill(r.accent))
                    for (int i = 0; i < 2; i++) c.DrawRect(new SKRect(l + 6, t + h * (0.4f + i * 0.26f), rt - 6, t + h * (0.5f + i * 0.26f)), p);
                break;
            case "waves_base":
            {
                var p = new SKPath();
                p.MoveTo(l - w * 0.1f, bt - h * 0.1f);
                for (int i = 0; i < 6; i++) p.QuadTo(l + w * (i * 0.2f), bt - h * (i % 2 == 0 ? 0.2f : 0.05f), l + w * (i * 0.2f + 0.1f) - w * 0.1f, bt - h * 0.1f);
                p.LineTo(rt + w * 0.1f, bt + 4); p.LineTo(l - w * 0.1f, bt + 4); p.Close();
                shape(c, p, Ink.hex("#4DA8F0"), 6);
                break;
            }
        }
    }

    /// <summary>
    /// Draws the parts that lie over the body, most of them reaching past its bounds, so call it
    /// after the body is painted and without a clip to it. Cases that must line up with the face
    /// use r.faceY, a fraction of the height measured from the top, and would drift off the face if
    /// they had fixed positions.
    /// </summary>
    public static void front(SKCanvas c, string f, ToyRecipe r, SKRect b, float ow, bool second)
    {
        float l = b.Left, t = b.Top, rt = b.Right, bt = b.Bottom, w = b.Width, h = b.Height, cx = b.MidX, cy = b.MidY;
        switch (f)
        {
            case "crown":
            {
                // The crown is half the body's width but at most 150 pixels, so it does not swamp
                // a wide toy. With w = 400, cw is 150, ch is 90 and y is 49.5 above the top, so
                // the crown's foot ends 40.5 pixels below the top edge and sits on the head.
                float cw = Math.Min(w * 0.5f, 150), ch = cw * 0.6f, y = t - ch * 0.55f;
                var p = Ink.softPolygon(new[] { new SKPoint(cx - cw / 2, y + ch), new SKPoint(cx - cw / 2, y), new SKPoint(cx - cw / 4, y + ch * 0.45f),
                    new SKPoint(cx, y - ch * 0.15f), new SKPoint(cx + cw / 4, y + ch * 0.45f), new SKPoint(cx + cw / 2, y), new SKPoint(cx + cw / 2, y + ch) }, 6);
                shape(c, p, GOLD, ow * 0.8f);
                shape(c, Ink.circle(cx, y + ch * 0.62f, cw * 0.08f), Ink.hex("#FF5C7A"), 4);
                break;
            }
            case "hat_party":
            {
                var p = tri(cx - w * 0.16f, t + h * 0.06f, cx + w * 0.16f, t + h * 0.06f, cx + w * 0.04f, t - h * 0.32f, 8);
                shape(c, p, r.accent, ow * 0.8f);
                shape(c, Ink.circle(cx + w * 0.04f, t - h * 0.33f, 16), SKColors.White, 5);
                break;
            }
            case "hat_witch":
            {
                shape(c, Ink.oval(cx, t + h * 0.08f, w * 0.42f, h * 0.07f), Ink.hex("#4A3F6C"), ow * 0.8f);
                // The brim is drawn first and the cone stands on its middle. In the second frame
                // only the tip moves, from 0.2 to 0.3 of the width, so the hat bends while the
                // brim stays level.
                var p = tri(cx - w * 0.24f, t + h * 0.08f, cx + w * 0.24f, t + h * 0.08f, cx + w * (second ? 0.3f : 0.2f), t - h * 0.45f, 10);
                shape(c, p, Ink.hex("#4A3F6C"), ow * 0.8f);
                using (var band = Ink.fill(r.accent)) c.DrawRect(new SKRect(cx - w * 0.22f, t + h * 0.0f, cx + w * 0.22f, t + h * 0.05f), band);
                break;
            }
            case "hat_chef":
            {
                var p = Ink.roundRect(cx - w * 0.2f, t - h * 0.12f, w * 0.4f, h * 0.2f, 10);
                foreach (var (x, rr) in new[] { (-0.14f, 0.13f), (0f, 0.16f), (0.14f, 0.13f) })
                    p = p.Op(Ink.circle(cx + x * w, t - h * 0.16f, w * rr), SKPathOp.Union) ?? p;
                shape(c, p, SKColors.White, ow * 0.8f);
                break;
            }
            case "bow":
                foreach (var s in new[] { -1f, 1f })
                    shape(c, tri(rt - w * 0.22f, t + h * 0.1f, rt - w * 0.22f + s * w * 0.16f, t + h * (0.0f), rt - w * 0.22f + s * w * 0.16f, t + h * 0.22f, 8), r.accent, ow * 0.7f);
                // The knot comes last, since it has to cover the point where the two triangles
                // touch.
                shape(c, Ink.circle(rt - w * 0.22f, t + h * 0.11f, 13), r.accent, ow * 0.7f);
                break;
            case "bowtie":
            {
                // The tie hangs 0.28 of the height below the face line but no lower than 0.95, so
                // it stays on the body. A faceY of 0.5 gives 0.78; a faceY of 0.75 would give 1.03
                // and is held at 0.95.
                float y = t + h * Math.Min(0.95f, r.faceY + 0.28f);
                foreach (var s in new[] { -1f, 1f })
                    shape(c, tri(cx, y, cx + s * w * 0.14f, y - h * 0.07f, cx + s * w * 0.14f, y + h * 0.07f, 6), r.accent, ow * 0.6f);
                shape(c, Ink.circle(cx, y, 11), r.accent, ow * 0.6f);
                break;
            }
            case "leaf":
            case "stem_leaf":
            {
                using (var st = Ink.stroke(Ink.hex("#8C5A2B"), 14)) c.DrawLine(cx, t + 14, cx + 6, t - h * 0.1f, st);
                var leaf = new SKPath();
                float lx = cx + 8, ly = t - h * 0.06f;
                leaf.MoveTo(lx, ly);
                // The tip and its control point rise by 0.06 of the height in the second frame,
                // while the point on the stem stays, so the leaf flutters about its base.
                leaf.QuadTo(lx + w * 0.12f, ly - h * (second ? 0.2f : 0.14f), lx + w * 0.28f, ly - h * (second ? 0.1f : 0.04f));
                leaf.QuadTo(lx + w * 0.12f, ly + h * 0.06f, lx, ly);
                leaf.Close();
                shape(c, leaf, Ink.hex("#5ACB7E"), ow * 0.7f);
                break;
            }
            case "leaves_top":
                foreach (var a in new[] { -50f, -20f, 10f, 40f })
                {
                    c.Save();
                    // Every leaf is the same oval turned around a point 16 pixels below the top.
                    // Save and Restore bracket each turn because rotations add up: without them
                    // the second leaf would stand at -70 degrees instead of -20. The second frame
                    // turns the whole fan by 6 degrees.
                    c.RotateDegrees(a + (second ? 6 : 0), cx, t + 16);
                    shape(c, Ink.oval(cx, t - h * 0.04f, w * 0.06f, h * 0.13f), Ink.hex("#5ACB7E"), ow * 0.6f);
                    c.Restore();
                }
                break;
            case "antenna":
                using (var st = Ink.stroke(Ink.outline(r.body), 9)) c.DrawLine(cx, t + 6, cx, t - h * 0.18f, st);
                shape(c, Ink.circle(cx, t - h * 0.2f, second ? 20 : 15), r.accent, ow * 0.7f);
                break;
            case "antennae":
                foreach (var s in new[] { -1f, 1f })
                {
                    // The stalk's end and the ball below both compute the 0.24 or 0.3 spread, so
                    // the two must be changed together or the ball leaves its stalk.
                    using (var st = Ink.stroke(Ink.outline(r.body), 8)) c.DrawLine(cx + s * w * 0.12f, t + 10, cx + s * w * (second ? 0.3f : 0.24f), t - h * 0.2f, st);
                    shape(c, Ink.circle(cx + s * w * (second ? 0.3f : 0.24f), t - h * 0.22f, 15), r.accent, ow * 0.7f);
                }
                break;
            case "horns":
                foreach (var s in new[] { -1f, 1f })
                    shape(c, tri(cx + s * w * 0.12f, t + h * 0.1f, cx + s * w * 0.28f, t + h * 0.12f, cx + s * w * 0.26f, t - h * 0.16f, 6), r.accent, ow * 0.8f);
                break;
            case "horn_nose":
                shape(c, tri(cx - w * 0.06f, t + h * 0.32f, cx + w * 0.06f, t + h * 0.32f, cx, t + h * 0.14f, 5), r.accent, ow * 0.7f);
                break;
            case "crest":
                shape(c, tri(cx - w * 0.05f, t + h * 0.08f, cx + w * 0.1f, t + h * 0.04f, cx - w * 0.38f, t - h * 0.2f, 10), r.accent, ow * 0.8f);
                break;
            case "claws":
                foreach (var s in new[] { -1f, 1f })
                {
                    // The claw rises from 0.08 to 0.2 of the height above the middle in the second
                    // frame. The arm is drawn to a point 20 pixels below the claw's centre, so it
                    // follows the movement, and the claw, drawn later, covers its end.
                    float x = cx + s * w * 0.6f, y = cy - h * (second ? 0.2f : 0.08f);
                    using (var st = Ink.stroke(Ink.outline(r.body), 20)) c.DrawLine(cx + s * w * 0.4f, cy + h * 0.1f, x, y + 20, st);
                    using (var st = Ink.stroke(r.body, 10)) c.DrawLine(cx + s * w * 0.4f, cy + h * 0.1f, x, y + 20, st);
                    var claw = Ink.circle(x, y, w * 0.14f);
                    // The gap of the pincer is a wedge cut out of the disc, with its point at the
                    // disc's centre and its opening facing outward. If the cut fails and Op
                    // returns null, the claw remains a full disc.
                    claw = claw.Op(tri(x, y, x + s * w * 0.2f, y - w * 0.12f, x + s * w * 0.22f, y + w * 0.02f, 2), SKPathOp.Difference) ?? claw;
                    shape(c, claw, r.body, ow);
                }
                break;
            case "shell_hermit":
            {
                var p = Ink.circle(cx + w * 0.05f, t + h * 0.05f, w * 0.36f);
                shape(c, p, r.accent, ow);
                using var s = Ink.stroke(Ink.outline(r.accent), 7);
                var sp = new SKPath();
                for (int i = 0; i <= 40; i++)
                {
                    double a = i * 0.3;
                    // The coil starts at 0.3 of the width, inside the shell's disc of 0.36, and
                    // narrows to about 0.03 over 12 radians, nearly two turns. Dividing by 45 and
                    // not 40 stops it short of the centre.
                    float rr = w * 0.3f * (1 - i / 45f);
                    var pt = new SKPoint(cx + w * 0.05f + (float)Math.Cos(a) * rr, t + h * 0.05f + (float)Math.Sin(a) * rr);
                    if (i == 0) sp.MoveTo(pt); else sp.LineTo(pt);
                }
                c.DrawPath(sp, s);
                break;
            }
            case "legs":
                foreach (var s in new[] { -1f, 1f })
                    shape(c, Ink.oval(cx + s * w * 0.22f, bt - 2, w * 0.12f, h * 0.07f), Ink.darker(r.body, 0.12f), ow * 0.8f);
                break;
            case "wheels":
                foreach (var x in new[] { 0.24f, 0.76f })
                {
                    shape(c, Ink.circle(l + w * x, bt - h * 0.12f, w * 0.12f), Ink.hex("#4A3F5C"), ow * 0.8f);
                    shape(c, Ink.circle(l + w * x, bt - h * 0.12f, w * 0.05f), Ink.hex("#C9C3D3"), 0);
                    // The second frame adds a short line behind each wheel, on the left, to
                    // suggest speed. It ends 0.15 of the width from the wheel's centre, just clear
                    // of the tyre's radius of 0.12.
                    if (second)
                        using (var st = Ink.stroke(Ink.hex("#AEB4C4").WithAlpha(180), 6))
                            c.DrawLine(l + w * x - w * 0.25f, bt - h * 0.05f, l + w * x - w * 0.15f, bt - h * 0.05f, st);
                }
                break;
            case "taxi_sign":
                shape(c, Ink.roundRect(cx - w * 0.1f, t - h * 0.12f, w * 0.2f, h * 0.12f, 8), second ? Ink.hex("#FFF3B0") : Ink.hex("#FFCB3D"), ow * 0.7f);
                break;
            case "spoiler":
                using (var st = Ink.stroke(Ink.outline(r.body), 10)) c.DrawLine(l + w * 0.08f, cy - h * 0.02f, l + w * 0.08f, t + h * 0.18f, st);
                shape(c, Ink.roundRect(l - w * 0.06f, t + h * 0.1f, w * 0.24f, h * 0.08f, 6), r.accent, ow * 0.7f);
                break;
            case "truck_bed":
                shape(c, Ink.roundRect(l - w * 0.02f, cy - h * 0.12f, w * 0.38f, h * 0.12f, 8), Ink.darker(r.body, 0.15f), ow * 0.7f);
                break;
            case "flame":
            {
                // The outer flame grows in the second frame, from 0.44 to 0.52 of the height above
                // the top, while the inner one keeps its size, so the fire flickers around a
                // steady core.
                var p = ToyShapes.path("drop", new SKRect(cx - w * 0.16f, t - h * (second ? 0.52f : 0.44f), cx + w * 0.16f, t + h * 0.02f));
                shape(c, p, Ink.hex("#FF9F4A"), ow * 0.7f);
                shape(c, ToyShapes.path("drop", new SKRect(cx - w * 0.08f, t - h * 0.25f, cx + w * 0.08f, t - h * 0.02f)), Ink.hex("#FFE27A"), 0);
                break;
            }
            case "flame_tail":
            {
                var p = ToyShapes.path("drop", new SKRect(cx - w * 0.2f, bt - h * 0.05f, cx + w * 0.2f, bt + h * (second ? 0.42f : 0.32f)));
                c.Save(); c.Scale(1, -1, cx, bt + h * 0.15f); shape(c, p, Ink.hex("#FF9F4A"), ow * 0.7f); c.Restore();
                break;
            }
            case "rocket_fins":
                foreach (var s in new[] { -1f, 1f })
                    shape(c, tri(cx + s * w * 0.18f, bt - h * 0.35f, cx + s * w * 0.45f, bt - h * 0.02f, cx + s * w * 0.15f, bt - h * 0.08f, 8), r.accent, ow * 0.8f);
                break;
            case "porthole":
                shape(c, Ink.circle(cx, t + h * 0.38f, w * 0.16f), Ink.hex("#BFE6FF"), ow * 0.8f);
                break;
            case "dome_glass":
                using (var p = Ink.fill(Ink.hex("#DFF3FF").WithAlpha(150))) c.DrawOval(new SKRect(cx - w * 0.27f, t - 2, cx + w * 0.27f, t + h * 0.62f), p);
                break;
            case "saucer_lights":
                for (int i = 0; i < 5; i++)
                    shape(c, Ink.circle(l + w * (0.15f + i * 0.175f), cy + h * 0.2f, 11), (i % 2 == 0) ^ second ? Ink.hex("#FFE27A") : Ink.hex("#FF8FC0"), 4);
                break;
            case "helmet":
            {
                var hp = Ink.circle(cx, t + h * 0.36f, w * 0.42f);
                // The glass is filled almost transparently, at 60 of 255, so that the face
                // underneath stays visible. The rim and the highlight are separate strokes in
                // stronger colours.
                using (var p = Ink.fill(Ink.hex("#DFF3FF").WithAlpha(60))) c.DrawPath(hp, p);
                using (var o = Ink.stroke(Ink.hex("#7FB7D6"), 9)) c.DrawPath(hp, o);
                // The arc runs from 200 to 250 degrees, the upper left of the dome, on a radius of
                // 0.34 of the width, which keeps it inside the rim at 0.42.
                using (var hi = Ink.stroke(SKColors.White.WithAlpha(220), 10)) c.DrawArc(new SKRect(cx - w * 0.34f, t + h * 0.36f - w * 0.34f, cx + w * 0.34f, t + h * 0.36f + w * 0.34f), 200, 50, false, hi);
                break;
            }
            case "dish":
                using (var st = Ink.stroke(Ink.hex("#8E889E"), 8)) c.DrawLine(cx, t + 10, cx + w * 0.1f, t - h * 0.12f, st);
                shape(c, Ink.oval(cx + w * 0.12f, t - h * 0.18f, w * 0.2f, h * 0.08f), Ink.hex("#E9E6EF"), ow * 0.7f);
                break;
            case "ring_front":
            {
                using var o = Ink.stroke(Ink.outline(r.accent), 30);
                using var s = Ink.stroke(r.accent, 18);
                var rr = new SKRect(cx - w * 0.8f, cy - h * 0.22f, cx + w * 0.8f, cy + h * 0.22f);
                // A start of 0 and a sweep of 180 is the lower half of the ellipse, the part
                // passing in front of the toy. The upper half comes from "ring_back".
                c.DrawArc(rr, 0, 180, false, o); c.DrawArc(rr, 0, 180, false, s);
                break;
            }
            case "lamp":
            {
                var p = new SKPath();
                p.MoveTo(cx - w * 0.1f, t + 10);
                p.QuadTo(cx - w * 0.1f, t - h * 0.35f, cx - w * 0.42f, t - h * 0.2f);
                using (var st = Ink.stroke(Ink.outline(r.body), 8)) c.DrawPath(p, st);
                // The glow fades to nothing at its radius of 60 pixels, the same radius as the
                // circle it fills, so no edge can be seen. The second frame raises its strength
                // from 140 to 230. It is drawn before the bulb, which therefore stays crisp.
                using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx - w * 0.42f, t - h * 0.16f), 60,
                    new[] { Ink.hex("#FFF3B0").WithAlpha(second ? (byte)230 : (byte)140), Ink.hex("#FFF3B0").WithAlpha(0) }, SKShaderTileMode.Clamp) };
                c.DrawCircle(cx - w * 0.42f, t - h * 0.16f, 60, glow);
                shape(c, Ink.circle(cx - w * 0.42f, t - h * 0.16f, 18), Ink.hex("#FFE27A"), 5);
                break;
            }
            case "teeth":
                using (var p = Ink.fill(SKColors.White))
                    for (int i = 0; i < 5; i++)
                    {
                        // Five teeth, 0.1 of the width apart and centred on cx, hang 0.16 of the
                        // height below the face line. Their size is fixed in pixels, so on a
                        // narrow body they move closer together but do not shrink.
                        float x = cx - w * 0.2f + i * w * 0.1f, y = t + h * (r.faceY + 0.16f);
                        var tp = new SKPath(); tp.MoveTo(x - 10, y); tp.LineTo(x + 10, y); tp.LineTo(x, y + 18); tp.Close();
                        c.DrawPath(tp, p);
                    }
                break;
            case "fangs":
                using (var p = Ink.fill(SKColors.White))
                    foreach (var s in new[] { -1f, 1f })
                    {
                        // The offsets of 12 and 32 pixels from the face line do not scale with the
                        // body; only the face line itself does.
                        float x = cx + s * 12, y = t + h * r.faceY + 32;
                        var tp = new SKPath(); tp.MoveTo(x - 7, y); tp.LineTo(x + 7, y); tp.LineTo(x, y + 16); tp.Close();
                        c.DrawPath(tp, p);
                    }
                break;
            case "snout":
                shape(c, Ink.oval(cx, t + h * (r.faceY + 0.14f), w * 0.13f, h * 0.09f), Ink.lighter(r.body, 0.3f), ow * 0.6f);
                using (var p = Ink.fill(Ink.outline(r.body)))
                {
                    c.DrawOval(new SKRect(cx - 16, t + h * (r.faceY + 0.14f) - 8, cx - 6, t + h * (r.faceY + 0.14f) + 8), p);
                    c.DrawOval(new SKRect(cx + 6, t + h * (r.faceY + 0.14f) - 8, cx + 16, t + h * (r.faceY + 0.14f) + 8), p);
                }
                break;
            case "beard":
            {
                float y = t + h * (r.faceY + 0.2f);
                var p = Ink.circle(cx, y + h * 0.08f, w * 0.11f);
                foreach (var (dx, dy, rr) in new[] { (-0.1f, 0f, 0.08f), (0.1f, 0f, 0.08f), (0f, 0.16f, 0.07f) })
                    p = p.Op(Ink.circle(cx + dx * w, y + h * (0.04f + dy), w * rr), SKPathOp.Union) ?? p;
                shape(c, p, r.detail, ow * 0.6f);
                break;
            }
            case "box":
                // The carton covers the lower part of the toy, from 0.1 of the height below the
                // middle to just under the bottom edge, so the toy appears to sit inside it. The
                // 1.12 width is centred by starting 0.06 to the left.
                shape(c, Ink.roundRect(l - w * 0.06f, cy + h * 0.1f, w * 1.12f, h * 0.42f, 12), Ink.hex("#D9A066"), ow);
                using (var s = Ink.stroke(Ink.hex("#A8773A"), 6)) c.DrawLine(cx, cy + h * 0.14f, cx, bt - 4, s);
                shape(c, tri(l - w * 0.06f, cy + h * 0.1f, l + w * 0.3f, cy + h * 0.1f, l - w * 0.2f, cy - h * 0.06f, 6), Ink.hex("#E8B87F"), ow * 0.7f);
                break;
            case "yarn":
                shape(c, Ink.circle(rt - w * 0.02f, bt - h * 0.12f, w * 0.17f), r.accent, ow * 0.8f);
                using (var s = Ink.stroke(Ink.darker(r.accent, 0.25f), 5))
                {
                    c.DrawArc(new SKRect(rt - w * 0.15f, bt - h * 0.25f, rt + w * 0.1f, bt), 200, 140, false, s);
                    c.DrawArc(new SKRect(rt - w * 0.12f, bt - h * 0.2f, rt + w * 0.14f, bt + h * 0.02f), 20, 140, false, s);
                }
                break;
            case "paw_up":
            {
                // the beckoning paw, raised at the side and waving between the frames
                var root = new SKPoint(rt + w * 0.02f, t + h * 0.45f);
                // The turn is around a point 60 pixels below root, which is 30 pixels below the
                // paw's lower end, so the paw swings like a forearm. It goes from 15 to -5
                // degrees, a wave of 20.
                c.Save(); c.RotateDegrees(second ? -5 : 15, root.X, root.Y + 60);
                shape(c, Ink.roundRect(root.X - 28, root.Y - 90, 58, 120, 29), r.body, ow * 0.8f);
                using (var pad = Ink.fill(Ink.hex("#FFB3C6"))) c.DrawCircle(root.X + 1, root.Y - 62, 12, pad);
                c.Restore();
                break;
            }
            case "coin":
                shape(c, Ink.circle(cx - w * 0.3f, bt - h * 0.2f, w * 0.13f), GOLD, ow * 0.8f);
                break;
            case "halo":
                // The halo is an unfilled ellipse, so what lies behind it shows through the
                // middle. The darker stroke of 16 under the gold one of 8 leaves a rim of 4 pixels
                // inside and outside.
                using (var o = Ink.stroke(Ink.hex("#C98A12"), 16)) c.DrawOval(new SKRect(cx - w * 0.25f, t - h * 0.16f, cx + w * 0.25f, t - h * 0.04f), o);
                using (var s = Ink.stroke(GOLD, 8)) c.DrawOval(new SKRect(cx - w * 0.25f, t - h * 0.16f, cx + w * 0.25f, t - h * 0.04f), s);
                break;
            case "crack":
            {
                var p = new SKPath();
                p.MoveTo(l + w * 0.05f, cy); p.LineTo(l + w * 0.2f, cy - h * 0.08f); p.LineTo(l + w * 0.35f, cy + h * 0.04f);
                p.LineTo(cx, cy - h * 0.1f); p.LineTo(rt - w * 0.35f, cy + h * 0.04f); p.LineTo(rt - w * 0.2f, cy - h * 0.08f); p.LineTo(rt - w * 0.05f, cy);
                using var s = Ink.stroke(Ink.outline(r.body), 7); c.DrawPath(p, s);
                break;
            }
            case "peek_eyes":
            {
                var shellTop = new SKPath();
                shellTop.MoveTo(l + w * 0.1f, cy - h * 0.15f);
                // Draws only the jagged edge of a broken shell, without any eyes. The y values are
                // relative to the body's middle, so they all lie above it.
                foreach (var (x, y) in new[] { (0.25f, -0.28f), (0.4f, -0.16f), (0.55f, -0.3f), (0.7f, -0.15f), (0.9f, -0.15f) })
                    shellTop.LineTo(l + w * x, cy + h * y);
                using (var s = Ink.stroke(Ink.outline(r.body), 7)) c.DrawPath(shellTop, s);
                break;
            }
            case "sign":
            {
                float y = t - h * 0.14f;
                using (var st = Ink.stroke(Ink.hex("#6F6884"), 8)) c.DrawLine(rt - w * 0.05f, y, rt - w * 0.05f, t + h * 0.3f, st);
                // Post, white disc, coloured disc and bar are painted in that order. The white
                // disc covers the post's upper end and shows as a ring around the smaller one, and
                // the bar crosses both.
                shape(c, Ink.circle(rt - w * 0.05f, y, w * 0.13f), Ink.hex("#FFFFFF"), ow * 0.7f);
                shape(c, Ink.circle(rt - w * 0.05f, y, w * 0.085f), r.accent, 0);
                using (var band = Ink.fill(Ink.hex("#2F7F4D"))) c.DrawRect(new SKRect(rt - w * 0.2f, y - 9, rt + w * 0.1f, y + 9), band);
                break;
            }
            case "tower":
                shape(c, Ink.roundRect(cx - w * 0.12f, t - h * 0.3f, w * 0.24f, h * 0.34f, 8), r.body, ow);
                shape(c, tri(cx - w * 0.16f, t - h * 0.28f, cx + w * 0.16f, t - h * 0.28f, cx, t - h * 0.48f, 6), r.accent, ow * 0.8f);
                break;
            case "control_tower":
                shape(c, Ink.roundRect(cx + w * 0.2f, t - h * 0.2f, w * 0.16f, h * 0.3f, 6), Ink.hex("#E9E6EF"), ow * 0.8f);
                shape(c, Ink.roundRect(cx + w * 0.12f, t - h * 0.34f, w * 0.32f, h * 0.16f, 12), Ink.hex("#7CCBF5"), ow * 0.8f);
                break;
            case "dome_roof":
                shape(c, Ink.oval(cx, t + h * 0.04f, w * 0.32f, h * 0.22f), r.accent, ow);
                shape(c, Ink.circle(cx, t - h * 0.2f, 12), GOLD, 5);
                break;
            case "lantern_top":
                shape(c, Ink.roundRect(cx - w * 0.22f, t - h * 0.06f, w * 0.44f, h * 0.1f, 8), Ink.hex("#4A3F5C"), ow * 0.7f);
                shape(c, Ink.roundRect(cx - w * 0.22f, bt - h * 0.06f, w * 0.44f, h * 0.1f, 8), Ink.hex("#4A3F5C"), ow * 0.7f);
                break;
            case "roe":
                for (int i = 0; i < 9; i++)
                    shape(c, Ink.circle(l + w * (0.15f + (i % 5) * 0.175f), t + h * (0.16f + (i / 5) * 0.1f), w * 0.075f), r.accent, 4);
                break;
            case "uni":
                for (int i = 0; i < 6; i++)
                    shape(c, Ink.oval(l + w * (0.18f + (i % 3) * 0.32f), t + h * (0.14f + (i / 3) * 0.1f), w * 0.13f, h * 0.07f), r.accent, 4);
                break;
            case "topping":
            {
                float th = h * 0.3f;
                var p = new SKPath();
                p.MoveTo(l - w * 0.06f, t + h * 0.34f);
                p.QuadTo(l, t + h * 0.04f, cx, t + h * 0.06f);
                p.QuadTo(rt, t + h * 0.04f, rt + w * 0.08f, t + h * 0.3f);
                // th sets the thickness of the slice: the lower edge has its points th further
                // down plus a small sag of 0.10 to 0.16 of the height, so changing th alone moves
                // the underside.
                p.QuadTo(rt, t + th + h * 0.14f, cx, t + th + h * 0.1f);
                p.QuadTo(l, t + th + h * 0.16f, l - w * 0.06f, t + h * 0.34f);
                p.Close();
                shape(c, p, r.accent, ow * 0.9f);
                // "topping_stripes", "topping_suckers" and "shrimp_tail" are looked up in the
                // recipe's list and are no cases of their own. They have an effect only when the
                // recipe also names "topping", and they are drawn here so that they land on top of
                // the slice.
                if (r.features.Contains("topping_stripes"))
                    using (var s = Ink.stroke(Ink.lighter(r.accent, 0.55f), 9))
                        for (int i = 0; i < 4; i++) c.DrawLine(l + w * (0.2f + i * 0.2f), t + h * 0.1f, l + w * (0.1f + i * 0.2f), t + h * 0.38f, s);
                if (r.features.Contains("topping_suckers"))
                    using (var s = Ink.fill(Ink.lighter(r.accent, 0.45f)))
                        for (int i = 0; i < 5; i++) c.DrawCircle(l + w * (0.14f + i * 0.18f), t + h * 0.3f, 10, s);
                if (r.features.Contains("shrimp_tail"))
                    shape(c, tri(rt + w * 0.04f, t + h * 0.2f, rt + w * 0.22f, t + h * 0.02f, rt + w * 0.22f, t + h * 0.34f, 6), Ink.hex("#FF5C4F"), ow * 0.7f);
                break;
            }
            case "gold_plate":
                shape(c, Ink.oval(cx, bt + 4, w * 0.62f, h * 0.1f), GOLD, ow * 0.8f);
                break;
            case "frame_gold":
            {
                var outer = Ink.roundRect(l - 16, t - 16, w + 32, h + 32, 14);
                var inner = Ink.roundRect(l + 12, t + 12, w - 24, h - 24, 6);
                // Cutting the inner rectangle out leaves a band 28 pixels wide, 16 outside the
                // bounds and 12 inside, with the toy visible through the hole. The hole exists
                // only if the body is more than 24 pixels wide and high. If Op returns null, the
                // uncut outer plate is drawn.
                var p = outer.Op(inner, SKPathOp.Difference) ?? outer;
                shape(c, p, GOLD, ow * 0.8f);
                break;
            }
            case "pearl":
                shape(c, Ink.circle(cx - w * 0.17f, t + h * 0.55f, 10), SKColors.White, 4);
                break;
            case "scream_hands":
                foreach (var s in new[] { -1f, 1f })
                    shape(c, Ink.oval(cx + s * w * 0.25f, t + h * 0.55f, w * 0.06f, h * 0.12f), Ink.hex("#F2C9A0"), 5);
                break;
            case "chin_hand":
                shape(c, Ink.oval(cx + w * 0.05f, t + h * (r.faceY + 0.2f), w * 0.15f, h * 0.08f), Ink.darker(r.body, 0.1f), ow * 0.7f);
                break;
            case "gems":
                foreach (var (x, col) in new[] { (-0.25f, "#4DA8F0"), (0f, "#FF5C7A"), (0.25f, "#5ACB7E") })
                    shape(c, Ink.circle(cx + x * w, cy + h * 0.22f, w * 0.07f), Ink.hex(col), 5);
                break;
            case "quantum_rings":
                foreach (var a in new[] { 0f, 60f, 120f })
                {
                    // Three copies of one flat ellipse, 60 degrees apart. An ellipse repeats after
                    // half a turn, so these angles spread the rings evenly. The second frame turns
                    // them all by 20 degrees, which is less than the spacing and so can be told
                    // apart from the first.
                    c.Save(); c.RotateDegrees(a + (second ? 20 : 0), cx, cy);
                    using var s = Ink.stroke(r.accent, 7);
                    c.DrawOval(new SKRect(cx - w * 0.7f, cy - h * 0.2f, cx + w * 0.7f, cy + h * 0.2f), s);
                    c.Restore();
                }
                break;
            case "arrows":
                using (var s = Ink.stroke(r.accent, 12))
                {
                    c.DrawLine(cx - w * 0.3f, t + h * 0.45f, cx - w * 0.15f, t + h * 0.45f, s);
                    // The shaft and the two barbs start from the same left end, so this is a
                    // single arrow pointing left.
                    c.DrawLine(cx - w * 0.3f, t + h * 0.45f, cx - w * 0.22f, t + h * 0.36f, s);
                    c.DrawLine(cx - w * 0.3f, t + h * 0.45f, cx - w * 0.22f, t + h * 0.54f, s);
                }
                break;
            case "paw_print":
                using (var p = Ink.fill(Ink.hex("#FF8FC0")))
                {
                    c.DrawOval(new SKRect(cx - w * 0.12f, t + h * 0.42f, cx + w * 0.12f, t + h * 0.62f), p);
                    // The two outer toes, those more than 0.1 of the width from the middle, sit
                    // lower than the inner ones, which arranges the four in an arch over the pad.
                    foreach (var x in new[] { -0.16f, -0.05f, 0.06f, 0.17f }) c.DrawCircle(cx + x * w, t + h * (Math.Abs(x) > 0.1f ? 0.36f : 0.3f), w * 0.045f, p);
                }
                break;
            case "critter":
                shape(c, Ink.oval(cx, t + h * 0.08f, w * 0.2f, h * 0.14f), r.accent, ow * 0.7f);
                // The rider gets a face of its own through ToyPainter, always "happy" whatever the
                // recipe gives the toy, and sized from 0.35 of the body's width. It takes the same
                // frame flag as the toy, and it must follow the oval that it is drawn on.
                ToyPainter.drawFace(c, "happy", new SKPoint(cx, t + h * 0.07f), w * 0.35f, second, false, r);
                break;
            case "seat_base":
                shape(c, Ink.roundRect(cx - w * 0.4f, bt - h * 0.14f, w * 0.8f, h * 0.16f, 8), Ink.hex("#8C7A6B"), ow * 0.8f);
                break;
            case "drum_arm":
                shape(c, Ink.roundRect(l - w * 0.12f, cy, w * 0.16f, h * 0.3f, 10), r.body, ow * 0.8f);
                // Mirrors the left arm: each overlaps the body by 0.04 of the width and stands out
                // by 0.12, so no gap opens at the joint.
                shape(c, Ink.roundRect(rt - w * 0.04f, cy, w * 0.16f, h * 0.3f, 10), r.body, ow * 0.8f);
                break;
            case "vacuum_brush":
                shape(c, Ink.roundRect(cx - w * 0.3f, bt - h * 0.12f, w * 0.6f, h * 0.14f, 10), r.accent, ow * 0.7f);
                break;
            case "dog_ears":
                foreach (var s in new[] { -1f, 1f })
                    shape(c, Ink.oval(cx + s * w * 0.46f, t + h * 0.35f, w * 0.1f, h * (second ? 0.16f : 0.2f)), r.accent, ow * 0.8f);
                break;
            case "watering":
                shape(c, Ink.roundRect(rt - w * 0.05f, cy, w * 0.22f, h * 0.22f, 10), Ink.hex("#5ACB7E"), ow * 0.7f);
                using (var st = Ink.stroke(Ink.hex("#3E9C80"), 9)) c.DrawLine(rt + w * 0.15f, cy + 10, rt + w * 0.3f, cy - h * 0.1f, st);
                // The two drops appear only in the second frame, below the end of the spout, so
                // the can seems to pour on every other frame.
                if (second) using (var d = Ink.fill(Ink.hex("#7CCBF5"))) { c.DrawCircle(rt + w * 0.34f, cy - h * 0.02f, 7, d); c.DrawCircle(rt + w * 0.3f, cy + h * 0.08f, 6, d); }
                break;
            case "gear_badge":
                shape(c, Ink.circle(cx, cy + h * 0.25f, w * 0.1f), r.accent, 5);
                break;
        }
    }
}
