/*
 * Drives the language buttons of the config window in a headless game and checks the path from the
 * tap through the confirmation dialog and the restart to the stored preference and the next start.
 * ConfigGame owns a data folder that outlives one boot, so a second boot or a second host on that
 * folder plays the next start. Whether a language may be used is asked of the ScriptCovered
 * callback, which several tests replace so that the result does not hang on the machine's fonts.
 * Other tests skip the window, write the preference themselves and look only at the language the
 * runtime settles on.
 */
using Kapso.Engine;
using Kapso.Game.Tests.ui;

namespace Kapso.Game.Tests.presentation;

public class LanguageTests
{
    const string LANG = ConfigGame.CONFIG + "/wrapper/content/lang_section/";
    const string CONFIRM = "LayeredCanvas/confirm";

    /// <summary>Boots and lets every language count as drawable: the flow is under test here, not the fonts.</summary>
    static GameHost boot(ConfigGame cfg)
    {
        // The callback is replaced after the boot but before the window opens, so whatever the
        // window asks while opening already gets the new answer.
        var game = cfg.boot();
        game.runtime.Localization.ScriptCovered = _ => true;
        cfg.openConfig();
        return game;
    }

    [Fact]
    public void the_language_in_use_opens_no_dialog_and_is_marked()
    {
        using var cfg = new ConfigGame();
        var game = boot(cfg);
        Assert.True(game.shown(LANG + "en/current"));
        Assert.False(game.shown(LANG + "ko/current"));
        // English is the current language here, so this tap asks for no change and must not reach
        // the dialog.
        game.host.Tap(LANG + "en");
        Assert.False(game.shown(CONFIRM));

        // the mark stands wholly on its own button, clear of the other one
        foreach (var (mine, other) in new[] { ("en", "ko"), ("ko", "en") })
        {
            // The ko mark is hidden at this point, yet its box is measured as well, so the layout
            // of both buttons is checked without switching the language.
            var mark = game.screenBox(LANG + mine + "/current");
            var own = game.screenBox(LANG + mine);
            var next = game.screenBox(LANG + other);
            Assert.True(mark.x0 >= own.x0 && mark.x1 <= own.x1 && mark.y0 >= own.y0 && mark.y1 <= own.y1,
                $"{mine}'s mark {mark} leaves its button {own}");
            // Only the horizontal extent counts here; the mark may lie on either side of the other
            // button.
            Assert.True(mark.x1 < next.x0 || mark.x0 > next.x1, $"{mine}'s mark {mark} reaches over {other} {next}");
        }
    }

    [Fact]
    public void cancelling_leaves_the_language_and_the_game_as_they_were()
    {
        using var cfg = new ConfigGame();
        var game = boot(cfg);
        // Kept to tell a restart from none: a restart makes a new manager, as the next test shows,
        // so the same object afterwards means the game ran on.
        var gm = game.gm;
        game.host.Tap(LANG + "ko");
        Assert.True(game.shown(CONFIRM));
        Assert.Equal(game.runtime.Localization.Get("lang_change_title"), game.text(CONFIRM + "/wrapper/content/title"));
        Assert.Equal(game.runtime.Localization.Get("lang_change_msg"), game.text(CONFIRM + "/wrapper/content/bg/text"));
        game.host.Tap(CONFIRM + "/wrapper/bottom/cancel");
        game.host.Advance(0.5f);
        Assert.False(game.shown(CONFIRM));
        Assert.Equal("en", game.runtime.Localization.CurrentLanguage);
        Assert.Same(gm, game.gm);
        Assert.True(game.shown(ConfigGame.CONFIG));
        // No preference may appear after a cancel, not even "en": a stored language beats the
        // desktop's at later starts, so writing one would fix a choice the player never made.
        Assert.False(game.runtime.Prefs.HasKey(Localization.PREF_LANGUAGE));
    }

    [Fact]
    public void ok_saves_restarts_in_the_new_language_and_the_next_start_keeps_it()
    {
        using var cfg = new ConfigGame();
        var game = boot(cfg);
        // The balance is read back after the change instead of being taken as 77, so the coins a
        // new game starts with do not matter.
        game.gm.changeGCoin(77);
        int coins = game.gm.getCurrentGCoin();
        var gm = game.gm;
        game.host.Tap(LANG + "ko");
        game.host.Tap(CONFIRM + "/wrapper/bottom/ok");
        game.host.Advance(2.5f);
        // A different manager proves the restart; the equal coin balance below proves that
        // progress was saved before it and loaded after it.
        Assert.NotSame(gm, game.gm);
        Assert.Equal("ko", game.runtime.Localization.CurrentLanguage);
        Assert.Equal(coins, game.gm.getCurrentGCoin());
        game.um.toggleConfig(true);
        Assert.Equal("설정", game.text(ConfigGame.CONFIG + "/wrapper/title"));

        // The next start keeps the choice; it speaks it where this machine has a Hangul font (without
        // one, that run falls back to English and the stored choice stays for a machine that has it).
        game = cfg.boot();
        Assert.Equal("ko", game.runtime.Prefs.GetString(Localization.PREF_LANGUAGE, ""));
        if (game.runtime.Localization.HasLanguage("ko"))
            Assert.Equal("ko", game.runtime.Localization.CurrentLanguage);
    }

