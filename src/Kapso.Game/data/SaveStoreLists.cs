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
/// compact JSON. Reading refuses a list holding the same key twice: every list is written from a
/// map, so a repeat means the file was damaged or edited, and half of it would be lost.
/// </summary>
public sealed class SavedLists
{
    public Dictionary<string, Charged> chargedList = new(StringComparer.Ordinal);
    public Dictionary<string, LastMachineStatus> lastMachineStatuses = new(StringComparer.Ordinal);
    public Dictionary<string, ToyCollectionStatus> toyCollectionStatus = new(StringComparer.Ordinal);
    public Dictionary<string, LastAlbaStatus> lastAlbaStatuses = new(StringComparer.Ordinal);

    /// <summary>Checks the types of the game's keys and parses the four lists; throws <see cref="SaveDataException"/>.</summary>
    public static SavedLists read(SaveDocument doc)
    {
        foreach (var (key, type) in SaveKeys.types)
            if (doc.TryGet(key, out var v) && v.Type != type)
                throw new SaveDataException($"the key \"{key}\" holds a {v.Type}, not a {type}");
        return new SavedLists
        {
            chargedList = readChargedList(doc.GetString(SaveKeys.CHARGED_LIST)),
            lastMachineStatuses = readLastMachineStatuses(doc.GetString(SaveKeys.LAST_MACHINE_STATUS)),
            toyCollectionStatus = readToyCollectionStatus(doc.GetString(SaveKeys.TOY_COLLECTION_STATUS)),
            lastAlbaStatuses = readLastAlbaStatuses(doc.GetString(SaveKeys.LAST_ALBA_STATUS)),
        };
    }

    // ---- reading ------------------------------------------------------------------------------

    public static Dictionary<string, Charged> readChargedList(string? json) =>
        readMap(json, SavedJson.Default.ChargedList, l => l.charged_list, c => c.name, SaveKeys.CHARGED_LIST);

    public static Dictionary<string, LastMachineStatus> readLastMachineStatuses(string? json) =>
        readMap(json, SavedJson.Default.LastMachineStatusList, l => l.last_machine_status_list, s => s.machine_key, SaveKeys.LAST_MACHINE_STATUS);

    public static Dictionary<string, ToyCollectionStatus> readToyCollectionStatus(string? json)
    {
        var map = readMap(json, SavedJson.Default.ToyCollectionStatusList, l => l.toy_collection_status_list, s => s.machine_key, SaveKeys.TOY_COLLECTION_STATUS);
        foreach (var status in map.Values)
        {
            // A toy collected twice in one machine would count twice towards its completion.
            status.toy_collection_list ??= new();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var toy in status.toy_collection_list)
            {
                if (toy?.toy_key == null) throw new SaveDataException($"a toy of machine \"{status.machine_key}\" in {SaveKeys.TOY_COLLECTION_STATUS} has no key");
                if (!seen.Add(toy.toy_key)) throw new SaveDataException($"the toy \"{toy.toy_key}\" appears twice in the collection of \"{status.machine_key}\"");
            }
        }
        return map;
    }

    public static Dictionary<string, LastAlbaStatus> readLastAlbaStatuses(string? json) =>
        readMap(json, SavedJson.Default.LastAlbaStatusList, l => l.last_alba_status_list, s => s.key, SaveKeys.LAST_ALBA_STATUS);

    static Dictionary<string, T> readMap<TList, T>(string? json, JsonTypeInfo<TList> info, Func<TList, List<T>?> items, Func<T, string?> keyOf, string what)
        where TList : class where T : class
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        // A present key with an empty text is treated as absent.
        if (string.IsNullOrEmpty(json)) return map;
        TList? list;
        try { list = JsonSerializer.Deserialize(json, info); }
        catch (JsonException e) { throw new SaveDataException($"{what} does not parse ({e.Message})", e); }
        var entries = list == null ? null : items(list);
        if (entries == null) return map;
        foreach (var entry in entries)
        {
            string? key = entry == null ? null : keyOf(entry);
            if (key == null) throw new SaveDataException($"{what} holds an entry without its key");
            if (!map.TryAdd(key, entry!)) throw new SaveDataException($"{what} holds the key \"{key}\" twice");
        }
        return map;
    }

    // ---- writing ------------------------------------------------------------------------------

    public static string toJson(Dictionary<string, Charged> map) =>
        JsonSerializer.Serialize(new ChargedList { charged_list = new List<Charged>(map.Values) }, SavedJson.Default.ChargedList);

    public static string toJson(Dictionary<string, LastMachineStatus> map) =>
        JsonSerializer.Serialize(new LastMachineStatusList { last_machine_status_list = new List<LastMachineStatus>(map.Values) }, SavedJson.Default.LastMachineStatusList);

    public static string toJson(Dictionary<string, ToyCollectionStatus> map) =>
        JsonSerializer.Serialize(new ToyCollectionStatusList { toy_collection_status_list = new List<ToyCollectionStatus>(map.Values) }, SavedJson.Default.ToyCollectionStatusList);

    public static string toJson(Dictionary<string, LastAlbaStatus> map) =>
        JsonSerializer.Serialize(new LastAlbaStatusList { last_alba_status_list = new List<LastAlbaStatus>(map.Values) }, SavedJson.Default.LastAlbaStatusList);
}
