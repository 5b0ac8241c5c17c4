using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kapso.Engine;

namespace Kapso;

/// <summary>A save whose content the game cannot take (a repeated key in a list, a key of the wrong type, a list that does not parse).</summary>
public sealed class SaveDataException : Exception
{
    public SaveDataException(string message) : base(message) { }
    public SaveDataException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The four saved lists of a save document as the controller's maps (in saved order), and their
/// compact JSON. A player's save is read tolerantly: a record that cannot be read is dropped, a
/// repeated key keeps its first record (a toy listed twice in one collection keeps the first
/// entry with both counts), a number written as text is read as the number, and each of these
/// is one line in the repairs. The maintenance tools read strictly: the first such problem throws
/// <see cref="SaveDataException"/>, so what they write reads back exactly.
/// </summary>
public sealed class SavedLists
{
    public Dictionary<string, Charged> chargedList = new(StringComparer.Ordinal);
    public Dictionary<string, LastMachineStatus> lastMachineStatuses = new(StringComparer.Ordinal);
    public Dictionary<string, ToyCollectionStatus> toyCollectionStatus = new(StringComparer.Ordinal);
    public Dictionary<string, LastAlbaStatus> lastAlbaStatuses = new(StringComparer.Ordinal);

    /// <summary>Reads strictly (the tools): any problem throws <see cref="SaveDataException"/>.</summary>
    public static SavedLists read(SaveDocument doc) => read(doc, null);

    /// <summary>
    /// Brings the game's keys to their types and parses the four lists. With
    /// <paramref name="repairs"/> every problem is mended or dropped and reported there (a key
    /// that cannot be brought to its type is removed from the document); without it the first
    /// problem throws.
    /// </summary>
    public static SavedLists read(SaveDocument doc, List<string>? repairs)
    {
        var r = new Reader(repairs);
        foreach (var (key, type) in SaveKeys.types)
            if (doc.TryGet(key, out var v) && v.Type != type) r.retype(doc, key, v, type);
        return new SavedLists
        {
            chargedList = r.readMap(doc.GetString(SaveKeys.CHARGED_LIST), SaveKeys.CHARGED_LIST, "charged_list", SavedJson.Default.Charged, c => c.name, null),
            lastMachineStatuses = r.readMap(doc.GetString(SaveKeys.LAST_MACHINE_STATUS), SaveKeys.LAST_MACHINE_STATUS, "last_machine_status_list", SavedJson.Default.LastMachineStatus, s => s.machine_key, null),
            toyCollectionStatus = r.readMap(doc.GetString(SaveKeys.TOY_COLLECTION_STATUS), SaveKeys.TOY_COLLECTION_STATUS, "toy_collection_status_list", SavedJson.Default.ToyCollectionStatus, s => s.machine_key, r.mendCollection),
            lastAlbaStatuses = r.readMap(doc.GetString(SaveKeys.LAST_ALBA_STATUS), SaveKeys.LAST_ALBA_STATUS, "last_alba_status_list", SavedJson.Default.LastAlbaStatus, s => s.key, null),
        };
    }

    /// <summary>One reading: where its problems go.</summary>
    sealed class Reader(List<string>? repairs)
    {
        void problem(string line)
        {
            if (repairs == null) throw new SaveDataException(line);
            repairs.Add(line);
        }

        public void retype(SaveDocument doc, string key, SaveValue v, SaveValueType type)
        {
            switch (type)
            {
                case SaveValueType.Int when v.Type == SaveValueType.Long && v.Long is >= int.MinValue and <= int.MaxValue:
                    problem($"the key \"{key}\" holds a Long, not an Int; read as the Int");
                    doc.SetInt(key, (int)v.Long);
                    return;
                case SaveValueType.Int when v.Type == SaveValueType.String
                                            && int.TryParse(v.String, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n):
                    problem($"the key \"{key}\" holds the text \"{v.String}\", not an Int; read as the number");
                    doc.SetInt(key, n);
                    return;
                case SaveValueType.String when v.Type is SaveValueType.Int or SaveValueType.Long:
                    string text = v.Type == SaveValueType.Int ? v.Int.ToString(CultureInfo.InvariantCulture) : v.Long.ToString(CultureInfo.InvariantCulture);
                    problem($"the key \"{key}\" holds a number, not a String; read as the text \"{text}\"");
                    doc.SetString(key, text);
                    return;
            }
            problem($"the key \"{key}\" holds a {v.Type}, not a {type}; it is dropped");
            doc.Remove(key);
        }

