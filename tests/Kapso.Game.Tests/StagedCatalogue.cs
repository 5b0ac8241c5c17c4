using System.Text.Json.Nodes;

namespace Kapso.Game.Tests;

/// <summary>
/// A catalogue staged by a test: plain JSON per asset in place of the shipped encrypted one.
/// Disposing restores the shipped catalogue for the next test.
/// </summary>
public sealed class StagedCatalogue : IDisposable
{
    readonly Dictionary<string, string> assets = new()
    {
        ["machine"] = """{"machine_list":[]}""",
        ["toy"] = """{"toy_list":[]}""",
        ["alba"] = """{"alba_list":[]}""",
        ["bm"] = """{"bm_list":[]}""",
        ["attendance"] = """{"att_list":[]}""",
    };

    public StagedCatalogue() => GameManager.catalogueSource = name => assets[name];

    public StagedCatalogue Set(string asset, string json)
    {
        assets[asset] = json;
        return this;
    }

    /// <summary>Machines as (key, level, price) with the toys of each as (key, star).</summary>
    public StagedCatalogue Machines(params (string key, int level, int price, (string key, int star)[] toys)[] machines)
    {
        var ml = new JsonArray();
        var tl = new JsonArray();
        foreach (var m in machines)
        {
            ml.Add(new JsonObject { ["key"] = m.key, ["level"] = m.level, ["price"] = m.price, ["star5_weight"] = 0.02, ["star4_weight"] = 0.08, ["star3_weight"] = 0.2, ["star2_weight"] = 0.3 });
            foreach (var t in m.toys) tl.Add(new JsonObject { ["key"] = t.key, ["machine_key"] = m.key, ["star"] = t.star });
        }
        assets["machine"] = new JsonObject { ["machine_list"] = ml }.ToJsonString();
        assets["toy"] = new JsonObject { ["toy_list"] = tl }.ToJsonString();
        return this;
    }

    public void Dispose() => GameManager.catalogueSource = null;
}
