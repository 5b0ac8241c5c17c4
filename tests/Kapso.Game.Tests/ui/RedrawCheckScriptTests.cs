using Kapso.Engine;

namespace Kapso.Game.Tests.ui;

/// <summary>
/// scripts/smoke/redraw-check.txt headless: the walk the window's redraw check takes (the rain,
/// a swipe of the carousel and back, the job list and the cupboard opened and closed) still plays
/// to its end on the scene as it is, and leaves the lobby with nothing open.
/// </summary>
public class RedrawCheckScriptTests
{
    [Fact]
    public void the_redraw_check_walk_plays_through_the_lobby_and_back()
    {
        using var game = new GameHost();
        game.host.LoadScene("Main");
        game.host.RunScript(ScriptPlayer.Load(SmokeScripts.path("redraw-check.txt")));
        Assert.True(game.runtime.QuitRequested || game.runtime.HasQuit);
        Assert.Equal(GameManager.SCENE_LOBBY, game.gm.currentSceneName);
        Assert.False(game.shown("LayeredCanvas/alba_list"));
        Assert.False(game.shown("LayeredCanvas/cupboard"));
    }
}
