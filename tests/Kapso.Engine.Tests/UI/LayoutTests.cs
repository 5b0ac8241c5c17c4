/*
 * Checks where the horizontal, vertical and grid layout groups put their children, and that rows
 * made from a template keep their written values. List builds a 1000 x 300 parent with a given
 * group, and PlaceInParent turns world corners into offsets from the parent's top-left. Layout
 * runs at the end of a frame, or at once through LayoutRebuilder, so positions are read after one
 * or the other.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Children are named c0, c1 and so on, each 100 x 50. The second has its pivot in a corner
    /// while the others are centred, so a group that placed pivots instead of rectangles would put
    /// it in the wrong spot.
    /// </summary>
    static string List(string group, int children) => UiKit.Canvas($$"""
      - name: list
        components:
          - { type: RectTransform, anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5], pivot: [0.5, 0.5], sizeDelta: [1000, 300] }
          - {{group}}
        children:
{{string.Concat(Enumerable.Range(0, children).Select(i => $$"""
          - name: c{{i}}
            components:
              - { type: RectTransform, sizeDelta: [100, 50], pivot: [{{(i == 1 ? "0, 0" : "0.5, 0.5")}}] }

"""))}}
""");

    /// <summary>A child's rectangle as (x, y, width, height) from its parent's top-left corner, y down.</summary>
    static float[] PlaceInParent(RectTransform child, RectTransform parent)
    {
        // Corners come as bottom-left, top-left, top-right, bottom-right with y up. Subtracting
        // the child's top from the parent's turns the offset to y down.
        Span<Vector2> c = stackalloc Vector2[4];
        Span<Vector2> p = stackalloc Vector2[4];
        child.GetWorldCorners(c);
        parent.GetWorldCorners(p);
        return new[] { c[1].X - p[1].X, p[1].Y - c[1].Y, c[2].X - c[1].X, c[1].Y - c[0].Y };
    }

    // The group's component, then each child's expected (x, y, width, height) from the list's top-left.
    [Theory]
    [InlineData("{ type: HorizontalLayoutGroup, spacing: 5, padding: { left: 10, right: 10 } }",
        new float[] { 10, 0, 100, 50, 115, 0, 100, 50, 220, 0, 100, 50 })]
    [InlineData("{ type: HorizontalLayoutGroup, spacing: 5, padding: { left: 10, right: 10 }, childAlignment: MiddleCenter }",
        new float[] { 345, 125, 100, 50, 450, 125, 100, 50, 555, 125, 100, 50 })]
    [InlineData("{ type: HorizontalLayoutGroup, spacing: 5, padding: { left: 10, right: 10 }, childControlWidth: true, childForceExpandWidth: true, childControlHeight: true, childForceExpandHeight: true }",
        new float[] { 10, 0, 323.3333f, 300, 338.3333f, 0, 323.3333f, 300, 666.6667f, 0, 323.3333f, 300 })]
    [InlineData("{ type: VerticalLayoutGroup, spacing: 10, padding: { top: 20 } }",
        new float[] { 0, 20, 100, 50, 0, 80, 100, 50, 0, 140, 100, 50 })]
    [InlineData("{ type: VerticalLayoutGroup, spacing: 10, padding: { left: 10, right: 10, top: 20 }, childControlWidth: true, childForceExpandWidth: true, childAlignment: LowerRight }",
        new float[] { 10, 130, 980, 50, 10, 190, 980, 50, 10, 250, 980, 50 })]
    [InlineData("{ type: GridLayoutGroup, cellSize: [200, 100], spacing: [10, 20], padding: { left: 5, top: 7 }, constraint: FixedColumnCount, constraintCount: 2 }",
        new float[] { 5, 7, 200, 100, 215, 7, 200, 100, 5, 127, 200, 100 })]
    [InlineData("{ type: GridLayoutGroup, cellSize: [300, 100], spacing: [10, 0], childAlignment: UpperCenter }",
        new float[] { 40, 0, 300, 100, 350, 0, 300, 100, 660, 0, 300, 100 })]
    public void layout_places_children_at_the_end_of_the_frame(string group, float[] expected)
    {
        // Centred row: three children and two gaps take 310 of the 980 left by the padding, so the
        // first starts at 10 + (980 - 310) / 2 = 345. Expanded widths: (980 - 10) / 3 = 323.33.
        // Lower alignment: 300 - 170 = 130. The unconstrained grid fits three cells, 920 wide,
        // leaving 40 on each side.
        using var content = new TestContent();
        using var host = UiKit.Host(content, List(group, 3));
        var list = host.Comp<RectTransform>("ui/list");
        for (int i = 0; i < 3; i++)
        {
            var got = PlaceInParent(host.Comp<RectTransform>($"ui/list/c{i}"), list);
            // The expected array is flat, four numbers a child, so child i starts at i * 4.
            for (int k = 0; k < 4; k++) Assert.Equal(expected[i * 4 + k], got[k], 2);
        }
    }

    [Fact]
    public void added_rows_are_laid_out_at_the_end_of_the_frame_or_at_once_on_request()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, List("{ type: VerticalLayoutGroup, spacing: 10 }", 1));
        var list = host.Get("ui/list");
        var row = host.Runtime.CreateObject("added", list);
        var rt = row.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(100, 50);
        // No frame has run since the row was added, so without this call its place would not be
        // worked out yet.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list.GetComponent<RectTransform>()!);
        // Element 1 is the distance from the top: the first row's 50 plus the spacing of 10.
        Assert.Equal(60, PlaceInParent(rt, list.GetComponent<RectTransform>()!)[1], 2);

        // Hiding the first row closes the gap once the frame ends.
        host.Get("ui/list/c0").SetActive(false);
        host.Step();
        Assert.Equal(0, PlaceInParent(rt, list.GetComponent<RectTransform>()!)[1], 2);
        // An inactive child counts for neither height nor spacing: one row of 50 is left and no
        // gap.
        Assert.Equal(50, list.GetComponent<VerticalLayoutGroup>()!.preferredHeight, 2);
    }
}

public class RowTemplateTests
{
    [Fact]
    public void a_row_template_instantiated_many_times_gives_every_row_its_written_values()
    {
        using var content = new TestContent();
        // The values are chosen to be easy to lose in a copy: a partial fill, a negative size, and
        // components that are switched off, one of them on a child.
        content.Resource("UI/row.yaml", """
root:
  name: row
  components:
    - { type: RectTransform, sizeDelta: [900, 120], pivot: [0, 1] }
    - { type: Image, color: "#336699", imageType: Filled, fillAmount: 0.5 }
  children:
    - name: title
      components:
        - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [-20, 0] }
        - { type: Text, text: "Row", fontSize: 36, alignment: MiddleRight, enabled: false }
        - { type: Outline, enabled: false }
""");
        using var host = UiKit.Host(content, UiKit.Canvas("""
      - name: list
        components:
          - { type: RectTransform, anchorMin: [0, 1], anchorMax: [0, 1], pivot: [0, 1], sizeDelta: [900, 0] }
          - { type: VerticalLayoutGroup, spacing: 10 }
"""));
        // The list is 0 high, so the rows run past its bottom; the group must still place them.
        var list = host.Get("ui/list");
        var row = host.Runtime.Resources.LoadTemplate("UI/row")!;
        // The template is loaded once and copied 40 times, so a copy that shared or changed the
        // template's values would show in later rows.
        for (int i = 0; i < 40; i++) host.Runtime.Instantiate(row, list);
        // One frame is enough to lay out the whole batch.
        host.Step();
        for (int i = 0; i < 40; i++)
        {
            var r = list.GetChild(i);
            var img = r.GetComponent<Image>()!;
            Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1), img.color);
            Assert.Equal(ImageType.Filled, img.imageType);
            Assert.Equal(0.5f, img.fillAmount);
            Assert.Equal(new System.Numerics.Vector2(900, 120), r.GetComponent<RectTransform>()!.sizeDelta);
            var title = r.Find("title")!;
            var text = title.GetComponent<Text>()!;
            Assert.Equal(("Row", 36, TextAnchor.MiddleRight, false), (text.text, text.fontSize, text.alignment, text.enabled));
            Assert.False(title.GetComponent<Outline>()!.enabled);
            // Each row is 120 high with a gap of 10, and y goes up, so row 3 sits at -390 below
            // the list's top. Pivots are top-left, which makes the anchored position the row's own
            // top edge.
            Assert.Equal(-130f * i, r.GetComponent<RectTransform>()!.anchoredPosition.Y, 2);
        }
    }
}
