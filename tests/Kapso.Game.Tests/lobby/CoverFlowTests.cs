/*
 * Drives the lobby carousel in the real scene: card layout, dragging, snapping, and the progress
 * shown on cards and the level bar. Most tests stage a catalogue through LobbyGame, boot it, let
 * the carousel settle and then scroll or drag. UIManager holds the state they watch:
 * lastCoverItemIdx is the current card and coverIsMoving is true while the carousel is too fast to
 * have a new one. The index changes at once, but the content glides there afterwards, so positions
 * are checked after settling. Content moves to negative x as higher cards come to the middle.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Game.Tests.lobby;

/// <summary>The lobby carousel: its cards, the swipe tracking and the snapping, in the real scene.</summary>
public class CoverFlowTests
{
    /// <summary>
    /// Three seconds is long enough for a glide to end. Without it a test would read the content's
    /// position half way to its card.
    /// </summary>
    static void settle(LobbyGame lobby, float seconds = 3f) => lobby.game.host.Advance(seconds);

    /// <summary>
    /// Four machines and the card to the next level make 5 cards, with targets 0 to 3. From level 2
    /// on, a card back to the previous level comes first, which makes 6 and moves the targets to 1
    /// to 4.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0, 3)]
    [InlineData(2, 6, 1, 4)]
    public void a_level_of_four_machines_has_its_cards_and_first_and_last_targets(int viewLevel, int cards, int first, int last)
    {
        // The first number is the toys in each machine, and the rest are the machines in each
        // level, so this is three levels of four machines with 8 toys each.
        using var lobby = new LobbyGame().levels(8, 4, 4, 4).reached(2, viewLevel);
        lobby.boot();
        var um = lobby.um;

        Assert.Equal(cards, lobby.cardCount);
        Assert.Equal(cards, um.getCoverFlowItemCount());
        Assert.Equal(viewLevel > 1, lobby.content.GetChild(0).GetComponent<CoverFlowPrev>() != null);
        Assert.NotNull(lobby.content.GetChild(cards - 1).GetComponent<CoverFlowNext>());
        Assert.Equal(4, um.coverFlowItems.Count);
        // The keys of coverFlowItems count machine cards and not places in the carousel: idx0 is
        // the level's first machine even when the card back stands before it.
        Assert.Equal($"m{viewLevel}_1", um.coverFlowItems["idx0"].getMachineData()!.key);

        // Start-up put the carousel on the first machine card.
        settle(lobby);
        Assert.Equal(first, um.lastCoverItemIdx);
        Assert.Equal(lobby.xOf(first), lobby.contentX, 1f);
        Assert.Equal(first, um.getMachineCoverFlowCenterIndex());

        um.scrollCoverFlowLast("last");
        // The target is current as soon as the call returns, before the content has moved there.
        Assert.Equal(last, um.lastCoverItemIdx);
        Assert.Equal(lobby.xOf(cards - 1), lobby.contentX, 1f); // starts from the far end and glides back one card
        settle(lobby);
        Assert.Equal(lobby.xOf(last), lobby.contentX, 1f);
        Assert.Equal(last, um.getMachineCoverFlowCenterIndex());

        um.scrollCoverFlowFirst("first");
        // As with the last card, the index is right at once and the position only after the glide.
        Assert.Equal(first, um.lastCoverItemIdx);
        settle(lobby);
        Assert.Equal(lobby.xOf(first), lobby.contentX, 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void the_lobby_comes_back_on_the_card_of_the_machine_last_played(bool leftInMachine)
    {
        // The third machine of level 2: card 3, after the card back to level 1.
        using var lobby = new LobbyGame().levels(8, 4, 4).reached(2, 2).lastMachine("m2_3", leftInMachine);
        lobby.boot();
        if (leftInMachine)
        {
            Assert.Equal(GameManager.SCENE_MACHINE, lobby.gm.currentSceneName);
            // Start-up went straight into the machine, so the lobby is reached by leaving it; both
            // ways must end on the same card.
            lobby.gm.switchToLobbyScene();
        }
        // Index 0 is the card back to level 1 and m2_1 is at 1, so m2_3 is at 3.
        Assert.Equal(3, lobby.um.lastCoverItemIdx);
        settle(lobby);
        Assert.Equal(lobby.xOf(3), lobby.contentX, 1f);
        Assert.Equal(3, lobby.um.getMachineCoverFlowCenterIndex());
    }

    [Fact]
    public void a_slow_drag_never_above_250_keeps_its_card_and_glides_back_to_it()
    {
        using var lobby = new LobbyGame().levels(8, 4);
        lobby.boot();
        settle(lobby);
        var um = lobby.um;
        float fastest = 0, farthest = 0;
        // Speed and position are sampled at each change, because the peaks are gone by the time
        // the drag returns. The content goes left, to negative x, so the farthest point is the
        // minimum.
        um.coverFlowObj!.onValueChanged.AddListener(_ =>
        {
            fastest = Math.Max(fastest, Math.Abs(um.coverFlowObj.velocity.X));
            farthest = Math.Min(farthest, lobby.contentX);
        });

        // 0.4 of an 864 slot is about 346 units, and over 2 s that averages about 173 a second,
        // below the limit of 250. It is also less than half a slot, so card 0 stays the nearest.
        lobby.game.host.DragFrom(lobby.flowPoint, new Vector2(-0.4f * lobby.slot, 0), 2.0f);

        Assert.InRange(fastest, 1f, UIManager.COVER_FLOW_FAST_SPEED);
        // Proves that the drag really moved the content; otherwise a swipe that did nothing would
        // pass the checks that follow.
        Assert.True(farthest < -0.3f * lobby.slot, $"the drag moved the carousel only to {farthest}");
        Assert.False(um.coverIsMoving);
        Assert.Equal(0, um.lastCoverItemIdx);
        settle(lobby);
        Assert.Equal(0, lobby.contentX, 1f);
    }

    [Fact]
    public void a_fling_of_two_cards_in_a_split_second_makes_card_2_current_once_it_slows_to_250()
    {
        using var lobby = new LobbyGame().levels(8, 8);
        lobby.boot();
        settle(lobby);
        var um = lobby.um;
        var host = lobby.game.host;
        var start = lobby.flowPoint;

        // Flung, then held still before letting go: fast, so no card is current...
        host.DragFrom(start, new Vector2(-2 * lobby.slot, 0), 0.15f, release: false);
        Assert.True(um.coverIsMoving);
        Assert.Equal(0, um.lastCoverItemIdx);
        host.Advance(1f);
        // Holding still for a second does not choose a card: the old index stays until the finger
        // is lifted.
        Assert.Equal(0, um.lastCoverItemIdx);
        // ... until the finger lets go well below 250: the card in the middle becomes current.
        host.SendPointer(PointerKind.Up, start + new Vector2(-2 * lobby.slot, 0));
        host.Step();
        Assert.False(um.coverIsMoving);
        Assert.Equal(2, um.lastCoverItemIdx);
        settle(lobby);
        Assert.Equal(lobby.xOf(2), lobby.contentX, 1f);
        Assert.Equal(2, um.getMachineCoverFlowCenterIndex());
    }

    [Fact]
    public void a_released_fling_coasts_with_no_current_card_and_snaps_to_the_card_nearest_the_centre_when_it_slows()
    {
        using var lobby = new LobbyGame().levels(8, 8);
        lobby.boot();
        settle(lobby);
        var um = lobby.um;
        var host = lobby.game.host;
        // One and a half slots in 0.2 s is about 6480 units a second, far above 250, so the
        // carousel coasts after the release.
        host.DragFrom(lobby.flowPoint, new Vector2(-1.5f * lobby.slot, 0), 0.2f);

        int frames = 0;
        // Steps frame by frame so that the first frame at or below the limit is caught. The count
        // of 600 ends the test if the speed never falls.
        while (Math.Abs(um.coverFlowObj!.velocity.X) > UIManager.COVER_FLOW_FAST_SPEED)
        {
            Assert.True(um.coverIsMoving);
            Assert.Equal(0, um.lastCoverItemIdx);
            Assert.True(++frames < 600, "the fling never slowed down");
            host.Step();
        }
        // The frame it slowed: the card then nearest the middle of the screen is current.
        int nearest = Enumerable.Range(0, lobby.cardCount)
            .OrderBy(i => Math.Abs(UIManager.coverFlowX(lobby.content.GetChild(i)))).First();
        // The nearest card was worked out from the scene before this, independently of the index
        // that UIManager chose, and before settling could move the cards.
        Assert.False(um.coverIsMoving);
        // The drag alone covers one and a half cards, so with the coasting the carousel must get
        // at least to card 2.
        Assert.True(nearest >= 2, $"a fling of one and a half cards ended at card {nearest}");
        Assert.Equal(nearest, um.lastCoverItemIdx);
        settle(lobby);
        Assert.Equal(lobby.xOf(nearest), lobby.contentX, 1f);
    }

    [Fact]
    public void the_current_card_stands_full_size_and_breathes_while_its_neighbours_shrink_and_rest()
    {
        using var lobby = new LobbyGame().levels(8, 4);
        lobby.boot();
        settle(lobby);
        var card0 = lobby.content.GetChild(0);
        var card1 = lobby.content.GetChild(1);
        // The size is on the card itself and the breathing is a tween on its mid child, so the two
        // are checked separately.
        Assert.InRange(card0.LocalScale.X, 1.0f, 1.05f);
        Assert.InRange(card1.LocalScale.X, 0.85f, 0.9f);
        Assert.True(card0.Find("mid")!.GetComponent<TweenPlayer>()!.IsPlaying("center"));
        Assert.False(card1.Find("mid")!.GetComponent<TweenPlayer>()!.IsPlaying("center"));

        // Moves the current card by code, and both the sizes and the tweens must change places.
        lobby.um.scrollCoverFlow(1, "");
        settle(lobby);
        Assert.InRange(card0.LocalScale.X, 0.85f, 0.9f);
        Assert.InRange(card1.LocalScale.X, 1.0f, 1.05f);
        Assert.False(card0.Find("mid")!.GetComponent<TweenPlayer>()!.IsPlaying("center"));
        Assert.True(card1.Find("mid")!.GetComponent<TweenPlayer>()!.IsPlaying("center"));
    }

    [Theory]
    [InlineData(0, "0%\n<size=50>(0/8)</size>", 0f, false)]
    [InlineData(3, "38%\n<size=50>(3/8)</size>", 38f, false)]
    [InlineData(8, "100%", 100f, true)]
    public void a_machine_card_shows_the_collection_of_its_machine(int collected, string text, float bar, bool complete)
    {
        using var lobby = new LobbyGame().levels(8, 2).collect("m1_1", collected);
        lobby.boot();
        var card = lobby.um.coverFlowItems["idx0"];
        // 3 of 8 is 37.5 percent and shows as 38, with the count on a second line; a complete
        // machine shows 100% without a count. The bar takes the same rounded number as the text.
        Assert.Equal(text, lobby.game.text($"{LobbyGame.CONTENT}/cover_m1_1/top/progress"));
        Assert.Equal(bar, card.progressBar!.value);
        Assert.Equal(complete ? Color.green : Color.red, card.progressBarImg!.color);
        Assert.True(card.topObj!.ActiveSelf);
        // The pair is the toys collected and the machine's total, here out of 8.
        Assert.Equal(new[] { collected, 8 }, card.getProgressInfo());
        // The staged machines have no diorama: its button stays away; the price is on the play button.
        Assert.False(card.dioramaBtn!.gameObject.ActiveSelf);
        Assert.Equal("10", card.priceText!.text);
        Assert.Equal("m/mt_m1_1", card.coverTitle!.text);
    }

    [Theory]
    [InlineData(0, 0, "0%\n<size=50>(0/16)</size>", 0f, true)]
    [InlineData(8, 0, "50%\n<size=50>(8/16)</size>", 50f, true)]
    [InlineData(8, 7, "94%\n<size=50>(15/16)</size>", 94f, true)]
    [InlineData(8, 8, "COMPLETE", 100f, false)]
    public void the_level_bar_reads_complete_only_when_every_machine_is(int first, int second, string text, float bar, bool lvShown)
    {
        // Level 1 has two machines with 8 toys each, so the bar counts out of 16; the machine in
        // level 2 plays no part. 8 and 7 collected make 15 of 16, which is 93.75 and reads 94%.
        using var lobby = new LobbyGame().levels(8, 2, 1).collect("m1_1", first).collect("m1_2", second)
            .pref(DevicePrefs.COMPLETE_LEVEL_PREFIX + 1, 1);
        lobby.boot();
        var um = lobby.um;
        // The last case reads COMPLETE where a machine card would read 100%, and the lv label goes
        // away with it.
        Assert.Equal(text, lobby.game.text($"{LobbyGame.LEVEL}/progress"));
        Assert.Equal(bar, um.coverFlowLevelProgressBar!.value);
        Assert.Equal(lvShown, lobby.game.shown($"{LobbyGame.LEVEL}/lv"));
        Assert.Equal(lvShown ? um.yellowColor : Color.green, um.coverFlowLevelProgressBarImg!.color);
        Assert.Equal(Color.TryParseHtml("#FCD117", out var yellow) ? yellow : default, um.yellowColor);
    }

    [Fact]
    public void a_level_whose_machines_have_no_toys_shows_a_question_mark()
    {
        // A total of zero leaves nothing to divide by, so the level shows a question mark and an
        // empty bar instead of a percentage.
        using var lobby = new LobbyGame().levels(0, 2);
        lobby.boot();
        Assert.Equal("?", lobby.game.text($"{LobbyGame.LEVEL}/progress"));
        Assert.Equal(0f, lobby.um.coverFlowLevelProgressBar!.value);
        Assert.False(lobby.game.shown($"{LobbyGame.LEVEL}/lv"));
    }

    [Theory]
    [InlineData(0, 8, 0)]
    [InlineData(1, 8, 12)]   // 12.5: the half goes to the even 12
    [InlineData(3, 8, 38)]   // 37.5 goes to 38
    [InlineData(1, 40, 2)]   // 2.5 goes to 2, though 1/40 is no exact binary fraction
    [InlineData(59, 200, 29)] // 29.5 exactly, but 29.4999... in single precision
    [InlineData(5, 8, 62)]
    [InlineData(7, 8, 88)]
    [InlineData(1, 3, 33)]
    [InlineData(12, 10, 100)]
    [InlineData(3, 40, 8)]
    [InlineData(2, 3, 67)]
    [InlineData(8, 8, 100)]
    [InlineData(9, 8, 100)]  // more than the machine has (a shrunk catalogue): never above 100
    [InlineData(0, 0, 0)]
    public void progress_is_rounded_to_the_nearest_percent_with_halves_to_even_and_capped(int collected, int total, int percent)
    {
        Assert.Equal(percent, CollectionProgress.percent(collected, total));
        // The cupboard and the machine scene read the same rule.
        Assert.Equal(total <= 0 ? 100 : percent, UIManager.getCollectionPercent(collected, total));
        if (total > 0) Assert.Equal(percent, UIManager.progressOf(collected, total).percent);
    }

    [Fact]
    public void the_cards_measure_from_the_carousel_and_the_centre_search_skips_cards_too_far_away()
    {
        using var lobby = new LobbyGame().levels(8, 3);
        lobby.boot();
        var um = lobby.um;
        Assert.Equal(1080f, um.coverFlowMaskWidth);
        // A slot is the mask's 1080 less a margin of 108 on each side, which is 864, so a
        // neighbour's edge shows beside the current card.
        Assert.Equal(864f, um.coverFlowSlotSize);
        Assert.Equal(864, um.coverItemDistance);
        // Three machines and the card to the next level are 4 slots: 2 * 108 + 864 * 4 = 3672.
        Assert.Equal(2 * 108 + 864 * 4, lobby.contentRt.sizeDelta.X);
        Assert.All(Enumerable.Range(0, lobby.cardCount), i =>
            Assert.Equal(new Vector2(864, um.coverFlowMaskHeight), lobby.content.GetChild(i).GetComponent<RectTransform>()!.sizeDelta));

        // Every card pushed 20000 units away: none is near enough, so the answer is the first.
        lobby.contentRt.anchoredPosition = new Vector2(-20000, lobby.contentRt.anchoredPosition.Y);
        // Index 0 is the fallback when the search finds no card near enough, so a result of 0
        // doesn't by itself mean that card 0 is in the middle.
        Assert.Equal(0, um.getMachineCoverFlowCenterIndex());
    }
}

/// <summary>The scripted driver's swipe, as the desktop smoke run plays it.</summary>
public class CoverFlowScriptTests
{
    [Fact]
    public void a_scripted_swipe_lands_on_the_next_card()
    {
        // The host isn't booted past the intro here; the script waits and taps the intro away
        // itself, as a desktop run would.
        using var game = new GameHost();
        game.host.LoadScene("Main");
        var script = ScriptPlayer.Parse("swipe", new[]
        {
            "wait 3.5", "tap ScreenCanvas/intro", "wait 2",
            "drag InGameCanvas/center/cover_flow -450 0 0.35", "wait 2",
        });
        // The swipe goes 450 units left in 0.35 s, which is more than half an 864 slot, and the
        // wait after it leaves time for the snap.
        game.host.RunScript(new ScriptPlayer("swipe", script));
        var um = game.um;
        Assert.Equal(1, um.lastCoverItemIdx);
        Assert.Equal(1, um.getMachineCoverFlowCenterIndex());
        // Card 0 rests at x = 0, so card 1 in the middle puts the content one card distance to the
        // left. The 1f is a tolerance of one unit.
        Assert.Equal(-um.coverItemDistance, game.host.Get(LobbyGame.CONTENT).GetComponent<RectTransform>()!.anchoredPosition.X, 1f);
        Assert.DoesNotContain(game.runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }
}
