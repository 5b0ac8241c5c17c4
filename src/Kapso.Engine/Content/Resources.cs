using System.Text.Json;

namespace Kapso.Engine;

public enum ResourceKind { Text, Picture, Sheet, Template, Sound }

/// <summary>
/// Read-only resources by path under the content's Resources folder: "A/B" is the text A/B.txt
/// (or .json), the picture A/B.png, the picture sheet A/B.png with A/B.sheet.json, the template
/// A/B.yaml, the sound A/B.wav. Everything is loaded at most once per path; a missing resource
/// gives null and is logged once.
/// </summary>
public sealed class Resources
{
    readonly Runtime? runtime;
    readonly DevLog log;
    readonly Dictionary<string, Picture?> pictures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite[]?> sheets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Template?> templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, string?> texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    public Resources(Runtime runtime, string root)
    {
        this.runtime = runtime;
        log = runtime.Log;
        Root = root;
    }

    public Resources(string root, DevLog log)
    {
        this.log = log;
        Root = root;
    }

    public string Root { get; }

    /// <summary>The file a resource path names with the given extension, or null for a path that leaves the folder.</summary>
    public string? FileFor(string path, string extension)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains("..") || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
            return null;
        return Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar) + extension);
    }

    void Missing(ResourceKind kind, string path) => log.WarnOnce($"missing:{kind}:{path}", $"missing {kind.ToString().ToLowerInvariant()} resource '{path}'");

    public bool Exists(string path, ResourceKind kind) => kind switch
    {
        ResourceKind.Text => File.Exists(FileFor(path, ".txt") ?? "") || File.Exists(FileFor(path, ".json") ?? ""),
        ResourceKind.Picture or ResourceKind.Sheet => File.Exists(FileFor(path, ".png") ?? ""),
        ResourceKind.Template => File.Exists(FileFor(path, ".yaml") ?? ""),
        ResourceKind.Sound => File.Exists(FileFor(path, ".wav") ?? ""),
        _ => false,
    };

    public string? LoadText(string path)
    {
        if (texts.TryGetValue(path, out var cached)) return cached;
        string? text = null;
        foreach (var ext in new[] { ".txt", ".json" })
        {
            var f = FileFor(path, ext);
            if (f != null && File.Exists(f)) { text = File.ReadAllText(f); break; }
        }
        if (text == null) Missing(ResourceKind.Text, path);
        texts[path] = text;
        return text;
    }

    public Picture? LoadPicture(string path)
    {
        if (pictures.TryGetValue(path, out var cached)) return cached;
        Picture? p = null;
        var f = FileFor(path, ".png");
        if (f != null && File.Exists(f))
        {
            if (Picture.TryReadPngSize(f, out int w, out int h)) p = new Picture(path, f, w, h) { Root = Root };
            else log.Warn($"picture '{path}' is not a PNG file");
        }
        else Missing(ResourceKind.Picture, path);
        pictures[path] = p;
        return p;
    }

    /// <summary>
    /// The game will soon draw these pictures: the host may start loading them now (off the draw
    /// thread), so their first frame does not wait. Raised for each picture announced.
    /// </summary>
    public event Action<Picture>? PictureAnnounced;

    /// <summary>Someone loads announced pictures (the desktop host does; the headless host does not).</summary>
    public bool LoadsAhead => PictureAnnounced != null;

    /// <summary>Announces a picture by resource path (a missing one is logged as any load is).</summary>
    public void AnnouncePicture(string path)
    {
        if (PictureAnnounced == null) return;
        var hash = path.IndexOf('#');
        if (LoadPicture(hash >= 0 ? path[..hash] : path) is { } p) PictureAnnounced(p);
    }

    /// <summary>Announces every picture shown by a sprite or image under an object, hidden ones included.</summary>
    public void AnnouncePicturesUnder(GameObject root)
    {
        if (PictureAnnounced == null) return;
        foreach (var holder in root.GetComponentsInChildren<ISpriteHolder>(includeHidden: true))
            if (holder.sprite?.Picture is { } p) PictureAnnounced(p);
    }

    /// <summary>
    /// The game will soon show these texts: the host may get their glyphs ready now (a glyph made
    /// in the middle of a frame waits for what that frame drew), a few each frame. Raised for each
    /// run of text as it would be drawn (its font, its size on screen, its characters).
    /// </summary>
    public event Action<TextRun>? TextAnnounced;

    /// <summary>Announces every text under an object, hidden ones included, laid out as they stand.</summary>
    public void AnnounceTextsUnder(GameObject root)
    {
        if (TextAnnounced == null) return;
        foreach (var text in root.GetComponentsInChildren<Text>(includeHidden: true)) text.Announce(TextAnnounced);
    }

    /// <summary>A whole picture as a sprite, or one frame of a sheet with "path#frame".</summary>
    public Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? s = null;
        int hash = path.IndexOf('#');
        if (hash >= 0)
        {
            var frames = LoadSheet(path[..hash]);
            var frameName = path[(hash + 1)..];
            s = frames?.FirstOrDefault(f => f.Name == frameName);
            if (frames != null && s == null) log.WarnOnce("frame:" + path, $"picture sheet '{path[..hash]}' has no frame '{frameName}'");
        }
        else
        {
            var p = LoadPicture(path);
            if (p != null) s = MakeSprite(p, path);
        }
        sprites[path] = s;
        return s;
    }

    Sprite MakeSprite(Picture p, string path)
    {
        // A sidecar "name.sprite.json" may give a nine-slice border, a pivot and the picture's pixels
        // per world unit (a picture stored at the size it is shown, below the usual 100).
        var meta = FileFor(path, ".sprite.json");
        if (meta != null && File.Exists(meta))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(meta));
                var r = doc.RootElement;
                var border = r.TryGetProperty("border", out var b) && b.GetArrayLength() == 4
                    ? new System.Numerics.Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()) : default;
                var pivot = r.TryGetProperty("pivot", out var pv) && pv.GetArrayLength() == 2
                    ? new System.Numerics.Vector2(pv[0].GetSingle(), pv[1].GetSingle()) : new System.Numerics.Vector2(0.5f, 0.5f);
                var perUnit = r.TryGetProperty("pixelsPerUnit", out var ppu) && ppu.GetSingle() > 0 ? ppu.GetSingle() : Sprite.PIXELS_PER_UNIT;
                return new Sprite(p, new Rect(0, 0, p.Width, p.Height), Path.GetFileName(path), pivot, perUnit, border);
            }
            catch (Exception e) { log.WarnOnce("spritemeta:" + path, $"sprite settings of '{path}' unreadable: {e.Message}"); }
        }
        return Sprite.Whole(p);
    }

    /// <summary>All pictures of a picture sheet, in the sheet's order.</summary>
    public Sprite[]? LoadSheet(string path)
    {
        if (sheets.TryGetValue(path, out var cached)) return cached;
        Sprite[]? result = null;
        var picture = LoadPicture(path);
        if (picture != null)
        {
            var meta = FileFor(path, ".sheet.json");
            if (meta != null && File.Exists(meta))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(meta));
                    var list = new List<Sprite>();
                    foreach (var f in doc.RootElement.GetProperty("frames").EnumerateArray())
                    {
                        list.Add(new Sprite(picture, new Rect(f.GetProperty("x").GetSingle(), f.GetProperty("y").GetSingle(),
                            f.GetProperty("w").GetSingle(), f.GetProperty("h").GetSingle()), f.GetProperty("name").GetString() ?? ""));
                    }
                    result = list.ToArray();
                }
                catch (Exception e)
                {
                    log.Warn($"picture sheet '{path}' has an unreadable frame list: {e.Message}");
                }
            }
            else result = new[] { Sprite.Whole(picture) };
        }
        sheets[path] = result;
        return result;
    }

    public Template? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var cached)) return cached;
        Template? t = null;
        var f = FileFor(path, ".yaml");
        if (f != null && File.Exists(f)) t = SceneFile.LoadTemplate(this, path, f);
        else Missing(ResourceKind.Template, path);
        templates[path] = t;
        return t;
    }

    public AudioClip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var cached)) return cached;
        AudioClip? c = null;
        var f = FileFor(path, ".wav");
        if (f != null && File.Exists(f)) c = new AudioClip(path, f, WavInfo.DurationOf(f));
        else Missing(ResourceKind.Sound, path);
        clips[path] = c;
        return c;
    }

    /// <summary>A shared material by name (created on first use).</summary>
    public Material GetMaterial(string name)
    {
        if (!materials.TryGetValue(name, out var m)) materials[name] = m = new Material(name);
        return m;
    }

    /// <summary>Every resource path of a kind, for tools and content checks.</summary>
    public IEnumerable<string> List(ResourceKind kind)
    {
        if (!Directory.Exists(Root)) yield break;
        string ext = kind switch { ResourceKind.Text => ".txt", ResourceKind.Template => ".yaml", ResourceKind.Sound => ".wav", _ => ".png" };
        foreach (var f in Directory.EnumerateFiles(Root, "*" + ext, SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/');
            var p = rel[..^ext.Length];
            if (kind == ResourceKind.Sheet && !File.Exists(Path.ChangeExtension(f, null) + ".sheet.json")) continue;
            yield return p;
        }
    }

    internal DevLog Log => log;
    internal Runtime? Runtime => runtime;
}

/// <summary>Reads the length of a PCM WAV file from its header.</summary>
public static class WavInfo
{
    public static float DurationOf(string file)
    {
        try
        {
            using var br = new BinaryReader(File.OpenRead(file));
            if (new string(br.ReadChars(4)) != "RIFF") return 0;
            br.ReadInt32();
            if (new string(br.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            while (br.BaseStream.Position + 8 <= br.BaseStream.Length)
            {
                var id = new string(br.ReadChars(4));
                int size = br.ReadInt32();
                if (id == "fmt ")
                {
                    br.ReadInt16(); br.ReadInt16(); br.ReadInt32();
                    byteRate = br.ReadInt32();
                    br.BaseStream.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0;
                else br.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        catch (IOException) { }
        return 0;
    }
}

/// <summary>An object template: parsed once, instantiated any number of times.</summary>
public sealed class Template
{
    internal Template(string path, ObjectDef def)
    {
        Path = path;
        Def = def;
    }

    public string Path { get; }
    public ObjectDef Def { get; }
    public string Name => Def.Name;
}
