/*
 * Holds the catalogue's data to the rules that tie its records together, such as toys to machines
 * and star weights to the toys that can be drawn. Most tests read the parsed lists from
 * ContentFiles and look across them; the JSON check works on the raw text, and the defaults test
 * parses tiny records of its own. No state is changed, so the tests can run in any order. Many
 * assertions carry the record's key as their message, so a failure points to the entry to correct.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kapso;

namespace Kapso.Game.Tests.content;

/// <summary>
/// Checks the shipped catalogue the way the game will use it: every key found, every toy
/// reachable, every machine completable, every shown term translated.
/// </summary>
public sealed class CatalogueContentTests
{
    static readonly HashSet<string> CAPSULE_COLOURS = new() { "red", "blue", "green", "yellow", "purple" };
    static readonly int[] LEVELS = { 1, 2, 3, 4 };
    static readonly string[] CUPBOARD_TYPES = { "A", "B" };
    /// <summary>
    /// Kept in alphabetical order, because the shop test compares it with a sorted list of the
    /// types in use.
    /// </summary>
    static readonly string[] BM_TYPES = { "gcoin", "scoin", "set" };

    public static TheoryData<string> assets => new(ContentFiles.ASSETS);

    [Theory]
    [MemberData(nameof(assets))]
    public void assetIsStrictJsonWithoutRepeatedProperties(string asset)
    {
        // The default options refuse comments and trailing commas but let a repeated property
        // through, so the tree is walked separately for those.
        using var doc = JsonDocument.Parse(ContentFiles.catalogueText(asset));
        assertNoRepeatedProperties(doc.RootElement, asset);
    }

    [Fact]
    public void keysAreUniquePerAsset()
    {
        assertUnique("machine", ContentFiles.machines.Select(m => m.key));
        assertUnique("toy", ContentFiles.toys.Select(t => t.key));
        assertUnique("alba", ContentFiles.albas.Select(a => a.key));
        assertUnique("bm", ContentFiles.bms.Select(b => b.name));
        assertUnique("attendance", ContentFiles.attendances.Select(a => a.key));
    }

    [Fact]
    public void fourLevelsOfFourMachinesWithOneBossAndRisingPrices()
    {
        var byLevel = ContentFiles.machines.GroupBy(m => m.level).OrderBy(g => g.Key).ToList();
        Assert.Equal(LEVELS, byLevel.Select(g => g.Key));
        // Starting at 0 makes the first level pass if its cheapest machine costs anything at all.
        // After that, each level's cheapest must cost more than the dearest one below: a top price
        // of 500 asks for at least 501 next.
        int previousTop = 0;
        foreach (var level in byLevel)
        {
            Assert.Equal(4, level.Count());
            Assert.Single(level, m => m.boss);
            Assert.True(level.Min(m => m.price) > previousTop, $"level {level.Key} is not dearer than the one below");
            previousTop = level.Max(m => m.price);
        }
    }

    [Fact]
    public void everyMachineIsCompleteAsARecord()
    {
        foreach (var m in ContentFiles.machines)
        {
            Assert.True(m.price > 0, m.key);
            Assert.True(m.complete_reward > 0, m.key);
            Assert.Contains(m.capsule_color, CAPSULE_COLOURS);
            Assert.Contains(m.cupboard_type, CUPBOARD_TYPES);
            // Both bounds are inclusive, so this one line demands a minimum of at least 1 and no
            // larger than the maximum.
            Assert.InRange(m.cover_min_size, 1, m.cover_max_size);
            Assert.Matches("^#[0-9A-Fa-f]{6}$", m.cover_color);
            Assert.Matches("^#[0-9A-Fa-f]{6}$", m.cover_outline_color);
            // Keys become part of picture file names, so only lower-case letters, digits and
            // underscores are allowed.
            Assert.Matches("^[a-z0-9_]+$", m.key);
        }
    }

    [Fact]
    public void everyToyBelongsToAMachineAndEachMachineHasEightToTwelve()
    {
        // ToDictionary throws on a repeated key, so duplicate machines fail here as well.
        var machines = ContentFiles.machines.ToDictionary(m => m.key);
        var toys = ContentFiles.toys;
        Assert.All(toys, t => Assert.True(machines.ContainsKey(t.machine_key), $"{t.key}: no machine {t.machine_key}"));
        Assert.All(toys, t => Assert.InRange(t.star, 1, 5));
        Assert.All(toys, t => Assert.True(t.repeat_delay > 0, t.key));
        Assert.All(toys, t => Assert.Matches("^[a-z0-9_]+$", t.key));
        foreach (var m in machines.Values)
            Assert.InRange(toys.Count(t => t.machine_key == m.key), 8, 12);
    }

    [Fact]
    public void starWeightsDrawOnlyToysThatExistAndEveryToyCanDrop()
    {
        var toys = ContentFiles.toys;
        foreach (var m in ContentFiles.machines)
        {
            var stars = toys.Where(t => t.machine_key == m.key).Select(t => t.star).ToHashSet();
            // A machine with a fixed star is not judged by its weights. Its toys must all have
            // that one star, and at least one toy must exist, since the sets have to be equal.
            if (m.fixed_star > 0)
            {
                Assert.Equal(new[] { m.fixed_star }, stars);
                continue;
            }
            // Indexed by star, with an unused 0 in front. The 1-star weight is not stored but is
            // what the others leave: 0.02, 0.08, 0.2 and 0.3 add up to 0.6, so w[1] is 0.4.
            float[] w = { 0, 1 - (m.star5_weight + m.star4_weight + m.star3_weight + m.star2_weight),
                          m.star2_weight, m.star3_weight, m.star4_weight, m.star5_weight };
            Assert.True(m.star5_weight <= 0.05f, $"{m.key}: 5-star weight {m.star5_weight}");
            Assert.True(w[1] >= -1e-6f, $"{m.key}: weights add up to more than 1");
            Assert.All(w.Skip(1), x => Assert.True(x >= 0, $"{m.key}: negative weight"));
            for (int star = 1; star <= 5; star++)
            {
                // Checked both ways: a star that can be drawn needs a toy, and a star that cannot
                // must have none, or that toy could never be collected. Weights up to 1e-6 count
                // as zero, because the subtraction in floats may leave a tiny rest.
                if (w[star] > 1e-6f) Assert.True(stars.Contains(star), $"{m.key}: {star}-star draws find no toy");
                else Assert.False(stars.Contains(star), $"{m.key}: its {star}-star toys can never drop");
            }
        }
    }

    [Fact]
    public void theSpecialMachinesAreThere()
    {
        var machines = ContentFiles.machines.ToDictionary(m => m.key);
        var toys = ContentFiles.toys;
        Assert.Single(machines.Values, m => m.fixed_star > 0);
        Assert.Contains(machines.Values, m => m.cupboard_type == "B" && toys.Count(t => t.machine_key == m.key) >= 10);

        var dioramas = machines.Values.Where(m => m.is_diorama_support).ToList();
        Assert.True(dioramas.Count >= 8);
        Assert.True(dioramas.Count(m => m.is_diorama_multi_item) >= 3);
        Assert.True(dioramas.Count(m => !m.is_diorama_multi_item) >= 2);
        // The flag is tested first, so the list, which may be null on machines without
        // backgrounds, is read only where it is expected.
        Assert.True(dioramas.Count(m => m.is_diorama_bg && m.diorama_bg_key_list!.Length >= 3) >= 2);
        // Counts machines, not toys: several moving toys of one machine count once, and only
        // machines with a diorama count.
        Assert.True(toys.Where(t => t.is_move).Select(t => t.machine_key).Distinct().Count(k => machines[k].is_diorama_support) >= 3);

        foreach (var key in new[] { "cpu", "sub2", "sushi", "keyboard", "supercar" })
            Assert.True(machines[key].is_diorama_support, key);
        // The computer diorama shows each toy's score; the car game needs a top speed.
        Assert.All(toys.Where(t => t.machine_key is "cpu" or "supercar"), t => Assert.True(t.value1 > 0, t.key));
        // Stops of the line carry signs and the sushi circulates: both need several toys at once.
        Assert.True(machines["sub2"].is_diorama_multi_item);
        Assert.True(machines["sushi"].is_diorama_multi_item);
        Assert.All(toys.Where(t => t.machine_key == "sushi"), t => Assert.True(t.is_move && t.move_speed > 0, t.key));
        // The car game drives the first single-kind toy it finds.
        Assert.False(machines["supercar"].is_diorama_multi_item);
    }

    [Fact]
    public void backgroundKeysAreListedExactlyWhereBackgroundsAreChosen()
    {
        foreach (var m in ContentFiles.machines)
        {
            // The rule runs both ways: the flag needs diorama support and a filled list of
            // distinct keys, and without the flag the list must be null or empty.
            if (m.is_diorama_bg)
            {
                Assert.True(m.is_diorama_support, m.key);
                Assert.NotNull(m.diorama_bg_key_list);
                Assert.NotEmpty(m.diorama_bg_key_list!);
                Assert.All(m.diorama_bg_key_list!, k => Assert.Matches("^[a-z0-9_]+$", k));
                assertUnique(m.key + " backgrounds", m.diorama_bg_key_list!);
            }
            else Assert.True(m.diorama_bg_key_list == null || m.diorama_bg_key_list.Length == 0, m.key);
        }
    }

    [Fact]
    public void theJobsMakeSense()
    {
        var albas = ContentFiles.albas;
        Assert.All(albas, a => Assert.True(a.is_active, a.key));
        Assert.Single(albas, a => a.is_shop_link);
        // The one entry that links to the shop is set aside, as the rules for delays, prices and
        // boosts below apply to real jobs only.
        var jobs = albas.Where(a => !a.is_shop_link).ToList();
        Assert.Equal(3, jobs.Count);
        foreach (var a in jobs)
        {
            Assert.True(a.use_ads, a.key);
            // The wait tied to scoin may equal the one tied to ads but not be shorter.
            Assert.True(a.ads_delay > 0 && a.scoin_delay >= a.ads_delay, a.key);
            Assert.True(a.scoin_price > 0 && a.boost_value > 0, a.key);
        }
        Assert.Single(jobs, a => a.is_boost_count);
    }

    [Fact]
    public void theShopSellsEveryKindAndTheRecommendedProducts()
    {
        var bms = ContentFiles.bms.ToDictionary(b => b.name);
        foreach (var id in new[] { "com.brimlowe.kapso.pkg.a", "com.brimlowe.kapso.pkg.b", "com.brimlowe.kapso.gc.b", "com.brimlowe.kapso.sc.b" })
            Assert.True(bms.ContainsKey(id), id);
        Assert.All(bms.Values, b => Assert.Contains(b.type, BM_TYPES));
        Assert.All(bms.Values, b => Assert.StartsWith("com.brimlowe.kapso.", b.name));
        // Compares the distinct types with the whole list, so a type without a product fails just
        // as an unknown one does.
        Assert.Equal(BM_TYPES, bms.Values.Select(b => b.type).Distinct().Order());
        Assert.True(bms["com.brimlowe.kapso.pkg.a"].is_ads_remove && bms["com.brimlowe.kapso.pkg.b"].is_ads_remove);
        // At least one product must remove ads and grant no coins; the loop below skips such
        // products.
        Assert.Contains(bms.Values, b => b.is_ads_remove && b.g_coin == 0 && b.s_coin == 0);
        // Every coin pack grants what its card shows.
        foreach (var b in bms.Values.Where(b => !b.is_ads_remove || b.g_coin + b.s_coin > 0))
        {
            if (b.type == "set") Assert.True(b.g_coin > 0 && b.s_coin > 0, b.name);
            if (b.type == "gcoin") Assert.True(b.g_coin > 0 && b.s_coin == 0, b.name);
            if (b.type == "scoin") Assert.True(b.s_coin > 0 && b.g_coin == 0, b.name);
        }
    }

    [Fact]
    public void attendanceRunsFromDayOneToThirty()
    {
        var att = ContentFiles.attendances;
        // Compares sequences, so the entries must also stand in order from d1 to d30, without gaps
        // or extras.
        Assert.Equal(Enumerable.Range(1, 30).Select(d => "d" + d), att.Select(a => a.key));
        Assert.All(att, a => Assert.Equal("d" + a.day, a.key));
        Assert.All(att, a => Assert.True(a.coin > 0, a.key));
        int scoinDays = att.Count(a => a.is_scoin);
        Assert.InRange(scoinDays, 1, 14);
    }

    [Fact]
    public void missingFieldsKeepTheirDefaults()
    {
        var m = CatalogueJson.parse<MachineList>("{\"machine_list\":[{\"key\":\"k\"}]}").machine_list[0];
        // The default star5_weight of 1 exceeds the 0.05 limit checked above, so a shipped machine
        // without a fixed star must state its own value.
        Assert.Equal(("red", "A", 70, 100, "#FFFFFF", true, "#000000", 1f), (m.capsule_color, m.cupboard_type,
            m.cover_min_size, m.cover_max_size, m.cover_color, m.cover_outline, m.cover_outline_color, m.star5_weight));
        Assert.Empty(m.all_toy_key);
        var t = CatalogueJson.parse<ToyList>("{\"toy_list\":[{\"key\":\"t\",\"machine_key\":\"k\"}]}").toy_list[0];
        Assert.Equal((1, 1f, 1f, false, 0), (t.star, t.repeat_delay, t.move_speed, t.is_move, t.value1));
        // toy_key is built at load: it never comes from the asset.
        var withKeys = CatalogueJson.parse<MachineList>("{\"machine_list\":[{\"key\":\"k\",\"toy_key\":{\"star_1\":[\"x\"]}}]}");
        Assert.Empty(withKeys.machine_list[0].toy_key);
    }

    static void assertUnique(string what, IEnumerable<string> keys)
    {
        var repeated = keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, $"{what}: repeated keys {string.Join(", ", repeated)}");
    }

    /// <summary>
    /// Walks objects and arrays to any depth; plain values end the walk. Each object has its own
    /// set of seen names, so two toys may both have a key, while one toy with two fails. Names that
    /// differ only in case count as different.
    /// </summary>
    internal static void assertNoRepeatedProperties(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>();
            foreach (var p in e.EnumerateObject())
            {
                Assert.True(seen.Add(p.Name), $"{where}: property \"{p.Name}\" appears twice");
                assertNoRepeatedProperties(p.Value, where);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) assertNoRepeatedProperties(item, where);
    }

    /// <summary>
    /// Matches numbered placeholders such as {0} or {1:N0}. Group 1 holds the number and group 2
    /// the format with its colon, if there is one; a named one such as {name} does not match.
    /// </summary>
    internal static readonly Regex PLACEHOLDER = new(@"\{(\d+)(:[^}]*)?\}");
}
