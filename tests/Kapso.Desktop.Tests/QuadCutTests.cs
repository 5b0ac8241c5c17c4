using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Kapso.Desktop.Tests;

public class QuadCutTests
{
    static readonly Rectangle clip = new(100, 200, 300, 400); // x 100..400, y 200..600

    static VertexPositionColorTexture V(float x, float y, float u, float v, Color? c = null) =>
        new(new Vector3(x, y, 0), c ?? Color.White, new Vector2(u, v));

    /// <summary>An upright quad from (x0, y0) to (x1, y1) showing the picture from (u0, v0) to (u1, v1).</summary>
    static VertexPositionColorTexture[] Quad(float x0, float y0, float x1, float y1, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1) =>
        new[] { V(x0, y0, u0, v0), V(x1, y0, u1, v0), V(x1, y1, u1, v1), V(x0, y1, u0, v1) };

    static bool Cut(VertexPositionColorTexture[] q) => QuadCut.ToClip(ref q[0], ref q[1], ref q[2], ref q[3], clip);

    static string Show(VertexPositionColorTexture[] q) =>
        string.Join(" ", q.Select(v => FormattableString.Invariant($"{v.Position.X:0.##},{v.Position.Y:0.##}/{v.TextureCoordinate.X:0.###},{v.TextureCoordinate.Y:0.###}")));

    [Theory]
    // Inside: untouched.
    [InlineData(150, 250, 250, 350, 0, 0, 1, 1, "150,250/0,0 250,250/1,0 250,350/1,1 150,350/0,1")]
    // Over the left and top edges: the picture is cut by the same share.
    [InlineData(0, 100, 200, 300, 0, 0, 1, 1, "100,200/0.5,0.5 200,200/1,0.5 200,300/1,1 100,300/0.5,1")]
    // Over the right and bottom edges, from a place on an atlas page.
    [InlineData(300, 500, 500, 700, 0.25f, 0.5f, 0.75f, 1, "300,500/0.25,0.5 400,500/0.5,0.5 400,600/0.5,0.75 300,600/0.25,0.75")]
    // Mirrored (drawn right to left): the corner on the left edge still shows the picture's right.
    [InlineData(200, 250, 0, 350, 0, 0, 1, 1, "200,250/0,0 100,250/0.5,0 100,350/0.5,1 200,350/0,1")]
    public void an_upright_quad_is_cut_to_the_clip_with_its_picture(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, string expected)
    {
        var q = Quad(x0, y0, x1, y1, u0, v0, u1, v1);
        Assert.True(Cut(q));
        Assert.Equal(expected, Show(q));
    }

    [Theory]
    [InlineData(0, 0, 100, 100)]     // touches the clip's corner only
    [InlineData(400, 300, 450, 350)] // right of it, touching its edge
    [InlineData(150, 600, 250, 700)] // below it, touching its edge
    public void a_quad_the_clip_hides_is_dropped(float x0, float y0, float x1, float y1)
    {
        Assert.False(Cut(Quad(x0, y0, x1, y1)));
    }

    [Fact]
    public void turned_or_shaded_quads_are_left_to_the_scissor()
    {
        // Turned a little: its corners are not upright.
        var turned = new[] { V(50, 150, 0, 0), V(250, 160, 1, 0), V(240, 360, 1, 1), V(40, 350, 0, 1) };
        var before = Show(turned);
        Assert.True(Cut(turned));
        Assert.Equal(before, Show(turned));

        // A gradient from top to bottom: cutting it would move the colours.
        var shaded = Quad(0, 100, 200, 300);
        shaded[2].Color = shaded[3].Color = Color.Black;
        before = Show(shaded);
        Assert.True(Cut(shaded));
        Assert.Equal(before, Show(shaded));
    }
}
