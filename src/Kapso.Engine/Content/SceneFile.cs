using System.Collections.Concurrent;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Kapso.Engine;

/// <summary>
/// Reads scene files ("content/Scenes/NAME.yaml", a list "roots") and template files
/// ("content/Resources/PATH.yaml", one "root") into definitions. See docs/content-format.md.
/// </summary>
public static class SceneFile
{
    static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
        { "name", "active", "position", "rotation", "scale", "layer", "tag", "components", "children", "template" };

    public static SceneDef LoadScene(Runtime runtime, string name)
    {
        if (name.Contains("..") || name.Contains('/') || name.Contains('\\'))
            throw new ContentException($"bad scene name '{name}'");
        var file = Path.Combine(runtime.Options.ContentRoot, "Scenes", name + ".yaml");
        if (!File.Exists(file)) throw new ContentException($"scene file {file} not found");
        var root = ParseDocument(runtime.Options.ContentRoot, file, File.ReadAllText(file), runtime.Log);
        return BuildScene(runtime.Resources, name, file, root);
    }

    public static SceneDef ParseScene(Resources resources, string name, string file, string yaml) =>
        BuildScene(resources, name, file, ParseDocument(null, file, yaml, null));

    static SceneDef BuildScene(Resources resources, string name, string file, YamlMappingNode root)
    {
        var scene = new SceneDef(name, file);
        if (!root.Children.TryGetValue(new YamlScalarNode("roots"), out var roots) || roots is not YamlSequenceNode seq)
            throw new ContentException($"{file}:{root.Start.Line}: a scene file needs a list 'roots'");
        foreach (var item in seq) scene.Roots.Add(ParseObject(resources, file, item, ""));
        // Definitions are checked at once by a trial build, so a bad field or reference fails the load
        // with its file and line rather than later in play.
        return scene;
    }

    internal static Template LoadTemplate(Resources resources, string path, string file)
    {
        var contentRoot = Path.GetDirectoryName(Path.GetFullPath(resources.Root));
        var root = ParseDocument(contentRoot, file, File.ReadAllText(file), resources.Log);
        if (!root.Children.TryGetValue(new YamlScalarNode("root"), out var node))
            throw new ContentException($"{file}:{root.Start.Line}: a template file needs one object 'root'");
        var def = ParseObject(resources, file, node, "");
        var template = new Template(path, def);
        return template;
    }

    /// <summary>
    /// A file's tree made ahead: from the content build's prepared form when the text still matches
    /// it, otherwise parsed; <see cref="FromYaml"/> says why a file had to be parsed, for the log.
    /// </summary>
    sealed record Prepared(string Yaml, YamlMappingNode? Root, string? FromYaml);

    static readonly ConcurrentDictionary<string, Lazy<Prepared>> prepared = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Lazy<Dictionary<string, PreparedYaml.Entry>?>> bundles = new(StringComparer.Ordinal);
    static int fallbackLogged;

