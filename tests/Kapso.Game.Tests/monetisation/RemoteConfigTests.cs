/*
 * Checks that remote settings are read leniently: usable values are converted to the type asked
 * for, and the rest give the caller's default. Most tests load a temporary file through fromText;
 * the last boots the whole game to check where the file and the debug switch key come from.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.monetisation;

/// <summary>The remote settings file: values by type, defaults for whatever is missing or broken.</summary>
public class RemoteConfigTests
{
    /// <summary>
    /// Null text writes no file, so load meets a missing one. The file is deleted on the way out,
    /// even after an exception; File.Delete accepts a path with no file in that folder.
    /// </summary>
    static RemoteConfig fromText(string? text, DevLog? log = null, string switchKey = "")
    {
        var file = Path.Combine(Path.GetTempPath(), "kapso-remote-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            if (text != null) File.WriteAllText(file, text);
            return RemoteConfig.load(file, log, switchKey);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The number 7 read as text gives "7", and " 6 " read as a number gives 6. A fraction, a
    /// boolean and 99999999999, which exceeds the int range, give the default of 0; null and a
    /// nested object give the default text.
    /// </summary>
    [Theory]
    [InlineData(null, "unity", 0)]
    [InlineData("", "unity", 0)]
    [InlineData("[1,2]", "unity", 0)]
    [InlineData("{\"first_ads\":\"fb\",\"inter_ads_max\":4}", "fb", 4)]
    [InlineData("{\"first_ads\":7,\"inter_ads_max\":\" 6 \"}", "7", 6)]
    [InlineData("{\"first_ads\":null,\"inter_ads_max\":2.5}", "unity", 0)]
    [InlineData("{\"inter_ads_max\":99999999999}", "unity", 0)]
    [InlineData("{\"first_ads\":{\"nested\":1},\"inter_ads_max\":true}", "unity", 0)]
    public void values_are_read_by_type_and_anything_else_gives_the_default(string? text, string firstAds, int interMax)
    {
        var config = fromText(text);
        Assert.Equal(firstAds, config.getString(RemoteConfig.FIRST_ADS, "unity"));
        Assert.Equal(interMax, config.getInt(RemoteConfig.INTER_ADS_MAX, 0));
    }

    [Fact]
    public void a_broken_file_is_named_in_the_log_and_ignored()
    {
        // The text breaks off after the colon, so it cannot be parsed: no key is present
        // afterwards, and the log gets a warning.
        var log = new DevLog(null, false);
        var config = fromText("{\"first_ads\":", log);
        Assert.False(config.has(RemoteConfig.FIRST_ADS));
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warn && e.Message.Contains("remote settings"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("{\"debug_code_open\":0}", false)]
    [InlineData("{\"debug_code_open\":2}", false)]
    [InlineData("{\"debug_code_open\":1}", true)]
    [InlineData("{\"debug_code_open\":\"1\"}", true)]
    public void the_debug_switch_is_on_only_at_1(string? text, bool on)
    {
        // The switch needs both a configured key and the value 1 under it, as a number or as text.
        Assert.Equal(on, fromText(text, switchKey: "debug_code_open").isDebugSwitchOn());
        // Without its key in the settings no remote value turns it on.
        Assert.False(fromText(text).isDebugSwitchOn());
    }

    [Fact]
    public void the_game_reads_the_file_of_its_data_folder_and_the_switch_key_from_its_settings()
    {
        using var g = new AdsGame("{\"open_sesame\":1,\"debug_code_open\":0}");
        // Has to be written before boot. The two remote values differ, so the switch can be on
        // only if the configured key "open_sesame" is the one read.
        File.WriteAllText(Path.Combine(g.dataDir, "config", "settings.json"), "{\"remote_config\":{\"debug_switch_key\":\"open_sesame\",\"file\":\"../../remote_config.json\"}}");
        g.boot();
        var config = g.gm.getRemoteConfig();
        Assert.Equal("open_sesame", config.debugSwitchKey);
        Assert.True(config.isDebugSwitchOn());
    }
}
