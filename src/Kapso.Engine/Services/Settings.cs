using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kapso.Engine;

/// <summary>Marks a settings property whose value must never be logged or shown.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SecretAttribute : Attribute { }

/// <summary>
/// The settings of a run, in layers: "settings.json" beside the program, then "settings.json" in the
/// configuration folder, then environment variables "KAPSO_" + the key (nested keys joined by "__",
/// for example KAPSO_ADS__FILL_RATE). <see cref="Bind{T}"/> maps the merged document onto a typed
/// object whose property defaults are used for every key no layer gives. Values of properties
/// marked <see cref="SecretAttribute"/> are registered with the log, which masks them.
/// </summary>
public sealed class SettingsStore
{
    public const string FILE_NAME = "settings.json";
    public const string ENV_PREFIX = "KAPSO_";

    readonly DevLog log;
    readonly JsonObject merged = new();
    readonly Dictionary<Type, object> bound = new();

    // Settings types are read through source-generated metadata where an assembly offers it
    // (reflection metadata costs about 30 ms the first time in a process), by reflection otherwise.
    static readonly object resolversGate = new();
    static IJsonTypeInfoResolver[] resolvers = Array.Empty<IJsonTypeInfoResolver>();
    static readonly JsonSerializerOptions bindOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        TypeInfoResolver = new RegisteredFirst(),
    };

    /// <summary>Offers source-generated metadata for settings types (an assembly's module initializer calls this).</summary>
    public static void AddTypeInfo(IJsonTypeInfoResolver resolver)
    {
        lock (resolversGate) resolvers = [.. resolvers, resolver];
    }

    /// <summary>
    /// Pays the JSON serializer's first-use cost (tens of milliseconds in a fresh process) on a
    /// worker thread, so the first <see cref="Bind{T}"/> does not. A host calls this first thing.
    /// </summary>
    public static void WarmUpInBackground() => Task.Run(static () =>
    {
        try { _ = new JsonObject { ["family"] = "sans" }.Deserialize<FontSettings>(bindOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException) { }
    });

    sealed class RegisteredFirst : IJsonTypeInfoResolver
    {
        readonly DefaultJsonTypeInfoResolver reflection = new();

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            foreach (var r in Volatile.Read(ref resolvers))
                if (r.GetTypeInfo(type, options) is { } info) return info;
            return reflection.GetTypeInfo(type, options);
        }
    }

    public SettingsStore(DevLog log, DataPaths paths, string? programDir = null, IDictionary<string, string>? environment = null)
    {
        this.log = log;
        MergeFile(Path.Combine(programDir ?? AppContext.BaseDirectory, FILE_NAME));
        MergeFile(Path.Combine(paths.ConfigDir, FILE_NAME));
        var env = environment ?? Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        foreach (var (key, value) in env)
        {
            if (!key.StartsWith(ENV_PREFIX, StringComparison.Ordinal)) continue;
            var path = key[ENV_PREFIX.Length..].Split("__");
            SetPath(path, value);
        }
    }

    /// <summary>The merged settings document (read-only use).</summary>
    public JsonObject Document => merged;

    void MergeFile(string file)
    {
        if (!File.Exists(file)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject obj)
                Merge(merged, obj);
            else log.Warn($"settings file {file} is not a JSON object; ignored");
        }
        catch (Exception e)
        {
            log.Warn($"settings file {file} unreadable ({e.Message}); ignored");
        }
    }

    static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (k, v) in from)
        {
            if (v is JsonObject child && into[k] is JsonObject existing) Merge(existing, child);
            else into[k] = v?.DeepClone();
        }
    }

    void SetPath(string[] path, string raw)
    {
        var node = merged;
        for (int i = 0; i < path.Length - 1; i++)
        {
            var key = FindKey(node, path[i]);
            if (node[key] is not JsonObject next) { next = new JsonObject(); node[key] = next; }
            node = next;
        }
        var last = FindKey(node, path[^1]);
        JsonNode? value;
        try { value = JsonNode.Parse(raw); }
        catch (JsonException) { value = JsonValue.Create(raw); }
        // A bare word stays a string; numbers and true/false keep their type.
        node[last] = value ?? JsonValue.Create(raw);
    }

    static string FindKey(JsonObject obj, string envKey)
    {
        foreach (var (k, _) in obj)
            if (string.Equals(k, envKey, StringComparison.OrdinalIgnoreCase) || string.Equals(k.Replace("_", ""), envKey.Replace("_", ""), StringComparison.OrdinalIgnoreCase))
                return k;
        return envKey.ToLowerInvariant();
    }

    /// <summary>The typed settings object for the section (or the whole document when section is null).</summary>
    public T Bind<T>(string? section = null) where T : class, new()
    {
        if (bound.TryGetValue(typeof(T), out var cached)) return (T)cached;
        var node = section == null ? merged : merged[section];
        T result;
        if (node is JsonObject obj)
        {
            try
            {
                result = obj.Deserialize<T>(bindOptions) ?? new T();
            }
            catch (Exception e)
            {
                log.Warn($"settings{(section == null ? "" : " section '" + section + "'")} could not be read ({e.Message}); defaults used");
                result = new T();
            }
        }
        else result = new T();
        RegisterSecrets(result);
        bound[typeof(T)] = result;
        return result;
    }

    void RegisterSecrets(object settings)
    {
        foreach (var p in settings.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.GetCustomAttribute<SecretAttribute>() != null && p.GetValue(settings) is string s) log.AddSecret(s);
        foreach (var f in settings.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.GetCustomAttribute<SecretAttribute>() != null && f.GetValue(settings) is string s) log.AddSecret(s);
    }
}
