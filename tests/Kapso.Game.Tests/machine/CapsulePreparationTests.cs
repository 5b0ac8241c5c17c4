using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

/// <summary>The capsules a machine's fill needs, built into their pool ahead while the lobby shows a machine card.</summary>
public class CapsulePreparationTests
{
    sealed class CountingSource : IRandomSource
    {
        public int calls;
        public uint NextUInt() { calls++; return 12345; }
    }

    static Pool? capsulePool(GameHost g) => PoolManager.Pools.GetValueOrDefault(g.gm.capsulePrefab!);

    static int prepared(GameHost g) => capsulePool(g)?.totalCount ?? 0;

    static void stepUntil(GameHost g, Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames && !done(); i++) g.host.Step();
        Assert.True(done(), $"{what} not reached within {maxFrames} frames");
    }

    [Fact]
    public void the_lobby_builds_a_fill_ahead_one_capsule_a_frame_hidden_and_entering_only_hands_them_out()
    {
        // The lobby's carousel stands behind the intro from the start, its first card current.
        using var g = new GameHost();
        g.host.LoadScene("Main");
        stepUntil(g, () => prepared(g) > 0, 300, "the first capsule built ahead");
        // At most one a frame, so no lobby frame carries the cost of more.
        var counts = new List<int> { prepared(g) };
        for (int i = 0; i < 10; i++) { g.host.Step(); counts.Add(prepared(g)); }
        Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.True(counts[^1] - counts[0] >= 4, string.Join(", ", counts));

        stepUntil(g, () => prepared(g) >= GameManager.MACHINE_MAX_CAPSULE, 120, "a whole fill built");
        g.host.Advance(2f);
        g.host.Advance(1.1f);
        g.host.Tap("ScreenCanvas/intro");
        var pool = capsulePool(g)!;
        Assert.Equal(GameManager.MACHINE_MAX_CAPSULE, pool.totalCount);
        Assert.Empty(pool.active);
        Assert.All(pool.inactive, c => Assert.False(c.ActiveSelf));
        Assert.Equal(Enumerable.Range(1, GameManager.MACHINE_MAX_CAPSULE).Select(i => $"capsule{i:000}"), pool.inactive.Select(c => c.Name));

        // Then the sprites of the current card's machine's toys are made ready.
        var machine = g.gm.getMachineData(g.firstLevelOneMachine())!;
        var toys = machine.toy_key.Values.SelectMany(k => k).Select(k => "Img/Toy/" + k).ToList();
        stepUntil(g, () => toys.All(g.gm.resourceCacheSprite.ContainsKey), 120, "the toys' sprites made ready");

        var built = pool.inactive.ToList();
        g.enter(g.firstLevelOneMachine());
        Assert.Equal(GameManager.MACHINE_MAX_CAPSULE, g.bodyCount());
        Assert.Equal(GameManager.MACHINE_MAX_CAPSULE, pool.totalCount);
        Assert.Equal(built, g.gm.machineCapsuleListObj!.Children);
        Assert.Equal("", g.errors());
    }

    [Fact]
    public void entering_before_the_fill_is_built_fills_the_machine_at_once_and_builds_nothing_more()
    {
        using var g = new GameHost();
        g.host.LoadScene("Main");
        stepUntil(g, () => prepared(g) > 0, 300, "the first capsule built ahead");
        Assert.True(prepared(g) < GameManager.MACHINE_MAX_CAPSULE);

        // Entered by the game's own switch (a saved last machine does so behind the intro).
        g.enter(g.firstLevelOneMachine());
        Assert.Equal(GameManager.MACHINE_MAX_CAPSULE, g.bodyCount());
        g.host.Advance(3f);
        var pool = capsulePool(g)!;
        Assert.Equal(GameManager.MACHINE_MAX_CAPSULE, pool.totalCount);
        Assert.Equal(pool.totalCount, pool.active.Concat(pool.inactive).Select(c => c.Name).Distinct().Count());
        Assert.Equal("", g.errors());
    }

    /// <summary>The fill of the first machine entered from the given seed: each capsule's toy and shell colour, in order.</summary>
    static List<string> fillDealtFrom(GameHost g, int seed)
    {
        g.runtime.Random.Seed(seed);
        g.enter(g.firstLevelOneMachine());
        var dealt = g.gm.machineCapsuleListObj!.Children
            .Select(c => c.GetComponent<Capsule>()!)
            .Select(c => $"{c.toyData!.key} {c.capsuleColor} {c.bodySr!.color}").ToList();
        Assert.Equal(GameManager.MACHINE_MAX_CAPSULE, dealt.Count);
        return dealt;
    }

    /// <summary>Opens the current machine's catalogue and gives the page shown.</summary>
    static GameObject openedCatalogPage(GameHost g)
    {
        g.gm.openCurrentMachineCatalog();
        g.host.Step();
        Assert.True(g.um.isCatalogOpened());
        return Assert.Single(g.gm.catalogObj!.Children, c => c.ActiveSelf);
    }

    [Fact]
    public void a_machine_prepared_ahead_deals_the_same_fill_as_one_entered_at_once()
    {
        // One game at a time: the game's managers are the process's own.
        List<string> dealtAhead;
        string machineKey;
        using (var ahead = new GameHost())
        {
            // Prepared: the pool built, both frames of every toy made ready, the deal rehearsed and the catalogue page made.
            ahead.host.LoadScene("Main");
            stepUntil(ahead, () => ahead.gm.getLevelMachineList(1) != null, 300, "the catalogue loaded");
            var machine = ahead.gm.getMachineData(ahead.firstLevelOneMachine())!;
            machineKey = machine.key;
            stepUntil(ahead, () => ahead.gm.isMachinePrepared(machine), 600, "the machine prepared");
            var source = ahead.runtime.Random.Source;
            var frames = machine.toy_key.Values.SelectMany(k => k).Select(k => ahead.gm.toyPicturePaths(k)).ToList();
            Assert.All(frames, f => Assert.True(ahead.gm.resourceCacheSprite.ContainsKey(f.first), f.first));
            Assert.Contains(frames, f => f.second != null);
            Assert.All(frames.Where(f => f.second != null), f => Assert.True(ahead.gm.resourceCacheSprite.ContainsKey(f.second!), f.second));
            var page = ahead.gm.catalogObj!.Find(machine.key);
            Assert.NotNull(page);
            Assert.False(page.ActiveSelf);
            // The rehearsal gave the game's own randomness back and left the lobby with no machine current.
            Assert.Same(source, ahead.runtime.Random.Source);
            Assert.Null(ahead.gm.currentMachine);
            Assert.Null(ahead.gm.currentMachineProb);

            dealtAhead = fillDealtFrom(ahead, 7);
            Assert.Same(page, openedCatalogPage(ahead));
            Assert.Single(ahead.gm.catalogObj!.Children);
            Assert.Equal("", ahead.errors());
        }

        using var atOnce = new GameHost();
        // Unprepared: entered as soon as the game is up, so the fill is built and dealt there at once.
        atOnce.host.LoadScene("Main");
        stepUntil(atOnce, () => prepared(atOnce) > 0, 300, "the first capsule built ahead");
        var same = atOnce.gm.getMachineData(machineKey)!;
        Assert.False(atOnce.gm.isMachinePrepared(same));
        Assert.Null(atOnce.gm.catalogObj!.Find(machineKey));

        Assert.Equal(dealtAhead, fillDealtFrom(atOnce, 7));
        Assert.Equal(machineKey, openedCatalogPage(atOnce).Name);
        Assert.Equal("", atOnce.errors());
    }

    [Fact]
    public void a_capsule_built_ahead_draws_no_randomness_so_a_machine_deals_the_same_toys()
    {
        using var g = new GameHost().bootPastIntro();
        var pool = PoolManager.PoolFor(g.gm.capsulePrefab!)!;
        var counting = new CountingSource();
        g.runtime.Random.UseSource(counting);
        Assert.True(pool.PrepareOne(pool.totalCount + 1));
        Assert.Equal(0, counting.calls);
        Assert.False(pool.PrepareOne(pool.totalCount));
    }

    [Fact]
    public void a_turn_announces_the_reveals_pictures_before_the_capsule_is_opened()
    {
        using var g = new GameHost();
        g.host.LoadScene("Main");
        g.host.Advance(3.5f);
        g.host.Tap("ScreenCanvas/intro");
        g.host.Advance(1f);
        g.enter(g.firstLevelOneMachine());
        var announced = new List<string>();
        g.runtime.Resources.PictureAnnounced += p => announced.Add(p.Path);
        g.playOnce();
        Assert.Equal(1, g.holeCount());
        Assert.Contains("Img/UI/reveal_burst", announced);
        Assert.Contains("Img/UI/reveal_capsule_bg", announced);
        Assert.Contains("Img/UI/reveal_capsule_fr", announced);
        Assert.False(g.um.isToyEffectShowing());   // announced ahead, not shown
        Assert.Equal("", g.errors());
    }

    [Theory]
    [InlineData(1080, 1920)]
    // A window of half the design's size: canvases not drawn yet are fitted to it first.
    [InlineData(540, 960)]
    public void a_current_card_announces_its_machines_texts_as_they_will_be_drawn(int width, int height)
    {
        using var g = new GameHost(screen: (width, height));
        var announced = new HashSet<(string text, int font, float size)>();
        // A host that loads ahead listens to pictures and texts alike.
        g.runtime.Resources.PictureAnnounced += _ => { };
        g.runtime.Resources.TextAnnounced += r => announced.Add((r.Text, r.FontId, r.Size));
        g.host.LoadScene("Main");
        stepUntil(g, () => prepared(g) > 0, 300, "the first capsule built ahead");
        var machine = g.gm.getMachineData(g.firstLevelOneMachine())!;
        stepUntil(g, () => g.gm.isMachinePrepared(machine), 600, "the first card's machine prepared");
        Assert.NotEmpty(announced);

        // What the machine scene and its catalogue then draw: each text the preparation had set
        // already was announced with the font and the size it is drawn at.
        g.host.Advance(3.5f);
        g.host.Tap("ScreenCanvas/intro");
        g.host.Advance(1f);
        g.enter(machine.key);
        g.host.Advance(0.5f);
        var drawn = drawnTexts(g);
        g.gm.openCurrentMachineCatalog();
        g.host.Advance(0.5f);
        drawn.UnionWith(drawnTexts(g));
        foreach (var label in new[] { "Catalog", "Collection", "AUTO", "The whole line-up", g.runtime.Localization.Get("m/mt_" + machine.key) })
        {
            var runs = drawn.Where(d => d.text == label).ToList();
            Assert.NotEmpty(runs);
            Assert.All(runs, r => Assert.True(announced.Contains(r),
                $"{r} drawn, but announced: {string.Join(", ", announced.Where(a => a.text == label))}"));
        }
        Assert.Equal("", g.errors());
    }

    static HashSet<(string text, int font, float size)> drawnTexts(GameHost g) =>
        g.host.Render().Commands.Where(c => c.Kind == DrawKind.Text && c.Text != null).Select(c => (c.Text!.Text, c.Text.FontId, c.Text.Size)).ToHashSet();
}
