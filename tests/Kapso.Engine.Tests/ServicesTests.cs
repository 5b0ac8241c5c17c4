/*
 * Checks random numbers, preferences, the instance lock, localisation and settings through their
 * public calls. Apart from the random test, the tests work on real files: a folder under the temp
 * path gets a fresh Guid in its name, the service is built on it, and a finally block deletes it
 * whatever the outcome. The preference tests open a second object on the same path, because the
 * first would answer from memory and prove nothing about the disk. No state is shared between
 * tests, so their order does not matter.
 */
using Kapso.Engine;

namespace Kapso.Engine.Tests;

public class ServicesTests
{
    /// <summary>
    /// Hands out whatever was last put in value, so a test can force the two extreme draws that a
    /// seeded generator would hardly ever give.
    /// </summary>
    sealed class FixedSource : IRandomSource
    {
        public uint value;
        public uint NextUInt() => value;
    }

    /// <summary>
    /// Feeds the lowest and highest possible draws through both conversions. The float range
    /// includes 1, while the integer range leaves out its upper bound.
    /// </summary>
    [Fact]
    public void random_bounds_reach_both_ends_of_the_float_and_never_the_integer_top()
    {
        var src = new FixedSource();
        var rnd = new GameRandom(src);
        // GameRandom holds a reference to this source, so changing the field steers the next draw
        // without building a new generator.
        src.value = 0;
        Assert.Equal(0f, rnd.Value());
        Assert.Equal(3, rnd.Range(3, 7));
        src.value = uint.MaxValue;
        Assert.Equal(1f, rnd.Value());
        // The highest draw must give 6, as the 7 is exclusive. Rounding up here would hand callers
        // an index one past the end of a list.
        Assert.Equal(6, rnd.Range(3, 7));
        Assert.Equal(5, rnd.Range(5, 5)); // an empty range gives its bottom

        var seeded = new GameRandom(42);
        // InRange includes both of its bounds, so the exclusive top 2 is written as 1. The
        // negative bottom also covers ranges that cross zero.
        for (int i = 0; i < 10_000; i++) Assert.InRange(seeded.Range(-2, 2), -2, 1);
    }

    [Fact]
    public void preferences_survive_a_reload_and_a_damaged_file_is_set_aside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new DevLog(null, false);
            var file = Path.Combine(dir, "prefs.json");
            var p = new Preferences(file, log);
            // Zero is stored and later read with a default of 1, which tells a saved zero apart
            // from a missing key.
            p.SetInt("config_bgm", 0);
            p.SetFloat("volume", 0.25f);
            p.SetString("lang", "ko");
            p.SetInt("gone", 1);
            Assert.Equal(0, p.GetInt("config_bgm", 1));   // read back in the same run, before any save
            Assert.Equal(0.25f, p.GetFloat("volume"));
            // The key is removed before the save, so the reloaded object below must not find it.
            p.DeleteKey("gone");
            p.Save();

            var again = new Preferences(file, log);
            Assert.Equal(0, again.GetInt("config_bgm", 1));
            Assert.Equal(0.25f, again.GetFloat("volume"));
            Assert.Equal("ko", again.GetString("lang"));
            Assert.False(again.HasKey("gone"));
            Assert.Equal(5, again.GetInt("missing", 5));
            // The key exists but holds "ko", so the typed read falls back to the caller's 7
            // instead of throwing.
            Assert.Equal(7, again.GetInt("lang", 7)); // a string is not an int

