/*
 * Boots the real lobby on a staged catalogue and save, then walks between levels the way a player
 * does, by scrolling the carousel and tapping its cards. Each test builds its world with LobbyGame
 * calls first, because boot writes the save file and starts the host from it. After the boot,
 * tapNext drives the next-level card, and the results are read back from the managers, the visible
 * texts, the drained sounds and the prefs. Between them the tests cover the next card's outcomes
 * (wait, free, paid, too poor) and the celebration of a completed level.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.lobby;

/// <summary>Walking the levels from the carousel: the next-level card, unlocking and the celebration.</summary>
public class LevelTests
{
    /// <summary>
    /// Scene paths under the carousel's content; children such as /lock, /soon and /Button are
    /// appended where they are used.
    /// </summary>
    const string NEXT = LobbyGame.CONTENT + "/cover_machine_next";
    const string PREV = LobbyGame.CONTENT + "/cover_machine_prev";
    const string BOTTOM_MSG = "LayeredCanvas/msg/bottom";
    const string UNLOCK = "LayeredCanvas/info_unlock";
    const string INFO = "LayeredCanvas/info";

    /// <summary>Scrolls to the next-level card and taps it.</summary>
    static void tapNext(LobbyGame lobby)
    {
        // The next-level card is the last child, so its index is cardCount - 1: with back, two
        // machines and next it is 3. The two seconds let the scroll settle before the tap, which
        // needs the card's button on the screen.
        lobby.um.scrollCoverFlow(lobby.cardCount - 1, "");
        lobby.game.host.Advance(2f);
        lobby.game.host.Tap(NEXT + "/Button");
    }

    /// <summary>
    /// Reads the text through the running game's localization, so it works only after a boot, and
    /// the expectations hold in whichever language the game runs.
    /// </summary>
    static string term(string t) => Runtime.Current!.Localization.Get(t);

    [Fact]
    public void the_highest_level_waits_for_an_update_even_when_complete()
    {
        // Two levels exist and the second is reached with all 8 toys of its only machine, so
        // nothing but the missing third level can hold the player back. The pref marks level 2 as
        // already celebrated, which keeps the banner and dialog away from the card.
        using var lobby = new LobbyGame().levels(8, 1, 1).reached(2, 2).collect("m2_1", 8)
            .pref(DevicePrefs.COMPLETE_LEVEL_PREFIX + 2, 1);
        lobby.boot();
        Assert.True(lobby.game.shown(NEXT + "/lock"));
        Assert.True(lobby.game.shown(NEXT + "/soon"));

        tapNext(lobby);
        Assert.True(lobby.game.shown(BOTTOM_MSG));
        Assert.Equal(term("msg_wait_update"), lobby.game.text(BOTTOM_MSG + "/Text"));
        // Neither the reached nor the viewed level moves, although the tap itself is answered with
        // the button sound.
        Assert.Equal(2, lobby.gm.currentLevel);
        Assert.Equal(2, lobby.gm.currentViewLevel);
        Assert.Contains("btn_ok", lobby.game.takeSounds());
    }

    [Fact]
    public void a_complete_level_opens_the_next_one_for_free_and_shows_it_from_its_first_machine()
    {
        // Level 1 has two full machines and is marked as celebrated. Without a call to reached,
        // the game starts at level 1.
        using var lobby = new LobbyGame().levels(8, 2, 2, 2).collect("m1_1", 8).collect("m1_2", 8)
            .pref(DevicePrefs.COMPLETE_LEVEL_PREFIX + 1, 1);
        lobby.boot();
        // Remembered before the tap, so that an unchanged amount afterwards proves the unlock was
        // free.
        int scoin = lobby.gm.currentSCoin;
        Assert.True(lobby.game.shown(NEXT + "/lock"));
        Assert.False(lobby.game.shown(NEXT + "/soon"));

        tapNext(lobby);
        Assert.Equal(2, lobby.gm.currentLevel);
        Assert.Equal(2, lobby.gm.currentViewLevel);
        Assert.Equal(scoin, lobby.gm.currentSCoin);
        Assert.False(lobby.game.shown(UNLOCK));
        Assert.Equal(4, lobby.cardCount); // back, two machines, next
        // Child 0 is the back card on level 2, so the first machine is child 1, and the carousel
        // rests on that index.
        Assert.Equal("cover_m2_1", lobby.content.GetChild(1).Name);
        Assert.Equal(1, lobby.um.lastCoverItemIdx);
        Assert.Equal("Lv.2", lobby.game.text(LobbyGame.LEVEL + "/badge/text"));
        // Level 2 is not complete: no celebration.
        Assert.Equal(0, lobby.game.runtime.Prefs.GetInt(DevicePrefs.COMPLETE_LEVEL_PREFIX + 2, 0));
        Assert.False(lobby.game.shown("ScreenCanvas/lv_up"));

        // Back to level 1, onto its last machine; forward again needs no unlock.
        lobby.game.host.Advance(2f);
        // The back card is at index 0 and must be scrolled into place before it can be tapped.
        lobby.um.scrollCoverFlow(0, "");
        lobby.game.host.Advance(2f);
        lobby.game.host.Tap(PREV + "/Button");
        Assert.Equal(1, lobby.gm.currentViewLevel);
        Assert.Equal(2, lobby.gm.currentLevel);
        // Level 1 has no back card, so its two machines have the indices 0 and 1, and 1 is the
        // last machine.
        Assert.Equal(1, lobby.um.lastCoverItemIdx);
        // Level 2 stays reached while level 1 is viewed, so the card that leads there has lost its
        // lock.
        Assert.False(lobby.content.Find("cover_machine_next/lock")!.ActiveSelf);
        tapNext(lobby);
        Assert.Equal(2, lobby.gm.currentViewLevel);
        Assert.Equal(2, lobby.gm.currentLevel);
    }

    /// <summary>
    /// The two amounts sit on either side of the price: 299 is one short, and 300 pays exactly and
    /// leaves 0.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void an_incomplete_level_at_reached_level_3_costs_300_s_coin(int scoin, bool opens)
    {
        // Level 3 is incomplete with 2 of 8 toys, and a fourth level exists to be opened, so the
        // card has to ask for payment.
        using var lobby = new LobbyGame().levels(8, 1, 1, 1, 1).reached(3, 3).scoin(scoin).collect("m3_1", 2);
        lobby.boot();
        Assert.Equal(100, lobby.gm.levelUnlockPrice);

        tapNext(lobby);
        Assert.True(lobby.game.shown(UNLOCK));
        // The panel asks three times the unit price of 100 at reached level 3, which makes 300.
        Assert.Equal("300", lobby.game.text(UNLOCK + "/wrapper/content/unlock/Text"));
        Assert.Equal(term("title_unlock_level"), lobby.game.text(UNLOCK + "/wrapper/content/title"));
        Assert.Equal(3, lobby.gm.currentLevel);

        var analytics = LogManager.getLm().analytics!;
        // Events from the boot are skipped by position and others by their name's prefix, which
        // leaves what this one tap reported about levels.
        int eventsBefore = analytics.events.Count;
        lobby.game.host.Tap(UNLOCK + "/wrapper/content/unlock");
        Assert.False(lobby.game.shown(UNLOCK));
        var reported = analytics.events.Skip(eventsBefore).Where(e => e.name.StartsWith("level", StringComparison.Ordinal)).ToList();
        if (opens)
        {
            Assert.Equal(4, lobby.gm.currentLevel);
            Assert.Equal(4, lobby.gm.currentViewLevel);
            Assert.Equal(0, lobby.gm.currentSCoin);
            // The level left behind reports its play time once.
            var ev = Assert.Single(reported);
            // The event carries the number of the level being left, 3, and not that of the level
            // just opened.
            Assert.Equal(("level3", "play_time"), (ev.name, ev.parameter));
        }
        else
        {
            Assert.Empty(reported);
            Assert.Equal(3, lobby.gm.currentLevel);
            Assert.Equal(3, lobby.gm.currentViewLevel);
            Assert.Equal(299, lobby.gm.currentSCoin);
            Assert.Equal(term("msg_no_scoin"), lobby.game.text(BOTTOM_MSG + "/Text"));
        }
    }

    [Fact]
    public void a_level_without_machines_counts_as_complete_and_opens_the_next_for_free()
    {
        // Level 2 has no machine; level 3 has one.
        using var lobby = new LobbyGame().levels(8, 1, 0, 1).reached(2, 2).scoin(0)
            .pref(DevicePrefs.COMPLETE_LEVEL_PREFIX + 2, 1);
        lobby.boot();
        // With no machines between them only the back and next cards remain.
        Assert.Equal(2, lobby.cardCount);
        // No toys exist to count, so the progress is 0 of 0 and the label shows a question mark.
        // The S coin of 0 in the setup shows that the unlock charges nothing.
        Assert.Equal(new[] { 0, 0 }, lobby.um.getCurrentCoverFlowItemProgressInfo());
        Assert.Equal("?", lobby.game.text(LobbyGame.LEVEL + "/progress"));

        tapNext(lobby);
        Assert.False(lobby.game.shown(UNLOCK));
        Assert.Equal(3, lobby.gm.currentLevel);
        Assert.Equal(3, lobby.gm.currentViewLevel);
    }

    [Fact]
    public void completing_a_level_is_celebrated_once_with_the_banner_a_review_request_and_the_dialog()
    {
        // The machine has two toys and one is collected, so adding the second completes level 1.
        // The celebrated pref is left unset here, unlike in the other tests.
        using var lobby = new LobbyGame().levels(2, 1, 1).collect("m1_1", 1);
        lobby.boot();
        var gm = lobby.gm;
        Assert.False(lobby.game.shown("ScreenCanvas/lv_up"));

        // The last toy comes out of the machine; back in the lobby the level is complete.
        gm.getToyCollectionStatusData("m1_1")!.toy_collection_list.Add(new ToyCollection { toy_key = "m1_1_t2" });
        // Empties the recorded sounds, so that the check below sees only those of the return to
        // the lobby.
        lobby.game.takeSounds();
        gm.switchToLobbyScene();
        Assert.True(lobby.game.shown("ScreenCanvas/lv_up"));
        Assert.Equal(new[] { "lv_up" }, lobby.game.takeSounds());
        Assert.Equal("COMPLETE", lobby.game.text(LobbyGame.LEVEL + "/progress"));
        Assert.Equal(1, lobby.game.runtime.Prefs.GetInt(DevicePrefs.COMPLETE_LEVEL_PREFIX + 1, 0));

        // The banner stays for about three seconds: it is still up at 2.9 s and gone at 3.1 s,
        // when the dialog takes its place.
        lobby.game.host.Advance(2.9f);
        Assert.True(lobby.game.shown("ScreenCanvas/lv_up"));
        Assert.False(lobby.game.shown(INFO));
        lobby.game.host.Advance(0.2f);
        Assert.False(lobby.game.shown("ScreenCanvas/lv_up"));
        Assert.True(lobby.game.shown(INFO));
        Assert.Equal(term("title_level_up"), lobby.game.text(INFO + "/wrapper/content/title"));
        Assert.Equal(term("desc_level_up"), lobby.game.text(INFO + "/wrapper/content/bg/text"));
        Assert.Equal(1, lobby.game.runtime.Prefs.GetInt(DevicePrefs.REQUEST_REVIEW, 0));
        Assert.Equal(1, IARManager.getIarm().requestCount);

        // Visits the lobby again and waits longer than the banner lasts, so a second celebration
        // or review request would have shown itself.
        lobby.game.host.Tap(INFO + "/wrapper/ok");
        gm.switchToLobbyScene();
        lobby.game.host.Advance(4f);
        Assert.False(lobby.game.shown("ScreenCanvas/lv_up"));
        Assert.False(lobby.game.shown(INFO));
        Assert.Equal(1, IARManager.getIarm().requestCount);
        Assert.Equal(1, gm.currentLevel); // complete, not unlocked

        // A restart does not celebrate it again.
        lobby.game.host.Quit();
        // The second host runs on the first one's data folder. It is declared after lobby and
        // therefore disposed before it, so the folder and the staged catalogue are still there
        // while it runs.
        using var again = new GameHost(lobby.game.host.DataDir);
        again.bootPastIntro();
        again.host.Advance(4f);
        Assert.Equal("COMPLETE", again.text(LobbyGame.LEVEL + "/progress"));
        Assert.False(again.shown("ScreenCanvas/lv_up"));
    }
}
