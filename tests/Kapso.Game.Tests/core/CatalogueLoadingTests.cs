/*
 * Boots the main scene on staged catalogue files and checks what GameManager makes of them.
 * Catalogue faults fall into two groups: a bad record or a field that no record has is logged as a
 * warning and start-up goes on, while a file that cannot be read as a whole stops start-up with a
 * one-line reason. Each test stages its files first, boots, and then reads the lists, the log and
 * StartUpFailure. The last test covers the cache that remembers pictures that were not found.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.core;

public class CatalogueLoadingTests
{
    /// <summary>
    /// The catalogue must be staged before this call, because loading the scene starts reading it.
    /// Both results belong to the caller, who declares content first and host second: using
    /// disposes in reverse, so the host goes before its content, and the staged catalogue last.
    /// </summary>
    static (GameTestContent content, HeadlessHost host) boot(StagedCatalogue catalogue)
    {
        var content = new GameTestContent().ControllerScene();
        var host = content.Host();
        host.LoadScene("Main");
        host.Advance(0.3f);
        return (content, host);
    }

    [Fact]
    public void indexes_follow_catalogue_order_and_tolerate_gaps_and_orphans()
    {
        // Levels 3, 1 and 1 leave a gap at 2, and the toy "lost" names a machine that does not
        // exist.
        using var catalogue = new StagedCatalogue()
            .Set("machine", """{"machine_list":[{"key":"m3","level":3},{"key":"m1","level":1},{"key":"m1b","level":1}]}""")
            .Set("toy", """{"toy_list":[{"key":"a","machine_key":"m1","star":2},{"key":"b","machine_key":"m1","star":2},{"key":"c","machine_key":"m1","star":5},{"key":"lost","machine_key":"nowhere","star":1}]}""")
            .Set("attendance", """{"att_list":[{"key":"d1","coin":10},{"key":"d30","coin":99,"is_scoin":true}]}""");
        var (content, host) = boot(catalogue);
        using var _c = content;
        using var _h = host;
        var gm = GameManager.getGm();

        // lastLevel is the highest level, not the number of levels. A level without machines gives
        // null rather than an empty list, so callers must test for it; machines sharing a level
        // keep their order in the file.
        Assert.Equal(3, gm.lastLevel);
        Assert.Null(gm.getLevelMachineList(2));
        Assert.Equal(new[] { "m1", "m1b" }, gm.getLevelMachineList(1)!.Select(m => m.key));

        var m1 = gm.getMachineData("m1")!;
        Assert.Equal(new[] { "a", "b" }, m1.toy_key["star_2"]);
        Assert.Equal(new[] { "a", "b", "c" }, m1.all_toy_key);
        // The staged record sets neither of these fields, so both values are defaults.
        Assert.Equal("red", m1.capsule_color);
        Assert.Equal("A", m1.cupboard_type);

        Assert.NotNull(gm.getToyData("lost"));
        Assert.DoesNotContain(gm.getMachineList(), m => m.all_toy_key.Contains("lost"));
        // Attendance is looked up by day, not by position: day 30 is found although the list holds
        // two records.
        Assert.Equal(99, gm.getAtt(30)!.coin);
        Assert.Null(gm.getAtt(31));
        Assert.Null(gm.getMachineData(null));
    }

    /// <summary>
    /// Positions in the warnings count from 1 and include the skipped records, so {"level":2} is
    /// reported as record 2. The bm list is identified by "name" where the others use "key".
    /// </summary>
    [Fact]
    public void a_record_without_its_key_is_skipped_and_named_and_start_up_goes_on()
    {
        using var catalogue = new StagedCatalogue()
            .Set("machine", """{"machine_list":[{"key":"m1","level":1},{"level":2},{"key":"m3","level":3}]}""")
            .Set("toy", """{"toy_list":[{"key":"a","machine_key":"m1","star":2},{"key":"homeless","star":1},{"machine_key":"m1","star":3}]}""")
            .Set("alba", """{"alba_list":[{"type":"roulette"}]}""")
            .Set("bm", """{"bm_list":[{"price":5}]}""")
            .Set("attendance", """{"att_list":[{"coin":10},{"key":"d2","coin":20}]}""");
        var (content, host) = boot(catalogue);
        using var _c = content;
        using var _h = host;
        host.Advance(1f);
        var gm = GameManager.getGm();

        Assert.NotNull(gm.saveFile); // start-up went on past the catalogue to the save
        Assert.Equal(new[] { "m1", "m3" }, gm.getMachineList().Select(m => m.key));
        Assert.Equal(new[] { "a" }, gm.getMachineData("m1")!.all_toy_key);
        Assert.NotNull(gm.getToyData("homeless")); // a toy naming no machine stays, in no machine
        Assert.Equal(2, gm.toyList.Count);
        Assert.Empty(gm.getAlbaList());
        Assert.Empty(gm.getBmList());
        Assert.Equal(20, gm.getAtt(2)!.coin);
        string[] expected =
        {
            "\"machine\": record 2 has no \"key\"", "\"toy\": record 3 has no \"key\"", "\"alba\": record 1 has no \"key\"",
            "\"bm\": record 1 has no \"name\"", "\"attendance\": record 1 has no \"key\"",
        };
        foreach (var line in expected)
            Assert.Single(host.Runtime.Log.Recent, e => e.Level == LogLevel.Warn && e.Message.Contains(line));
        Assert.DoesNotContain(host.Runtime.Log.Recent, e => e.Message.Contains("ArgumentNull"));
    }

    /// <summary>
    /// Covers a key used twice, JSON that breaks off, and a file that yields no content. The toy
    /// row expects only the start of the message, since the parser's own detail follows it.
    /// </summary>
    [Theory]
    [InlineData("machine", """{"machine_list":[{"key":"m1","level":1},{"key":"m1","level":2}]}""", "the catalogue file \"machine_enc\" holds the key \"m1\" twice")]
    [InlineData("toy", """{"toy_list":[{"key":"t1"},""", "the catalogue file \"toy_enc\" cannot be read: ")]
    [InlineData("alba", "", "the catalogue file \"alba_enc\" cannot be read: it is missing or does not decrypt")]
    public void a_catalogue_that_cannot_be_read_stops_start_up_and_says_which_file_and_why(string asset, string json, string why)
    {
        using var catalogue = new StagedCatalogue().Set(asset, json);
        var (content, host) = boot(catalogue);
        using var _c = content;
        using var _h = host;
        host.Advance(3f);
        var gm = GameManager.getGm();
        // The three signs of a stop belong together: initialisation stays unfinished, the intro
        // stays hidden, and the reason is both logged as an error and kept in StartUpFailure,
        // without line breaks.
        Assert.False(gm.isInitDone);
        Assert.False(host.Get("intro").ActiveSelf);
        Assert.Contains(host.Runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("start-up failed"));
        Assert.StartsWith(why, host.Runtime.StartUpFailure);
        Assert.DoesNotContain("\n", host.Runtime.StartUpFailure);
    }

    /// <summary>
    /// Both records spell the field "prize", so no record has "price". That gives one warning for
    /// the whole catalogue instead of one per record, and the default is used.
    /// </summary>
    [Fact]
    public void a_field_no_record_has_is_named()
    {
        using var catalogue = new StagedCatalogue()
            .Set("machine", """{"machine_list":[{"key":"m1","level":1,"prize":10},{"key":"m2","level":1,"prize":20}]}""");
        var (content, host) = boot(catalogue);
        using var _c = content;
        using var _h = host;
        host.Advance(1f);
        Assert.Single(host.Runtime.Log.Recent, e => e.Level == LogLevel.Warn && e.Message == "catalogue \"machine\": no record has the field \"price\"; every record takes its default");
        // Start-up went on past the catalogue to the save. (This scene has no interface, so how far
        // it gets after that depends on timing; only the catalogue must not have stopped it.)
        Assert.NotNull(GameManager.getGm().saveFile);
        // StartUpFailure may be null when nothing failed, hence the fallback before the search.
        Assert.DoesNotContain("catalogue", host.Runtime.StartUpFailure ?? "");
    }

    [Fact]
    public void a_missing_picture_is_looked_for_once_and_stays_missing()
    {
        using var catalogue = new StagedCatalogue();
        var (content, host) = boot(catalogue);
        using var _c = content;
        using var _h = host;
        var gm = GameManager.getGm();
        // The first call stores the miss in resourceCacheSprite under its path with no sprite. The
        // second finds that entry and returns null without another search, which is why the log
        // names the path once.
        Assert.Null(gm.resourceSpriteLoad("Img/Toy/none"));
        Assert.Null(gm.resourceSpriteLoad("Img/Toy/none"));
        Assert.True(gm.resourceCacheSprite.ContainsKey("Img/Toy/none"));
        Assert.Single(host.Runtime.Log.Recent, e => e.Message.Contains("Img/Toy/none"));
    }
}
