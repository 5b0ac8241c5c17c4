/*
 * Checks that a save document keeps its entries, their types and their order through its JSON
 * form, and what parsing does with damaged input. Parsing a string is strict: one bad entry makes
 * the whole document unreadable. Parsing bytes with a repairs list is tolerant: it keeps the
 * entries it can and notes what it changed or dropped, but still throws when the JSON itself is
 * broken or its root is not an object.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests.Save;

public class SaveDocumentTests
{
    [Fact]
    public void every_type_survives_the_plain_form_in_order()
    {
        var doc = new SaveDocument();
        doc.SetInt("g_coin", -42);
        // This value is beyond the integers a double holds exactly, so it survives only if numbers
        // are never read through floating point.
        doc.SetLong("big", long.MaxValue);
        doc.SetLong("small_long", 7);
        doc.SetString("text", "{\"a\":\"b\\c\"} 고양이 \n");
        doc.SetString("empty", "");
        doc.SetInt("level", int.MaxValue);

        foreach (bool indent in new[] { false, true })
        {
            var back = SaveDocument.Parse(doc.ToJson(indent));
            Assert.Equal(doc.Entries, back.Entries);
            Assert.Equal(new[] { "g_coin", "big", "small_long", "text", "empty", "level" }, back.Keys);
            // A value keeps its type: a long is not read as an int.
            Assert.Equal(SaveValueType.Long, back.Entries.First(e => e.Key == "small_long").Value.Type);
            // The stored 7 would fit an int, yet a getter of another type acts as if the key were
            // absent: 0 here, and null for the string below.
            Assert.Equal(0, back.GetInt("small_long"));
            Assert.Equal(7, back.GetLong("small_long"));
            Assert.Null(back.GetString("g_coin"));
        }
    }

    [Fact]
    public void staging_replaces_and_remove_forgets()
    {
        var doc = new SaveDocument();
        doc.SetInt("a", 1);
        // A key holds one value of one type, so setting text replaces the int rather than sitting
        // beside it.
        doc.SetString("a", "now text");
        Assert.Equal("now text", doc.GetString("a"));
        Assert.True(doc.Remove("a"));
        Assert.False(doc.HasKey("a"));
        Assert.Equal(5, doc.GetInt("a", 5));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"a\":1}")]
    [InlineData("{\"a\":{\"type\":\"int\"}}")]
    [InlineData("{\"a\":{\"value\":1}}")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":\"1\"}}")]
    [InlineData("{\"a\":{\"type\":\"string\",\"value\":1}}")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":1.5}}")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":3000000000}}")]
    [InlineData("{\"a\":{\"type\":\"float\",\"value\":1}}")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":1,\"extra\":2}}")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":1},\"a\":{\"type\":\"int\",\"value\":2}}")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":1}} trailing")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":1}")]
    public void anything_but_a_plain_document_is_unreadable(string json)
    {
        // Each input breaks one rule: an object at the root, entries with exactly a type and a
        // value that agree, whole numbers within int range (3000000000 is over 2147483647), known
        // types, unique keys, and nothing missing or left over at the end.
        Assert.Throws<SaveUnreadableException>(() => SaveDocument.Parse(json));
    }

    // What a player's save may hold after a hand edit or an older game, and what tolerant reading keeps of it.
    [Theory]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":\"12\"},\"b\":{\"type\":\"int\",\"value\":7}}", "a=Int 12 b=Int 7", "written as the text")]
    [InlineData("{\"a\":{\"type\":\"long\",\"value\":\"-5\"},\"b\":{\"type\":\"int\",\"value\":7}}", "a=Long -5 b=Int 7", "written as the text")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":\"lots\"},\"b\":{\"type\":\"int\",\"value\":7}}", "b=Int 7", "dropped")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":3000000000},\"b\":{\"type\":\"int\",\"value\":7}}", "b=Int 7", "out of range")]
    [InlineData("{\"a\":[1,{\"x\":2}],\"b\":{\"type\":\"int\",\"value\":7}}", "b=Int 7", "dropped")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":{\"deep\":[1]},\"more\":1},\"b\":{\"type\":\"int\",\"value\":7}}", "b=Int 7", "dropped")]
    [InlineData("{\"b\":{\"type\":\"int\",\"value\":7},\"b\":{\"type\":\"int\",\"value\":8}}", "b=Int 7", "first is kept")]
    [InlineData("{\"a\":5,\"b\":{\"type\":\"int\",\"value\":7}}", "b=Int 7", "dropped")]
    public void tolerant_reading_keeps_every_entry_it_can_and_reports_the_rest(string json, string kept, string repair)
    {
        var repairs = new List<string>();
        var doc = SaveDocument.Parse(System.Text.Encoding.UTF8.GetBytes(json), repairs);
        // Writes each kept entry as key, type and number, so a text "12" must come back as a real
        // Int. Only int and long entries can be shown this way.
        Assert.Equal(kept, string.Join(" ", doc.Entries.Select(e => $"{e.Key}={e.Value.Type} {(e.Value.Type == SaveValueType.Long ? e.Value.Long : e.Value.Int)}")));
        // Each input has one fault and must yield exactly one note, even where the bad entry is
        // nested and has several parts to skip.
        Assert.Contains(repair, Assert.Single(repairs));
        Assert.Throws<SaveUnreadableException>(() => SaveDocument.Parse(json)); // the strict reading refuses it
    }

    [Theory]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":1}")]
    [InlineData("[]")]
    [InlineData("{\"a\":{\"type\":\"int\",\"value\":[1,}}")]
    public void tolerant_reading_still_refuses_what_is_not_a_json_document(string json)
    {
        // Repairs work on entries, so a missing brace, an array root or broken syntax inside a
        // value still throws, even with a list to report to.
        Assert.Throws<SaveUnreadableException>(() => SaveDocument.Parse(System.Text.Encoding.UTF8.GetBytes(json), new List<string>()));
    }

    [Fact]
    public void bytes_that_are_not_utf8_are_unreadable()
    {
        byte[] bad = "{\"a\":{\"type\":\"string\",\"value\":\"x\"}}"u8.ToArray();
        // The text ends in x"}}, so the fourth byte from the end is the x. 0xFF never occurs in
        // UTF-8, and the JSON around it stays well formed, leaving the encoding as the only fault.
        bad[bad.Length - 4] = 0xFF;
        Assert.Throws<SaveUnreadableException>(() => SaveDocument.Parse(bad));
    }
}
