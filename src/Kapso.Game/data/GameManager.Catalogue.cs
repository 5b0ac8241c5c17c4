using Kapso.Engine;

namespace Kapso;

/// <summary>The catalogue: decrypted once at start-up, indexed by key, read-only afterwards.</summary>
public partial class GameManager
{
    public readonly Dictionary<string, Machine> machineList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Toy> toyList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Alba> albaList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Bm> bmList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Attendance> attList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<string>> levelMachineMap = new(StringComparer.Ordinal);
    // Catalogue order: dictionaries do not promise it, so the order of reading is kept beside them.
    readonly List<Machine> machineOrder = new();
    readonly List<Alba> albaOrder = new();
    readonly List<Bm> bmOrder = new();
    public int lastLevel = 1;

    public readonly Dictionary<string, Template?> resourceCacheTemplate = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Sprite?> resourceCacheSprite = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Sprite[]?> resourceCacheSpriteAll = new(StringComparer.Ordinal);

    /// <summary>
    /// Where the five catalogue assets come from: by default the encrypted text resources through the
    /// catalogue cipher. Tests stage their own catalogue (plain JSON per asset name) here.
    /// </summary>
    public static Func<string, string>? catalogueSource;

    string readCatalogueAsset(string name)
    {
        if (catalogueSource != null) return catalogueSource(name);
        return EncryptManager.getInstance().decryptData(name);
    }

    /// <summary>
    /// While the catalogue loads, the cipher reads this run's resources, takes its secrets from the
    /// settings and warns into the developer log; its previous hooks come back afterwards.
    /// </summary>
    IDisposable configureCatalogueCipher()
    {
        var settings = Runtime.Settings.Bind<GameSettings>();
        var log = Runtime.Log;
        var resources = Runtime.Resources;
        var (oldWarn, oldLoader) = (EncryptManager.warn, EncryptManager.textResourceLoader);
        EncryptManager.warn = message => log.Warn(message);
        EncryptManager.textResourceLoader = path => resources.LoadText(path);
        EncryptManager.configure(settings.catalogue_password, settings.catalogue_salt);
        return new Restore(() => { EncryptManager.warn = oldWarn; EncryptManager.textResourceLoader = oldLoader; });
    }

    sealed class Restore : IDisposable
    {
        readonly Action undo;
        public Restore(Action undo) { this.undo = undo; }
        public void Dispose() => undo();
    }

    /// <summary>Decrypts and indexes the catalogue; a repeated key or an unreadable asset fails start-up.</summary>
    public void loadGameData()
    {
        machineList.Clear(); toyList.Clear(); albaList.Clear(); bmList.Clear(); attList.Clear();
        levelMachineMap.Clear(); machineOrder.Clear(); albaOrder.Clear(); bmOrder.Clear();
        lastLevel = 1;
        using var cipher = configureCatalogueCipher();

        int position = 0;
        foreach (var bm in readAsset<BmList, Bm>("bm", l => l.bm_list, "name", "type"))
        {
            if (!hasCatalogueKey("bm", ++position, "name", bm?.name)) continue;
            addUnique(bmList, "bm", bm!.name, bm);
            bmOrder.Add(bm);
        }
        position = 0;
        foreach (var att in readAsset<AttendanceList, Attendance>("attendance", l => l.att_list, "key", "coin"))
            if (hasCatalogueKey("attendance", ++position, "key", att?.key)) addUnique(attList, "attendance", att!.key, att);
        position = 0;
        foreach (var m in readAsset<MachineList, Machine>("machine", l => l.machine_list, "key", "level", "price"))
        {
            if (!hasCatalogueKey("machine", ++position, "key", m?.key)) continue;
            addUnique(machineList, "machine", m!.key, m);
            machineOrder.Add(m);
            if (m.level > lastLevel) lastLevel = m.level;
            var lvKey = getMachineLvKey(m.level);
            if (!levelMachineMap.TryGetValue(lvKey, out var keys)) levelMachineMap[lvKey] = keys = new List<string>();
            if (!keys.Contains(m.key)) keys.Add(m.key);
        }
        position = 0;
        foreach (var t in readAsset<ToyList, Toy>("toy", l => l.toy_list, "key", "machine_key", "star"))
        {
            if (!hasCatalogueKey("toy", ++position, "key", t?.key)) continue;
            addUnique(toyList, "toy", t!.key, t);
            // A toy of no machine (its machine missing, or none named) stays findable and belongs to no machine.
            if (t.machine_key == null || !machineList.TryGetValue(t.machine_key, out var m)) continue;
            var starKey = getToyStarKey(t.star);
            if (!m.toy_key.TryGetValue(starKey, out var byStar)) m.toy_key[starKey] = byStar = new List<string>();
            byStar.Add(t.key);
            if (!m.all_toy_key.Contains(t.key)) m.all_toy_key.Add(t.key);
        }
        position = 0;
        foreach (var a in readAsset<AlbaList, Alba>("alba", l => l.alba_list, "key"))
        {
            if (!hasCatalogueKey("alba", ++position, "key", a?.key)) continue;
            addUnique(albaList, "alba", a!.key, a);
            albaOrder.Add(a);
        }
    }

