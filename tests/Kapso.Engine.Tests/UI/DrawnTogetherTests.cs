/*
 * Checks that an object marked DrawnTogether, with its children, shows up in the draw list as one
 * bracketed group. A UI canvas is built around the shared card, and the tests read the commands of
 * Render between GroupBegin and GroupEnd. They also check what a group's reuse rests on: a key
 * that stays with the object, and a fingerprint that changes when the drawing does.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.UI;

public class DrawnTogetherTests
{
    /// <summary>
    /// Indented as a list of children for UiKit.Canvas to wrap; the tests then find the card under
    /// "ui". The object named beside is a sibling, there to show where the group stops.
    /// </summary>
    const string CARD = """
      - name: card
        components:
          - { type: RectTransform, sizeDelta: [400, 400] }
          - { type: DrawnTogether }
          - { type: Image, color: "#FF0000" }
        children:
          - name: title
            components:
              - { type: RectTransform, sizeDelta: [300, 100] }
              - { type: Text, text: "Cats", fontSize: 60 }
              - { type: Outline, effectColor: "#000000" }
          - name: clipped
            components:
              - { type: RectTransform, sizeDelta: [100, 100] }
              - { type: RectMask2D }
              - { type: Image, color: "#00FF00" }
      - name: beside
        components:
          - { type: RectTransform, sizeDelta: [50, 50] }
          - { type: Image, color: "#0000FF" }
""";

    [Fact]
    public void a_marked_object_and_everything_under_it_are_one_group_of_the_draw_list()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(CARD));
        var commands = host.Render().Commands;
        int begin = commands.FindIndex(c => c.Kind == DrawKind.GroupBegin);
        int end = commands.FindIndex(c => c.Kind == DrawKind.GroupEnd);
        // FindIndex gives -1 when nothing matches, so this also proves that both markers exist.
        Assert.True(begin >= 0 && end > begin);
        Assert.Equal(host.Comp<DrawnTogether>("ui/card").Key, commands[begin].Group);
        // The card's image, the title with its outline copies, the clipped child: all inside.
        var inside = commands.Skip(begin + 1).Take(end - begin - 1).ToList();
        // The card's own image and the one in the clipped child.
        Assert.Equal(2, inside.Count(c => c.Kind == DrawKind.Quad));
        Assert.True(inside.Count(c => c.Kind == DrawKind.Text) >= 2);
        Assert.Contains(inside, c => c.Kind == DrawKind.PushClip);
        Assert.Contains(inside, c => c.Kind == DrawKind.PopClip);
        // What lies beside it is not.
        Assert.Single(commands.Skip(end + 1), c => c.Kind == DrawKind.Quad);
        Assert.Single(commands, c => c.Kind == DrawKind.GroupBegin);
    }

    /// <summary>
    /// The fingerprint must hold over a step that changes nothing, and must react to a scale change
    /// as small as 4 percent.
    /// </summary>
    [Fact]
    public void the_group_keeps_its_key_and_the_fingerprint_stays_while_nothing_changes()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(CARD));
        int first = host.Render().Fingerprint();
        int key = host.Render().Commands.Single(c => c.Kind == DrawKind.GroupBegin).Group;
        host.Step();
        Assert.Equal(first, host.Render().Fingerprint());
        Assert.Equal(key, host.Render().Commands.Single(c => c.Kind == DrawKind.GroupBegin).Group);

        host.Get("ui/card").LocalScale = new Vector2(1.04f, 1.04f);
        Assert.NotEqual(first, host.Render().Fingerprint());
    }

    [Fact]
    public void a_disabled_mark_or_a_hidden_object_adds_no_group()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, UiKit.Canvas(CARD));
        host.Comp<DrawnTogether>("ui/card").enabled = false;
        Assert.DoesNotContain(host.Render().Commands, c => c.Kind is DrawKind.GroupBegin or DrawKind.GroupEnd);
        // Switched on again before the object is hidden, so the second check depends on the hiding
        // alone.
        host.Comp<DrawnTogether>("ui/card").enabled = true;
        host.Get("ui/card").SetActive(false);
        Assert.DoesNotContain(host.Render().Commands, c => c.Kind is DrawKind.GroupBegin or DrawKind.GroupEnd);
    }

    /// <summary>
    /// Two objects with the same key could be taken for the same group. Zero is ruled out as a key,
    /// and a key is there from construction, without a scene or host.
    /// </summary>
    [Fact]
    public void every_marked_object_has_a_key_of_its_own()
    {
        var a = new DrawnTogether();
        var b = new DrawnTogether();
        Assert.NotEqual(0, a.Key);
        Assert.NotEqual(a.Key, b.Key);
    }
}
