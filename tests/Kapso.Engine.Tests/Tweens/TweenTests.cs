/*
 * Runs tweens from YAML scenes in a headless host and checks where objects stand after set amounts
 * of time. Load writes the scene, loads it and steps once; a test then plays tweens by id, on a
 * single TweenPlayer or through Tweens.Play on a whole subtree, and moves time on with Advance.
 * The expected values follow from the delays and durations in the scene text, so changing those
 * numbers means working out the assertions again. Completion callbacks write to local lists, which
 * shows order as well as result.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.Animation;

/// <summary>Counts calls bound in a scene file.</summary>
public sealed class TweenCallCounter : Behaviour
{
    public int calls;
    /// <summary>
    /// The scene text binds to this method by its name, so renaming it means changing the YAML as
    /// well.
    /// </summary>
    public void count() => calls++;
}

/// <summary>
/// Covers playing by id, callbacks, resetting on hide, loops, one-off tweens, allocation and
/// easing. In the shared scene the id open_capsule stands on two objects, on three tweens that end
/// at different times.
/// </summary>
public class TweenTests
{
    // The reveal's layout: a layer whose capsule and its back half carry tween lists.
    const string SCENE = """
roots:
  - name: toy_effect
    children:
      - name: marker
        components:
          - type: TweenCallCounter
      - name: capsule
        position: [0, 0]
        components:
          - type: SpriteRenderer
          - type: TweenPlayer
            tweens:
              - { id: shake_capsule, type: ShakePosition, to: [0.3, 0.3, 0], duration: 0.4, vibrato: 20 }
              - { id: open_capsule, type: Scale, to: [2, 2], duration: 0.2, delay: 0.1, ease: Linear }
              - { id: other, type: Move, to: [5, 5, 0], duration: 0.1 }
        children:
          - name: bg
            components:
              - type: SpriteRenderer
              - type: TweenPlayer
                tweens:
                  - id: open_capsule
                    type: Move
                    to: [0, -3, 0]
                    relative: true
                    duration: 0.5
                    onComplete: [{ target: toy_effect/marker, call: count }]
                  - { id: open_capsule, type: Fade, alpha: 0, duration: 0.35, ease: Linear }
""";

    /// <summary>
    /// The single step lets the scene start up before a test touches it.
    /// </summary>
    static HeadlessHost Load(TestContent content, string yaml = SCENE)
    {
        content.Scene("main", yaml);
        var host = content.Host();
        host.LoadScene("main");
        host.Step();
        return host;
    }

    [Fact]
    public void only_the_played_id_runs_and_tweens_complete_in_order()
    {
        using var content = new TestContent();
        using var host = Load(content);
        var capsule = host.Get("toy_effect/capsule");
        var bg = host.Get("toy_effect/capsule/bg");
        var order = new List<string>();
        var capsulePlayer = capsule.GetComponent<TweenPlayer>()!;
        var bgPlayer = bg.GetComponent<TweenPlayer>()!;
        // The indexes follow the order of the lists in the scene: entry 1 of the capsule is its
        // Scale, and entries 0 and 1 of bg are Move and Fade.
        capsulePlayer.tweens[1].OnComplete(() => order.Add("scale"));
        bgPlayer.tweens[0].OnComplete(() => order.Add("move"));
        bgPlayer.tweens[1].OnComplete(() => order.Add("fade"));

        // Play goes through the layer's children and returns how many tweens it started: one on
        // the capsule and two on bg.
        Assert.Equal(3, Tweens.Play(host.Get("toy_effect"), "open_capsule"));
        host.Advance(0.05f);
        Assert.Equal(Vector2.One, capsule.LocalScale); // still in its delay
        host.Advance(0.2f);
        // At 0.25 s the scale has run 0.15 of its 0.2 s after the delay, so it is near 1 + 0.75 =
        // 1.75.
        Assert.True(capsule.LocalScale.X > 1.5f);
        host.Advance(0.5f);

        // Ordered by end time: the scale at 0.1 + 0.2 = 0.3 s, the fade at 0.35 s, the move at 0.5
        // s.
        Assert.Equal(new[] { "scale", "fade", "move" }, order);
        Assert.Equal(new Vector2(2, 2), capsule.LocalScale);
        Assert.Equal(new Vector3(0, -3, 0), bg.LocalPosition);
        Assert.Equal(0f, bg.GetComponent<SpriteRenderer>()!.color.a);
        // Neither the shake nor the move of another id ran.
        Assert.Equal(Vector3.Zero, capsule.LocalPosition);
        Assert.False(capsulePlayer.IsPlaying("shake_capsule"));
        // The completion bound in the scene file ran once.
        Assert.Equal(1, host.Get("toy_effect/marker").GetComponent<TweenCallCounter>()!.calls);
    }

    /// <summary>
    /// Runs the same check for four types. The object starts away from the default position,
    /// rotation and scale, so a tween that reset to zero or one, and not to the place it started
    /// from, would be caught.
    /// </summary>
    [Theory]
    [InlineData(TweenType.ShakePosition)]
    [InlineData(TweenType.PunchPosition)]
    [InlineData(TweenType.ShakeRotation)]
    [InlineData(TweenType.PunchScale)]
    public void a_shake_or_punch_returns_to_its_origin(TweenType type)
    {
        using var content = new TestContent();
        using var host = Load(content, """
roots:
  - name: computer
    position: [1, 2, 0]
    rotation: 10
    scale: [1.5, 1.5]
""");
        var obj = host.Get("computer");
        var player = obj.AddComponent<TweenPlayer>();
        // One vector serves all the types: the position and scale cases use x and y, and the
        // rotation case needs z.
        player.tweens.Add(new Tween { id = "shake", type = type, to = new Vector3(0.5f, 0.5f, 20), duration = 0.5f });
        player.Play("shake");
        bool moved = false;
        for (int i = 0; i < 25; i++)
        {
            host.Step();
            // Collected over many steps, since a swinging value may pass through its origin in any
            // one of them.
            moved |= obj.LocalPosition != new Vector3(1, 2, 0) || obj.LocalRotation != 10 || obj.LocalScale != new Vector2(1.5f, 1.5f);
        }
        Assert.True(moved);
        // Carries the tween past its end, where the object must be back in place with no leftover
        // offset.
        host.Advance(0.2f);
        Assert.True(player.First!.IsComplete);
        Assert.Equal(new Vector3(1, 2, 0), obj.LocalPosition);
        Assert.Equal(10f, obj.LocalRotation, 4);
        Assert.Equal(new Vector2(1.5f, 1.5f), obj.LocalScale);
    }

    /// <summary>
    /// Stopping halfway must not leave the offset of a shake behind, and replaying a relative move
    /// must not pile up on the earlier result.
    /// </summary>
    [Fact]
    public void hiding_mid_shake_puts_the_object_back_and_a_replay_starts_from_the_same_place()
    {
        using var content = new TestContent();
        using var host = Load(content);
        var capsule = host.Get("toy_effect/capsule");
        var bg = host.Get("toy_effect/capsule/bg");
        var layer = host.Get("toy_effect");
        Tweens.Play(layer, "shake_capsule");
        host.Advance(0.1f);
        Assert.NotEqual(Vector3.Zero, capsule.LocalPosition);
        // The position is checked right after this call with no step between, so hiding itself has
        // to put the object back.
        layer.SetActive(false);
        Assert.Equal(Vector3.Zero, capsule.LocalPosition);

        // The reveal played through, then shown again: it starts from where it started before.
        layer.SetActive(true);
        Tweens.Play(layer, "open_capsule");
        host.Advance(1f);
        Assert.Equal(new Vector3(0, -3, 0), bg.LocalPosition);
        layer.SetActive(false);
        layer.SetActive(true);
        // The tweens had finished, yet hiding and showing brings back the starting position and
        // alpha.
        Assert.Equal(Vector3.Zero, bg.LocalPosition);
        Assert.Equal(1f, bg.GetComponent<SpriteRenderer>()!.color.a);
        Tweens.Play(layer, "open_capsule");
        host.Advance(1f);
        // The move is relative by -3. Had the replay taken the finished position as its start, it
        // would end at -6.
        Assert.Equal(new Vector3(0, -3, 0), bg.LocalPosition); // relative to the first start, not to the end
    }

    [Fact]
    public void the_reveal_chains_through_the_first_tweens_completions_set_anew_each_time()
    {
        using var content = new TestContent();
        using var host = Load(content);
        var layer = host.Get("toy_effect");
        var shake = host.Get("toy_effect/capsule").GetComponent<TweenPlayer>()!.tweens[0];
        var open = host.Get("toy_effect/capsule/bg").GetComponent<TweenPlayer>()!.tweens[0];
        var log = new List<string>();
        for (int reveal = 1; reveal <= 2; reveal++)
        {
            // A for loop's variable is shared by the lambdas made in it. With a copy per round, a
            // listener left over from the first round would betray itself by logging "burst 1"
            // again.
            int n = reveal;
            // Listeners stay on a tween after it completes, so without this clearing the second
            // round would run those of the first as well.
            shake.onComplete.RemoveAllListeners();
            open.onComplete.RemoveAllListeners();
            // Starts new tweens from inside a completion callback, so the tween system has to cope
            // with additions while it is running its own list.
            shake.onComplete.AddListener(() => { log.Add($"burst {n}"); Tweens.Play(layer, "open_capsule"); });
            // Hides the layer from inside the callback of a tween that belongs to it, which is why
            // the next round has to show it again before playing.
            open.onComplete.AddListener(() => { log.Add($"hand-over {n}"); layer.SetActive(false); });
            layer.SetActive(true);
            Tweens.Play(layer, "shake_capsule");
            // Long enough for the whole chain: 0.4 s of shake, then 0.5 s until the move
            // completes.
            host.Advance(1.5f);
        }
        Assert.Equal(new[] { "burst 1", "hand-over 1", "burst 2", "hand-over 2" }, log);
        // The scene's own binding stays through RemoveAllListeners.
        Assert.Equal(2, host.Get("toy_effect/marker").GetComponent<TweenCallCounter>()!.calls);
    }

    /// <summary>
    /// Follows one tween through its second loop, a pause and a resume, then another while game
    /// time stands still.
    /// </summary>
    [Fact]
    public void loops_yoyo_pause_rewind_and_real_time()
    {
        using var content = new TestContent();
        using var host = Load(content, """
roots:
  - name: card
    components:
      - type: TweenPlayer
        tweens:
          - { id: pulse, type: Scale, to: [2, 2], duration: 0.5, loops: 2, loopType: Yoyo, ease: Linear }
          - { id: spin, type: Rotate, to: [0, 0, 90], duration: 0.5, ease: Linear, realTime: true }
""");
        var card = host.Get("card");
        var player = card.GetComponent<TweenPlayer>()!;
        player.Play("pulse");
        host.Advance(0.5f);
        Assert.Equal(2f, card.LocalScale.X, 2);
        // 0.75 s in: the first loop ended at 2, and the second is halfway back, at 1.5.
        host.Advance(0.25f);
        Assert.Equal(1.5f, card.LocalScale.X, 1);
        player.Pause("pulse");
        host.Advance(1f);
        Assert.Equal(1.5f, card.LocalScale.X, 1);
        // Play on a paused tween carries on from where it stopped. The remaining 0.25 s fits in
        // the next advance; a restart would be near 2 by then, not finished at 1.
        player.Play("pulse");
        host.Advance(0.5f);
        Assert.True(player.First!.IsComplete);
        Assert.Equal(1f, card.LocalScale.X, 4); // the yoyo's second loop ends at the start

        // Game time stops here, but spin is marked realTime and still covers half of its 90
        // degrees in 0.25 s.
        host.Runtime.Clock.TimeScale = 0;
        player.Play("spin");
        host.Advance(0.25f);
        Assert.Equal(45f, card.LocalRotation, 0);
        // Takes effect at once, without a step, and stops the tween too.
        player.Rewind("spin");
        Assert.Equal(0f, card.LocalRotation);
        Assert.False(player.IsPlaying("spin"));
    }

    /// <summary>
    /// These tweens are made in code on objects that have no TweenPlayer.
    /// </summary>
    [Fact]
    public void a_one_off_move_completes_with_its_callback_and_can_be_killed()
    {
        using var content = new TestContent();
        using var host = Load(content, "roots:\n  - name: content\n  - name: other\n");
        var obj = host.Get("content");
        bool done = false;
        Tween.Move(obj, new Vector3(-800, 0, 0), 0.3f, Ease.OutCubic).OnComplete(() => done = true);
        host.Advance(0.15f);
        // Halfway through, OutCubic has covered 1 - 0.5 * 0.5 * 0.5 = 0.875 of the way, about
        // -700. The wide range leaves room for how the time is cut into frames.
        Assert.InRange(obj.LocalPosition.X, -799f, -400f);
        host.Advance(0.2f);
        Assert.True(done);
        Assert.Equal(-800f, obj.LocalPosition.X);

        var other = host.Get("other");
        var t = Tween.Move(other, new Vector3(100, 0, 0), 1f);
        host.Advance(0.1f);
        // Returns the number of tweens stopped and leaves the object where it was, neither
        // finishing the move nor undoing it.
        Assert.Equal(1, Tween.KillAll(other));
        float x = other.LocalPosition.X;
        host.Advance(0.5f);
        Assert.Equal(x, other.LocalPosition.X);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void running_tweens_allocate_nothing_per_frame()
    {
        using var content = new TestContent();
        using var host = Load(content);
        var layer = host.Get("toy_effect");
        // Endless loops keep the tweens from finishing during the measurement, where a completion
        // could allocate or shorten the list.
        foreach (var p in layer.GetComponentsInChildren<TweenPlayer>())
            foreach (var t in p.tweens) t.loops = -1;
        Tweens.Play(layer, "shake_capsule");
        Tweens.Play(layer, "open_capsule");
        host.Advance(0.2f);
        var system = host.Runtime.Module<TweenSystem>();
        // One shake and three open_capsule tweens; the one with the id "other" was not played.
        Assert.Equal(4, system.RunningCount);
        // The system is called directly, so the rest of the frame stays out of the count, and this
        // extra call keeps one-time costs out as well.
        system.OnLateFrame();
        // Counts this thread alone, so tests running on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) system.OnLateFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The ends must be exact, or a finished tween would miss its target by a little. The middle
    /// may leave 0 to 1, because back and elastic curves overshoot.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
        Assert.InRange(Easing.Evaluate(ease, 0.5f), -0.5f, 1.5f);
    }
}

/// <summary>
/// Guards against a copy sharing its tween objects with the original, in which case playing one
/// would move or restart the other.
/// </summary>
public class TweenCopyTests
{
    [Fact]
    public void a_copied_object_gets_tweens_of_its_own()
    {
        using var content = new TestContent().Scene("main", """
roots:
  - name: coin
    components:
      - type: TweenPlayer
        tweens:
          - { id: pop, type: Move, to: [0, 1, 0], duration: 0.2 }
""");
        using var host = content.Host();
        host.LoadScene("main");
        var original = host.Get("coin");
        var copy = host.Runtime.Instantiate(original, null);
        copy.Name = "copy";
        var a = original.GetComponent<TweenPlayer>()!;
        var b = copy.GetComponent<TweenPlayer>()!;
        Assert.NotSame(a.First, b.First);
        // Plays on the copy alone. The original staying at zero shows that the copied tween drives
        // its own object.
        b.Play("pop");
        host.Advance(0.5f);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), copy.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.Zero, original.LocalPosition);
    }
}