    /// <summary>
    /// One asset's records. An asset that cannot be read stops start-up with one line naming it
    /// and why; an essential field that no record of the asset has (a renamed "price", say) is
    /// named in the log.
    /// </summary>
    List<T> readAsset<TList, T>(string asset, Func<TList, List<T>?> records, params string[] essential) where TList : class
    {
        string text = readCatalogueAsset(asset);
        TList list;
        try { list = CatalogueJson.parse<TList>(text); }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            string why = string.IsNullOrEmpty(text) ? "it is missing or does not decrypt" : e.Message;
            throw new CatalogueException($"the catalogue file \"{asset}_enc\" cannot be read: {why}", e);
        }
        var items = records(list) ?? new List<T>();
        foreach (var field in CatalogueJson.fieldsMissingFromEveryRecord(text, essential))
            Runtime.Log.Warn($"catalogue \"{asset}\": no record has the field \"{field}\"; every record takes its default");
        return items;
    }

    static void addUnique<T>(Dictionary<string, T> map, string asset, string key, T record)
    {
        if (!map.TryAdd(key, record)) throw new CatalogueException($"the catalogue file \"{asset}_enc\" holds the key \"{key}\" twice");
    }

    /// <summary>A record without its key cannot be indexed: it is skipped and named by its position in the asset.</summary>
    bool hasCatalogueKey(string asset, int position, string field, string? key)
    {
        if (key != null) return true;
        Runtime.Log.Warn($"catalogue \"{asset}\": record {position} has no \"{field}\" and is skipped");
        return false;
    }

    public Machine? getMachineData(string? key) => key != null && machineList.TryGetValue(key, out var m) ? m : null;
    public Toy? getToyData(string? key) => key != null && toyList.TryGetValue(key, out var t) ? t : null;
    public Alba? getAlbaData(string? key) => key != null && albaList.TryGetValue(key, out var a) ? a : null;
    public Bm? getBm(string? name) => name != null && bmList.TryGetValue(name, out var b) ? b : null;
    public Attendance? getAtt(int day) => attList.TryGetValue("d" + day, out var a) ? a : null;

    /// <summary>The machines of a level in catalogue order, or null when the level has none.</summary>
    public Machine[]? getLevelMachineList(int level)
    {
        if (!levelMachineMap.TryGetValue(getMachineLvKey(level), out var keys)) return null;
        var list = new List<Machine>(keys.Count);
        foreach (var k in keys) if (machineList.TryGetValue(k, out var m)) list.Add(m);
        return list.ToArray();
    }

    public Alba[] getAlbaList() => albaOrder.ToArray();
    public Bm[] getBmList() => bmOrder.ToArray();
    /// <summary>Every machine in catalogue order.</summary>
    public IReadOnlyList<Machine> getMachineList() => machineOrder;


    public static string getMachineLvKey(int level) => "lv" + level;
    public static string getToyStarKey(int star) => "star_" + star;

    // ---- cached resource loads: at most one attempt per path per run -------------------------

    public Template? resourceTemplateLoad(string path)
    {
        if (resourceCacheTemplate.TryGetValue(path, out var t)) return t;
        return resourceCacheTemplate[path] = Runtime.Resources.LoadTemplate(path);
    }

    public Sprite? resourceSpriteLoad(string path)
    {
        if (resourceCacheSprite.TryGetValue(path, out var s)) return s;
        return resourceCacheSprite[path] = Runtime.Resources.LoadSprite(path);
    }

    public Sprite[]? resourceSpriteAllLoad(string path)
    {
        if (resourceCacheSpriteAll.TryGetValue(path, out var s)) return s;
        return resourceCacheSpriteAll[path] = Runtime.Resources.LoadSheet(path);
    }
}
