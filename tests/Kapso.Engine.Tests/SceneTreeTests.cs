/*
 * Checks the object tree and the YAML loading that fills it. The first tests build GameObjects by
 * hand to try path lookup, reparenting and the range of angles. The others write small scenes and
 * resources through TestContent, start a host, load the main scene and look at the objects, or at
 * the error, that come out. Holder is the component those scenes fill in, with fields of several
 * types for the loader to convert.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests;

/// <summary>
/// Its field names are the keys used in the YAML below and its methods are called by name from
/// event bindings, so renaming either breaks the scenes without a compile error.
/// </summary>
public sealed class Holder : Behaviour
{
    public GameObject? target;
    public SpriteRenderer? renderer;
    public List<GameObject> rows = new();
    public int amount;
    public Color tint;
    public Vector2 offset;
    public GameEvent onPoke = new();
    public int poked;
    public void poke() => poked++;
    public void pokeBy(int n) => poked += n;
}

public class SceneTreeTests
{
    [Fact]
    public void path_lookup_finds_descendants_and_answers_null_for_a_missing_segment()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.SetParent(root, false);
        b.SetParent(a, false);
        Assert.Same(b, root.Find("a/b"));
        // An empty path is the object itself. Each segment names a direct child of the one before,
        // so b, a grandchild of root, is not found by its name alone.
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("a/x/b"));
        Assert.Null(root.Find("b"));
    }

    [Fact]
    public void reparenting_keeps_world_position_when_asked_and_keeps_child_order()
    {
        var p1 = new GameObject("p1") { LocalPosition = new Vector3(10, 0, 0) };
        var p2 = new GameObject("p2") { LocalPosition = new Vector3(0, 5, 0), LocalRotation = 90 };
        var kids = Enumerable.Range(0, 4).Select(i => new GameObject("k" + i)).ToList();
        foreach (var k in kids) k.SetParent(p1, false);
        // Local x = 1 under p1 at x = 10 makes world x = 11. The move must hold that although p2
        // is shifted and turned by 90 degrees, so the local position has to be worked out again.
        kids[1].LocalPosition = new Vector3(1, 0, 0);

        kids[1].SetParent(p2, keepWorldPosition: true);
        Assert.Equal(new[] { "k0", "k2", "k3" }, p1.Children.Select(c => c.Name));
        var w = kids[1].Position;
        Assert.Equal(11, w.X, 3);
        Assert.Equal(0, w.Y, 3);

        // Here the local position is kept instead. It is still zero, so k2 jumps from p1 to the
        // origin of p2 at (0, 5).
        kids[2].SetParent(p2, keepWorldPosition: false);
        Assert.Equal(new[] { "k1", "k2" }, p2.Children.Select(c => c.Name));
        Assert.Equal(0, kids[2].Position.X, 3);
        Assert.Equal(5, kids[2].Position.Y, 3);
    }

    /// <summary>
    /// Whole turns are taken off or added: 725 - 2 * 360 = 5 and -90 + 360 = 270. The tiny negative
    /// angle must end just below 360 and not wrap to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(360, 0)]
    [InlineData(-90, 270)]
    [InlineData(725, 5)]
    [InlineData(-0.0001f, 359.9999f)]
    public void rotation_is_reported_from_0_up_to_but_excluding_360(float set, float reported)
    {
        var o = new GameObject("o") { LocalRotation = set };
        Assert.Equal(reported, o.LocalRotation, 3);
        Assert.InRange(o.Rotation, 0f, 359.99999f);
    }

    /// <summary>
    /// References are paths that start at a root object. The same path fills target with the object
    /// and renderer with its component, so the type of the field decides. The rows are listed
    /// against the order of the tree, r1 first, to show that the order in the file is kept.
    /// </summary>
    const string HOLDER_SCENE = """
roots:
  - name: ui
    children:
      - name: panel
        components:
          - type: SpriteRenderer
      - name: list
        children:
          - name: r0
          - name: r1
  - name: gm
    components:
      - type: Holder
        target: ui/panel
        renderer: ui/panel
        rows: [ui/list/r1, ui/list/r0]
        amount: 7
        tint: "#FF000080"
        offset: [1.5, -2]
        onPoke:
          - { target: gm, call: poke }
          - { target: gm, call: pokeBy, arg: 10 }
""";

    [Fact]
    public void yaml_references_resolve_to_the_right_objects_and_bindings_call_operations()
    {
        using var content = new TestContent().Scene("main", HOLDER_SCENE);
        using var host = content.Host();
        host.LoadScene("main");
        var h = host.Get("gm").GetComponent<Holder>()!;
        Assert.Same(host.Get("ui/panel"), h.target);
        Assert.Same(host.Get("ui/panel").GetComponent<SpriteRenderer>(), h.renderer);
        Assert.Equal(new[] { "r1", "r0" }, h.rows.Select(r => r.Name));
        Assert.Equal(7, h.amount);
        // The color text runs red, green, blue, alpha; its last byte, hexadecimal 80, is 128,
        // hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.tint);
        Assert.Equal(new Vector2(1.5f, -2), h.offset);

        h.onPoke.RemoveAllListeners(); // code listeners only: the scene's bindings stay
        // poke adds 1 and pokeBy adds its argument of 10, so 11 means that both bindings ran once
        // and the argument arrived.
        h.onPoke.Invoke();
        Assert.Equal(11, h.poked);
    }

    [Fact]
    public void changing_an_instance_leaves_its_template_untouched()
    {
        using var content = new TestContent()
            .Scene("main", "roots:\n  - name: parent\n")
            .Resource("UI/row.yaml", "root:\n  name: row\n  components:\n    - type: Holder\n      amount: 3\n  children:\n    - name: label\n");
        using var host = content.Host();
        host.LoadScene("main");
        var template = host.Runtime.Resources.LoadTemplate("UI/row")!;
        var first = host.Runtime.Instantiate(template, host.Get("parent"));
        // Changes a component field and a child's name before the second instance is made. If an
        // instance shared either with the template, the second would show 99 or have no child
        // called label.
        first.GetComponent<Holder>()!.amount = 99;
        first.Find("label")!.Name = "renamed";
        var second = host.Runtime.Instantiate(template, host.Get("parent"));
        Assert.Equal(3, second.GetComponent<Holder>()!.amount);
        Assert.NotNull(second.Find("label"));
        Assert.Equal(2, host.Get("parent").ChildCount);
    }

    [Theory]
    [InlineData("roots:\n  - name: a\n    components:\n      - type: NoSuchThing\n", "main.yaml:4", "unknown component 'NoSuchThing'", "'a'")]
    [InlineData("roots:\n  - name: a\n    children:\n      - name: b\n        components:\n          - type: Holder\n            amount: lots\n", "main.yaml:7", "Holder.amount", "'a/b'")]
    [InlineData("roots:\n  - name: a\n    components:\n      - type: Holder\n        target: a/missing\n", "main.yaml:5", "no object at path 'a/missing'", "'a'")]
    [InlineData("roots:\n  - name: a\n    components:\n      - type: Holder\n        nosuchfield: 1\n", "main.yaml:5", "no field 'nosuchfield'", "'a'")]
    [InlineData("roots:\n  - name: a\n    components:\n      - type: SpriteRenderer\n        sprite: Img/none\n", "main.yaml:5", "picture resource 'Img/none' not found", "'a'")]
    public void a_bad_scene_fails_to_load_naming_file_line_and_path(string yaml, string fileAndLine, string what, string path)
    {
        using var content = new TestContent().Scene("main", yaml);
        using var host = content.Host();
        var e = Assert.Throws<ContentException>(() => host.LoadScene("main"));
        Assert.Contains(fileAndLine, e.Message);
        Assert.Contains(what, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void a_missing_resource_gives_none_and_is_logged_once()
    {
        using var content = new TestContent().Scene("main", "roots:\n  - name: a\n");
        using var host = content.Host();
        // Messages from loading the scene are skipped by this count, leaving those of the lookups
        // below.
        var before = host.Runtime.Log.Recent.Count;
        Assert.Null(host.Runtime.Resources.LoadSprite("Img/Toy/nope"));
        Assert.Null(host.Runtime.Resources.LoadSprite("Img/Toy/nope"));
        // The third miss asks for the same path through another loader and must add no message of
        // its own.
        Assert.Null(host.Runtime.Resources.LoadPicture("Img/Toy/nope"));
        Assert.Single(host.Runtime.Log.Recent.Skip(before), e => e.Message.Contains("Img/Toy/nope"));
        // A path that climbs above the resources also gives null rather than an exception.
        Assert.Null(host.Runtime.Resources.LoadText("../../etc/passwd"));
    }
}
