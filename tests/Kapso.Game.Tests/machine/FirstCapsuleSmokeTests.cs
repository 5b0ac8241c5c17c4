using System.Text.Json;
using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

/// <summary>
/// The smoke script scripts/smoke/first-capsule.txt, headless: the intro by the script, the machine
/// entered as its card would, then the script's machine part; the save afterwards.
/// </summary>
public class FirstCapsuleSmokeTests
{
    [Fact]
    public void one_coin_one_turn_one_capsule_leaves_one_toy_and_one_price_less()
    {
        // A first start meets the daily reward of day 1 before the lobby, as a player's does.
        using var game = new GameHost(timeServer: TimeAnswer.URL, http: new TimeAnswer());
        game.host.LoadScene("Main");
        // The whole script as a player would play it: the intro, the first card's play button, the machine.
        game.host.RunScript(ScriptPlayer.Load(SmokeScripts.path("first-capsule.txt")));
        var gm = game.gm;
        var machine = gm.getLevelMachineList(1)![0];
        int start = gm.startGCoin;
        var settings = gm.getSaveFileSetting();
        Assert.True(game.runtime.QuitRequested || game.runtime.HasQuit, game.errors());

        var doc = SaveDocument.Parse(SaveFile.ReadPlainText(settings)!);
        var day1 = gm.getAtt(1)!;
        Assert.Equal(start - machine.price + (day1.is_scoin ? 0 : day1.coin), doc.GetInt("g_coin"));
        Assert.Equal(1, doc.GetInt(SaveKeys.ATTENDANCE_DAY));
        using var collection = JsonDocument.Parse(doc.GetString("toy_collection_status")!);
        var toys = collection.RootElement.GetProperty("toy_collection_status_list").EnumerateArray()
            .SelectMany(s => s.GetProperty("toy_collection_list").EnumerateArray()).ToList();
        var toy = Assert.Single(toys);
        Assert.Equal(1, toy.GetProperty("count").GetInt32());
        Assert.False(toy.GetProperty("is_new").GetBoolean());
    }
}
