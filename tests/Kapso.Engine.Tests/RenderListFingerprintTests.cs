/*
 * Checks that a render list's fingerprint depends on what was drawn, in which order and at what
 * size, and on nothing else that differs between two lists. The list helper records a drawing into
 * a new RenderList, so equal fingerprints cannot come from sharing one instance. The test takes a
 * baseline, repeats it, then varies one thing at a time.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests;

public class RenderListFingerprintTests
{
    static RenderList list(Action<RenderList> fill)
    {
        var l = new RenderList();
        l.Clear(100, 200);
        fill(l);
        return l;
    }

    static void quad(RenderList l, float x, Color c) =>
        l.Quad(null, default, new(x, 0), new(x + 10, 0), new(x + 10, 10), new(x, 10), c);

    [Fact]
    public void the_same_drawing_has_the_same_fingerprint_and_any_change_shows()
    {
        var run = new TextRun { Text = "AUTO", Size = 20, Position = new Vector2(5, 5) };
        int baseline = list(l => { quad(l, 0, Color.white); l.Text(run); }).Fingerprint();
        Assert.Equal(baseline, list(l => { quad(l, 0, Color.white); l.Text(run); }).Fingerprint());

        var changes = new Action<RenderList>[]
        {
            l => { quad(l, 1, Color.white); l.Text(run); },                       // moved
            l => { quad(l, 0, Color.red); l.Text(run); },                         // tinted
            l => { l.Text(run); quad(l, 0, Color.white); },                       // reordered
            l => { quad(l, 0, Color.white); l.Text(new TextRun { Text = "3", Size = 20, Position = new Vector2(5, 5) }); }, // new text
            l => { quad(l, 0, Color.white); },                                    // something gone
            l => { quad(l, 0, Color.white); l.Text(run); l.PushClip(new Rect(0, 0, 5, 5)); l.PopClip(); },
        };
        foreach (var change in changes) Assert.NotEqual(baseline, list(change).Fingerprint());

        // The drawing is the baseline's, but the sides are swapped to 200 by 100. The area is
        // unchanged, so only the dimensions themselves can tell the two apart.
        var resized = new RenderList();
        resized.Clear(200, 100);
        quad(resized, 0, Color.white);
        resized.Text(run);
        Assert.NotEqual(baseline, resized.Fingerprint());
    }
}
