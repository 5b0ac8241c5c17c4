/*
 * Turns the catalogue's JSON files into four typed lists that picture code can look up by key. The
 * static read call walks the files in name order, sends each known array to its list by the
 * array's name, then drops entries that have no identifier. Small field readers fill gaps and
 * wrongly typed values with defaults, so one odd field doesn't stop the load. Each record also
 * carries its entry's raw JSON text, which stays usable after the parsed document is disposed.
 */
using System.Text.Json;

namespace Kapso.Content.Art;

/// <summary>
/// What the art generators need from the catalogue, read generically from every JSON file in
/// content/catalogue: the machines, toys, jobs and shop items, each with its raw JSON (its
/// fingerprint: a toy redraws only when its own record, recipe or theme changes).
/// </summary>
public sealed class CatalogueView
{
    public sealed record MachineRec(string key, int level, string capsule_color, bool is_diorama_bg,
        IReadOnlyList<string> diorama_bg_key_list, bool is_diorama_support, string raw);
    public sealed record ToyRec(string key, string machine_key, int star, string raw);
    public sealed record AlbaRec(string key, bool is_shop_link, bool use_ads, string raw);
    public sealed record BmRec(string name, string type, int g_coin, int s_coin, bool is_ads_remove, string raw);

    public List<MachineRec> machines { get; } = new();
    public List<ToyRec> toys { get; } = new();
    public List<AlbaRec> albas { get; } = new();
    public List<BmRec> bms { get; } = new();

    public static CatalogueView read(string contentDir)
    {
        var view = new CatalogueView();
        var dir = Path.Combine(contentDir, "catalogue");
        // A missing catalogue folder gives an empty view, not an exception.
        if (!Directory.Exists(dir)) return view;
        // Ordinal sorting fixes the order of the lists whatever order the file system returns, and
        // so decides which entry machine() finds when a key occurs twice.
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            // Malformed JSON throws out of read here; only trailing commas and comments are
            // tolerated.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions
            { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) continue;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Array) continue;
                foreach (var e in member.Value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    // Entries are appended, so one list may be spread over several files. Arrays
                    // with other names are passed over.
                    switch (member.Name)
                    {
                        case "machine_list":
                            view.machines.Add(new MachineRec(str(e, "key"), num(e, "level", 0), str(e, "capsule_color", "red"),
                                flag(e, "is_diorama_bg"), list(e, "diorama_bg_key_list"), flag(e, "is_diorama_support"), e.GetRawText()));
                            break;
                        case "toy_list":
                            view.toys.Add(new ToyRec(str(e, "key"), str(e, "machine_key"), num(e, "star", 1), e.GetRawText()));
                            break;
                        case "alba_list":
                            view.albas.Add(new AlbaRec(str(e, "key"), flag(e, "is_shop_link"), flag(e, "use_ads"), e.GetRawText()));
                            break;
                        case "bm_list":
                            view.bms.Add(new BmRec(str(e, "name"), str(e, "type"), num(e, "g_coin", 0), num(e, "s_coin", 0),
                                flag(e, "is_ads_remove"), e.GetRawText()));
                            break;
                    }
                }
            }
        }
        // A missing or non-string key was read as an empty string, so this also removes entries
        // that had no key at all.
        view.machines.RemoveAll(m => m.key.Length == 0);
        view.toys.RemoveAll(t => t.key.Length == 0);
        view.albas.RemoveAll(a => a.key.Length == 0);
        view.bms.RemoveAll(b => b.name.Length == 0);
        return view;
    }

    /// <summary>
    /// Returns null for an unknown key and the first match for a repeated one.
    /// </summary>
    public MachineRec? machine(string key) => machines.FirstOrDefault(m => m.key == key);
    /// <summary>
    /// The filter is lazy and runs again over the toys on each enumeration.
    /// </summary>
    public IEnumerable<ToyRec> toysOf(string machineKey) => toys.Where(t => t.machine_key == machineKey);

    /// <summary>
    /// A value of the wrong type counts as missing and yields the default.
    /// </summary>
    static string str(JsonElement e, string name, string def = "") =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? def : def;
    /// <summary>
    /// Fractions are cut towards zero, so 2.7 becomes 2, while a quoted "3" is not a number and
    /// gives the default.
    /// </summary>
    static int num(JsonElement e, string name, int def) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (int)d : def;
    /// <summary>
    /// Needs the JSON literal true; 1 and "true" both read as false.
    /// </summary>
    static bool flag(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
    /// <summary>
    /// Elements that aren't strings are left out, and a missing list comes back empty, not null.
    /// </summary>
    static List<string> list(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToList()
            : new List<string>();
}
