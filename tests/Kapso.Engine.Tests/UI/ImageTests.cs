/*
 * Checks what the Image component hands to the renderer: quad positions, picture source areas,
 * colours, blending and draw order. Picture writes tiny stand-alone PNG headers into the test
 * content, Draw or the test itself builds a canvas round one image, and the resulting draw
 * commands are measured with Bounds. Pictures must be written before the resource is loaded, so
 * each test creates them ahead of its host. Expected rectangles are in screen pixels with y
 * running down, while the scene places things with y up.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>A PNG header is all the engine reads of a picture (its size); the host decodes it.</summary>
    static void Picture(TestContent content, string path, int w, int h, string? spriteJson = null)
    {
        // 33 bytes is the PNG signature (8) plus one whole header chunk (25). What is not filled
        // in below stays zero.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }.CopyTo(bytes, 0);
        // Width sits at offset 16 and height at offset 20, both with the highest byte first: 900
        // is written as 0, 0, 3, 132.
        bytes[16] = (byte)(w >> 24); bytes[17] = (byte)(w >> 16); bytes[18] = (byte)(w >> 8); bytes[19] = (byte)w;
        bytes[20] = (byte)(h >> 24); bytes[21] = (byte)(h >> 16); bytes[22] = (byte)(h >> 8); bytes[23] = (byte)h;
        // The path is the name a scene uses for the sprite, without an extension; it is looked up
        // under Resources.
        var file = Path.Combine(content.Root, "Resources", path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        // Border and pixels per unit come from a sidecar with the same name beside the picture;
        // without one the defaults hold.
        if (spriteJson != null) File.WriteAllText(Path.Combine(content.Root, "Resources", path + ".sprite.json"), spriteJson);
    }

    /// <summary>
    /// Puts one image at the bottom-left corner of the canvas and returns its frame's commands.
    /// ToList copies them before the host and the content are disposed on return. Both test
    /// pictures are always written, whichever the image names.
    /// </summary>
    static List<DrawCommand> Draw(string image, int w = 200, int h = 200)
    {
        using var content = new TestContent();
        Picture(content, "Img/UI/bar", 100, 50);
        Picture(content, "Img/UI/frame", 60, 60, """{ "border": [10, 20, 10, 20] }""");
        using var host = UiKit.Host(content, UiKit.Canvas($$"""
      - name: img
        components:
          - { type: RectTransform, anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [{{w}}, {{h}}] }
          - {{image}}
"""));
        return host.Render().Commands.ToList();
    }

    /// <summary>
    /// Relies on the corner order P0 top-left, P1 top-right, P2 bottom-right, P3 bottom-left, with
    /// y down. It gives the enclosing rectangle, which equals the quad as long as that is not
    /// rotated.
    /// </summary>
    static Rect Bounds(in DrawCommand q)
    {
        float x0 = Math.Min(q.P0.X, q.P3.X), x1 = Math.Max(q.P1.X, q.P2.X);
        float y0 = Math.Min(q.P0.Y, q.P1.Y), y1 = Math.Max(q.P2.Y, q.P3.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // Screen y runs down: a 200 x 200 image at the bottom-left corner spans y 1720..1920.
    [Theory]
    [InlineData("{ type: Image, color: \"#FF000080\" }", 0, 1720, 200, 200, 0, 0, 1, 1)]
    [InlineData("{ type: Image, sprite: Img/UI/bar }", 0, 1720, 200, 200, 0, 0, 100, 50)]
    [InlineData("{ type: Image, sprite: Img/UI/bar, preserveAspect: true }", 0, 1770, 200, 100, 0, 0, 100, 50)]
    [InlineData("{ type: Image, sprite: Img/UI/bar, imageType: Filled, fillAmount: 0.25 }", 0, 1720, 50, 200, 0, 0, 25, 50)]
    [InlineData("{ type: Image, sprite: Img/UI/bar, imageType: Filled, fillAmount: 0.25, fillOrigin: 1 }", 150, 1720, 50, 200, 75, 0, 25, 50)]
    [InlineData("{ type: Image, sprite: Img/UI/bar, imageType: Filled, fillMethod: Vertical, fillAmount: 0.5 }", 0, 1820, 200, 100, 0, 25, 100, 25)]
    public void an_image_draws_one_quad_over_its_drawn_part(string image, float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        // The 100 x 50 bar with its aspect kept becomes 200 x 100, centred in the 200 high box:
        // 1720 + 50 = 1770. A fill of 0.25 cuts the quad to 50 and the source to 25 together, so
        // the picture is cropped and not squeezed; origin 1 keeps the right end, from x 150 and
        // source x 75. The vertical half keeps the bottom, so its source starts at y 25.
        var quad = Assert.Single(Draw(image), c => c.Kind == DrawKind.Quad);
        var b = Bounds(quad);
        Assert.Equal(new Rect(x, y, w, h), b);
        // A plain colour has no picture and so no source area to compare; the unit rectangle
        // stands in to match the first row.
        Assert.Equal(new Rect(sx, sy, sw, sh), quad.Picture == null ? new Rect(0, 0, 1, 1) : quad.Source);
    }

    [Theory]
    [InlineData("{ type: Image, sprite: Img/UI/bar, pixelSnap: true }", 10.3f, 20.6f, 10, 1699)]
    [InlineData("{ type: Image, sprite: Img/UI/bar, pixelSnap: true }", 10.45f, 20.55f, 10, 1699)]
    [InlineData("{ type: Image, sprite: Img/UI/bar, pixelSnap: true, imageType: Filled, fillAmount: 0.5 }", 10.7f, 20.2f, 11, 1700)]
    [InlineData("{ type: Image, sprite: Img/UI/bar }", 10.3f, 20.6f, 10.3f, 1699.4f)]
    public void a_snapped_image_is_moved_onto_whole_pixels_keeping_its_size(string image, float x, float y, float left, float top)
    {
        // The top edge is 1920 - 200 - y: for y 20.6 that is 1699.4, snapped to 1699, and for y
        // 20.2 it is 1699.8, snapped to 1700. The last row has no pixelSnap and keeps its
        // fractions.
        using var content = new TestContent();
        Picture(content, "Img/UI/bar", 100, 50);
        using var host = UiKit.Host(content, UiKit.Canvas($$"""
      - name: img
        components:
          - { type: RectTransform, anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], anchoredPosition: [{{x}}, {{y}}], sizeDelta: [200, 200] }
          - {{image}}
"""));
        var quad = Assert.Single(host.Render().Commands, c => c.Kind == DrawKind.Quad);
        var b = Bounds(quad);
        Assert.Equal(left, b.x, 3);
        Assert.Equal(top, b.y, 3);
        // Half of the 200 wide box is filled in the Filled row; snapping must not change that
        // width.
        Assert.Equal(image.Contains("Filled") ? 100 : 200, b.width, 3);
        Assert.Equal(200, b.height, 3);
    }

    // A world picture stored at the size it is shown (0.9 of its drawing) says so in its sidecar and
    // keeps the world size of the drawing; a sidecar without it keeps 100 pixels a unit.
    [Theory]
    [InlineData(900, 1480, null, 9f, 14.8f)]
    [InlineData(810, 1332, """{ "pixelsPerUnit": 90 }""", 9f, 14.8f)]
    [InlineData(60, 60, """{ "border": [10, 20, 10, 20] }""", 0.6f, 0.6f)]
    public void a_sprite_has_its_pictures_pixels_per_unit(int w, int h, string? sidecar, float worldW, float worldH)
    {
        // World size is pixels divided by pixels per unit: 900 / 100 and 810 / 90 both give 9. The
        // border-only sidecar shows that a missing key falls back to 100, so 60 pixels give 0.6.
        using var content = new TestContent().Scene("main", "roots:\n  - name: a\n");
        Picture(content, "Img/Machine/body", w, h, sidecar);
        using var host = content.Host();
        var size = host.Runtime.Resources.LoadSprite("Img/Machine/body")!.WorldSize;
        Assert.Equal(worldW, size.X, 4);
        Assert.Equal(worldH, size.Y, 4);
    }

    [Fact]
    public void a_switched_off_image_draws_nothing_and_takes_no_press()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas("""
      - name: img
        components:
          - { type: RectTransform, sizeDelta: [100, 100] }
          - { type: Image, enabled: false }
"""));
        Assert.DoesNotContain(host.Render().Commands, c => c.Kind == DrawKind.Quad);
        Assert.Null(host.Runtime.Module<UiSystem>().HitTest(host.ScreenPointOf("ui/img")));
        // No frame is stepped after the switch: the next Render and HitTest must already follow
        // the new value.
        host.Comp<Image>("ui/img").enabled = true;
        Assert.Single(host.Render().Commands, c => c.Kind == DrawKind.Quad);
        Assert.NotNull(host.Runtime.Module<UiSystem>().HitTest(host.ScreenPointOf("ui/img")));
    }

    [Fact]
    public void a_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        // Borders of 10 at the sides and 20 at top and bottom split the 300 x 100 box into columns
        // of 10, 280, 10 and rows of 20, 60, 20.
        var quads = Draw("{ type: Image, sprite: Img/UI/frame, imageType: Sliced }", 300, 100).Where(c => c.Kind == DrawKind.Quad).ToList();
        Assert.Equal(9, quads.Count);
        // First the bottom row (y up): its left corner is 10 wide and 20 high, taken from the picture's bottom-left.
        Assert.Equal(new Rect(0, 1900, 10, 20), Bounds(quads[0]));
        Assert.Equal(new Rect(0, 40, 10, 20), quads[0].Source);
        Assert.Equal(new Rect(10, 1900, 280, 20), Bounds(quads[1]));
        // Quads run left to right, then row by row upwards, so index 4 is the middle: it starts
        // above the 20 high bottom row and ends at 1900.
        Assert.Equal(new Rect(10, 1840, 280, 60), Bounds(quads[4]));
        // The last quad is the top-right corner, taken from x 60 - 10 = 50 at the picture's top.
        Assert.Equal(new Rect(50, 0, 10, 20), quads[8].Source);
    }

    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.5f, 3)]
    [InlineData(0.9f, 5)]
    public void a_radial_fill_is_a_fan_of_triangles_from_the_centre(float amount, int triangles)
    {
        // The counts match a sweep that starts at the middle of a side and adds a triangle at each
        // corner it passes: a quarter turn passes one corner (2 triangles), a half turn two (3),
        // and 0.9 of a turn all four (5).
        var cmd = Draw($"{{ type: Image, imageType: Filled, fillMethod: Radial360, fillAmount: {amount} }}");
        var tri = Assert.Single(cmd, c => c.Kind == DrawKind.Triangles);
        Assert.Equal(triangles * 3, tri.VertexCount);
    }

    [Fact]
    public void the_gradient_keyword_adds_the_materials_gradient_on_top()
    {
        using var content = new TestContent();
        Picture(content, "Img/UI/bar", 100, 50);
        using var host = UiKit.Host(content, UiKit.Canvas("""
      - name: img
        components:
          - { type: RectTransform, sizeDelta: [100, 100] }
          - { type: Image, sprite: Img/UI/bar, material: reveal }
"""));
        var mat = host.Runtime.Resources.GetMaterial("reveal");
        Assert.Single(host.Render().Commands, c => c.Kind == DrawKind.Quad);
        // The keyword is set on the material fetched by name, and the image that names it shows
        // the change at its next render, so the two share one material.
        mat.EnableKeyword("GRADIENT_ON");
        var quads = host.Render().Commands.Where(c => c.Kind == DrawKind.Quad).ToList();
        Assert.Equal(2, quads.Count);
        // The gradient is a second quad over the same place, drawn after the picture, with the top
        // colour at corner P0 and the bottom colour at P3.
        Assert.Equal(BlendMode.Silhouette, quads[1].Blend);
        Assert.Equal(mat.gradientTop, quads[1].C0);
        Assert.Equal(mat.gradientBottom, quads[1].C3);
        Assert.Equal(quads[0].P0, quads[1].P0);
    }

    [Fact]
    public void a_canvas_group_fades_everything_under_it_and_sorting_order_stacks_canvases()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, """
roots:
  - name: top
    components:
      - { type: Canvas, sortingOrder: 5 }
    children:
      - name: img
        components:
          - { type: RectTransform, sizeDelta: [100, 100] }
          - { type: Image, color: "#00FF00" }
  - name: bottom
    components:
      - { type: Canvas, sortingOrder: 1 }
      - { type: CanvasGroup, alpha: 0.5 }
    children:
      - name: img
        components:
          - { type: RectTransform, sizeDelta: [100, 100] }
          - { type: Image, color: "#FF0000" }
""");
        // The scene lists the canvases in the opposite order to their sortingOrder, so the red one
        // coming first proves that the order value decides and not the position in the file.
        var quads = host.Render().Commands.Where(c => c.Kind == DrawKind.Quad).ToList();
        Assert.Equal(new Color(1, 0, 0, 0.5f), quads[0].C0);
        // Full alpha here shows that the group's 0.5 stays within its own canvas.
        Assert.Equal(new Color(0, 1, 0, 1), quads[1].C0);
        // The topmost canvas takes the press.
        Assert.Equal("top/img", host.Runtime.Module<UiSystem>().HitTest(host.ScreenPointOf("top/img"))!.FullPath);
    }
}
