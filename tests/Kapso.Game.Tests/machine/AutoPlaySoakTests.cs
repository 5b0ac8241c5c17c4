using System.Text.Json;
using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

/// <summary>
/// Automatic play for many packs on one machine, stepped frame by frame, with the books checked
/// after every play; and the smoke script scripts/smoke/auto-play.txt played headless.
/// </summary>
public class AutoPlaySoakTests
{
    const int PACKS = 6;

    static int objectCount(Runtime runtime)
    {
        int n = 0;
        void walk(GameObject o)
        {
            n++;
            foreach (var c in o.Children) walk(c);
        }
        foreach (var r in runtime.Roots) walk(r);
        return n;
    }

    [Fact]
    public void many_packs_keep_the_books_straight_after_every_play_and_hold_objects_and_memory_flat()
    {
        using var cat = new MachineCatalogue().machine("m", level: 1, fixedStar: 1, toyList: MachineCatalogue.toysOf("m", 400)).stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        var gm = g.gm;
        g.enter("m");
        gm.changeGCoin(1_000_000);
        int price = gm.currentMachine!.price;
        int gcoinStart = gm.currentGCoin;
        int coins = 0, turns = 0, opened = 0;
        var objects = new List<int>();
        var memory = new List<long>();
        g.takeSounds();

        for (int pack = 0; pack < PACKS; pack++)
        {
            Assert.True(gm.startAuto());
            int left = gm.getLeftAutoCount();
            int frames = 0;
            while (gm.isMachinePlayAuto())
            {
                g.host.Step();
                Assert.True(++frames < 60 * 60, "a pack took more than a minute of game time");
                foreach (var cue in g.takeSounds())
                {
                    if (cue == "input_coin") coins++;
                    else if (cue == "handle_spin") turns++;
                    else if (cue == "capsule_open") opened++;
                }
                if (gm.getLeftAutoCount() == left) continue;
                // A play was used: every turn took one play, every coin came out of the G coin,
                // the machine holds what was put in and not yet turned, every capsule opened is a copy.
                left = gm.getLeftAutoCount();
                Assert.Equal(turns, pack * gm.getAutoCount() + (gm.getAutoCount() - left));
                Assert.Equal(gcoinStart - gm.currentGCoin, coins * price);
                Assert.Equal((coins - turns) * price, gm.currentMachineCoin);
                Assert.Equal(opened, gm.getToyCollectionStatusData("m")?.toy_collection_list.Sum(t => t.count) ?? 0);
            }
            Assert.Equal(0, gm.getLeftAutoCount());
            objects.Add(objectCount(g.runtime));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            memory.Add(GC.GetTotalMemory(true));
        }
        Assert.Equal(PACKS * gm.getAutoCount(), turns);
        // The last capsule of every pack stays in the hole and the next pack opens it first.
        Assert.Equal(PACKS * gm.getAutoCount() - 1, opened);
        Assert.Empty(g.runtime.Log.Recent.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
        // After the pool has grown to what a pack needs, nothing more is kept.
        Assert.True(objects[^1] <= objects[1], $"objects after each pack: {string.Join(", ", objects)}");
        Assert.True(memory[^1] - memory[1] < 4 << 20, $"managed memory after each pack: {string.Join(", ", memory)}");
    }

    [Fact]
    public void the_auto_play_script_buys_one_pack_and_plays_it_to_the_end()
    {
        using var game = new GameHost();
        game.host.LoadScene("Main");
        game.host.RunScript(ScriptPlayer.Load(SmokeScripts.path("auto-play.txt")));
        var gm = game.gm;
        Assert.True(game.runtime.QuitRequested || game.runtime.HasQuit, game.errors());
        var machine = gm.getLevelMachineList(1)![0];

        var doc = SaveDocument.Parse(SaveFile.ReadPlainText(gm.getSaveFileSetting())!);
        Assert.Equal(0, doc.GetInt("left_auto"));
        Assert.Equal(gm.startSCoin - gm.autoPrice, doc.GetInt("s_coin"));
        Assert.Equal(gm.startGCoin - gm.autoCount * machine.price, doc.GetInt("g_coin"));
        using var collection = JsonDocument.Parse(doc.GetString("toy_collection_status")!);
        int copies = collection.RootElement.GetProperty("toy_collection_status_list").EnumerateArray()
            .SelectMany(s => s.GetProperty("toy_collection_list").EnumerateArray())
            .Sum(t => t.GetProperty("count").GetInt32());
        Assert.Equal(gm.autoCount - 1, copies);
        using var statuses = JsonDocument.Parse(doc.GetString("last_machine_status")!);
        var status = statuses.RootElement.GetProperty("last_machine_status_list").EnumerateArray()
            .Single(s => s.GetProperty("machine_key").GetString() == machine.key);
        int inHole = (status.TryGetProperty("put_toy_key_list", out var p) ? p.GetArrayLength() : 0)
            + (status.TryGetProperty("reserved_toy_key_list", out var r) ? r.GetArrayLength() : 0);
        Assert.Equal(1, inHole);
    }
}
