/*
 * Plays the roulette smoke script against the full game and then judges the run by the save it
 * leaves. The script loads into the Main scene, runs to its own end and must have asked the game
 * to quit. After that the save is parsed as plain text, and its tokens and balances are compared
 * with the wheel's prizes.
 */
using System.Text.Json;
using Kapso.Engine;

namespace Kapso.Game.Tests.jobs;

/// <summary>The smoke script scripts/smoke/roulette.txt, headless, and the save it leaves.</summary>
public class RouletteSmokeTests
{
    [Fact]
    public void one_spin_leaves_four_spins_and_one_prize_in_the_save()
    {
        using var game = new GameHost();
        game.host.LoadScene("Main");
        game.host.RunScript(ScriptPlayer.Load(SmokeScripts.path("roulette.txt")));
        // The collected warnings serve as the failure message, so a script that stalls shows what
        // the game logged.
        Assert.True(game.runtime.QuitRequested || game.runtime.HasQuit, game.warnings());
        var gm = game.gm;
        var prizes = game.roulette();
        var doc = SaveDocument.Parse(SaveFile.ReadPlainText(gm.getSaveFileSetting())!);
        using var statuses = JsonDocument.Parse(doc.GetString(SaveKeys.LAST_ALBA_STATUS)!);
        var roulette = statuses.RootElement.GetProperty("last_alba_status_list").EnumerateArray().Single(s => s.GetProperty("key").GetString() == "roulette");
        Assert.Equal(4, roulette.GetProperty("last_spin_coin").GetInt32());
        // Gains are the saved balances less the starting ones, so they are right only while the
        // script earns or spends nothing apart from the one spin.
        int gGain = doc.GetInt("g_coin") - gm.startGCoin, sGain = doc.GetInt("s_coin") - gm.startSCoin;
        var won = Enumerable.Range(0, AlbaRoulette.FIELD_COUNT).Select(i => (prizes.isScoin[i], prizes.coin[i]));
        // Turns the gain into the same pair as a field, for example (true, 5) for 5 s_coin, and
        // looks it up among the wheel's fields. The next line rules out a gain in both currencies,
        // which this choice would hide.
        Assert.Contains(sGain > 0 ? (true, sGain) : (false, gGain), won);
        Assert.True(gGain == 0 || sGain == 0);
        Assert.Equal(GameManager.SCENE_LOBBY, gm.currentSceneName);
    }
}
