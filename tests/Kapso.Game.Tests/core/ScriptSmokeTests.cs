/*
 * Plays a four-step script (wait, tap the intro, wait, take a screenshot) against the Main scene,
 * then checks that no quit was requested, the intro is gone and the lobby is showing.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.core;

public class ScriptSmokeTests
{
    [Fact]
    public void the_intro_ends_on_a_tap_and_the_lobby_stays()
    {
        using var game = new GameHost();
        game.host.LoadScene("Main");
        var script = ScriptPlayer.Parse("s", new[] { "wait 3.5", "tap ScreenCanvas/intro", "wait 1.5", "screenshot x.png" });
        game.host.RunScript(new ScriptPlayer("s", script));
        Assert.False(game.runtime.QuitRequested, string.Join("\n", game.runtime.Log.Recent.Select(e => e.Message)));
        Assert.False(game.shown("ScreenCanvas/intro"));
        Assert.True(game.shown("lobby"));
    }
}