        public Dictionary<string, T> readMap<T>(string? json, string what, string listField, JsonTypeInfo<T> info, Func<T, string?> keyOf, Action<T, int>? mend)
            where T : class
        {
            var map = new Dictionary<string, T>(StringComparer.Ordinal);
            // A present key with an empty text is treated as absent.
            if (string.IsNullOrEmpty(json)) return map;
            JsonDocument parsed;
            try { parsed = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow }); }
            catch (JsonException e)
            {
                // Nothing of it can be told apart; the text stays in the document until this list is next saved.
                problem($"{what} does not parse ({e.Message}); none of it is loaded");
                return map;
            }
            using (parsed)
            {
                var root = parsed.RootElement;
                if (root.ValueKind != JsonValueKind.Object) { problem($"{what} is not a JSON object; none of it is loaded"); return map; }
                if (!root.TryGetProperty(listField, out var items) || items.ValueKind == JsonValueKind.Null) return map;
                if (items.ValueKind != JsonValueKind.Array) { problem($"{what}: \"{listField}\" is not a list; none of it is loaded"); return map; }
                int position = 0;
                foreach (var item in items.EnumerateArray())
                {
                    position++;
                    T? entry;
                    try { entry = item.ValueKind == JsonValueKind.Object ? item.Deserialize(info) : null; }
                    catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
                    {
                        problem($"{what}: record {position} cannot be read ({e.Message}); it is dropped");
                        continue;
                    }
                    string? key = entry == null ? null : keyOf(entry);
                    if (key == null) { problem($"{what}: record {position} has no key; it is dropped"); continue; }
                    mend?.Invoke(entry!, position);
                    if (!map.TryAdd(key, entry!)) problem($"{what}: record {position} repeats the key \"{key}\"; the first is kept");
                }
            }
            return map;
        }

        /// <summary>A collection's toys: one entry per toy (a repeat adds its copies to the first), none without a key.</summary>
        public void mendCollection(ToyCollectionStatus status, int position)
        {
            var toys = status.toy_collection_list ?? new();
            var kept = new List<ToyCollection>(toys.Count);
            var byKey = new Dictionary<string, ToyCollection>(StringComparer.Ordinal);
            foreach (var toy in toys)
            {
                if (toy?.toy_key == null) { problem($"{SaveKeys.TOY_COLLECTION_STATUS}: a toy of machine \"{status.machine_key}\" has no key; it is dropped"); continue; }
                if (byKey.TryGetValue(toy.toy_key, out var first))
                {
                    problem($"{SaveKeys.TOY_COLLECTION_STATUS}: the toy \"{toy.toy_key}\" appears twice in the collection of \"{status.machine_key}\"; its copies are added to the first");
                    first.count = (int)Math.Min(int.MaxValue, (long)first.count + Math.Max(0, toy.count));
                    first.is_new |= toy.is_new;
                    first.is_set_on_diorama |= toy.is_set_on_diorama;
                    continue;
                }
                byKey.Add(toy.toy_key, toy);
                kept.Add(toy);
            }
            status.toy_collection_list = kept;
        }
    }

    // ---- writing ------------------------------------------------------------------------------

    /// <summary>
    /// Writes one of each list and a throwaway document on a worker, so the serializer's metadata
    /// and the document's code are ready before the first save (working them out held that frame
    /// for about 6 ms, and then 4 ms more).
    /// </summary>
    public static void warmUpInBackground() => Task.Run(() =>
    {
        try
        {
            toJson(new Dictionary<string, Charged> { [""] = new() });
            toJson(new Dictionary<string, LastMachineStatus> { [""] = new() });
            toJson(new Dictionary<string, ToyCollectionStatus> { [""] = new() });
            toJson(new Dictionary<string, LastAlbaStatus> { [""] = new() });
            SaveDocument.WarmUp();
        }
        catch (Exception) { } // only a warm-up: the save itself reports its problems
    });

    public static string toJson(Dictionary<string, Charged> map) =>
        JsonSerializer.Serialize(new ChargedList { charged_list = new List<Charged>(map.Values) }, SavedJson.Default.ChargedList);

    public static string toJson(Dictionary<string, LastMachineStatus> map) =>
        JsonSerializer.Serialize(new LastMachineStatusList { last_machine_status_list = new List<LastMachineStatus>(map.Values) }, SavedJson.Default.LastMachineStatusList);

    public static string toJson(Dictionary<string, ToyCollectionStatus> map) =>
        JsonSerializer.Serialize(new ToyCollectionStatusList { toy_collection_status_list = new List<ToyCollectionStatus>(map.Values) }, SavedJson.Default.ToyCollectionStatusList);

    public static string toJson(Dictionary<string, LastAlbaStatus> map) =>
        JsonSerializer.Serialize(new LastAlbaStatusList { last_alba_status_list = new List<LastAlbaStatus>(map.Values) }, SavedJson.Default.LastAlbaStatusList);
}
