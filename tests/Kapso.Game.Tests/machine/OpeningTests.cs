/*
 * Checks what opening a capsule does: the reveal effect, the hand-over to the toy panel, the
 * collection entry, placement on the diorama and opening for automatic play. Each test calls boot,
 * which stages a small catalogue and starts a GameHost on it, then drives the game by taps, direct
 * manager calls and simulated time. The catalogue is disposed by the inner using block, so it goes
 * before the host. Results are read from canvas paths, the recorded sounds and the collection
 * data.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

public class OpeningTests
{
    /// <summary>
    /// Stages the catalogue before the host is created and booted. The machines "solo" and "multi"
    /// differ in the multi flag that the placement test depends on; "plain" names neither flag. The
    /// caller owns both results and must dispose of them.
    /// </summary>
    static GameHost boot(out StagedCatalogue cat)
    {
        cat = new MachineCatalogue()
            .machine("solo", level: 2, fixedStar: 1, diorama: true, multi: false, toyList: new[] { ("s1", 1), ("s2", 1), ("s3", 1) })
            .machine("multi", level: 2, fixedStar: 1, diorama: true, multi: true, toyList: new[] { ("m1", 1), ("m2", 1) })
            .machine("plain", level: 2, fixedStar: 1, toyList: new[] { ("p1", 1) })
            .stage();
        return new GameHost().celebrated().bootPastIntro();
    }

    [Fact]
    public void opening_a_capsule_plays_the_reveal_and_hands_over_to_the_toy_panel()
    {
        using var g = boot(out var cat);
        using (cat)
        {
            g.gm.currentGCoin = 100;
            g.enter("plain");
            g.playOnce();
            // Drains the sounds of entering and playing, so that the exact list compared below
            // holds only what the tap caused.
            g.takeSounds();
            g.host.Tap("machine/body/hole");
            Assert.True(g.shown("LayeredCanvas/toy_effect"));
            Assert.Equal(0, g.holeCount());
            var toyImg = g.host.Get("LayeredCanvas/toy_effect/capsule/toy").GetComponent<Image>()!;
            // GRADIENT_ON stays enabled on the toy's material during the shake and is turned off
            // at the burst, so the keyword tells the two phases apart.
            Assert.True(toyImg.material!.IsKeywordEnabled("GRADIENT_ON"));
            Assert.Equal(new[] { "capsule_click", "capsule_open" }, g.takeSounds());
            g.host.Advance(1.2f);                       // the shake ends: the capsule bursts open
            Assert.False(toyImg.material.IsKeywordEnabled("GRADIENT_ON"));
            Assert.True(g.host.Get("LayeredCanvas/toy_effect/effect/effect1").GetComponent<RevealSparkles>()!.IsPlaying);
            Assert.Contains("get_toy", g.takeSounds());
            // 1.2 s of shake plus 1.6 s puts the clock 2.8 s after the tap, by when the effect has
            // closed and the toy panel has taken over.
            g.host.Advance(1.6f);
            Assert.False(g.shown("LayeredCanvas/toy_effect"));
            Assert.True(g.shown("LayeredCanvas/toy_info"));
            Assert.True(g.shown("LayeredCanvas/toy_info/content/new_label"));
            Assert.Contains("coin_layer", g.takeSounds());
            Assert.Equal(TutoManager.STEP_DIORAMA, TutoManager.getTm().getKey());
        }
    }

    [Fact]
    public void a_first_copy_is_a_new_entry_and_a_second_copy_only_counts()
    {
        using var g = boot(out var cat);
        using (cat)
        {
            var toy = g.gm.getToyData("p1")!;
            // The return value tells a first copy (true) from a repeat (false).
            Assert.True(g.gm.addToyToCollection(toy));
            var entry = Assert.Single(g.gm.getToyCollectionStatusData("plain")!.toy_collection_list);
            Assert.Equal((1, true, false), (entry.count, entry.is_new, entry.is_set_on_diorama));
            // Cleared by hand so that the second add can show that a repeat raises the count from
            // 1 to 2 without marking the entry new again.
            entry.is_new = false;
            Assert.False(g.gm.addToyToCollection(toy));
            entry = Assert.Single(g.gm.getToyCollectionStatusData("plain")!.toy_collection_list);
            Assert.Equal((2, false), (entry.count, entry.is_new));
        }
    }

    /// <summary>
    /// The flags follow the order in which the toys were added. On "solo" the second toy takes the
    /// place of the first, giving false, true; on "multi" both stay, giving true, true.
    /// </summary>
    [Theory]
    [InlineData("solo", new[] { false, true })]
    [InlineData("multi", new[] { true, true })]
    public void a_new_toy_stands_on_the_diorama_and_alone_on_a_single_item_one(string machine, bool[] onDiorama)
    {
        using var g = boot(out var cat);
        using (cat)
        {
            var keys = g.gm.getMachineData(machine)!.all_toy_key;
            g.gm.addToyToCollection(g.gm.getToyData(keys[0])!);
            g.gm.addToyToCollection(g.gm.getToyData(keys[1])!);
            Assert.Equal(onDiorama, g.gm.getToyCollectionStatusData(machine)!.toy_collection_list.Select(c => c.is_set_on_diorama).ToArray());
        }
    }

    [Theory]
    [InlineData("", "#bf0f28")]
    [InlineData(null, "#bf0f28")]
    [InlineData("#1c84ce", "#1c84ce")]
    public void the_reveal_takes_the_capsules_colour_or_red(string? color, string expected)
    {
        using var g = boot(out var cat);
        using (cat)
        {
            // Shows the effect directly, without a play, so the colour argument alone decides the
            // tint. Null and the empty string both fall back to #bf0f28, and both capsule images,
            // bg and fr, must get the same colour.
            g.um.toggleToyEffect(true, g.gm.getToyData("p1"), color);
            Assert.True(Color.TryParseHtml(expected, out var want));
            Assert.Equal(want, g.host.Get("LayeredCanvas/toy_effect/capsule/bg").GetComponent<Image>()!.color);
            Assert.Equal(want, g.host.Get("LayeredCanvas/toy_effect/capsule/fr").GetComponent<Image>()!.color);
        }
    }

    [Fact]
    public void opening_for_automatic_play_needs_a_capsule_in_the_hole()
    {
        using var g = boot(out var cat);
        using (cat)
        {
            g.gm.currentGCoin = 100;
            g.enter("plain");
            // With coins in hand but nothing played the call returns false. After one play it
            // returns true, and the toy is in the collection at once, with no time advanced.
            Assert.False(g.gm.openCapsule());
            g.playOnce();
            Assert.True(g.gm.openCapsule());
            Assert.Single(g.gm.getToyCollectionStatusData("plain")!.toy_collection_list);
        }
    }
}
