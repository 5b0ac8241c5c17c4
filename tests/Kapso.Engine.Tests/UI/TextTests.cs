/*
 * Checks how text is sized, wrapped, coloured and drawn, and which languages the fonts allow. Most
 * tests build a one-label scene with Label, load it through UiKit.Host, and read either the Text
 * component's runs and sizes or the text commands that Render returns. The test of wrapping rules
 * hands TextLayout a request directly, with a uniform font stack in place of real fonts. The last
 * three tests make their own host and call TextSystem.Attach before they look at font stacks and
 * languages.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// fields is pasted into a YAML flow mapping, so a text that holds a comma or a brace must be
    /// quoted. extra follows as further components and must bring the matching indentation itself.
    /// </summary>
    static string Label(string fields, float w = 400, float h = 100, string extra = "") => UiKit.Canvas($$"""
      - name: label
        components:
          - { type: RectTransform, sizeDelta: [{{w}}, {{h}}] }
          - { type: Text, {{fields}} }
{{extra}}
""");

    /// <summary>
    /// Repeats the label's layout at one fixed size, without best fit. Vertical overflow is allowed
    /// so that no line is dropped and the full height can be compared with the box.
    /// </summary>
    static TextLayoutRequest RequestOf(Text t, int size)
    {
        var r = t.LocalRect();
        return new TextLayoutRequest
        {
            Stack = t.Runtime.Fonts.Get(0), Text = t.text, RichText = true, FontSize = size,
            Alignment = t.alignment, HorizontalOverflow = t.horizontalOverflow, VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = 1, Width = r.width, Height = r.height, Scale = 1,
        };
    }

    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog", "Wrap")]
    [InlineData("The quick brown fox jumps over the lazy dog", "Overflow")]
    [InlineData("COMPLETE", "Overflow")]
    [InlineData("OK", "Wrap")]
    public void best_fit_picks_the_largest_size_that_fits(string words, string overflow)
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, Label($"text: {words}, resizeTextForBestFit: true, resizeTextMinSize: 10, resizeTextMaxSize: 80, horizontalOverflow: {overflow}"));
        var t = host.Comp<Text>("ui/label");
        int chosen = t.cachedFontSize;
        Assert.InRange(chosen, 10, 80);
        bool wrap = overflow == "Wrap";
        bool Fits(int size)
        {
            var probe = new TextLayout();
            probe.Build(RequestOf(t, size));
            // Wrapping already limits the width, so there a size is too large when a word had to
            // be split; without wrapping the width itself is compared. The extra 0.01 absorbs
            // rounding.
            return probe.Height <= 100.01f && (wrap ? !probe.BrokeWord : probe.Width <= 400.01f);
        }
        Assert.True(Fits(chosen), $"size {chosen} does not fit");
        // Together with the check above this pins the limit: if 37 is chosen, 37 must fit and 38
        // must not. At 80 the maximum stops the search, so 81 is not tried.
        Assert.True(chosen == 80 || !Fits(chosen + 1), $"size {chosen + 1} fits too");
    }


    [Fact]
    public void a_short_word_takes_the_largest_size_and_a_long_sentence_shrinks()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, Label("text: OK, resizeTextForBestFit: true, resizeTextMinSize: 10, resizeTextMaxSize: 60"));
        var t = host.Comp<Text>("ui/label");
        Assert.Equal(60, t.cachedFontSize);
        t.text = "A much longer line of words that cannot stay at sixty in a box this small";
        // No step or render comes after the assignment, so reading cachedFontSize must itself
        // reflect the new text.
        Assert.True(t.cachedFontSize < 60);
        Assert.True(t.cachedFontSize >= 10);
    }

    [Fact]
    public void rich_text_sizes_and_colours_runs_and_the_host_gets_them_in_screen_pixels()
    {
        using var content = new TestContent();
        // The escaped \\n reaches YAML as \n inside double quotes and becomes a line break, hence
        // two lines. The space between the two tagged parts ends up in no run.
        using var host = UiKit.Host(content, Label("text: \"42%\\n<size=50>(3/8)</size> <color=#FF0000>red</color>\", fontSize: 80, alignment: MiddleCenter", 600, 300), 540, 960);
        var t = host.Comp<Text>("ui/label");
        var runs = t.Runs;
        Assert.Equal(new[] { "42%", "(3/8)", "red" }, runs.Select(r => r.Text));
        Assert.Equal(new float[] { 80, 50, 80 }, runs.Select(r => r.Size));
        Assert.True(runs[2].HasColor);
        Assert.Equal(new Color(1, 0, 0, 1), runs[2].Color);
        Assert.Equal(2, t.lineCount);
        Assert.True(runs[1].Y > runs[0].Y);

        var drawn = host.Render().Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
        Assert.Equal(3, drawn.Count);
        Assert.Equal(40, drawn[0].Size, 3);           // 80 canvas units on a half-size screen
        Assert.Equal(0, drawn[0].FontId);
        Assert.Equal(new Color(1, 0, 0, 1), drawn[2].Color);
        // Centred: the first line's middle is at the screen's middle.
        var stack = host.Runtime.Fonts.Get(0);
        // Measured at 40, the drawn size, because Position is in screen pixels; 270 is the middle
        // of the 540-wide screen.
        float w = stack.Measure("42%", 40);
        Assert.Equal(270, drawn[0].Position.X + w / 2, 0);
    }

    [Fact]
    public void wrapping_breaks_at_spaces_and_truncation_drops_lines_that_do_not_fit()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, Label("text: one two three four five six seven eight nine ten, fontSize: 40", 200, 100));
        var t = host.Comp<Text>("ui/label");
        Assert.All(t.Runs, r => Assert.DoesNotContain("  ", r.Text));
        Assert.True(t.lineCount > 2);
        float lineHeight = host.Runtime.Fonts.Get(0).LineHeight(40);
        // Runs on one line share a Y, so the distinct values count the lines shown. Only whole
        // lines stay: a line height of 46 gives 100 / 46 = 2.17, so two.
        int shown = t.Runs.Select(r => r.Y).Distinct().Count();
        Assert.Equal((int)(100 / lineHeight), shown);
    }

    /// <summary>
    /// The flag is the expected BrokeWord. A wrap between ideographs does not count as breaking a
    /// word, but splitting unspaced Hangul or the 20-letter Latin word, 400 wide, does.
    /// </summary>
    [Theory]
    [InlineData("\u6F22\u5B57\u6F22\u5B57\u6F22\u5B57\u6F22\u5B57\u6F22\u5B57\u6F22\u5B57", false)]
    [InlineData("\u6F22\u5B57\u6F22\u5B57 \u6F22\u5B57\u6F22\u5B57\u6F22\u5B57\u6F22\u5B57", false)]
    [InlineData("\uACE0\uC591\uC774\uACE0\uC591\uC774\uACE0\uC591\uC774\uACE0\uC591\uC774", true)]
    [InlineData("Internationalisation", true)]
    public void ideographs_wrap_between_characters_and_a_long_latin_word_is_broken(string words, bool broken)
    {
        // Every character is half the size wide whatever fonts the machine has: 20 units at size 40
        // gives ten characters to a 200-wide line, so twelve characters take two lines.
        var probe = new TextLayout();
        probe.Build(new TextLayoutRequest
        {
            Stack = FontStack.Uniform(0.5f), Text = words, FontSize = 40, Alignment = TextAnchor.UpperLeft,
            HorizontalOverflow = HorizontalWrapMode.Wrap, VerticalOverflow = VerticalWrapMode.Overflow,
            LineSpacing = 1, Width = 200, Height = 100, Scale = 1,
        });
        Assert.True(probe.LineCount > 1);
        Assert.Equal(broken, probe.BrokeWord); // Korean, like Latin, breaks at spaces only
        Assert.True(probe.Width <= 200.01f);
        // No character may be lost in wrapping; spaces are left out of the comparison because a
        // line break can swallow them.
        Assert.Equal(words.Replace(" ", ""), string.Concat(probe.Runs.Select(r => r.Text)).Replace(" ", ""));
    }

    [Fact]
    public void outline_draws_four_coloured_copies_under_the_text_and_can_be_switched_off()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, Label("text: Title, fontSize: 40", extra: """
          - { type: Outline, effectColor: "#0000FF", effectDistance: [2, -2] }
"""));
        var texts = host.Render().Commands.Where(c => c.Kind == DrawKind.Text).Select(c => (c.Text!.Position, c.Text.Color)).ToList();
        Assert.Equal(5, texts.Count);
        Assert.All(texts.Take(4), x => Assert.Equal(new Color(0, 0, 1, 1), x.Color));
        var main = texts[4].Position;
        // The copies come first and the text last, so it is painted over them. One canvas unit is
        // one pixel on this screen, so a distance of 2 appears as offsets of +2 and -2.
        Assert.Equal(new[] { 2f, 2f, -2f, -2f }, texts.Take(4).Select(x => x.Position.X - main.X));
        host.Comp<Outline>("ui/label").enabled = false;
        Assert.Single(host.Render().Commands, c => c.Kind == DrawKind.Text);
    }

    [Fact]
    public void an_unchanged_text_is_not_laid_out_again()
    {
        using var content = new TestContent();
        using var host = UiKit.Host(content, Label("text: Same, fontSize: 40"));
        host.Render();
        var first = host.Render().Commands.First(c => c.Kind == DrawKind.Text).Text;
        var t = host.Comp<Text>("ui/label");
        t.text = "Sa" + "me"; // equal text, another string
        var again = host.Render().Commands.First(c => c.Kind == DrawKind.Text).Text;
        // Compares references, so a text object rebuilt with equal contents would fail.
        Assert.Same(first, again);
        Assert.Same(first!.Text, again!.Text);
    }

    [Fact]
    public void a_language_whose_script_no_font_covers_is_missing()
    {
        var dejavu = FontDiscovery.Match("sans-serif:lang=en") ?? "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        using var content = new TestContent();
        File.WriteAllText(Path.Combine(content.Root, "localization", "en.json"), "{}");
        File.WriteAllText(Path.Combine(content.Root, "localization", "ko.json"), "{}");
        var data = Path.Combine(Path.GetTempPath(), "kapso-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "config"));
        // Turning fontconfig off keeps the machine's other fonts, which might have Hangul, out of
        // the chain. The path goes into the JSON unescaped, so it must not contain backslashes or
        // quotes.
        File.WriteAllText(Path.Combine(data, "config", "settings.json"),
            $$"""{ "fonts": { "files": ["{{dejavu}}"], "boldFiles": ["{{dejavu}}"], "useFontconfig": false } }""");
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes its data folder.
            using var host = new HeadlessHost(new HeadlessOptions { ContentRoot = content.Root, DataDir = data });
            TextSystem.Attach(host.Runtime);
            Assert.Equal(new[] { Path.GetFullPath(dejavu) }, host.Runtime.Fonts.Get(0).Files);
            Assert.True(host.Runtime.Localization.HasLanguage("en"));
            Assert.Equal(host.Runtime.Fonts.Get(0).Covers(0xAC00), host.Runtime.Localization.HasLanguage("ko"));
            // Fixes which side of the previous comparison is tested: U+AC00, a Hangul syllable, is
            // not covered, so "ko" must be missing although ko.json exists.
            Assert.False(host.Runtime.Fonts.Get(0).Covers(0xAC00));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void fonts_found_through_fontconfig_cover_latin_first()
    {
        using var content = new TestContent();
        using var host = content.Host();
        TextSystem.Attach(host.Runtime);
        var stack = host.Runtime.Fonts.Get(0);
        Assert.NotEmpty(stack.Files);
        Assert.True(stack.Covers('A'));
        Assert.True(stack.Measure("Hello", 40) > 0);
        Assert.Equal(2, host.Runtime.Fonts.Stacks.Count);
    }

    [Fact]
    public void korean_is_there_exactly_when_a_font_of_the_chain_has_hangul_and_is_measured_with_it()
    {
        using var content = new TestContent();
        File.WriteAllText(Path.Combine(content.Root, "localization", "ko.json"), "{}");
        using var host = content.Host();
        TextSystem.Attach(host.Runtime);
        var stack = host.Runtime.Fonts.Get(0);
        // Takes the first file in chain order that has the glyph; a negative index means the face
        // lacks it.
        var hangul = stack.Files.FirstOrDefault(f => FontFace.Get(f)!.GlyphOf(0xAC00) >= 0);
        Assert.Equal(hangul != null, host.Runtime.Localization.HasLanguage("ko"));
        // Without a Hangul font there is nothing to measure, and the check above has already
        // required "ko" to be missing.
        if (hangul == null) return;
        var face = FontFace.Get(hangul)!;
        Assert.Equal(face.Advance(face.GlyphOf(0xAC00), 40), stack.Measure("\uAC00", 40));
    }
}
