using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kapso.Engine;

/// <summary>The kinds of value a save document holds.</summary>
public enum SaveValueType { Int, Long, String }

/// <summary>One typed value of a save document.</summary>
public readonly struct SaveValue : IEquatable<SaveValue>
{
    readonly long number;
    readonly string? text;

    SaveValue(SaveValueType type, long number, string? text)
    {
        Type = type;
        this.number = number;
        this.text = text;
    }

    public SaveValueType Type { get; }
    public int Int => Type == SaveValueType.Int ? (int)number : throw new InvalidOperationException($"the value is a {Type}, not an Int");
    public long Long => Type == SaveValueType.Long ? number : throw new InvalidOperationException($"the value is a {Type}, not a Long");
    public string String => Type == SaveValueType.String ? text! : throw new InvalidOperationException($"the value is a {Type}, not a String");

    public static SaveValue Of(int value) => new(SaveValueType.Int, value, null);
    public static SaveValue Of(long value) => new(SaveValueType.Long, value, null);
    public static SaveValue Of(string value) => new(SaveValueType.String, 0, value ?? "");

    public bool Equals(SaveValue other) => Type == other.Type && number == other.number && string.Equals(text, other.text, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is SaveValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Type, number, text);
    public static bool operator ==(SaveValue a, SaveValue b) => a.Equals(b);
    public static bool operator !=(SaveValue a, SaveValue b) => !a.Equals(b);
    public override string ToString() => Type == SaveValueType.String ? $"String \"{text}\"" : $"{Type} {number}";
}

