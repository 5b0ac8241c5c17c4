using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kapso.Engine;

/// <summary>
/// Device preferences: small typed values (int, float, string) kept in one JSON file in the
/// configuration folder. Changes are held in memory until <see cref="Save"/>: the runtime saves
/// them a second after they change, when the game goes to the background and on quitting. The
/// file is written atomically.
/// </summary>
public sealed class Preferences
{
    readonly string file;
    readonly DevLog log;
    readonly Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    bool dirty;

    /// <summary>Changes not yet on disk.</summary>
    public bool IsDirty => dirty;

    public Preferences(string file, DevLog log)
    {
        this.file = file;
        this.log = log;
        Load();
        if (Interlocked.Exchange(ref warmedUp, 1) == 0) Task.Run(WarmUp);
    }

    static int warmedUp;

    /// <summary>
    /// Reads back a value of each kind as set in this run, once a process on a worker: the JSON
    /// layer sets up its handling of a value's type at its first read (0.3 ms, the frame of the
    /// first tutorial step, which reads the step it has just set).
    /// </summary>
    static void WarmUp()
    {
        try
        {
            var text = JsonValue.Create("");
            if (text.GetValueKind() == JsonValueKind.String) _ = text.GetValue<string>();
            foreach (JsonValue n in new[] { JsonValue.Create(1), JsonValue.Create(1f) })
                if (n.GetValueKind() == JsonValueKind.Number) _ = NumberOf(n);
        }
        catch (Exception) { } // only a warm-up: the first real read does whatever is left
    }

    public string FilePath => file;

    void Load()
    {
        values.Clear();
        if (!File.Exists(file)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject;
            if (root == null) throw new JsonException("not a JSON object");
            foreach (var (k, v) in root) if (v != null) values[k] = v.DeepClone();
        }
        catch (Exception e)
        {
            // Preferences are small conveniences; a damaged file is set aside and the defaults used.
            string aside = file + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
            log.Warn($"preferences file {file} unreadable ({e.Message}); moved to {aside}");
            try { File.Move(file, aside, true); } catch (IOException) { }
        }
    }

    /// <summary>Reads the file again, dropping unsaved changes.</summary>
    public void Reload() { Load(); dirty = false; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.GetValueKind() == JsonValueKind.Number && v is JsonValue n ? (int)NumberOf(n) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.GetValueKind() == JsonValueKind.Number && v is JsonValue n ? (float)NumberOf(n) : defaultValue;
    }

    // A value set in this run holds its own CLR type; one read from the file holds a JSON element.
    static double NumberOf(JsonValue n)
    {
        if (n.TryGetValue<int>(out var i)) return i;
        if (n.TryGetValue<float>(out var f)) return f;
        if (n.TryGetValue<double>(out var d)) return d;
        if (n.TryGetValue<long>(out var l)) return l;
        return n.TryGetValue<JsonElement>(out var e) && e.TryGetDouble(out var x) ? x : 0;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;
    }

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); dirty = true; }
    public void SetFloat(string key, float value) { values[key] = JsonValue.Create(value); dirty = true; }
    public void SetString(string key, string value) { values[key] = JsonValue.Create(value ?? ""); dirty = true; }

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { values.Clear(); dirty = true; }

    /// <summary>Writes the changes, if any; false when the disk refused (they stay in memory and are logged).</summary>
    /// <summary>
    /// Writes the file on a worker instead of the frame (the desktop host): a write flushes the file
    /// and its folder to disk, 5-20 ms that held the frame of every tutorial step or level reached.
    /// Writes still happen one at a time and in order; <see cref="SaveNow"/> waits for them.
    /// </summary>
    public bool WritesInBackground { get; set; }

    Task writing = Task.CompletedTask;
    volatile bool writeFailed;

    /// <summary>Writes the changes (on a worker when <see cref="WritesInBackground"/>); false when the disk refused them.</summary>
    public bool Save()
    {
        if (!dirty) return true;
        if (!WritesInBackground) return SaveNow();
        string text = Snapshot();
        dirty = false;
        writing = writing.ContinueWith(_ => WriteInBackground(text), TaskScheduler.Default);
        return true;
    }

    /// <summary>Writes the changes before returning, after any write still under way (going to the background, quitting).</summary>
    public bool SaveNow()
    {
        writing.Wait();
        TakeWriteFailure();
        if (!dirty) return true;
        try
        {
            AtomicFile.WriteAllText(file, Snapshot());
            dirty = false;
            return true;
        }
        catch (Exception e)
        {
            log.Error($"preferences not saved to {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>True once after a write on the worker failed: the changes count as unsaved again.</summary>
    public bool TakeWriteFailure()
    {
        if (!writeFailed) return false;
        writeFailed = false;
        dirty = true;
        return true;
    }

    void WriteInBackground(string text)
    {
        try { AtomicFile.WriteAllText(file, text); }
        catch (Exception e)
        {
            log.Error($"preferences not saved to {file}: {e.Message}");
            writeFailed = true;
        }
    }

    string Snapshot()
    {
        var root = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) root[k] = v.DeepClone();
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}

/// <summary>Writes files so that a crash leaves either the old or the new content, never half of one.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a temporary file, flushes it to disk, then renames it over the target.</summary>
    public static void WriteAllBytes(string path, byte[] bytes, string? keepPreviousAs = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp-" + Environment.ProcessId);
        try
        {
            SaveDisk.Real.WriteFlushed(tmp, bytes);
            if (keepPreviousAs != null && File.Exists(path)) File.Copy(path, keepPreviousAs, true);
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        try { SaveDisk.Real.FlushFolder(dir); } catch (IOException) { } // the content is in place; only the name may lag

    }
}
