/*
 * Checks the cupboard panel against small staged catalogues whose toy counts put the page limits
 * at known places. A test stages its machines, boots a GameHost on them, may add toys to the
 * collection, then opens a cupboard through the game manager and reads buttons, slots and bar from
 * the scene. The staged catalogue must exist before the boot and outlive the host; declaring it
 * first does both, since using variables are disposed in reverse order. The catalogue source is
 * static, so only one staging can be in force at a time.
 */
using System.Text.Json.Nodes;
using Kapso.Engine;

namespace Kapso.Game.Tests.collection;

/// <summary>The cupboard in the real main scene: pages, page buttons, the page memory, slots and the progress bar.</summary>
public sealed class CupboardTests
{
    const string PANEL = "LayeredCanvas/cupboard";
    const string PAGES = PANEL + "/wrapper/page_area/page";
    const string CONTENT = PANEL + "/wrapper/scroll/viewport/content";
    const string BAR = PANEL + "/wrapper/progress_bar";

    /// <summary>Machines as (key, cupboard type, diorama, number of toys); toy i of machine m is "m_t{i}".</summary>
    internal static StagedCatalogue stage(params (string key, string type, bool diorama, int toys)[] machines)
    {
        // Both lists are built in step, with each toy naming its machine through machine_key.
        // Stars follow 1 + i % 5, so toys 1 to 5 get 2, 3, 4, 5 and 1 stars, and toy 6 starts over
        // at 2.
        var ml = new JsonArray();
        var tl = new JsonArray();
        foreach (var m in machines)
        {
            ml.Add(new JsonObject { ["key"] = m.key, ["level"] = 1, ["price"] = 10, ["cupboard_type"] = m.type, ["is_diorama_support"] = m.diorama });
            for (int i = 1; i <= m.toys; i++)
                tl.Add(new JsonObject { ["key"] = toy(m.key, i), ["machine_key"] = m.key, ["star"] = 1 + i % 5 });
        }
        // The constructor already installs the new catalogue as the game's source. The two Set
        // calls replace its machine and toy lists and leave the others empty.
        return new StagedCatalogue()
            .Set("machine", new JsonObject { ["machine_list"] = ml }.ToJsonString())
            .Set("toy", new JsonObject { ["toy_list"] = tl }.ToJsonString());
    }

    /// <summary>
    /// The one place that forms toy keys: toy("m8", 3) is "m8_t3". Staging, collecting and the
    /// expected values all go through it, so they cannot drift apart.
    /// </summary>
    internal static string toy(string machine, int i) => $"{machine}_t{i}";

    /// <summary>Puts toys into the save store's collection of their machine, as collecting them would.</summary>
    internal static void collect(GameManager gm, string machine, params (int toy, int count)[] toys)
    {
        // Creates the machine's record on first use. Entries are then appended without a search
        // for an existing one, so a toy should be passed once per game, with its full count. An
        // open cupboard is not redrawn by this.
        if (!gm.toyCollectionStatus.TryGetValue(machine, out var status))
            gm.toyCollectionStatus[machine] = status = new ToyCollectionStatus { machine_key = machine };
        foreach (var (i, count) in toys)
            status.toy_collection_list.Add(new ToyCollection { toy_key = toy(machine, i), count = count });
    }

    /// <summary>
    /// The argument is not read. Asking for it makes the caller stage a catalogue before the host
    /// boots.
    /// </summary>
    static GameHost bootWith(StagedCatalogue _) => new GameHost().bootPastIntro();

    /// <summary>The items of the page shown, slot by slot, row by row.</summary>
    static List<CupboardItem> slots(GameHost game) =>
        game.host.Get(CONTENT).Children.SelectMany(row => row.Children).Select(c => c.GetComponent<CupboardItem>()!).ToList();

    static CupboardPage pageButton(GameHost game, string name) => game.host.Get(PAGES + "/" + name).GetComponent<CupboardPage>()!;

    static void tapObject(GameHost game, GameObject obj)
    {
        // A missing screen point fails here with the object's name, rather than as a tap that
        // silently hits nothing.
        Assert.True(game.runtime.TryGetScreenPoint(obj, out var p), $"{obj} has no place on screen");
        game.host.TapAt(p);
    }