    [Fact]
    public void a_language_asked_for_on_the_command_line_holds_for_that_run_only()
    {
        using var cfg = new ConfigGame();
        // Saving puts the choice on disk, the only way it can reach the two hosts below, which
        // share nothing but the data folder.
        cfg.boot().runtime.Prefs.SetString(Localization.PREF_LANGUAGE, "ko");
        cfg.host.runtime.Prefs.Save();
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = cfg.dataDir, Language = "en" });
        Assert.Equal("en", host.Runtime.Localization.CurrentLanguage);
        // Started without a language option, this host still finds "ko", so the "en" given to the
        // host before it was not written over the stored choice.
        using var plain = new HeadlessHost(new HeadlessOptions { DataDir = cfg.dataDir });
        Assert.Equal("ko", plain.Runtime.Localization.CurrentLanguage);
    }

    [Theory]
    [InlineData(null, "ko", "ko")]     // a first start takes the desktop's language
    [InlineData(null, "fr", "en")]     // ... when the game has it
    [InlineData("en", "ko", "en")]     // a choice the player made wins
    public void a_first_start_speaks_the_desktops_language_when_the_game_has_it(string? chosen, string desktop, string expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so without a chosen language the runtime meets a true
            // first start with no preferences file.
            var paths = DataPaths.InFolder(dir);
            if (chosen != null)
            {
                Directory.CreateDirectory(paths.ConfigDir);
                File.WriteAllText(Path.Combine(paths.ConfigDir, "prefs.json"), "{\"language\":\"" + chosen + "\"}");
            }
            // The language is settled while the runtime is being constructed, which is why the
            // preferences file has to be written before this line.
            var runtime = new Runtime(new RuntimeOptions { Paths = paths, FirstStartLanguage = desktop, LogToStandardError = false });
            Assert.Equal(expected, runtime.Localization.CurrentLanguage);
        }
        finally
        {
            // A folder that cannot be deleted, or was never made, raises an IOException;
            // swallowing it keeps the cleanup from hiding the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void a_language_no_font_covers_falls_back_to_english_for_the_run()
    {
        using var cfg = new ConfigGame();
        cfg.boot().runtime.Prefs.SetString(Localization.PREF_LANGUAGE, "ko");
        cfg.host.runtime.Prefs.Save();
        // The first game is ended before another opens the same folder, so the second knows the
        // choice only from disk.
        cfg.host.host.Quit();
        cfg.host.Dispose();
        using var game = new GameHost(cfg.dataDir);
        // The fonts are found when the interface starts; then this machine is told it has no Hangul.
        game.runtime.Module<UiSystem>();
        // This has to come before boot, which picks the language to run in; set later, it would
        // leave the game in Korean.
        game.runtime.Localization.ScriptCovered = c => c != "ko";
        game.boot();
        Assert.Equal("en", game.runtime.Localization.CurrentLanguage);
        Assert.Equal("ko", game.runtime.Prefs.GetString(Localization.PREF_LANGUAGE, ""));
    }

    /// <summary>
    /// A region after "-" or "_" is dropped, so "ko_KR" gives "ko". A code without a table gives
    /// null, and so do an empty one and one shaped like a path, such as "../en".
    /// </summary>
    [Theory]
    [InlineData("en", "en")]
    [InlineData("en-US", "en")]
    [InlineData("ko_KR", "ko")]
    [InlineData("fr", null)]
    [InlineData("", null)]
    [InlineData("../en", null)]
    public void a_button_names_a_language_the_tables_have_region_variants_included(string code, string? resolved)
    {
        using var cfg = new ConfigGame();
        var game = cfg.boot();
        game.runtime.Localization.ScriptCovered = _ => true;
        Assert.Equal(resolved, ChangeLanguage.resolve(game.runtime.Localization, code));
        // A language whose script no font covers is not offered.
        game.runtime.Localization.ScriptCovered = c => c != "ko";
        // The same running game now refuses "ko", so the callback is asked at each call and its
        // answer must not be remembered.
        Assert.Null(ChangeLanguage.resolve(game.runtime.Localization, "ko"));
    }
}