            // Text that is not valid JSON must not stop construction. The new object starts
            // without the old keys, and exactly one file with the unreadable suffix is left in the
            // folder for someone to look into.
            File.WriteAllText(file, "{ broken");
            var damaged = new Preferences(file, log);
            Assert.False(damaged.HasKey("lang"));
            Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void preferences_reach_the_disk_a_second_after_a_change_and_on_going_to_the_background()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir });
            var prefs = host.Runtime.Prefs;
            // Reads through a fresh Preferences, so the answer comes from the file and not from
            // the memory of prefs. Both a missing file and a missing key give -1.
            int onDisk(string key) => File.Exists(prefs.FilePath) ? new Preferences(prefs.FilePath, new DevLog(null, false)).GetInt(key, -1) : -1;

            prefs.SetInt("tutorial_step", 2);
            host.Advance(0.5f);
            Assert.Equal(-1, onDisk("tutorial_step")); // changes a moment apart are written together
            prefs.SetInt("tutorial_step", 3);
            // This is 1.2 s after the first change but 0.7 s after the second. The value is on
            // disk by now, so a later change joins the pending write and does not start the wait
            // again; otherwise steady changes could put off saving for ever.
            host.Advance(0.7f);
            Assert.Equal(3, onDisk("tutorial_step"));
            Assert.False(prefs.IsDirty);
            // A finished write leaves no temporary file beside the preferences.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(prefs.FilePath)!, ".*tmp*"));

            prefs.SetInt("tutorial_step", 4);
            // The file is read straight after this call with no Advance between, so the write has
            // to be finished when SetAppPaused returns.
            host.Runtime.SetAppPaused(true);
            Assert.Equal(4, onDisk("tutorial_step")); // no frame runs before a game in the background may be ended
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void preferences_written_in_the_background_reach_the_disk_in_order_and_a_refused_write_counts_as_unsaved()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new DevLog(null, false);
            var prefs = new Preferences(Path.Combine(dir, "prefs.json"), log) { WritesInBackground = true };
            // Five saves follow each other without waiting. If an older write could land after a
            // newer one, the file would end with a number below 5.
            for (int i = 1; i <= 5; i++)
            {
                prefs.SetInt("tutorial_step", i);
                // With background writes, true means that the write was accepted, not that it is
                // on disk. IsDirty already turns false at that point.
                Assert.True(prefs.Save());
                Assert.False(prefs.IsDirty);
            }
            Assert.True(prefs.SaveNow()); // waits for the writes under way
            Assert.Equal(5, new Preferences(prefs.FilePath, log).GetInt("tutorial_step"));
            Assert.False(prefs.TakeWriteFailure());

            // A folder where the file should be: the write on the worker fails, and the change is unsaved again.
            Directory.CreateDirectory(Path.Combine(dir, "blocked", "prefs.json"));
            var blocked = new Preferences(Path.Combine(dir, "blocked", "prefs.json"), log) { WritesInBackground = true };
            blocked.SetInt("tutorial_step", 1);
            // The handover succeeds even though the write is bound to fail, so the caller learns
            // of the failure later, from SaveNow and IsDirty.
            Assert.True(blocked.Save());
            Assert.False(blocked.SaveNow()); // the worker's refusal is taken, then the write is tried here and refused too
            Assert.True(blocked.IsDirty);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void one_game_per_data_folder_and_a_lock_left_behind_does_not_block()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-lock-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A lock file an ended game left behind (nobody holds it) blocks nothing.
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, InstanceLock.FILE_NAME), "12345\n");
            // The lock lives as long as this using block. The acquire after the block succeeds
            // because leaving it released the lock.
            using (var first = InstanceLock.TryAcquire(dir, out var none))
            {
                Assert.NotNull(first);
                Assert.Null(none);
                // A second attempt fails even inside the same process, which is why the message is
                // expected to carry this process's own id.
                Assert.Null(InstanceLock.TryAcquire(dir, out var problem));
                Assert.Equal($"Kapso is already running with the data folder {dir} (process {Environment.ProcessId})", problem);
            }
            using (var again = InstanceLock.TryAcquire(dir, out _)) Assert.NotNull(again);

            var file = Path.Combine(dir, "not-a-folder");
            // An ordinary file stands where the folder should be. The caller gets null and a
            // readable reason, not an exception.
            File.WriteAllText(file, "");
            Assert.Null(InstanceLock.TryAcquire(file, out var asFile));
            Assert.Contains("is a file, not a folder", asFile);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void localisation_formats_and_shows_a_missing_term_as_itself_logged_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The second term has a brace that is never closed, which string.Format rejects.
            // Format is expected to give back the raw text, so a bad translation cannot bring the
            // game down.
            File.WriteAllText(Path.Combine(dir, "en.json"), """{"hello":"Hello {0}!","bad":"oops {1"}""");
            var log = new DevLog(null, false);
            var loc = new Localization(dir, log);
            Assert.Equal("Hello Kim!", loc.Format("hello", "Kim"));
            Assert.Equal("nope", loc.Get("nope"));
            // Asked for a second time on purpose: the log must still hold a single entry for the
            // term.
            Assert.Equal("nope", loc.Get("nope"));
            Assert.Single(log.Recent, e => e.Message.Contains("'nope'"));
            Assert.Equal("oops {1", loc.Format("bad", 1));
            Assert.True(loc.HasLanguage("en"));
            Assert.False(loc.HasLanguage("fr"));
            // A language needs both a table and a script that this callback accepts. The table for
            // "en" is still there, yet refusing its code makes HasLanguage false.
            loc.ScriptCovered = code => code != "en";
            Assert.False(loc.HasLanguage("en"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void localisation_adds_a_subsystem_file_and_keeps_the_first_text_of_a_repeated_term()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "en"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "en.json"), """{"hello":"Hello","shared":"main"}""");
            // A file in the folder "en" adds to that language and does not become a table of its
            // own. "shared" is in both files: the main text stays, and the clash is logged once.
            File.WriteAllText(Path.Combine(dir, "en", "shop.json"), """{"buy":"Buy","shared":"shop"}""");
            var log = new DevLog(null, false);
            var loc = new Localization(dir, log);
            Assert.Equal("Buy", loc.Get("buy"));
            Assert.Equal("main", loc.Get("shared"));
            Assert.Single(log.Recent, e => e.Message.Contains("'shared'"));
            Assert.Equal(new[] { "en" }, loc.AvailableTables);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void settings_layer_file_then_environment_and_secrets_never_reach_the_log()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-settings-" + Guid.NewGuid().ToString("N"));
        var paths = DataPaths.InFolder(dir);
        Directory.CreateDirectory(paths.ConfigDir);
        try
        {
            File.WriteAllText(Path.Combine(paths.ConfigDir, "settings.json"), """{"server_url":"http://file","retries":2}""");
            var log = new DevLog(null, false);
            // Passed in as a dictionary, so the variables of the machine running the test play no
            // part. A key is the prefix KAPSO_ and the property name in capitals.
            var env = new Dictionary<string, string> { ["KAPSO_RETRIES"] = "5", ["KAPSO_TOKEN"] = "hunter22" };
            var store = new SettingsStore(log, paths, programDir: dir, environment: env);
            var s = store.Bind<SampleSettings>();
            Assert.Equal("http://file", s.server_url);
            // Three layers offer a value: 1 in the class, 2 in the file, 5 in the environment. The
            // last one wins, and its text is converted to int.
            Assert.Equal(5, s.retries);
            Assert.Equal("hunter22", s.token);
            Assert.Equal("default", s.untouched);
            // Logged after Bind, which is when the value behind [Secret] has been read and the log
            // can be expected to mask it, even in the middle of a message.
            log.Warn("token is hunter22");
            Assert.DoesNotContain("hunter22", log.Recent[^1].Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The defaults differ from the values in the file and the environment, so an assertion shows
    /// which layer a value came from.
    /// </summary>
    public sealed class SampleSettings
    {
        public string server_url { get; set; } = "";
        public int retries { get; set; } = 1;
        [Secret] public string token { get; set; } = "built-in";
        public string untouched { get; set; } = "default";
    }
}
