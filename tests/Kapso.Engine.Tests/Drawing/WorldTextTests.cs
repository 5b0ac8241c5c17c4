/*
 * Renders a small scene without a window and inspects the text draw commands of a label placed in
 * the world. Each call to runs renders afresh, so changes to the label show without another step.
 */
using System.Numerics;

namespace Kapso.Engine.Tests.Drawing;

public class WorldTextTests
{
    /// <summary>
    /// A half-height of 9.6 units on 1920 px gives 1920 / 19.2 = 100 px a unit, so font size 0.5
    /// becomes 50 px.
    /// </summary>
    const string SCENE = """
roots:
  - name: cam
    components:
      - { type: Camera, orthographicSize: 9.6 }
  - name: label
    position: [1, 2]
    components:
      - { type: WorldText, text: "500", fontSize: 0.5, outlineColor: "#000000", outlineWidth: 0.05 }
""";

    static List<TextRun> runs(HeadlessHost host) =>
        host.Render().Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();

    [Fact]
    public void a_world_text_is_centred_on_its_object_outlined_and_turns_with_it()
    {
        using var content = new TestContent().Scene("main", SCENE);
        using var host = content.Host();
        host.LoadScene("main");
        host.Step();
        var label = host.Get("label");
        var text = label.GetComponent<WorldText>()!;
        var all = runs(host);
        // Four outline copies first, then the text itself, at 100 px a unit on a 1080 x 1920 screen.
        Assert.Equal(5, all.Count);
        var main = all[^1];
        Assert.Equal("500", main.Text);
        Assert.Equal(50f, main.Size, 1);
        float width = text.Width() * 100f;
        // World (1, 2) is 100 px right of and 200 px above the screen centre; screen Y grows
        // downwards, giving (640, 760).
        var centre = new Vector2(540 + 100, 960 - 200);
        Assert.Equal(centre.X - width / 2, main.Position.X, 1);
        Assert.True(main.Position.Y < centre.Y);

        // Turned a quarter counter-clockwise, the line's start lies below the centre.
        label.LocalRotation = 90;
        var turned = runs(host)[^1];
        Assert.Equal(90f, turned.Rotation, 2);
        // The start was half a width left of the centre and swings to half a width below it; 1 px
        // is tolerance.
        Assert.True(turned.Position.Y > centre.Y + width / 2 - 1, $"{turned.Position}");
    }

    [Fact]
    public void an_empty_or_hidden_world_text_draws_nothing()
    {
        using var content = new TestContent().Scene("main", SCENE);
        using var host = content.Host();
        host.LoadScene("main");
        var label = host.Get("label");
        label.GetComponent<WorldText>()!.text = "";
        Assert.Empty(runs(host));
        // Text is put back first, so only the hiding can explain the empty result.
        label.GetComponent<WorldText>()!.text = "10";
        label.SetActive(false);
        Assert.Empty(runs(host));
    }
}
