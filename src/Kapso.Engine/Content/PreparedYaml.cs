using System.Security.Cryptography;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Kapso.Engine;

/// <summary>
/// The scene and template files as the content build prepares them: each file's YAML parser events
/// (with their file positions) in a compact binary form, beside the SHA-256 of the text they came
/// from, all in one file at the content root ("prepared-yaml.bin"). Replaying the events builds
/// exactly the tree that parsing the text builds, without scanning the text again. A file whose
/// text no longer matches its hash (edited since the build) is parsed from its YAML instead.
/// The content build compiles this same file, so writer and reader cannot drift apart.
/// </summary>
public static class PreparedYaml
{
    public const string FILE_NAME = "prepared-yaml.bin";
    const uint MAGIC = 0x3159504B; // "KPY1"

    enum Kind : byte { StreamStart, StreamEnd, DocumentStart, DocumentEnd, MappingStart, MappingEnd, SequenceStart, SequenceEnd, Scalar, Alias }

    /// <summary>One prepared file: the hash of its text and its events.</summary>
    public readonly record struct Entry(byte[] Hash, ReadOnlyMemory<byte> Events);

    public static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    public static bool Matches(Entry entry, string text) => entry.Hash.AsSpan().SequenceEqual(Hash(text));

    // ---- writing (the content build) --------------------------------------------------------

