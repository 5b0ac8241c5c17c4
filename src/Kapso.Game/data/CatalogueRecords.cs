using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kapso;

// The catalogue's records. Their public fields are the JSON keys of the catalogue assets,
// so they keep the assets' snake case; a key missing from an asset keeps the default here.

/// <summary>A capsule machine.</summary>
public class Machine
{
    public int level = 0;
    public bool boss = false;
    public string key;
    public string capsule_color = "red";
    public int cover_min_size = 70;
    public int cover_max_size = 100;
    public string cover_color = "#FFFFFF";
    public float cover_rotate = 0;
    public bool cover_outline = true;
    public string cover_outline_color = "#000000";
    public int refill_scoin_per = 0;
    public int refill_sec = 0;
    public int price = 0;
    public float star5_weight = 1;
    public float star4_weight = 1;
    public float star3_weight = 1;
    public float star2_weight = 1;
    public int fixed_star = 0;
    public string cupboard_type = "A";
    public bool is_diorama_support = false;
    public bool is_diorama_multi_item = false;
    public bool is_diorama_bg = false;
    public string[]? diorama_bg_key_list;
    public string? body_front;
    public string? body_back;
    public string? body_handle;
    public string? body_cover;
    public string toy_info_bg = "blue";
    public bool is_complete_reward_scoin = false;
    public int complete_reward = 0;
    /// <summary>Every toy key of the machine, in catalogue order; filled when the catalogue loads.</summary>
    public List<string> all_toy_key = new();
    /// <summary>The machine's toy keys by star key ("star_3"); built when the catalogue loads, never read from JSON.</summary>
    [JsonIgnore] public Dictionary<string, List<string>> toy_key = new();
}

/// <summary>One collectible toy.</summary>
public class Toy
{
    public string key;
    public string machine_key;
    public string? capsule_type;
    public int star = 1;
    public float repeat_delay = 1;
    public float move_speed = 1;
    public bool is_move = false;
    public int value1 = 0;
}

/// <summary>One part-time job.</summary>
public class Alba
{
    public string key;
    public bool is_shop_link;
    public bool is_active;
    public bool is_part_time;
    public float part_time_delay;
    public bool use_ads;
    public int ads_delay;
    public int scoin_delay;
    public int scoin_price;
    public bool is_boost_count;
    public int boost_value;
}

/// <summary>One shop product; <see cref="name"/> is its store product id.</summary>
public class Bm
{
    public string? platform;
    public string type;
    public string name;
    public int g_coin;
    public int s_coin;
    public bool is_ads_remove;
    public int real_price;
    /// <summary>The store's product, once the store has answered; run-time only.</summary>
    [JsonIgnore] public object? product;
    /// <summary>Set when <see cref="product"/> is known; run-time only.</summary>
    [JsonIgnore] public bool is_init;
}

/// <summary>One daily attendance reward, "d1" to "d30".</summary>
public class Attendance
{
    public string key;
    public int day;
    public bool is_scoin;
    public int coin;
}

public class MachineList { public List<Machine> machine_list = new(); }
public class ToyList { public List<Toy> toy_list = new(); }
public class AlbaList { public List<Alba> alba_list = new(); }
public class BmList { public List<Bm> bm_list = new(); }
public class AttendanceList { public List<Attendance> att_list = new(); }

/// <summary>The catalogue shipped with the game cannot be used; the message is one line for the player.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string message) : base(message) { }
    public CatalogueException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// How the catalogue's JSON maps onto the records: public fields, exact key names, no comments or
/// trailing commas. The mapping is generated at compile time (<see cref="CatalogueJsonContext"/>),
/// so reading the catalogue at start-up builds no reflection metadata.
/// </summary>
public static class CatalogueJson
{
    public static JsonSerializerOptions options => CatalogueJsonContext.Default.Options;

    /// <summary>
    /// The fields of <paramref name="fields"/> that not one record of an asset holds (an asset with
    /// records only). Such a field is almost always a misspelt or renamed key in the catalogue's source.
    /// </summary>
    public static IEnumerable<string> fieldsMissingFromEveryRecord(string json, params string[] fields)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int records = 0;
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Array) continue;
                foreach (var item in member.Value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object) continue;
                    records++;
                    foreach (var p in item.EnumerateObject()) seen.Add(p.Name);
                }
            }
        }
        catch (JsonException) { yield break; }
        if (records == 0) yield break;
        foreach (var f in fields)
            if (!seen.Contains(f)) yield return f;
    }

    /// <summary>Maps one asset's JSON onto its wrapper record; throws on text that is not such JSON.</summary>
    public static T parse<T>(string json) where T : class
    {
        var info = CatalogueJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
            ?? throw new NotSupportedException($"{typeof(T).Name} is not a catalogue asset");
        return JsonSerializer.Deserialize(json, info) ?? throw new JsonException("the catalogue asset is empty (null)");
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false, WriteIndented = true)]
[JsonSerializable(typeof(MachineList))]
[JsonSerializable(typeof(ToyList))]
[JsonSerializable(typeof(AlbaList))]
[JsonSerializable(typeof(BmList))]
[JsonSerializable(typeof(AttendanceList))]
public sealed partial class CatalogueJsonContext : JsonSerializerContext { }
