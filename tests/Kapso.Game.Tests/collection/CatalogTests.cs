using Kapso.Engine;

namespace Kapso.Game.Tests.collection;

/// <summary>The catalog view in the real main scene, with the pages the content builder made from the shipped catalogue.</summary>
public sealed class CatalogTests
{
    const string PANEL = "LayeredCanvas/catalog";
    const string PAGES = PANEL + "/pages";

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
        var first = game.host.Get(PAGES + "/cat");

        game.host.Tap(PANEL + "/close");
        Assert.False(game.shown(PANEL));
        Assert.False(game.host.Get(PAGES).ActiveSelf);
        Assert.False(first.ActiveSelf);

        game.gm.openCatalog("fruit");
        game.host.Step();
        Assert.Equal(new[] { "fruit" }, shownPages(game));

        game.gm.closeCatalog();
        game.gm.openCatalog("cat");
        game.host.Step();
        Assert.Same(first, game.host.Get(PAGES + "/cat"));
        Assert.Equal(new[] { "cat" }, shownPages(game));
        Assert.Equal(2, game.host.Get(PAGES).ChildCount);
        Assert.DoesNotContain(game.runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void a_machine_without_a_page_opens_nothing()
    {
        using var cat = CupboardTests.stage(("cat", "A", false, 3), ("nopage", "A", false, 3));
        using var game = new GameHost().bootPastIntro();
        game.gm.openCatalog("nopage");
        game.host.Step();
        Assert.False(game.shown(PANEL));
        Assert.Equal(0, game.host.Get(PAGES).ChildCount);
    }

    [Fact]
    public void the_machine_scene_control_opens_the_current_machine_and_the_back_key_closes_it()
    {
        using var game = new GameHost().bootPastIntro();
        game.gm.openCurrentMachineCatalog();
        game.host.Step();
        Assert.False(game.shown(PANEL));

        game.gm.currentMachine = game.gm.getMachineData("sub2");
        var control = game.runtime.Instantiate(game.runtime.Resources.LoadTemplate("UI/catalog_button")!, game.host.Get("InGameCanvas/bottom"));
        game.host.Step();
        Assert.True(game.runtime.TryGetScreenPoint(control, out var at));
        game.takeSounds();
        game.host.TapAt(at);
        Assert.Equal(new[] { "sub2" }, shownPages(game));
        Assert.Contains("layer_open", game.takeSounds());

        game.host.Key(Key.Back);
        game.host.Step();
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
                var filled = Enumerable.Range(1, 5).Count(s => cell.Find($"star/star{s}")!.GetComponent<Image>()!.sprite == game.gm.resourceSpriteLoad("Img/UI/star"));
                Assert.Equal(star, filled);
            }
            Assert.Equal(machine.all_toy_key.Count, page.Children.Count(c => c.Name.StartsWith("toy_")));
            game.gm.closeCatalog();
        }
        Assert.DoesNotContain(game.runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }
}