    /// <summary>
    /// Reads every scene and template file under a content folder into trees on worker threads, so
    /// that loading the scene finds them ready (a host calls this first thing, while its window
    /// opens). A file changed since, or one that does not parse, is read the ordinary way when it is loaded.
    /// </summary>
    public static void PrepareInBackground(string contentRoot)
    {
        contentRoot = Path.GetFullPath(contentRoot);
        var files = new List<string>();
        foreach (var folder in new[] { "Scenes", "Resources" })
        {
            var dir = Path.Combine(contentRoot, folder);
            if (Directory.Exists(dir)) files.AddRange(Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories));
        }
        // The biggest first: the main scene is the longest read and the first one wanted.
        files.Sort((a, b) => new FileInfo(b).Length.CompareTo(new FileInfo(a).Length));
        foreach (var f in files)
        {
            var full = Path.GetFullPath(f);
            var lazy = prepared.GetOrAdd(full, path => new Lazy<Prepared>(() => PrepareFile(contentRoot, path), LazyThreadSafetyMode.ExecutionAndPublication));
            ThreadPool.UnsafeQueueUserWorkItem(static l => _ = l.Value, lazy, preferLocal: false);
        }
    }

    static Prepared PrepareFile(string contentRoot, string file)
    {
        string yaml;
        try { yaml = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Prepared("", null, null); }
        var (root, fromYaml) = FromPreparedForm(contentRoot, file, yaml);
        if (root != null) return new Prepared(yaml, root, null);
        try { return new Prepared(yaml, Parse(yaml), fromYaml); }
        catch (YamlDotNet.Core.YamlException) { return new Prepared(yaml, null, fromYaml); }
    }

    /// <summary>The tree of a file from the content build's prepared form, or null and why not.</summary>
    static (YamlMappingNode? root, string? why) FromPreparedForm(string? contentRoot, string file, string yaml)
    {
        if (contentRoot == null) return (null, null);
        var bundle = bundles.GetOrAdd(Path.GetFullPath(contentRoot), root => new Lazy<Dictionary<string, PreparedYaml.Entry>?>(() => ReadBundle(root))).Value;
        if (bundle == null) return (null, $"no prepared scene form ({PreparedYaml.FILE_NAME}) in {contentRoot}");
        var key = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
        if (!bundle.TryGetValue(key, out var entry)) return (null, $"{key} is new since the content build");
        if (!PreparedYaml.Matches(entry, yaml)) return (null, $"{key} changed since the content build");
        try
        {
            var stream = new YamlStream();
            stream.Load(PreparedYaml.Replay(entry));
            if (stream.Documents.Count > 0 && stream.Documents[0].RootNode is YamlMappingNode map) return (map, null);
        }
        catch (Exception e) when (e is YamlDotNet.Core.YamlException or EndOfStreamException or IOException or ArgumentException) { }
        return (null, $"the prepared form of {key} does not read");
    }

    static Dictionary<string, PreparedYaml.Entry>? ReadBundle(string contentRoot)
    {
        var path = Path.Combine(contentRoot, PreparedYaml.FILE_NAME);
        try { return File.Exists(path) ? PreparedYaml.ReadBundle(File.ReadAllBytes(path)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static YamlMappingNode? Parse(string yaml)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(yaml));
        return stream.Documents.Count > 0 ? stream.Documents[0].RootNode as YamlMappingNode : null;
    }

    /// <summary>
    /// A scene or template file's tree: made ahead on a worker when its text is still the same, else
    /// from the prepared form, else parsed from the YAML (said once in the log, since it means the
    /// content build has not run since the files were edited). Parsed trees are only read.
    /// </summary>
    static YamlMappingNode ParseDocument(string? contentRoot, string file, string yaml, DevLog? log)
    {
        string? fromYaml;
        if (prepared.TryGetValue(Path.GetFullPath(file), out var ahead) && ahead.Value is { Root: { } parsed } p && p.Yaml == yaml)
        {
            fromYaml = p.FromYaml;
            if (fromYaml != null) LogFallbackOnce(log, fromYaml);
            return parsed;
        }
        (var root, fromYaml) = FromPreparedForm(contentRoot, file, yaml);
        if (root != null) return root;
        if (fromYaml != null) LogFallbackOnce(log, fromYaml);
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new ContentException($"{file}:{e.Start.Line}: {e.Message}");
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode map)
            throw new ContentException($"{file}:1: expected a mapping at the top");
        return map;
    }

    static void LogFallbackOnce(DevLog? log, string why)
    {
        if (log == null || Interlocked.Exchange(ref fallbackLogged, 1) != 0) return;
        log.Info($"scene files read from their YAML: {why} (later ones are not named)");
    }

    /// <summary>The tree a scene or template file's prepared form replays to, or null (for tests and tools).</summary>
    public static YamlMappingNode? ReadPrepared(string contentRoot, string file) =>
        FromPreparedForm(contentRoot, file, File.ReadAllText(file)).root;

    static ObjectDef ParseObject(Resources resources, string file, YamlNode node, string parentPath)
    {
        if (node is not YamlMappingNode map) throw new ContentException($"{file}:{node.Start.Line}: an object must be a mapping");
        var def = new ObjectDef { Source = new SourceRef(file, (int)map.Start.Line) };
        if (Get(map, "template") is YamlScalarNode tpl)
        {
            var t = resources.LoadTemplate(tpl.Value ?? "");
            def.Template = t ?? throw new ContentException($"{file}:{tpl.Start.Line}: template '{tpl.Value}' not found");
            def.Name = t.Name;
        }
        foreach (var (k, v) in map.Children)
        {
            var key = ((YamlScalarNode)k).Value ?? "";
            if (!objectKeys.Contains(key))
                throw new ContentException($"{file}:{k.Start.Line}: unknown object key '{key}' on '{Join(parentPath, def.Name)}'");
        }
        if (Get(map, "name") is YamlScalarNode n) { def.Name = n.Value ?? ""; def.HasName = true; }
        else if (def.Template == null) throw new ContentException($"{file}:{map.Start.Line}: object without a name under '{parentPath}'");
        string path = Join(parentPath, def.Name);
        try
        {
            if (Get(map, "active") is { } a) { def.Active = (bool)FieldConverter.Convert(a, typeof(bool), null)!; def.HasActive = true; }
            if (Get(map, "position") is { } p) { def.Position = (Vector3)FieldConverter.Convert(p, typeof(Vector3), null)!; def.HasPosition = true; }
            if (Get(map, "rotation") is { } r) { def.Rotation = (float)FieldConverter.Convert(r, typeof(float), null)!; def.HasRotation = true; }
            if (Get(map, "scale") is { } s) { def.Scale = (Vector2)FieldConverter.Convert(s, typeof(Vector2), null)!; def.HasScale = true; }
            if (Get(map, "layer") is { } l) { def.Layer = (int)FieldConverter.Convert(l, typeof(int), null)!; def.HasLayer = true; }
            if (Get(map, "tag") is YamlScalarNode tg) { def.Tag = tg.Value ?? ""; def.HasTag = true; }
        }
        catch (FormatException e)
        {
            throw new ContentException($"{file}:{map.Start.Line}: {e.Message} on '{path}'");
        }
        if (Get(map, "components") is { } comps)
        {
            if (comps is not YamlSequenceNode list) throw new ContentException($"{file}:{comps.Start.Line}: 'components' must be a list on '{path}'");
            foreach (var c in list) def.Components.Add(ParseComponent(file, c, path));
        }
        if (Get(map, "children") is { } kids)
        {
            if (kids is not YamlSequenceNode list) throw new ContentException($"{file}:{kids.Start.Line}: 'children' must be a list on '{path}'");
            foreach (var c in list) def.Children.Add(ParseObject(resources, file, c, path));
        }
        return def;
    }

    static ComponentDef ParseComponent(string file, YamlNode node, string path)
    {
        if (node is not YamlMappingNode map || Get(map, "type") is not YamlScalarNode typeNode)
            throw new ContentException($"{file}:{node.Start.Line}: a component needs a 'type' on '{path}'");
        var typeName = typeNode.Value ?? "";
        var type = ComponentRegistry.Find(typeName)
            ?? throw new ContentException($"{file}:{typeNode.Start.Line}: unknown component '{typeName}' on '{path}'");
        var def = new ComponentDef(typeName, type, new SourceRef(file, (int)map.Start.Line));
        foreach (var (k, v) in map.Children)
        {
            var key = ((YamlScalarNode)k).Value ?? "";
            if (key == "type") continue;
            if (!FieldConverter.HasMember(type, key))
                throw new ContentException($"{file}:{k.Start.Line}: component '{typeName}' has no field '{key}' (on '{path}')");
            def.Fields.Add((key, v));
        }
        return def;
    }

    internal static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;
}
