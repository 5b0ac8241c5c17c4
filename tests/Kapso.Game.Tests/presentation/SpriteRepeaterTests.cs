/*
 * Checks the component that flips through a list of sprites on whatever shows a picture on the
 * same object. A test hands over frames and a delay with setImg and then calls start; the repeater
 * picks its target, shows the first frame at once and runs a routine, kept in repeatCr, only when
 * there is more than one frame. The scene holds one object for each situation: a world sprite, an
 * interface image, both together, a hidden object, and one whose frames are written in the scene.
 * Time moves only through the host, so the frames are read at exact moments.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.presentation;

/// <summary>Stands in for the interface toolkit's image: anything that shows one sprite.</summary>
public sealed class FakeImage : Component, ISpriteHolder
{
    /// <summary>
    /// Stays null until a repeater writes a frame, which is how a test sees that this image was
    /// passed over.
    /// </summary>
    public Sprite? sprite { get; set; }
}

public class SpriteRepeaterTests
{
    /// <summary>
    /// In "both" the image is listed before the world sprite, so the preference for the world
    /// sprite cannot come from the order of the components.
    /// </summary>
    const string SCENE = """
roots:
  - name: toy
    components:
      - type: SpriteRenderer
      - type: SpriteRepeater
  - name: ui_toy
    components:
      - type: FakeImage
      - type: SpriteRepeater
  - name: both
    components:
      - type: FakeImage
      - type: SpriteRenderer
      - type: SpriteRepeater
  - name: hidden_toy
    active: false
    components:
      - type: SpriteRenderer
      - type: SpriteRepeater
  - name: sign
    components:
      - type: SpriteRenderer
      - type: SpriteRepeater
        imgList: [Img/a, Img/b, Img/c]
        repeatDelay: 0.25
        playOnStart: true
""";

    /// <summary>
    /// The tests compare sprites by name, so the three names must differ.
    /// </summary>
    static readonly Sprite A = frame("A"), B = frame("B"), C = frame("C");

    static Sprite frame(string name) => new(new Picture(name, "", 1, 1), new Rect(0, 0, 1, 1), name);

    /// <summary>
    /// The pictures are needed only by "sign", which names them by path; their sprites are called
    /// "a", "b" and "c", in small letters unlike the ones above.
    /// </summary>
    static GameTestContent content() => new GameTestContent()
        .Scene("main", SCENE).Picture("Img/a").Picture("Img/b").Picture("Img/c");

    static HeadlessHost boot(GameTestContent c)
    {
        var host = c.Host();
        host.LoadScene("main");
        host.Step();
        return host;
    }

    static SpriteRepeater repeater(HeadlessHost host, string path) => host.Get(path).GetComponent<SpriteRepeater>()!;

    static string? worldFrame(HeadlessHost host, string path) => host.Get(path).GetComponent<SpriteRenderer>()!.sprite?.Name;

    /// <summary>The frame shown at each quarter of a 0.5 s delay after the start, sampled mid-frame so no sample sits on a change.</summary>
    static List<string?> sample(HeadlessHost host, Func<string?> shown, int quarters)
    {
        var seen = new List<string?>();
        // The parameter quarters is the number of samples, taken 0.5 s apart: at 0.25, 0.75, 1.25
        // s and so on, midway between the changes at 0.5 and 1.0 s. Time also moves on after the
        // last sample, so 5 samples use 2.75 s.
        host.Advance(0.25f);
        for (int i = 0; i < quarters; i++)
        {
            seen.Add(shown());
            host.Advance(0.5f);
        }
        return seen;
    }

    [Fact]
    public void two_frames_take_turns_every_half_second()
    {
        using var c = content();
        using var host = boot(c);
        var r = repeater(host, "toy");
        r.setImg(new[] { A, B }, 0.5f);
        r.start();
        Assert.Equal("A", worldFrame(host, "toy"));   // the first frame shows at once
        Assert.True(r.isRepeat);
        Assert.Equal(new[] { "A", "B", "A", "B", "A" }, sample(host, () => worldFrame(host, "toy"), 5));
    }

    [Fact]
    public void a_single_frame_stands_still()
    {
        using var c = content();
        using var host = boot(c);
        var r = repeater(host, "toy");
        r.setImg(new[] { B }, 0.5f);
        r.start();
        Assert.False(r.isRepeat);
        // One frame needs no routine, so none is started and the sprite is set just once.
        Assert.Null(r.repeatCr);
        Assert.Equal(new[] { "B", "B", "B", "B" }, sample(host, () => worldFrame(host, "toy"), 4));
    }

    [Fact]
    public void starting_again_with_new_frames_replaces_the_running_loop()
    {
        using var c = content();
        using var host = boot(c);
        var r = repeater(host, "toy");
        r.setImg(new[] { A, B }, 0.5f);
        r.start();
        host.Advance(0.75f);
        // The handle of the running loop is kept because start replaces repeatCr. If the old loop
        // ran on, it would write A and B over the new frame C.
        var first = r.repeatCr;
        r.setImg(new[] { C }, 0.5f);
        r.start();
        Assert.False(first!.IsRunning);
        Assert.Equal(new[] { "C", "C", "C" }, sample(host, () => worldFrame(host, "toy"), 3));

        r.setImg(Array.Empty<Sprite>(), 0.5f);
        r.start();                          // no frames: the picture is left as it is
        host.Advance(1);
        Assert.Equal("C", worldFrame(host, "toy"));
    }

    [Fact]
    public void an_image_without_a_world_sprite_is_animated_and_a_world_sprite_is_preferred()
    {
        using var c = content();
        using var host = boot(c);
        var ui = repeater(host, "ui_toy");
        ui.setImg(new[] { A, B }, 0.5f);
        ui.start();
        var image = host.Get("ui_toy").GetComponent<FakeImage>()!;
        // The chosen target can be read from the repeater: img is set and sr stays null when the
        // object has no world sprite.
        Assert.Same(image, ui.img);
        Assert.Null(ui.sr);
        Assert.Equal(new[] { "A", "B", "A" }, sample(host, () => image.sprite?.Name, 3));

        var both = repeater(host, "both");
        both.setImg(new[] { C }, 0.5f);
        both.start();
        Assert.Equal("C", worldFrame(host, "both"));
        Assert.Null(host.Get("both").GetComponent<FakeImage>()!.sprite);
    }

    [Fact]
    public void hiding_pauses_the_loop_and_showing_goes_on_from_the_frame_where_it_stopped()
    {
        using var c = content();
        using var host = boot(c);
        var r = repeater(host, "toy");
        r.setImg(new[] { A, B, C }, 0.5f);
        r.start();
        host.Advance(0.75f);
        Assert.Equal("B", worldFrame(host, "toy"));
        // At 0.75 s frame B is on show. Once the object is visible again the samples read B, C, A,
        // so the loop goes on from its place in the list and not from A.
        host.Get("toy").SetActive(false);
        host.Advance(3);
        host.Get("toy").SetActive(true);
        Assert.Equal(new[] { "B", "C", "A" }, sample(host, () => worldFrame(host, "toy"), 3));
    }

    [Fact]
    public void frames_set_while_hidden_start_from_the_first_once_shown()
    {
        using var c = content();
        using var host = boot(c);
        var r = repeater(host, "hidden_toy");
        r.setImg(new[] { A, B }, 0.5f);
        // A hidden object cannot run a routine, so start must neither show a frame nor try to
        // start one, which would leave a message in the log. The frames are kept until the object
        // is shown.
        r.start();
        host.Advance(2);
        Assert.Null(worldFrame(host, "hidden_toy"));
        Assert.DoesNotContain(host.Runtime.Log.Recent, e => e.Message.Contains("routine not started"));
        host.Get("hidden_toy").SetActive(true);
        // Read before any time passes: showing the object is enough to put up the first frame.
        Assert.Equal("A", worldFrame(host, "hidden_toy"));
        Assert.Equal(new[] { "A", "B", "A" }, sample(host, () => worldFrame(host, "hidden_toy"), 3));
    }

    [Fact]
    public void frames_written_in_the_scene_play_by_themselves()
    {
        using var c = content();
        using var host = boot(c);
        var seen = new List<string?>();
        // The delay is 0.25 s here, so the samples fall at 0.125, 0.375, 0.625 and 0.875 s, and
        // the fourth is back at "a". The helper above is no use for this, since its steps of 0.5 s
        // would skip every second frame.
        host.Advance(0.125f);
        for (int i = 0; i < 4; i++)
        {
            seen.Add(worldFrame(host, "sign"));
            host.Advance(0.25f);
        }
        Assert.Equal(new[] { "a", "b", "c", "a" }, seen);
    }
}