/// <summary>
/// The in-memory key-value document of a save file: typed values (int, 64-bit int, string) under
/// string keys, in the order they were first staged. Staging only changes memory; the owning
/// <see cref="SaveFile"/> writes it.
/// </summary>
/// <remarks>
/// The plain form is a JSON object with one member per key, each recording its type beside its
/// value, so a key read back always has the type it was staged with:
/// <c>{"g_coin":{"type":"int","value":120},"charged_list":{"type":"string","value":"{...}"}}</c>.
/// </remarks>
public sealed class SaveDocument
{
    const string TYPE = "type";
    const string VALUE = "value";
    // The document never reaches a web page, so quotes inside the saved lists' JSON may stay
    // plain (\") rather than \u0022: smaller files and a readable dump.
    static readonly JsonWriterOptions compact = new() { Indented = false, SkipValidation = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonWriterOptions indented = new() { Indented = true, SkipValidation = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonReaderOptions reading = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false, MaxDepth = 8 };

    readonly OrderedDictionary<string, SaveValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;
    public IEnumerable<string> Keys => values.Keys;
    public IEnumerable<KeyValuePair<string, SaveValue>> Entries => values;

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool TryGet(string key, out SaveValue value) => values.TryGetValue(key, out value);

    /// <summary>The int under the key; the default when the key is absent or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Type == SaveValueType.Int ? v.Int : defaultValue;

    /// <summary>The 64-bit int under the key (an int reads as one too); the default otherwise.</summary>
    public long GetLong(string key, long defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? v.Type switch
        {
            SaveValueType.Long => v.Long,
            SaveValueType.Int => v.Int,
            _ => defaultValue,
        } : defaultValue;

    /// <summary>The string under the key; null when the key is absent or holds another type.</summary>
    public string? GetString(string key) =>
        values.TryGetValue(key, out var v) && v.Type == SaveValueType.String ? v.String : null;

    public void SetInt(string key, int value) => Set(key, SaveValue.Of(value));
    public void SetLong(string key, long value) => Set(key, SaveValue.Of(value));
    public void SetString(string key, string? value) => Set(key, SaveValue.Of(value ?? ""));

    public void Set(string key, SaveValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }

    public bool Remove(string key) => values.Remove(key);

    public void Clear() => values.Clear();

    // ---- plain form ---------------------------------------------------------------------------

    /// <summary>The plain document as UTF-8 JSON bytes.</summary>
    public byte[] ToUtf8(bool indent = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + values.Count * 48);
        WriteTo(buffer, indent);
        return buffer.WrittenSpan.ToArray();
    }

    public string ToJson(bool indent = false) => Encoding.UTF8.GetString(ToUtf8(indent));

    /// <summary>
    /// Runs staging, writing and reading once on a throwaway document (any thread), so that none
    /// of it is compiled on the frame of the first save (about 4 ms there for a new game).
    /// </summary>
    public static void WarmUp()
    {
        var doc = new SaveDocument();
        doc.SetInt("int", 1);
        doc.SetLong("long", 2);
        doc.SetString("string", "text");
        doc.SetInt("int", 3);
        doc.GetInt("int");
        doc.GetLong("long");
        doc.GetString("string");
        var buffer = new ArrayBufferWriter<byte>(256);
        doc.WriteTo(buffer);
        _ = buffer.WrittenSpan.ToArray();
        buffer.ResetWrittenCount();
        Parse(doc.ToUtf8());
        doc.Remove("int");
    }

    public void WriteTo(IBufferWriter<byte> output, bool indent = false)
    {
        using var w = new Utf8JsonWriter(output, indent ? indented : compact);
        w.WriteStartObject();
        foreach (var (key, value) in values)
        {
            w.WriteStartObject(key);
            switch (value.Type)
            {
                case SaveValueType.Int:
                    w.WriteString(TYPE, "int");
                    w.WriteNumber(VALUE, value.Int);
                    break;
                case SaveValueType.Long:
                    w.WriteString(TYPE, "long");
                    w.WriteNumber(VALUE, value.Long);
                    break;
                default:
                    w.WriteString(TYPE, "string");
                    w.WriteString(VALUE, value.String);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    public static SaveDocument Parse(string json) => Parse(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Reads a plain document strictly. Anything that is not exactly such a document (broken JSON,
    /// a repeated key, a value without its type, a number out of its type's range) throws
    /// <see cref="SaveUnreadableException"/>: the maintenance tools write only what reads back as is.
    /// </summary>
    public static SaveDocument Parse(ReadOnlySpan<byte> utf8) => Parse(utf8, null);

    /// <summary>
    /// Reads a plain document. With <paramref name="repairs"/> the reading is tolerant, as a
    /// player's save must be: an entry that cannot be read is dropped, a repeated key keeps its
    /// first value and a number written as text is read as the number, each reported as one line
    /// in <paramref name="repairs"/>. Without it any of those throws. Text that is not a JSON
    /// object of entries always throws <see cref="SaveUnreadableException"/>.
    /// </summary>
    public static SaveDocument Parse(ReadOnlySpan<byte> utf8, List<string>? repairs)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        var doc = new SaveDocument();
        var r = new Utf8JsonReader(utf8, reading);
        try
        {
            Expect(ref r, JsonTokenType.StartObject, "the document is not a JSON object");
            while (true)
            {
                Read(ref r);
                if (r.TokenType == JsonTokenType.EndObject) break;
                string key = r.GetString()!;
                SaveValue value;
                var atEntry = r; // the reader is a value: a copy remembers where the entry starts
                try { value = ReadEntry(ref r, key, repairs); }
                catch (SaveUnreadableException e) when (repairs != null)
                {
                    // The entry cannot be used: step over it whole (broken JSON still throws).
                    r = atEntry;
                    Read(ref r);
                    r.Skip();
                    repairs.Add(e.Message + "; the key is dropped");
                    continue;
                }
                if (doc.values.ContainsKey(key))
                {
                    if (repairs == null) throw new SaveUnreadableException($"the key \"{key}\" appears twice");
                    repairs.Add($"the key \"{key}\" appears twice; the first is kept");
                    continue;
                }
                doc.values.Add(key, value);
            }
            if (r.Read()) throw new SaveUnreadableException("text follows the document");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Broken JSON, or text that is not UTF-8.
            throw new SaveUnreadableException("the document is not valid JSON (" + e.Message + ")", e);
        }
        return doc;
    }

    static SaveValue ReadEntry(ref Utf8JsonReader r, string key, List<string>? repairs)
    {
        Expect(ref r, JsonTokenType.StartObject, $"the key \"{key}\" does not hold a {{\"type\",\"value\"}} object");
        string? type = null;
        bool hasValue = false;
        long number = 0;
        string? text = null;
        JsonTokenType valueToken = JsonTokenType.None;
        static SaveUnreadableException Refuse(string problem) => new(problem);
        while (true)
        {
            Read(ref r);
            if (r.TokenType == JsonTokenType.EndObject) break;
            if (r.ValueTextEquals(TYPE))
            {
                if (type != null) throw Refuse($"the key \"{key}\" has two types");
                Expect(ref r, JsonTokenType.String, $"the type of \"{key}\" is not a string");
                type = r.GetString();
            }
            else if (r.ValueTextEquals(VALUE))
            {
                if (hasValue) throw Refuse($"the key \"{key}\" has two values");
                hasValue = true;
                Read(ref r);
                valueToken = r.TokenType;
                if (valueToken == JsonTokenType.Number)
                {
                    if (!r.TryGetInt64(out number)) throw Refuse($"the value of \"{key}\" is not a whole number in range");
                }
                else if (valueToken == JsonTokenType.String) text = r.GetString();
                else throw Refuse($"the value of \"{key}\" is neither a number nor a string");
            }
            else throw Refuse($"the key \"{key}\" holds an unknown member \"{r.GetString()}\"");
        }
        if (type == null || !hasValue) throw Refuse($"the key \"{key}\" lacks its type or its value");
        switch (type)
        {
            case "int" when valueToken == JsonTokenType.Number:
                if (number < int.MinValue || number > int.MaxValue) throw Refuse($"the int \"{key}\" is out of range");
                return SaveValue.Of((int)number);
            case "long" when valueToken == JsonTokenType.Number:
                return SaveValue.Of(number);
            case "string" when valueToken == JsonTokenType.String:
                return SaveValue.Of(text!);
            case "int" or "long" when repairs != null && valueToken == JsonTokenType.String
                                     && long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed)
                                     && (type == "long" || (parsed >= int.MinValue && parsed <= int.MaxValue)):
                repairs.Add($"the {type} \"{key}\" was written as the text \"{text}\"; read as the number");
                return type == "int" ? SaveValue.Of((int)parsed) : SaveValue.Of(parsed);
            default:
                throw Refuse($"the key \"{key}\" has type \"{type}\" with a value that does not fit it");
        }
    }

    static void Read(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new SaveUnreadableException("the document ends early");
    }

    static void Expect(ref Utf8JsonReader r, JsonTokenType token, string problem)
    {
        Read(ref r);
        if (r.TokenType != token) throw new SaveUnreadableException(problem);
    }
}
