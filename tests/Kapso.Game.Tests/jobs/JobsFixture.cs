/*
 * Gives the job tests a common way into the real game: staged job records, scene paths and short
 * drivers that act on a GameHost. A test boots a host, calls enterJob to switch scene, then spins
 * or taps through the path constants and reads the result from the scene. The drivers are
 * extension methods and keep no state here, so what one call leaves behind lives in the host. The
 * roulette must be entered before it is spun, because the spin is a tap on its button in the
 * scene.
 */
using System.Text.Json.Nodes;
using Kapso.Engine;

namespace Kapso.Game.Tests.jobs;

/// <summary>The real game at the part-time jobs: staged job records, entering a job, its panels.</summary>
static class JobsFixture
{
    public const string LIST = "LayeredCanvas/alba_list";
    public const string LIST_CONTENT = LIST + "/wrapper/scroll/viewport/content";
    public const string FEVER = "LayeredCanvas/alba_fever";
    public const string FEVER_ADS = FEVER + "/wrapper/content/action/ads/btn";
    public const string FEVER_SCOIN = FEVER + "/wrapper/content/action/scoin/btn";
    public const string FEVER_ADS_TIME = FEVER + "/wrapper/content/action/ads/time";
    public const string FEVER_SCOIN_TIME = FEVER + "/wrapper/content/action/scoin/time";
    public const string BOOST_BUTTON = "InGameCanvas/bottom/alba/ads";
    public const string BACK = "InGameCanvas/bottom/alba/back";
    public const string SPIN = "alba/roulette/canvas/game";

    /// <summary>One job record; the defaults are the shipped roulette's.</summary>
    public static JsonObject job(string key, bool active = true, bool shopLink = false, bool useAds = true, bool isCount = true,
        int boostValue = 3, int adsDelay = 600, int scoinDelay = 1800, int scoinPrice = 5) => new()
    {
        ["key"] = key, ["is_shop_link"] = shopLink, ["is_active"] = active, ["is_part_time"] = false, ["part_time_delay"] = 0,
        ["use_ads"] = useAds, ["ads_delay"] = adsDelay, ["scoin_delay"] = scoinDelay, ["scoin_price"] = scoinPrice,
        ["is_boost_count"] = isCount, ["boost_value"] = boostValue,
    };

    /// <summary>The shipped machines with these job records in place of the shipped ones.</summary>
    public static StagedCatalogue stageJobs(params JsonObject[] jobs)
    {
        var staged = new StagedCatalogue();
        // The other catalogues keep their shipped text, so a test that stages jobs changes the
        // alba list alone.
        foreach (var name in new[] { "machine", "toy", "bm", "attendance" }) staged.Set(name, shipped(name));
        // A JsonNode can have one parent, so a record passed here now belongs to this array and
        // can't be put into a second one; build a fresh record for each call.
        return staged.Set("alba", new JsonObject { ["alba_list"] = new JsonArray(jobs.Select(j => (JsonNode)j).ToArray()) }.ToJsonString());
    }

    /// <summary>
    /// Walks up from the test's output folder until a parent holds content/catalogue, so it works
    /// at whatever depth the build puts the binaries. Running out of parents throws instead of
    /// returning empty text.
    /// </summary>
    static string shipped(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "content", "catalogue", name + ".json");
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException($"content/catalogue/{name}.json");
    }

    public static AlbaRoulette roulette(this GameHost game) => game.host.Get("alba/roulette").GetComponent<AlbaRoulette>()!;

    public static GameHost enterJob(this GameHost game, string key)
    {
        game.gm.switchToAlbaScene(key);
        // One frame runs after the switch, so callers look at the job's scene after an update.
        game.host.Step();
        return game;
    }

    public static bool interactable(this GameHost game, string path) => game.host.Get(path).GetComponent<Button>()!.interactable;

    /// <summary>Spins the roulette and runs frames until the wheel has stopped.</summary>
    public static void spinToEnd(this GameHost game)
    {
        game.host.Tap(SPIN);
        var r = game.roulette();
        // At 60 frames a second, 60 * 30 is 1800 frames, or 30 s of game time. The bound turns a
        // wheel that never stops into the failed assertion below instead of a hanging run.
        for (int i = 0; i < 60 * 30 && r.isInProgress; i++) game.host.Step();
        Assert.False(r.isInProgress, "the wheel did not stop within 30 s");
    }

    /// <summary>
    /// Joins the recent log entries of level Warn and above. The result is an empty string when
    /// there are none, which tests compare against and also use as a failure message.
    /// </summary>
    public static string warnings(this GameHost game) =>
        string.Join("\n", game.runtime.Log.Recent.Where(e => e.Level >= LogLevel.Warn).Select(e => e.Message));
}
