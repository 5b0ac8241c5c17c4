/*
 * Builds a small catalogue in memory as JSON: machine() adds a machine with its toys and returns
 * the builder for chaining, and stage() hands both lists to a StagedCatalogue under "machine" and
 * "toy".
 */
using System.Text.Json.Nodes;

namespace Kapso.Game.Tests.machine;

/// <summary>A staged catalogue of machines with every field a machine test needs.</summary>
sealed class MachineCatalogue
{
    readonly JsonArray machines = new();
    readonly JsonArray toys = new();

    public MachineCatalogue machine(string key, int level = 1, int price = 10, int fixedStar = 0,
        float[]? weights = null, bool diorama = false, bool multi = false, int reward = 0, params (string key, int star)[] toyList)
    {
        // The weights run from five stars down to two, so an array passed in needs at least four
        // entries.
        var w = weights ?? new[] { 0.05f, 0.15f, 0.2f, 0.25f };
        machines.Add(new JsonObject
        {
            ["key"] = key, ["level"] = level, ["price"] = price, ["fixed_star"] = fixedStar,
            ["star5_weight"] = w[0], ["star4_weight"] = w[1], ["star3_weight"] = w[2], ["star2_weight"] = w[3],
            ["is_diorama_support"] = diorama, ["is_diorama_multi_item"] = multi, ["complete_reward"] = reward,
        });
        foreach (var t in toyList) toys.Add(new JsonObject { ["key"] = t.key, ["machine_key"] = key, ["star"] = t.star });
        return this;
    }

    /// <summary>
    /// A JSON node can have only one parent, so the arrays are cloned and the builder stays usable
    /// after staging.
    /// </summary>
    public StagedCatalogue stage() => new StagedCatalogue()
        .Set("machine", new JsonObject { ["machine_list"] = machines.DeepClone() }.ToJsonString())
        .Set("toy", new JsonObject { ["toy_list"] = toys.DeepClone() }.ToJsonString());

    /// <summary>n toys "{prefix}1".."{prefix}n" of one rating.</summary>
    public static (string key, int star)[] toysOf(string prefix, int n, int star = 1) =>
        Enumerable.Range(1, n).Select(i => (prefix + i, star)).ToArray();
}
