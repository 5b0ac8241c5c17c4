/*
 * Checks the localisation tables at two levels. File by file, it checks the JSON shape, because
 * merging hides some mistakes. On the merged table from ContentFiles.table, it checks that the
 * needed terms exist, that placeholders agree with the expected counts and with English, and that
 * the Korean texts contain Hangul. The needed terms are the fixed GAME_TERMS plus terms built from
 * the catalogue's keys, so a new machine, toy or alba needs a translation in each language before
 * these tests pass.
 */
using System.Text.Json;
using Kapso;

namespace Kapso.Game.Tests.content;

/// <summary>Every text the game shows has a translation in every language, with its placeholders.</summary>
public sealed class LocalisationContentTests
{
    /// <summary>Terms the game shows, with the number of values formatted into each.</summary>
    public static readonly (string term, int placeholders)[] GAME_TERMS =
    {
        ("msg_no_gcoin", 0), ("msg_no_scoin", 0), ("msg_no_refund_coin", 0), ("msg_no_capsule", 0),
        ("msg_full_capsule", 0), ("msg_input_coin", 0), ("msg_wait_update", 0), ("msg_get_att_reward", 0),
        ("msg_no_ads", 0), ("msg_skip_ads", 0), ("msg_iap_success", 0), ("msg_iap_failure", 0),
        ("title_unlock_level", 0), ("desc_unlock_level", 0), ("title_level_up", 0), ("desc_level_up", 0),
        ("title_complete_reward", 0), ("title_prize", 0), ("title_quit_game", 0), ("desc_quit_game", 0),
        ("btn_1ea_price", 1), ("e/alba_lr_left", 1), ("alba_fever_reward_times", 1), ("alba_fever_reward_sec", 1),
        ("push_title", 0), ("push_desc", 0), ("push_subtitle", 0), ("lang_change_title", 0), ("lang_change_msg", 0),
    };

    public static TheoryData<string> languages => new(ContentFiles.LANGUAGES);

    [Theory]
    [MemberData(nameof(languages))]
    public void tableIsOneFlatObjectOfTexts(string language)
    {
        foreach (var path in ContentFiles.tableFiles(language))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            // Deserialising into a dictionary lets a later duplicate overwrite an earlier one, and
            // ContentFiles.table only notices repeats between files, so repeats within one file
            // have to be caught here.
            CatalogueContentTests.assertNoRepeatedProperties(doc.RootElement, path);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                Assert.Equal(JsonValueKind.String, p.Value.ValueKind);
                Assert.False(string.IsNullOrWhiteSpace(p.Value.GetString()), $"{path}: {p.Name} is empty");
            }
        }
    }

    [Theory]
    [MemberData(nameof(languages))]
    public void everyTermTheGameAndTheCatalogueUseIsTranslated(string language)
    {
        var table = ContentFiles.table(language);
        // ToList copies the shared array, so the catalogue terms added below do not leak into
        // GAME_TERMS.
        var needed = GAME_TERMS.ToList();
        // The 0 is a requirement, not a default: a catalogue name containing a placeholder fails
        // the check below.
        needed.AddRange(ContentFiles.machines.Select(m => ("m/mt_" + m.key, 0)));
        needed.AddRange(ContentFiles.toys.Select(t => ("t/" + t.key, 0)));
        needed.AddRange(ContentFiles.albas.Select(a => ("e/alba_fever_" + a.key, 0)));

        var missing = needed.Where(n => !table.ContainsKey(n.term)).Select(n => n.term).ToList();
        // Checked before the loop so that one failure lists the missing terms together, and so
        // that table[term] below cannot throw for an absent key.
        Assert.True(missing.Count == 0, $"{language} lacks {string.Join(", ", missing)}");
        foreach (var (term, count) in needed)
        {
            var indices = placeholders(table[term]);
            // Indices must run from 0 without gaps: a count of 1 accepts "{0}", even used twice,
            // but rejects "{1}" alone; a count of 0 accepts no placeholder.
            Assert.True(indices.SetEquals(Enumerable.Range(0, count)), $"{language}: \"{term}\" has placeholders {{{string.Join(",", indices)}}}, expected {count}");
        }
    }

    [Fact]
    public void languagesHaveTheSameTermsAndPlaceholders()
    {
        var tables = ContentFiles.LANGUAGES.ToDictionary(l => l, ContentFiles.table);
        var en = tables["en"];
        foreach (var (language, table) in tables)
        {
            // Sorting both key lists makes the order of terms within files irrelevant. Equal keys
            // also guarantee that en[term] exists in the loop below.
            Assert.Equal(en.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
            foreach (var (term, text) in table)
                Assert.True(placeholders(en[term]).SetEquals(placeholders(text)), $"{language}: \"{term}\" formats other values than English");
        }
    }

    [Fact]
    public void koreanIsKorean()
    {
        // A copy of the English table would pass every other check.
        var ko = ContentFiles.table("ko");
        var names = ko.Where(p => p.Key.StartsWith("t/") || p.Key.StartsWith("m/mt_") || p.Key.StartsWith("msg_")).ToList();
        // The range covers the precomposed Hangul syllables, and a single such character is enough
        // for a text to count.
        int hangul = names.Count(p => p.Value.Any(c => c >= '\uAC00' && c <= '\uD7A3'));
        // Up to about a tenth may lack Hangul. The division rounds down: 25 names need 225 / 10 =
        // 22.
        Assert.True(hangul >= names.Count * 9 / 10, $"only {hangul} of {names.Count} Korean texts contain Hangul");
    }

    /// <summary>
    /// Gives the distinct indices, so translations may reorder or repeat placeholders without
    /// failing.
    /// </summary>
    static HashSet<int> placeholders(string text) =>
        CatalogueContentTests.PLACEHOLDER.Matches(text).Select(m => int.Parse(m.Groups[1].Value)).ToHashSet();
}
