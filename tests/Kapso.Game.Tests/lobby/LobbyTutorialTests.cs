/*
 * Follows the tutorial's finger hint on the machine cards of the lobby. Each test stages a level,
 * boots, and compares the visible fingers card by card, then plays or changes level and looks at
 * the tutorial's state again. The hint depends on both the tutorial's progress and the viewed
 * level.
 */
namespace Kapso.Game.Tests.lobby;

/// <summary>The tutorial's first step lives on the first level's cards.</summary>
public class LobbyTutorialTests
{
    /// <summary>
    /// Gives one flag for each machine card, true only if the finger and all its parents are
    /// active.
    /// </summary>
    static bool[] fingers(LobbyGame lobby) =>
        lobby.um.coverFlowItems.Values.Select(i => i.finger!.ActiveInHierarchy).ToArray();

    /// <summary>
    /// The play button and the cover picture both start the machine, so both must move the tutorial
    /// on.
    /// </summary>
    [Theory]
    [InlineData("bottom/kapso")]
    [InlineData("mid/cover")]
    public void on_a_fresh_install_only_the_first_cards_hint_shows_and_playing_moves_the_tutorial_to_the_coin(string button)
    {
        using var lobby = new LobbyGame().levels(8, 3, 1);
        lobby.boot();
        var tm = TutoManager.getTm();
        Assert.Equal(TutoManager.STEP_COVER, tm.getKey());
        Assert.Equal(new[] { true, false, false }, fingers(lobby));

        lobby.game.takeSounds();
        lobby.game.host.Tap($"{LobbyGame.CONTENT}/cover_m1_1/{button}");
        Assert.Equal(TutoManager.STEP_COIN, tm.getKey());
        Assert.Equal(GameManager.SCENE_MACHINE, lobby.gm.currentSceneName);
        Assert.Equal("m1_1", lobby.gm.lastMachineKey);
        Assert.Contains("btn_ok", lobby.game.takeSounds());
        // Reads the finger's own flag, because a hidden parent alone would make ActiveInHierarchy
        // false.
        Assert.False(lobby.um.coverFlowItems["idx0"].finger!.ActiveSelf);
    }

    [Fact]
    public void a_finished_tutorial_shows_no_hint_on_the_cards_and_playing_leaves_it_finished()
    {
        // The done pref is separate from the step, which is why the step still reads STEP_COVER at
        // the end.
        using var lobby = new LobbyGame().levels(8, 3).pref(TutoManager.PREF_DONE, 1);
        lobby.boot();
        Assert.Equal(new[] { false, false, false }, fingers(lobby));
        lobby.game.host.Tap($"{LobbyGame.CONTENT}/cover_m1_1/bottom/kapso");
        Assert.True(TutoManager.getTm().isDone());
        Assert.Equal(TutoManager.STEP_COVER, TutoManager.getTm().getKey());
    }

    [Fact]
    public void the_hint_comes_back_on_the_rebuilt_first_level_and_never_shows_on_other_levels()
    {
        // Level 2 is already reached while level 1 is viewed, so moving forward needs no unlock.
        using var lobby = new LobbyGame().levels(8, 2, 2).reached(2, 1);
        lobby.boot();
        lobby.gm.coverFlowNextLevel();
        Assert.Equal(new[] { false, false }, fingers(lobby));
        lobby.gm.coverFlowPrev();
        Assert.Equal(new[] { true, false }, fingers(lobby));
    }
}
