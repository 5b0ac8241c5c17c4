using System.Numerics;
using System.Text.Json.Nodes;
using Kapso.Engine;

namespace Kapso.Game.Tests.lobby;

/// <summary>
/// The real game on a small staged world: machines "m{level}_{n}" with toys "m{level}_{n}_t{k}",
/// and optionally a save (reached and viewed level, S coin, toys collected per machine) written
/// into the data folder before the boot. Disposing removes the data folder and the staging.
/// </summary>
sealed class LobbyGame : IDisposable
{
    public const string CONTENT = "InGameCanvas/center/cover_flow/Viewport/Content";
    public const string FLOW = "InGameCanvas/center/cover_flow";
    public const string LEVEL = "InGameCanvas/center/level";

    readonly StagedCatalogue catalogue = new();
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "kapso-lobby-" + Guid.NewGuid().ToString("N"));
    readonly JsonObject save = new();
    readonly Dictionary<string, List<string>> collected = new(StringComparer.Ordinal);
    GameHost? host;

    public LobbyGame() => Directory.CreateDirectory(dataDir);

    /// <summary>Per level (1, 2, ...) the number of machines; each machine has <paramref name="toys"/> toys.</summary>
    public LobbyGame levels(int toys, params int[] machinesPerLevel)
    {
        var machines = new List<(string, int, int, (string, int)[])>();
        for (int lv = 1; lv <= machinesPerLevel.Length; lv++)
            for (int n = 1; n <= machinesPerLevel[lv - 1]; n++)
            {
                string key = $"m{lv}_{n}";
                machines.Add((key, lv, 10 * lv, Enumerable.Range(1, toys).Select(k => ($"{key}_t{k}", 1 + k % 5)).ToArray()));
            }
        catalogue.Machines(machines.ToArray());
        return this;
    }

    public LobbyGame catalogueJson(string asset, string json)
    {
        catalogue.Set(asset, json);
        return this;
    }

    public LobbyGame reached(int level, int viewLevel)
    {
        save["level"] = new JsonObject { ["type"] = "int", ["value"] = level };
        save["view_level"] = new JsonObject { ["type"] = "int", ["value"] = viewLevel };
        return this;
    }

    public LobbyGame scoin(int amount)
    {
        save["s_coin"] = new JsonObject { ["type"] = "int", ["value"] = amount };
        return this;
    }

    /// <summary>The machine the player last stood at, and whether the game was left in its scene.</summary>
    public LobbyGame lastMachine(string key, bool inMachineScene)
    {
        save["last_machine_key"] = new JsonObject { ["type"] = "string", ["value"] = key };
        save["is_last_machine_scene"] = new JsonObject { ["type"] = "int", ["value"] = inMachineScene ? 1 : 0 };
        return this;
    }

    /// <summary>The first <paramref name="count"/> toys of a machine are in the collection.</summary>
    public LobbyGame collect(string machineKey, int count)
    {
        collected[machineKey] = Enumerable.Range(1, count).Select(k => $"{machineKey}_t{k}").ToList();
        return this;
    }

    /// <summary>Prefs set before the boot (the tutorial's step, a celebrated level).</summary>
    public LobbyGame pref(string key, int value)
    {
        var prefs = new Preferences(Path.Combine(DataPaths.InFolder(dataDir).ConfigDir, "prefs.json"), new DevLog(null, toStandardError: false));
        prefs.SetInt(key, value);
        prefs.Save();
        return this;
    }

    public GameHost boot(bool pastIntro = true)
    {
        writeSave();
        host = new GameHost(dataDir);
        if (pastIntro) host.bootPastIntro(); else host.boot();
        return host;
    }

    void writeSave()
    {
        if (collected.Count > 0)
        {
            var list = new JsonArray();
            foreach (var (machine, toys) in collected)
                list.Add(new JsonObject
                {
                    ["machine_key"] = machine,
                    ["toy_collection_list"] = new JsonArray(toys.Select(t => (JsonNode)new JsonObject { ["toy_key"] = t, ["count"] = 1, ["is_new"] = false }).ToArray()),
                });
            save["toy_collection_status"] = new JsonObject
            {
                ["type"] = "string",
                ["value"] = new JsonObject { ["toy_collection_status_list"] = list }.ToJsonString(),
            };
        }
        if (save.Count == 0) return;
        var paths = DataPaths.InFolder(dataDir);
        var log = new DevLog(null, toStandardError: false);
        var settings = new SettingsStore(log, paths).Bind<GameSettings>();
        SaveFile.CreateEmpty(SaveStore.fileSettings(paths, settings, log), log).WritePlainText(save.ToJsonString());
    }

    public GameHost game => host ?? throw new InvalidOperationException("not booted");
    public GameManager gm => GameManager.getGm();
    public UIManager um => UIManager.getUm();

    public GameObject content => game.host.Get(CONTENT);
    public RectTransform contentRt => content.GetComponent<RectTransform>()!;
    public int cardCount => content.ChildCount;
    public float contentX => contentRt.anchoredPosition.X;
    public float slot => um.coverFlowSlotSize;

    /// <summary>The content's x when card <paramref name="index"/> stands in the middle.</summary>
    public float xOf(int index) => -index * um.coverItemDistance;

    /// <summary>A screen point in the middle of the carousel, between the capsule and the buttons' row.</summary>
    public Vector2 flowPoint => game.host.ScreenPointOf(FLOW);

    public void Dispose()
    {
        host?.Dispose();
        catalogue.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
