using Kapso.Engine;

namespace Kapso.Game.Tests.ui;

/// <summary>
/// scripts/smoke/short-clicks.txt headless: clicks whose press and release land in the same frame
/// (a touchpad's tap-to-click) each count once, into the machine and back out twice.
/// </summary>
public class ShortClickTests
{
    [Fact]
    public void a_press_and_release_in_one_frame_is_one_tap()
    {
        // A first start meets the daily reward, as a player's does.
        using var game = new GameHost(timeServer: TimeAnswer.URL, http: new TimeAnswer());
        game.host.LoadScene("Main");
        game.host.RunScript(ScriptPlayer.Load(SmokeScripts.path("short-clicks.txt")));
        Assert.True(game.runtime.QuitRequested || game.runtime.HasQuit);
        // The last click put one coin into the machine: the script got there only if every click counted once.
        Assert.Equal(GameManager.SCENE_MACHINE, game.gm.currentSceneName);
        Assert.True(game.gm.isRefundCoinAvailable());
    }
}
