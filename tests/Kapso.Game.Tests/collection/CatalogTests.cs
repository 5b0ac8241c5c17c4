/*
 * Checks the catalog panel by booting a GameHost past the intro, opening a machine's page through
 * the game manager or a tapped control, and reading the scene objects under the panel. A step
 * follows each opening, so the assertions see the scene after a frame has run. One test leaves the
 * game out: it runs the content builder three times over a temporary source tree and compares the
 * page files it leaves behind. The constants and shownPages give the scene tests a common way to
 * address the panel and its pages.
 */
using System.Diagnostics;
using Kapso.Engine;

namespace Kapso.Game.Tests.collection;

/// <summary>The catalog view in the real main scene, with the pages the content builder made from the shipped catalogue.</summary>
public sealed class CatalogTests
{
    const string PANEL = "LayeredCanvas/catalog";
    const string PAGES = PANEL + "/pages";

    /// <summary>
    /// Reads each page's own active flag and returns names in child order, so a test can demand
    /// exactly one visible page instead of only checking that the wanted one shows.
    /// </summary>
    static List<string> shownPages(GameHost game) =>
        game.host.Get(PAGES).Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToList();

    [Fact]
    public void a_page_is_made_once_and_only_the_page_asked_for_shows()
    {
        using var game = new GameHost().bootPastIntro();
        game.gm.openCatalog("cat");
        game.host.Step();
        Assert.True(game.shown(PANEL));
        Assert.True(game.shown(PAGES + "/cat"));
        // Kept for the identity check at the end: reopening "cat" must bring back this very
        // object, not an equal copy built again.
        var first = game.host.Get(PAGES + "/cat");

        game.host.Tap(PANEL + "/close");
        Assert.False(game.shown(PANEL));
        Assert.False(game.host.Get(PAGES).ActiveSelf);
        // Closing has to switch off the page as well as its container; otherwise "cat" would still
        // be listed next to "fruit" after the next opening.
        Assert.False(first.ActiveSelf);

        game.gm.openCatalog("fruit");
        game.host.Step();
        Assert.Equal(new[] { "fruit" }, shownPages(game));

        game.gm.closeCatalog();
        game.gm.openCatalog("cat");
        game.host.Step();
        Assert.Same(first, game.host.Get(PAGES + "/cat"));
        Assert.Equal(new[] { "cat" }, shownPages(game));
        // Three openings of two machines leave two children, so the second opening of "cat" added
        // none.
        Assert.Equal(2, game.host.Get(PAGES).ChildCount);
        Assert.DoesNotContain(game.runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void a_machine_without_a_page_opens_nothing()
    {
        // Both keys are machines the staged catalogue knows, but the pages come from the shipped
        // content, so "nopage" reaches openCatalog as a valid machine with no page to load. The
        // staging comes before the boot because it replaces the static catalogue source.
        using var cat = CupboardTests.stage(("cat", "A", false, 3), ("nopage", "A", false, 3));
        using var game = new GameHost().bootPastIntro();
        // The lobby may have made the current card's page ahead; opening "nopage" adds none.
        int pages = game.host.Get(PAGES).ChildCount;
        game.gm.openCatalog("nopage");
        game.host.Step();
        Assert.False(game.shown(PANEL));
        Assert.Equal(pages, game.host.Get(PAGES).ChildCount);
        Assert.DoesNotContain(game.host.Get(PAGES).Children, c => c.Name == "nopage");
    }

    [Fact]
    public void the_machine_scene_control_opens_the_current_machine_and_only_its_own_button_closes_it()
    {
        using var game = new GameHost().bootPastIntro();
        // No machine has been entered yet, so there is no current one and the call must leave the
        // panel closed.
        game.gm.openCurrentMachineCatalog();
        game.host.Step();
        Assert.False(game.shown(PANEL));

        game.gm.currentMachine = game.gm.getMachineData("sub2");
        // The control is created from its template under the bottom bar. The step after it runs a
        // frame before the screen point is asked for, and the tap then goes through ordinary hit
        // testing at that point.
        var control = game.runtime.Instantiate(game.runtime.Resources.LoadTemplate("UI/catalog_button")!, game.host.Get("InGameCanvas/bottom"));
        game.host.Step();
        Assert.True(game.runtime.TryGetScreenPoint(control, out var at));
        // Taking the sounds empties the record, so the later "layer_open" can only come from the
        // tap.
        game.takeSounds();
        game.host.TapAt(at);
        Assert.Equal(new[] { "sub2" }, shownPages(game));
        Assert.Contains("layer_open", game.takeSounds());

        // The back key acts as if the catalog were not open.
        game.gm.switchToMachineScene(game.gm.currentMachine!);
        game.host.Key(Key.Back);
        game.host.Step();
        Assert.Equal(GameManager.SCENE_LOBBY, game.gm.currentSceneName);
        Assert.True(game.shown(PANEL));
        game.host.Key(Key.Back);
        game.host.Step();
        Assert.True(game.shown("LayeredCanvas/confirm"));
        Assert.True(game.shown(PANEL));
        // The dialog is cancelled first, so that the last tap meets the catalog's own close button
        // with no dialog open.
        game.host.Tap("LayeredCanvas/confirm/wrapper/bottom/cancel");

        game.host.Tap(PANEL + "/close");
        Assert.False(game.shown(PANEL));
        Assert.False(game.host.Get(PAGES).ActiveSelf);
    }

    /// <summary>Every machine of the shipped catalogue has its page: its name, and each of its toys with picture, name and stars.</summary>
    [Fact]
    public void every_shipped_machine_has_a_page_of_its_toys()
    {
        using var game = new GameHost().bootPastIntro();
        var loc = game.runtime.Localization;
        foreach (var machine in game.gm.getMachineList())
        {
            // Pages are opened one after another in the same host and closed at the end of each
            // round, so this also exercises switching through the whole list.
            game.gm.openCatalog(machine.key);
            game.host.Step();
            var page = game.host.Get(PAGES + "/" + machine.key);
            Assert.Equal(loc.Get("m/mt_" + machine.key), page.Find("title")!.GetComponent<Text>()!.text);
            foreach (var key in machine.all_toy_key)
            {
                var cell = page.Find("toy_" + key);
                Assert.NotNull(cell);
                Assert.Equal(loc.Get("t/" + key), cell!.Find("name")!.GetComponent<Text>()!.text);
                Assert.Equal(game.gm.resourceSpriteLoad("Img/Toy/" + key), cell.Find("img")!.GetComponent<Image>()!.sprite);
                int star = game.gm.getToyData(key)!.star;
                // Counts the star pictures that use the filled sprite. A toy of 3 stars must give
                // exactly 3 of the 5; which positions are filled is not checked.
                var filled = Enumerable.Range(1, 5).Count(s => cell.Find($"star/star{s}")!.GetComponent<Image>()!.sprite == game.gm.resourceSpriteLoad("Img/UI/star"));
                Assert.Equal(star, filled);
            }
            // The loop above proves that no toy is missing; the equal count proves that the page
            // carries no extra toy cell.
            Assert.Equal(machine.all_toy_key.Count, page.Children.Count(c => c.Name.StartsWith("toy_")));
            game.gm.closeCatalog();
        }
        Assert.DoesNotContain(game.runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }

    /// <summary>The content builder writes a page per machine with a plain key, leaves unchanged
    /// pages alone, rewrites a page whose toys changed and removes the page of a machine taken out.</summary>
    [Fact]
    public void the_builder_keeps_one_page_per_machine_and_rewrites_only_what_changed()
    {
        var root = content.ContentFiles.repoRoot;
        // The builder works on a private copy of the art and on made-up lists, so neither the
        // repository's content nor its output is touched. The finally block removes the directory
        // even when an assertion fails.
        var tmp = Directory.CreateTempSubdirectory("kapso-catalog-");
        try
        {
            var src = Path.Combine(tmp.FullName, "content");
            var outDir = Path.Combine(tmp.FullName, "out");
            foreach (var f in Directory.GetFiles(Path.Combine(root, "content", "art"), "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(src, "art", Path.GetRelativePath(Path.Combine(root, "content", "art"), f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(f, dest);
            }
            var cat = Path.Combine(src, "catalogue");
            Directory.CreateDirectory(cat);
            File.WriteAllText(Path.Combine(cat, "bm.json"), """{"bm_list":[]}""");
            File.WriteAllText(Path.Combine(cat, "alba.json"), """{"alba_list":[]}""");
            File.WriteAllText(Path.Combine(cat, "attendance.json"), """{"att_list":[]}""");
            // Replaces both lists whole. A machine or toy left out of the next call is therefore
            // gone from the source, which is how the removal case is set up.
            void write(string machines, string toys)
            {
                File.WriteAllText(Path.Combine(cat, "machine.json"), $$"""{"machine_list":[{{machines}}]}""");
                File.WriteAllText(Path.Combine(cat, "toy.json"), $$"""{"toy_list":[{{toys}}]}""");
            }
            string page(string key) => Path.Combine(outDir, "Resources", "Catalog", key + ".yaml");

            // Two plain keys, which must yield files, and one with a slash, which must yield none.
            write("""{"key":"zz_a","level":1},{"key":"zz_b","level":1},{"key":"zz/c","level":1}""",
                  """{"key":"zz_a1","machine_key":"zz_a","star":2},{"key":"zz_b1","machine_key":"zz_b","star":5}""");
            content.ContentFiles.runBuilder(src, outDir);
            Assert.True(File.Exists(page("zz_a")));
            Assert.True(File.Exists(page("zz_b")));
            Assert.False(File.Exists(page("zz/c")), "a key that is not plain names no file");
            Assert.Contains("t/zz_a1", File.ReadAllText(page("zz_a")));
            // The write time stands for "was this file rewritten". It is compared once across a
            // change and once across a run with the same input.
            var aBefore = File.GetLastWriteTimeUtc(page("zz_a"));

            // Drops zz_b and gives zz_a a second toy: one page must disappear and the other must
            // be written anew.
            write("""{"key":"zz_a","level":1}""",
                  """{"key":"zz_a1","machine_key":"zz_a","star":2},{"key":"zz_a2","machine_key":"zz_a","star":3}""");
            content.ContentFiles.runBuilder(src, outDir);
            Assert.False(File.Exists(page("zz_b")));
            Assert.Contains("t/zz_a2", File.ReadAllText(page("zz_a")));
            Assert.NotEqual(aBefore, File.GetLastWriteTimeUtc(page("zz_a")));

            // Taken after the second run, because the third gets identical input and must leave
            // the time as it is.
            var aNow = File.GetLastWriteTimeUtc(page("zz_a"));
            content.ContentFiles.runBuilder(src, outDir);
            Assert.Equal(aNow, File.GetLastWriteTimeUtc(page("zz_a")));
        }
        finally { tmp.Delete(true); }
    }

    /// <summary>
    /// Sizes are width by height and cover portrait, landscape, nearly square and very tall
    /// screens.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(900, 2000)]
    public void the_close_button_stays_clear_of_the_bars_and_on_the_screen(int width, int height)
    {
        using var game = new GameHost().bootPastIntro();
        // The size changes after the boot and a frame runs before the catalog opens, so the layout
        // has to follow a resize.
        game.runtime.SetScreenSize(width, height);
        game.host.Step();
        game.gm.openCatalog("cat");
        game.host.Step();
        var close = game.screenBox(PANEL + "/close");
        var top = game.screenBox("InGameCanvas/top");
        var bottom = game.screenBox("InGameCanvas/bottom");
        // Y grows downwards, so y0 is a box's upper edge and y1 its lower one. Lying strictly
        // between the two bars settles the vertical position; only the horizontal one needs
        // comparing with the screen.
        Assert.True(close.y0 > top.y1, $"close reaches up to {close.y0:0}, the top bar down to {top.y1:0}");
        Assert.True(close.y1 < bottom.y0, $"close reaches down to {close.y1:0}, the bottom bar up from {bottom.y0:0}");
        Assert.True(close.x0 >= 0 && close.x1 <= width, $"close spans x {close.x0:0}..{close.x1:0} of {width}");
        // and a tap there reaches it: it closes the page
        game.host.Tap(PANEL + "/close");
        Assert.False(game.shown(PANEL));
    }
}
