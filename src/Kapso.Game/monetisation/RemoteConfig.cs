using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kapso.Engine;

namespace Kapso;

/// <summary>Which keys of the remote settings this game reads, and the name of the debug switch (a setting).</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>The file in the data folder that stands in for the remote settings service.</summary>
    public string file = RemoteConfig.FILE_NAME;
    /// <summary>The remote integer that allows the daily debug code when it is 1. No default: while it
    /// is not set, no remote value opens the debug panel.</summary>
    public string debug_switch_key = "";
}

/// <summary>
/// The remote settings of this run: a flat JSON object in "remote_config.json" in the data folder
/// (the publisher's console writes it in a live game; a tester edits it here). Read once at
/// start-up. A missing file, a broken file or a missing key gives the caller's default, as a
/// remote settings service does before its first fetch.
/// </summary>
public sealed class RemoteConfig
{
    public const string FILE_NAME = "remote_config.json";
    public const string FIRST_ADS = "first_ads";
    public const string INTER_ADS_MAX = "inter_ads_max";
    /// <summary>A remote settings document is small; anything bigger is not one.</summary>
    const long MAX_BYTES = 64 * 1024;

    readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);

    public string debugSwitchKey { get; private set; } = "";

    public static RemoteConfig load(Runtime runtime)
    {
        var settings = runtime.Settings.Bind<RemoteConfigSettings>("remote_config");
        // Only a file name: the remote settings live in the data folder and nowhere else.
        string name = Path.GetFileName(string.IsNullOrWhiteSpace(settings.file) ? FILE_NAME : settings.file);
        var config = load(Path.Combine(runtime.Paths.DataDir, name), runtime.Log);
        if (!string.IsNullOrWhiteSpace(settings.debug_switch_key)) config.debugSwitchKey = settings.debug_switch_key;
        return config;
    }

    public static RemoteConfig load(string file, DevLog? log, string debugSwitchKey = "")
    {
        var config = new RemoteConfig { debugSwitchKey = debugSwitchKey ?? "" };
        try
        {
            if (!File.Exists(file)) return config;
            if (new FileInfo(file).Length > MAX_BYTES)
            {
                log?.Warn($"remote settings {Path.GetFileName(file)} are larger than {MAX_BYTES} bytes; defaults used");
                return config;
            }
            var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (root is not JsonObject obj)
            {
                log?.Warn($"remote settings {Path.GetFileName(file)} are not a JSON object; defaults used");
                return config;
            }
            foreach (var (k, v) in obj) config.values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Warn($"remote settings {Path.GetFileName(file)} unreadable ({e.Message}); defaults used");
            config.values.Clear();
        }
        return config;
    }

    /// <summary>A config with the given values (tests and tools).</summary>
    public static RemoteConfig of(IDictionary<string, object?> values)
    {
        var config = new RemoteConfig();
        foreach (var (k, v) in values) config.values[k] = v == null ? null : JsonValue.Create(v);
        return config;
    }

    public bool has(string key) => values.TryGetValue(key, out var v) && v != null;

    /// <summary>The value as text (a number or a switch is given as its JSON text), or the default.</summary>
    public string getString(string key, string defaultValue)
    {
        if (!values.TryGetValue(key, out var v) || v == null) return defaultValue;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
            _ => defaultValue,
        };
    }

    /// <summary>The value as a whole number (a number, or a text holding one), or the default.</summary>
    public int getInt(string key, int defaultValue)
    {
        if (!values.TryGetValue(key, out var v) || v == null) return defaultValue;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                var element = JsonSerializer.Deserialize<JsonElement>(v.ToJsonString());
                return element.TryGetInt32(out int i) ? i : defaultValue;
            case JsonValueKind.String:
                return int.TryParse(v.GetValue<string>().Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : defaultValue;
            default:
                return defaultValue;
        }
    }

    /// <summary>The remote debug switch: the daily debug code is accepted only while it is 1 (default 0).</summary>
    public bool isDebugSwitchOn() => debugSwitchKey.Length > 0 && getInt(debugSwitchKey, 0) == 1;
}
