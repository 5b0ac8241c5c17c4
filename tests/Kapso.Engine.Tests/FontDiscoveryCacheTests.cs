/*
 * Checks that a font match stored in a cache file is used only while the configuration key saved
 * beside it equals the current one. The test writes the file by hand, points the static
 * FontDiscovery.CacheFile at it and asks for a match.
 */
using System.Text.Json;
using Kapso.Engine;

namespace Kapso.Engine.Tests;

[Collection("font discovery")]
public class FontDiscoveryCacheTests
{
    [Fact]
    public void a_cached_answer_is_used_only_under_the_same_fontconfig_configuration()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kapso-fontcache-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var before = FontDiscovery.CacheFile;
        try
        {
            var font = Path.Combine(dir, "cached.ttf");
            File.WriteAllText(font, "not really a font");
            var cache = Path.Combine(dir, "fontconfig.json");
            string key = FontDiscovery.ConfigurationKey();
            Assert.Equal(key, FontDiscovery.ConfigurationKey());

            // The same configuration: the answer comes from the file, whatever fontconfig would say.
            string pattern = "kapso-cache-test-" + Guid.NewGuid().ToString("N");
            // A random pattern is unknown to the system, so the temporary path can only come from
            // the cache file.
            File.WriteAllText(cache, JsonSerializer.Serialize(new { key, matches = new Dictionary<string, string> { [pattern] = font } }));
            FontDiscovery.CacheFile = cache;
            Assert.Equal(font, FontDiscovery.Match(pattern));

            // Another configuration (a font installed, a setting changed): the file is not trusted.
            string other = "kapso-cache-test-" + Guid.NewGuid().ToString("N");
            // A fresh pattern, so the first lookup's answer cannot serve for this one.
            File.WriteAllText(cache, JsonSerializer.Serialize(new { key = "another", matches = new Dictionary<string, string> { [other] = font } }));
            FontDiscovery.CacheFile = null;
            FontDiscovery.CacheFile = cache;
            Assert.NotEqual(font, FontDiscovery.Match(other));
        }
        finally
        {
            // CacheFile is shared by the whole process, so it is put back even when an assertion
            // fails.
            FontDiscovery.CacheFile = before;
            Directory.Delete(dir, true);
        }
    }
}
