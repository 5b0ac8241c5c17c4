/*
 * Loads one small scene into a headless host and judges the effects by the draw commands that
 * Render returns, with no window or image comparison. Load writes the scene, loads it and runs one
 * step; a test then plays a burst or switches a material keyword, moves time on with Advance, and
 * filters the quads by blend mode or picture. Content is declared before its host, so the host is
 * disposed first and the folder deleted after it.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.Animation;

/// <summary>The reveal's other effects: the particle burst and the toy image's gradient keyword.</summary>
public class EffectsTests
{
    /// <summary>
    /// Both lifetimes are 0.5, so the particles of a burst end together and the test can name the
    /// moment when nothing is left.
    /// </summary>
    const string SCENE = """
roots:
  - name: cam
    components:
      - type: Camera
        orthographicSize: 9.6
        clearWithColor: false
  - name: effect
    position: [1, 2]
    children:
      - name: effect1
        components:
          - type: ParticleBurst
            count: 12
            lifetimeMin: 0.5
            lifetimeMax: 0.5
            speedMin: 2
            speedMax: 4
            angleMin: 45
            angleMax: 135
            gravity: [0, -20]
            startSize: 0.4
            endSize: 0.1
            startColor: "#FFFFFF"
            endColor: "#FFCC0000"
            additive: true
            sortingOrder: 3
  - name: toy
    components:
      - type: SpriteRenderer
        sortingOrder: 1
        maskInteraction: VisibleInsideMask
""";

    static HeadlessHost Load(TestContent content, int seed = 1)
    {
        content.Scene("main", SCENE);
        var host = content.Host(seed);
        host.LoadScene("main");
        host.Step();
        return host;
    }

    /// <summary>
    /// Renders anew on each call and keeps the order of the draw list, which the gradient test
    /// needs to tell the toy from its overlay.
    /// </summary>
    static List<DrawCommand> Quads(HeadlessHost host, Func<DrawCommand, bool> which) =>
        host.Render().Commands.Where(c => c.Kind == DrawKind.Quad && which(c)).ToList();

    [Fact]
    public void a_burst_throws_its_particles_up_lets_them_fall_and_fade_then_ends()
    {
        using var content = new TestContent();
        using var host = Load(content);
        var burst = host.Get("effect/effect1").GetComponent<ParticleBurst>()!;
        Assert.Empty(Quads(host, c => c.Blend == BlendMode.Additive));
        burst.Play();
        Assert.True(burst.IsPlaying);
        // No time passes between Play and this render, so the particles are still at their
        // starting place and size.
        var start = Quads(host, c => c.Blend == BlendMode.Additive);
        Assert.Equal(12, start.Count);
        // All start on the emitter: (1, 2) is pixel (640, 760) on a 1080 x 1920 screen.
        foreach (var q in start)
        {
            // The midpoint of two opposite corners is the centre even if the quad is turned. An
            // orthographicSize of 9.6 is half the view's height, so 1920 / 19.2 gives 100 pixels a
            // unit; x is 540 + 100 and y is 960 - 200.
            var centre = (q.P0 + q.P2) / 2;
            Assert.InRange(centre.X, 639f, 641f);
            Assert.InRange(centre.Y, 759f, 761f);
            Assert.Equal(40f, Vector2.Distance(q.P0, q.P1), 2); // 0.4 units wide at 100 pixels a unit
        }
        host.Advance(0.1f);
        var rising = Quads(host, c => c.Blend == BlendMode.Additive);
        // Even the slowest particle, speed 2 at 45 degrees, climbs about 0.14 units in 0.1 s while
        // gravity takes back about 0.10, so it is still a few pixels above the emitter.
        Assert.All(rising, q => Assert.True((q.P0.Y + q.P2.Y) / 2 < 760, "thrown upwards (screen y is down)"));
        // A fifth of the life is over, so a straight fade from 1 to 0 would be near 0.8.
        Assert.All(rising, q => Assert.InRange(q.C0.a, 0.5f, 0.99f));
        // 0.6 s in all, past the 0.5 s lifetime.
        host.Advance(0.5f);
        Assert.False(burst.IsPlaying);
        Assert.Empty(Quads(host, c => c.Blend == BlendMode.Additive));
    }

    [Fact]
    public void bursts_repeat_with_the_seed_and_hiding_clears_them()
    {
        using var a = new TestContent();
        using var b = new TestContent();
        using var hostA = Load(a, seed: 7);
        using var hostB = Load(b, seed: 7);
        foreach (var h in new[] { hostA, hostB })
        {
            h.Get("effect/effect1").GetComponent<ParticleBurst>()!.Play();
            h.Advance(0.2f);
        }
        var qa = Quads(hostA, c => c.Blend == BlendMode.Additive).Select(q => q.P0).ToList();
        var qb = Quads(hostB, c => c.Blend == BlendMode.Additive).Select(q => q.P0).ToList();
        // Exact equality in the same order: two separate hosts with the same seed must make the
        // same draws in the same sequence.
        Assert.Equal(qa, qb);

        // After 0.2 s the particles have 0.3 s left to live, so an empty list here is due to the
        // hiding and not to their age.
        hostA.Get("effect").SetActive(false);
        hostA.Get("effect").SetActive(true);
        Assert.Empty(Quads(hostA, c => c.Blend == BlendMode.Additive));
    }

    [Fact]
    public void the_gradient_keyword_draws_the_toys_shape_in_the_gradient_while_it_is_on()
    {
        using var content = new TestContent();
        using var host = Load(content);
        var picture = new Picture("Img/Toy/t1", "t1.png", 200, 100);
        var toy = host.Get("toy").GetComponent<SpriteRenderer>()!;
        toy.sprite = Sprite.Whole(picture);
        // Half transparent, so the checks below can see that the gradient's own alpha is
        // multiplied by the renderer's: a gradient alpha of 1 would be drawn as 0.5.
        toy.color = new Color(1, 1, 1, 0.5f);
        toy.material = host.Runtime.Resources.GetMaterial("toy_reveal");

        Assert.Single(Quads(host, c => c.Picture == picture));
        toy.material.EnableKeyword("GRADIENT_ON");
        Assert.True(toy.material.IsKeywordEnabled("GRADIENT_ON"));
        var drawn = Quads(host, c => c.Picture == picture);
        Assert.Equal(2, drawn.Count);
        // The overlay has to follow the toy in the list to be painted over it.
        var (toyQuad, overlay) = (drawn[0], drawn[1]);
        Assert.Equal(BlendMode.Alpha, toyQuad.Blend);
        Assert.Equal(BlendMode.Silhouette, overlay.Blend);
        Assert.Equal((toyQuad.P0, toyQuad.P1, toyQuad.P2, toyQuad.P3), (overlay.P0, overlay.P1, overlay.P2, overlay.P3));
        Assert.Equal(StencilMode.Inside, overlay.Stencil); // stays inside the capsule's mask like the toy
        var m = toy.material;
        // The first corner takes the top colour and the last corner the bottom one.
        Assert.Equal(m.gradientTop.WithAlpha(m.gradientTop.a * 0.5f), overlay.C0);
        Assert.Equal(m.gradientBottom.WithAlpha(m.gradientBottom.a * 0.5f), overlay.C3);

        // The next render drops the second quad, with no step needed in between.
        toy.material.DisableKeyword("GRADIENT_ON");
        Assert.Single(Quads(host, c => c.Picture == picture));
    }
}