    /// <summary>Which page buttons are shown, each as name=label (prev and next with the page they lead to).</summary>
    static string shownButtons(GameHost game)
    {
        // Builds one string for the whole button row, so a single comparison catches wrong labels,
        // wrong targets and buttons that should be hidden.
        var parts = new List<string>();
        foreach (var name in new[] { "prev", "p1", "p2", "p3", "p4", "p5", "next" })
        {
            var b = pageButton(game, name);
            if (!b.gameObject.ActiveSelf) continue;
            // "prev" also starts with p, hence the second test. Numbered buttons give their label,
            // with a star when not interactable, which marks the page shown: "p3=3*". The arrows
            // give their target instead: "next>6".
            parts.Add(name.StartsWith('p') && name != "prev"
                ? $"{name}={b.pageTxt!.text}{(b.pageBtn!.interactable ? "" : "*")}"
                : $"{name}>{b.page}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void eight_toys_of_layout_A_fill_one_page_of_four_rows_of_two()
    {
        using var cat = stage(("m8", "A", false, 8));
        using var game = bootWith(cat);
        game.takeSounds();
        game.gm.openCupboard("m8", 0);
        game.host.Step();

        Assert.True(game.um.isCupboardOpened());
        Assert.Equal("m8", game.gm.currentOpenCupboardMachineKey);
        Assert.Equal("p1=1*", shownButtons(game));
        Assert.Equal(4, game.host.Get(CONTENT).ChildCount);
        var items = slots(game);
        // Slots are read across each row, then down, so this fixes the order of the toys as well
        // as their presence.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => toy("m8", i)), items.Select(i => i.toyKey));
        Assert.All(items, i => Assert.True(i.wrapperObj!.ActiveSelf));
        Assert.Contains("layer_open", game.takeSounds());
        Assert.DoesNotContain(game.runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void forty_one_toys_make_six_pages_in_blocks_of_five()
    {
        // Layout A holds 8 toys a page. 41 toys fill five pages with 40 and leave one for a sixth,
        // which is the smallest count that needs a second block of buttons.
        using var cat = stage(("m41", "A", false, 41));
        using var game = bootWith(cat);
        game.gm.openCupboard("m41", 0);
        game.host.Step();
        Assert.Equal("p1=1* p2=2 p3=3 p4=4 p5=5 next>6", shownButtons(game));

        game.host.Tap(PAGES + "/p3");
        Assert.Equal("p1=1 p2=2 p3=3* p4=4 p5=5 next>6", shownButtons(game));
        // Page 3 starts after 2 x 8 toys, so its first slot holds toy 17.
        Assert.Equal(toy("m41", 17), slots(game)[0].toyKey);

        // the page shown is not interactable, yet a tap on it still refreshes it in place
        var row = game.host.Get(CONTENT).GetChild(0);
        game.takeSounds();
        game.host.Tap(PAGES + "/p3");
        Assert.Same(row, game.host.Get(CONTENT).GetChild(0));
        Assert.Equal(new[] { "btn_ok" }, game.takeSounds());

        game.host.Tap(PAGES + "/next");
        // In the second block the button object p1 carries page 6; the button names are positions,
        // not page numbers.
        Assert.Equal("prev>5 p1=6*", shownButtons(game));
        var items = slots(game);
        Assert.Equal(toy("m41", 41), items[0].toyKey);
        Assert.False(items[0].isHide);
        // The last page keeps all its slots. The seven without a toy are flagged as hidden and
        // have their contents switched off.
        Assert.All(items.Skip(1), i => { Assert.True(i.isHide); Assert.False(i.wrapperObj!.ActiveSelf); });

        // Going back lands on page 5, the last of the earlier block, not on its first page.
        game.host.Tap(PAGES + "/prev");
        Assert.Equal("p1=1 p2=2 p3=3 p4=4 p5=5* next>6", shownButtons(game));
    }

    [Fact]
    public void layout_B_shows_four_toys_a_page_and_hidden_slots_after_the_last()
    {
        // Layout B holds 4 toys a page, so 10 toys make pages of 4, 4 and 2, and page 3 begins
        // with toy 9.
        using var cat = stage(("mb", "B", false, 10));
        using var game = bootWith(cat);
        game.gm.openCupboard("mb", 3);
        game.host.Step();

        Assert.Equal("p1=1 p2=2 p3=3*", shownButtons(game));
        var items = slots(game);
        Assert.Equal(4, items.Count);
        Assert.Equal(new[] { toy("mb", 9), toy("mb", 10) }, items.Take(2).Select(i => i.toyKey));
        Assert.Equal(new[] { false, false, true, true }, items.Select(i => i.isHide));
        // The manager's list holds only the items that carry a toy, so it counts 2 while the scene
        // has 4 slots.
        Assert.Equal(2, game.um.cupboardToyItems.Count);
        // one row per item, each a quarter of the page's height
        var row = game.host.Get(CONTENT).GetChild(0).GetComponent<RectTransform>()!;
        Assert.Equal(game.um.cupboardListScrollHeight * 0.25f, row.rect.height, 3);
    }

    [Fact]
    public void each_machine_remembers_its_page_until_the_game_restarts()
    {
        // 20 toys make three pages of 8, 8 and 4. Two machines of the same size show that y does
        // not take over the page left open in x.
        using var cat = stage(("x", "A", false, 20), ("y", "A", false, 20));
        using var game = bootWith(cat);
        game.gm.openCupboard("x", 0);
        game.host.Step();
        game.host.Tap(PAGES + "/p2");
        game.host.Tap(PANEL + "/wrapper/back");
        Assert.False(game.um.isCupboardOpened());

        game.gm.openCupboard("y", 0);
        game.host.Step();
        Assert.Equal("p1=1* p2=2 p3=3", shownButtons(game));
        game.gm.closeCupboard();

        // Page 0 names no page: it asks for the remembered one, or the first if there is none.
        // Here it must find page 2, which starts with toy 9.
        game.gm.openCupboard("x", 0);
        game.host.Step();
        Assert.Equal("p1=1 p2=2* p3=3", shownButtons(game));
        Assert.Equal(toy("x", 9), slots(game)[0].toyKey);

        // Reloading the scene and booting again drops the page memory, so the same call now falls
        // back to page 1.
        game.runtime.ReloadScene();
        game.host.Step();
        game.boot();
        game.gm.openCupboard("x", 0);
        game.host.Step();
        Assert.Equal("p1=1* p2=2 p3=3", shownButtons(game));
    }

    [Fact]
    public void opening_the_page_already_built_refreshes_it_without_new_rows()
    {
        using var cat = stage(("m8", "A", false, 8));
        using var game = bootWith(cat);
        game.gm.openCupboard("m8", 1);
        game.host.Step();
        // The row and its first item are kept to show that the second opening updates these
        // objects instead of building new ones.
        var row = game.host.Get(CONTENT).GetChild(0);
        var first = slots(game)[0];
        Assert.True(first.centerDesc!.gameObject.ActiveSelf);

        // Changes the collection behind the open panel. Only the next openCupboard call brings the
        // change to the screen.
        collect(game.gm, "m8", (1, 1));
        game.takeSounds();
        game.gm.openCupboard("m8", 1);
        game.host.Step();
        Assert.Same(row, game.host.Get(CONTENT).GetChild(0));
        Assert.False(first.centerDesc.gameObject.ActiveSelf);
        Assert.Equal(new Color(1, 1, 1, 1), first.img!.color);
        // the panel was up already: the OK sound, not the opening one
        Assert.Equal(new[] { "btn_ok" }, game.takeSounds());
        // 1 of 8 is 12.5 percent, which rounds to the even 12.
        Assert.Equal("12%\n<size=50>(1/8)</size>", game.text(BAR + "/progress"));
    }

    /// <summary>
    /// Columns are toys collected, expected text, slider value and whether the set is complete.
    /// Both halves are covered: 1/8 is 12.5 and goes down to 12, 3/8 is 37.5 and goes up to 38. A
    /// complete set drops the count line.
    /// </summary>
    public static TheoryData<int, string, float, bool> bars => new()
    {
        { 0, "0%\n<size=50>(0/8)</size>", 0, false },
        { 1, "12%\n<size=50>(1/8)</size>", 12, false },
        { 3, "38%\n<size=50>(3/8)</size>", 38, false },
        { 8, "100%", 100, true },
    };

    [Theory]
    [MemberData(nameof(bars))]
    public void the_bar_shows_the_collected_share_rounded_half_to_even(int collected, string text, float value, bool complete)
    {
        using var cat = stage(("m8", "A", false, 8));
        using var game = bootWith(cat);
        // Collects toys 1 to n. For 0 the range is empty, which leaves a record for the machine
        // with no toys in it.
        collect(game.gm, "m8", Enumerable.Range(1, collected).Select(i => (i, 1)).ToArray());
        game.gm.openCupboard("m8", 0);
        game.host.Step();

        Assert.Equal(text, game.text(BAR + "/progress"));
        Assert.Equal(value, game.host.Get(BAR).GetComponent<Slider>()!.value);
        // Green is kept for a complete set; any lower share stays red.
        Assert.Equal(complete ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), game.host.Get(BAR + "/Fill Area/Fill").GetComponent<Image>()!.color);
    }

    [Fact]
    public void collected_toys_show_in_colour_with_a_badge_for_copies_and_missing_ones_as_silhouettes()
    {
        using var cat = stage(("m8", "A", false, 8));
        using var game = bootWith(cat);
        // Three cases side by side: toy 1 has a single copy and so no badge, toy 2 has a badge
        // with its count, and toy 3 is missing.
        collect(game.gm, "m8", (1, 1), (2, 2));
        game.gm.openCupboard("m8", 0);
        game.host.Step();
        var items = slots(game);

        Assert.False(items[0].toyCountDispObj!.ActiveSelf);
        Assert.True(items[1].toyCountDispObj!.ActiveSelf);
        Assert.Equal("2", items[1].toyCount!.text);
        Assert.Equal(new Color(1, 1, 1, 1), items[1].img!.color);
        Assert.Equal(game.runtime.Localization.Get("t/" + toy("m8", 2)), items[1].toyName!.text);

        var missing = items[2];
        // The missing toy's picture is tinted black at 0.8 opacity, which leaves only its outline.
        Assert.Equal(new Color(0, 0, 0, 0.8f), missing.img!.color);
        Assert.True(missing.centerDesc!.gameObject.ActiveSelf);
        Assert.Equal("?", missing.centerDesc.text);
        Assert.False(missing.toyCountDispObj!.ActiveSelf);
        // the staged toys have no pictures: the stand-in toy is drawn
        Assert.Equal(game.gm.resourceSpriteLoad("Img/Toy/toy1"), missing.img.sprite);
    }

    [Fact]
    public void only_a_collected_toy_opens_its_information()
    {
        using var cat = stage(("mb", "B", false, 10));
        using var game = bootWith(cat);
        collect(game.gm, "mb", (9, 1));
        // The request event is recorded as toy keys, so the test can tell which toy was asked for
        // and that the other taps raised nothing.
        var asked = new List<string>();
        game.um.cupboardToyInfoRequested += t => asked.Add(t.key);
        game.gm.openCupboard("mb", 3);
        game.host.Step();
        var items = slots(game);
        game.takeSounds();

        tapObject(game, items[1].gameObject);   // a silhouette
        tapObject(game, items[2].gameObject);   // an empty slot after the last toy
        Assert.Empty(asked);
        Assert.Empty(game.takeSounds());
        Assert.True(game.um.isCupboardOpened());

        // The first slot of page 3, toy 9, is the only one collected and so the only tap to raise
        // the event.
        game.host.Tap(CONTENT + "/row1/item_a");
        Assert.Equal(new[] { toy("mb", 9) }, asked);
    }

    [Theory]
    [InlineData("back key", "m8")]
    [InlineData("back button", "m8")]
    [InlineData("shade", "")]
    public void closing_hides_the_panel_and_only_the_shade_forgets_the_machine(string how, string keptKey)
    {
        // Diorama support is on so that its button shows and can be tapped.
        using var cat = stage(("m8", "A", true, 8));
        using var game = bootWith(cat);
        game.gm.resellMachineWeight = 1;
        collect(game.gm, "m8", (1, 3));
        game.gm.openCupboard("m8", 0);
        game.host.Step();
        Assert.True(game.shown(PANEL + "/wrapper/diorama"));
        game.host.Tap(PANEL + "/wrapper/diorama");   // no diorama in this build: the cupboard stays
        Assert.True(game.um.isCupboardOpened());

        game.takeSounds();
        switch (how)
        {
            // A key press needs a step before its effect is checked; the taps in the other cases
            // do not.
            case "back key": game.host.Key(Key.Back); game.host.Step(); break;
            case "back button": game.host.Tap(PANEL + "/wrapper/back"); break;
            default: game.host.TapAt(new System.Numerics.Vector2(8, game.runtime.ScreenHeight / 2f)); break; // the shade beside the panel
        }
        Assert.False(game.um.isCupboardOpened());
        // Both back routes keep the machine's key after closing, while a tap on the shade clears
        // it.
        Assert.Equal(keptKey, game.gm.currentOpenCupboardMachineKey);
        Assert.Contains("btn_ok", game.takeSounds());

        // A resale from elsewhere refreshes an open cupboard only: the closed one stays closed.
        Assert.True(game.gm.resell(toy("m8", 1)));
        game.host.Step();
        Assert.False(game.um.isCupboardOpened());
        // The sale itself still goes through: of 3 copies one is kept.
        Assert.Equal(1, game.gm.getToyCollectionData(toy("m8", 1))!.count);
    }

    [Fact]
    public void unknown_machines_and_a_missing_current_machine_open_nothing()
    {
        using var cat = stage(("m8", "A", false, 8), ("plain", "A", false, 8));
        using var game = bootWith(cat);
        game.gm.openCupboard("nope", 0);
        // No machine has been entered, so there is no current one to open a cupboard for.
        game.gm.openCurrentMachineCupboard(0);
        game.host.Step();
        Assert.False(game.um.isCupboardOpened());
        Assert.Equal("", game.gm.currentOpenCupboardMachineKey);

        game.gm.currentMachine = game.gm.getMachineData("plain");
        game.gm.openCurrentMachineCupboard(0);
        game.host.Step();
        Assert.Equal("plain", game.gm.currentOpenCupboardMachineKey);
        // This machine is staged without diorama support, so the button stays hidden although the
        // cupboard is open.
        Assert.False(game.shown(PANEL + "/wrapper/diorama"));
    }
}