    /// <summary>The events of a YAML text; throws <see cref="YamlException"/> when it does not parse.</summary>
    public static byte[] Encode(string yaml)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            var parser = new Parser(new StringReader(yaml));
            while (parser.MoveNext()) Write(w, parser.Current!);
        }
        return buffer.ToArray();
    }

    static void Write(BinaryWriter w, ParsingEvent e)
    {
        switch (e)
        {
            case StreamStart: w.Write((byte)Kind.StreamStart); break;
            case StreamEnd: w.Write((byte)Kind.StreamEnd); break;
            case DocumentStart d: w.Write((byte)Kind.DocumentStart); w.Write(d.IsImplicit); break;
            case DocumentEnd d: w.Write((byte)Kind.DocumentEnd); w.Write(d.IsImplicit); break;
            case MappingStart m:
                w.Write((byte)Kind.MappingStart); WriteName(w, m.Anchor.IsEmpty ? null : m.Anchor.Value); WriteName(w, m.Tag.IsEmpty ? null : m.Tag.Value);
                w.Write(m.IsImplicit); w.Write((byte)m.Style);
                break;
            case MappingEnd: w.Write((byte)Kind.MappingEnd); break;
            case SequenceStart s:
                w.Write((byte)Kind.SequenceStart); WriteName(w, s.Anchor.IsEmpty ? null : s.Anchor.Value); WriteName(w, s.Tag.IsEmpty ? null : s.Tag.Value);
                w.Write(s.IsImplicit); w.Write((byte)s.Style);
                break;
            case SequenceEnd: w.Write((byte)Kind.SequenceEnd); break;
            case Scalar s:
                w.Write((byte)Kind.Scalar); WriteName(w, s.Anchor.IsEmpty ? null : s.Anchor.Value); WriteName(w, s.Tag.IsEmpty ? null : s.Tag.Value);
                w.Write(s.Value); w.Write((byte)s.Style); w.Write(s.IsPlainImplicit); w.Write(s.IsQuotedImplicit); w.Write(s.IsKey);
                break;
            case AnchorAlias a: w.Write((byte)Kind.Alias); w.Write(a.Value.Value); break;
            // Comments are not kept by the parser that loads scenes; nothing else is left.
            default: throw new YamlException(e.Start, e.End, $"unexpected YAML event {e.GetType().Name}");
        }
        WriteMark(w, e.Start);
        WriteMark(w, e.End);
    }

    static void WriteName(BinaryWriter w, string? name)
    {
        w.Write(name != null);
        if (name != null) w.Write(name);
    }

    static void WriteMark(BinaryWriter w, Mark m)
    {
        w.Write7BitEncodedInt64(m.Index);
        w.Write7BitEncodedInt64(m.Line);
        w.Write7BitEncodedInt64(m.Column);
    }

    /// <summary>The prepared file: every entry by its path under the content root ("Scenes/Main.yaml").</summary>
    public static byte[] WriteBundle(IEnumerable<(string path, byte[] hash, byte[] events)> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            var list = entries.OrderBy(e => e.path, StringComparer.Ordinal).ToList();
            w.Write(MAGIC);
            w.Write(list.Count);
            foreach (var (path, hash, events) in list)
            {
                w.Write(path);
                w.Write(hash);
                w.Write(events.Length);
                w.Write(events);
            }
        }
        return buffer.ToArray();
    }

    // ---- reading (the game) -----------------------------------------------------------------

    /// <summary>The entries of a prepared file's bytes; null when they are not such a file.</summary>
    public static Dictionary<string, Entry>? ReadBundle(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (r.ReadUInt32() != MAGIC) return null;
            int count = r.ReadInt32();
            var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string path = r.ReadString();
                byte[] hash = r.ReadBytes(32);
                int length = r.ReadInt32();
                int at = (int)r.BaseStream.Position;
                if (hash.Length != 32 || length < 0 || at + length > bytes.Length) return null;
                entries[path] = new Entry(hash, new ReadOnlyMemory<byte>(bytes, at, length));
                r.BaseStream.Position = at + length;
            }
            return entries;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException) { return null; }
    }

    /// <summary>A parser that replays an entry's events, for <c>YamlStream.Load(IParser)</c>.</summary>
    public static IParser Replay(Entry entry) => new ReplayParser(entry.Events);

    sealed class ReplayParser : IParser
    {
        readonly BinaryReader reader;
        readonly long end;

        public ReplayParser(ReadOnlyMemory<byte> events)
        {
            var stream = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(events, out var segment)
                ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
                : new MemoryStream(events.ToArray(), writable: false);
            reader = new BinaryReader(stream, Encoding.UTF8);
            end = stream.Length;
        }

        public ParsingEvent? Current { get; private set; }

        public bool MoveNext()
        {
            if (reader.BaseStream.Position >= end) { Current = null; return false; }
            Current = Read();
            return true;
        }

        ParsingEvent Read()
        {
            var kind = (Kind)reader.ReadByte();
            switch (kind)
            {
                case Kind.StreamStart: { var (s, e) = Marks(); return new StreamStart(s, e); }
                case Kind.StreamEnd: { var (s, e) = Marks(); return new StreamEnd(s, e); }
                case Kind.DocumentStart: { bool implicitly = reader.ReadBoolean(); var (s, e) = Marks(); return new DocumentStart(null, null, implicitly, s, e); }
                case Kind.DocumentEnd: { bool implicitly = reader.ReadBoolean(); var (s, e) = Marks(); return new DocumentEnd(implicitly, s, e); }
                case Kind.MappingStart:
                {
                    var anchor = Anchor(); var tag = Tag(); bool implicitly = reader.ReadBoolean(); var style = (MappingStyle)reader.ReadByte();
                    var (s, e) = Marks();
                    return new MappingStart(anchor, tag, implicitly, style, s, e);
                }
                case Kind.MappingEnd: { var (s, e) = Marks(); return new MappingEnd(s, e); }
                case Kind.SequenceStart:
                {
                    var anchor = Anchor(); var tag = Tag(); bool implicitly = reader.ReadBoolean(); var style = (SequenceStyle)reader.ReadByte();
                    var (s, e) = Marks();
                    return new SequenceStart(anchor, tag, implicitly, style, s, e);
                }
                case Kind.SequenceEnd: { var (s, e) = Marks(); return new SequenceEnd(s, e); }
                case Kind.Scalar:
                {
                    var anchor = Anchor(); var tag = Tag();
                    string value = reader.ReadString(); var style = (ScalarStyle)reader.ReadByte();
                    bool plain = reader.ReadBoolean(), quoted = reader.ReadBoolean(), key = reader.ReadBoolean();
                    var (s, e) = Marks();
                    return new Scalar(anchor, tag, value, style, plain, quoted, s, e, key);
                }
                case Kind.Alias: { var name = new AnchorName(reader.ReadString()); var (s, e) = Marks(); return new AnchorAlias(name, s, e); }
                default: throw new YamlException($"the prepared scene form holds an unknown event ({(int)kind})");
            }
        }

        AnchorName Anchor() => reader.ReadBoolean() ? new AnchorName(reader.ReadString()) : AnchorName.Empty;
        TagName Tag() => reader.ReadBoolean() ? new TagName(reader.ReadString()) : TagName.Empty;

        (Mark, Mark) Marks()
        {
            var s = new Mark(reader.Read7BitEncodedInt64(), reader.Read7BitEncodedInt64(), reader.Read7BitEncodedInt64());
            var e = new Mark(reader.Read7BitEncodedInt64(), reader.Read7BitEncodedInt64(), reader.Read7BitEncodedInt64());
            return (s, e);
        }
    }
}
