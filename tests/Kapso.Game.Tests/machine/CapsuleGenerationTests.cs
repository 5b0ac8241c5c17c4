/*
 * Checks how a machine chooses the ratings and toys of its capsules and where a fill places them.
 * Each test stages a small catalogue, boots a game on it and enters the machine, which fills its
 * body at once. The results are then read from the capsule objects or by calling the manager's
 * draw methods directly. Where the draw itself matters, the runtime's random source is replaced
 * after entry, so the fill does not disturb the count or the values.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.machine;

public class CapsuleGenerationTests
{
    /// <summary>
    /// Returns one constant value and counts the requests, so a test can both force a draw's
    /// outcome and prove that no draw took place.
    /// </summary>
    sealed class CountingSource : IRandomSource
    {
        public int calls;
        public uint value = 12345;
        public uint NextUInt() { calls++; return value; }
    }

    /// <summary>
    /// Reads the ratings in child order from the capsules in the body; a child without a `Capsule`
    /// or toy data makes it throw.
    /// </summary>
    static int[] starsOfBody(GameHost g) =>
        g.gm.machineCapsuleListObj!.Children.Select(c => c.GetComponent<Capsule>()!.toyData!.star).ToArray();

    [Fact]
    public void a_fixed_star_machine_fills_with_that_rating_only_and_draws_no_rating()
    {
        // Toys rated 1 and 5 are on the list as well, so a fill of threes only has to come from
        // the fixed rating and not from a lack of other toys.
        using var cat = new MachineCatalogue()
            .machine("f", level: 2, fixedStar: 3, toyList: new[] { ("f1", 1), ("f3a", 3), ("f3b", 3), ("f5", 5) })
            .stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter("f");
        Assert.Equal(20, g.bodyCount());
        Assert.All(starsOfBody(g), s => Assert.Equal(3, s));
        var src = new CountingSource();
        g.runtime.Random.UseSource(src);
        for (int i = 0; i < 50; i++) Assert.Equal(3, g.gm.getStarByProb());
        Assert.Equal(0, src.calls);
    }

    [Fact]
    public void weights_of_one_each_leave_star_one_negative_and_every_draw_below_one_gives_five()
    {
        using var cat = new MachineCatalogue()
            .machine("w", level: 2, weights: new[] { 1f, 1f, 1f, 1f }, toyList: MachineCatalogue.toysOf("w", 2, 5))
            .stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter("w");
        // The last entry is star one's share, the remainder after the four given weights: 1 - 4 =
        // -3. It is not clamped to zero.
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, -3f }, g.gm.getCurrentProb());
        var src = new CountingSource();
        g.runtime.Random.UseSource(src);
        // The source value maps onto 0 to 1. The largest one here lies about 0.0000002 under 1, so
        // it is still below the first weight, which belongs to five stars.
        foreach (var u in new[] { 0u, uint.MaxValue / 2, uint.MaxValue - 1000 })
        {
            src.value = u;
            Assert.Equal(5, g.gm.getStarByProb());
        }
        src.value = uint.MaxValue;          // u = 1 exactly: what the first weight leaves falls to the next
        Assert.Equal(4, g.gm.getStarByProb());
    }

    [Fact]
    public void a_rating_the_machine_lacks_gives_no_capsule()
    {
        // All toys have two stars, so a draw of another rating adds nothing and the list comes out
        // shorter than 20.
        using var cat = new MachineCatalogue()
            .machine("two", level: 2, toyList: MachineCatalogue.toysOf("t", 3, 2))
            .stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter("two");
        Assert.All(starsOfBody(g), s => Assert.Equal(2, s));
        // About a quarter of 20 draws give two stars.
        var counts = Enumerable.Range(0, 40).Select(_ => g.gm.getMachineNewToyList().Length).ToList();
        // The expected average is 20 × 1/4 = 5. Averaging 40 lists narrows the spread to roughly
        // 0.3, so the limits leave ample room for chance.
        Assert.InRange(counts.Average(), 3.5, 6.5);
        Assert.All(counts, c => Assert.InRange(c, 0, 20));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void on_the_first_level_the_first_missing_toy_of_a_rating_comes_out(int level, bool beginnerRule)
    {
        using var cat = new MachineCatalogue()
            .machine("m", level: level, fixedStar: 1, toyList: new[] { ("a", 1), ("b", 1), ("c", 1) })
            .stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        // Has to come before entering, since the fill is dealt on entry. With "a" owned, "b" is
        // the first missing toy in list order, and "c" must not appear on level 1.
        g.gm.addToyToCollection(g.gm.getToyData("a")!);
        g.enter("m");
        var keys = g.gm.machineCapsuleListObj!.Children.Select(c => c.GetComponent<Capsule>()!.toyData!.key).ToList();
        Assert.Equal(20, keys.Count);
        if (beginnerRule) Assert.All(keys, k => Assert.Equal("b", k));
        else Assert.True(keys.Distinct().Count() > 1, "a level-2 machine draws its toys at random");
    }

    [Fact]
    public void with_nothing_collected_a_first_level_machine_draws_at_random()
    {
        // Same level and rating as the beginner case above, but nothing is owned; here the first
        // missing toy is not forced.
        using var cat = new MachineCatalogue()
            .machine("m", level: 1, fixedStar: 1, toyList: new[] { ("a", 1), ("b", 1), ("c", 1) })
            .stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter("m");
        var keys = g.gm.machineCapsuleListObj!.Children.Select(c => c.GetComponent<Capsule>()!.toyData!.key).Distinct().Count();
        Assert.True(keys > 1);
    }

    [Fact]
    public void a_fill_is_laid_out_in_rows_of_four_from_the_input_point()
    {
        using var cat = new MachineCatalogue().machine("m", level: 2, fixedStar: 1, toyList: MachineCatalogue.toysOf("m", 3)).stage();
        using var g = new GameHost().celebrated().bootPastIntro();
        g.enter("m");
        // Removes the fill made on entry, so the child indexes below count only the 20 capsules
        // made next.
        g.gm.clearAllCapsuleInMachine();
        var toy = g.gm.getToyData("m1")!;
        g.gm.makeCapsuleWhile(Enumerable.Repeat(toy, 20).ToList());
        // The nth capsule, counted from 1, sits at column n % 4 and row n / 4, with 1.5 units
        // between neighbours. The first row therefore holds only three capsules, and the 20th
        // lands in row 5, 5 × 1.5 = 7.5 above the start.
        var at = g.gm.machineCapsuleListObj!.Children.Select(c => c.Position).ToList();
        var p = g.gm.capsuleInitPos;
        Assert.Equal(p.X + 1.5f, at[0].X, 3);          // the first row starts at column 1
        Assert.Equal(p.Y, at[0].Y, 3);
        Assert.Equal(p.X, at[3].X, 3);                 // the 4th: column 0 of row 1
        Assert.Equal(p.Y + 1.5f, at[3].Y, 3);
        Assert.Equal(p.X, at[19].X, 3);                // the 20th: column 0 of row 5
        Assert.Equal(p.Y + 7.5f, at[19].Y, 3);
        Assert.All(g.gm.machineCapsuleListObj.Children, c =>
            Assert.Contains(c.GetComponent<Capsule>()!.capsuleColor, Capsule.CAPSULE_COLORS));
    }
}
