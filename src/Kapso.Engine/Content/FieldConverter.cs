/*
 * Reads YAML nodes into typed values and puts them into public fields and properties by
 * reflection. A caller looks up the target with Member, asks NeedsTree whether its type must wait
 * for the finished object tree, then runs Convert and Set. Convert tries one type after another
 * and calls itself for list items and nested records, with ConvertContext supplying the resources
 * and the object lookup. Bad input leaves as an exception, mostly FormatException, which
 * ObjectBuilder gathers into its error list. Two static caches, each behind its own lock, keep the
 * reflection results.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Kapso.Engine;

/// <summary>Context for converting values that name other things (objects by path, resources).</summary>
internal sealed class ConvertContext
{
    public required Resources Resources;
    /// <summary>Finds an object by path within the file being built; null while references are not yet resolvable.</summary>
    public Func<string, GameObject?>? Lookup;
    public required string File;
    public List<string> Errors = new();
}

/// <summary>
/// Turns YAML values into field values: numbers, bools, strings, enums, colours ("#RRGGBB"),
/// gradients, vectors ([x, y] or [x, y, z]), rectangles, lists and arrays, plain nested records,
/// objects and components by path, resources by path (sprites, pictures, sounds, templates,
/// materials), and event bindings.
/// </summary>
internal static class FieldConverter
{
    /// <summary>
    /// Holds failed lookups too, as null, so a name that does not exist costs reflection once per
    /// type.
    /// </summary>
    static readonly Dictionary<(Type, string), MemberInfo?> members = new();

    /// <summary>
    /// The name "enabled" passes for any type, even where Member returns null, because
    /// ObjectBuilder handles that switch itself before it looks at the member.
    /// </summary>
    public static bool HasMember(Type type, string name) => Member(type, name) != null || name == "enabled";

    /// <summary>
    /// The name must match in case. A public field is looked for first, and a property only when
    /// there is no such field.
    /// </summary>
    public static MemberInfo? Member(Type type, string name)
    {
        lock (members)
        {
            if (members.TryGetValue((type, name), out var m)) return m;
            MemberInfo? found = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (found == null)
            {
                var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
                // A property without a setter still counts when it holds an event, since bindings
                // are added to the event object already there and nothing has to be assigned.
                if (p != null && (p.CanWrite || IsEventType(p.PropertyType))) found = p;
            }
            members[(type, name)] = found;
            return found;
        }
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    static bool IsEventType(Type t) => t == typeof(GameEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEvent<>));

    /// <summary>True when a value of this type can only be set once the whole tree exists.</summary>
    public static bool NeedsTree(Type t)
    {
        // Arrays and lists are judged by their element type: a List of GameObject waits, a float
        // array does not. The list test must stay ahead of IsRecord, because a list also has a
        // parameterless constructor and would pass for a record.
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || IsEventType(t)) return true;
        if (t.IsArray) return NeedsTree(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return NeedsTree(t.GetGenericArguments()[0]);
        return IsRecord(t) && RecordNeedsTree(t);
    }

    static readonly Dictionary<Type, bool> recordNeedsTree = new();

    /// <summary>
    /// ColorGradient and Material are left out because Convert has its own branch for them. Structs
    /// are not classes, so they do not count as records here.
    /// </summary>
    static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && t != typeof(object) && !t.IsArray && t.GetConstructor(Type.EmptyTypes) != null
        && t != typeof(ColorGradient) && t != typeof(Material);

    /// <summary>A plain record with an event or a reference among its fields (a tween with its completion binding) waits for the tree too.</summary>
    static bool RecordNeedsTree(Type t)
    {
        lock (recordNeedsTree)
        {
            if (recordNeedsTree.TryGetValue(t, out var known)) return known;
            // The provisional answer ends the recursion. For a record Node with a field of type
            // Node and a GameEvent, the inner question about Node gets false, the event gives
            // true, and true replaces the provisional entry.
            recordNeedsTree[t] = false; // a record that refers to itself is settled by its other fields
        }
        bool needs = t.GetFields(BindingFlags.Public | BindingFlags.Instance).Any(f => NeedsTree(f.FieldType))
            || t.GetProperties(BindingFlags.Public | BindingFlags.Instance).Any(p => p.CanWrite && NeedsTree(p.PropertyType));
        lock (recordNeedsTree) recordNeedsTree[t] = needs;
        return needs;
    }

    /// <summary>
    /// The target arrives as an object, so a struct must be passed boxed; the write then changes
    /// that box and not the caller's own copy.
    /// </summary>
    public static void Set(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    public static object? Get(object target, MemberInfo m) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    /// <summary>
    /// Gives text or throws, never null. A list or mapping where one value belongs becomes a
    /// FormatException, a kind ObjectBuilder catches and reports.
    /// </summary>
    static string Scalar(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : throw new FormatException($"expected a single value at line {node.Start.Line}");

    /// <summary>
    /// The invariant culture makes "1.5" read the same whatever the machine's language settings
    /// are.
    /// </summary>
    static float F(YamlNode n) => float.Parse(Scalar(n), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns between min and max numbers, so callers may index up to min without checking and
    /// must test the length beyond it.
    /// </summary>
    static float[] Floats(YamlNode node, int min, int max)
    {
        if (node is YamlSequenceNode seq)
        {
            if (seq.Children.Count < min || seq.Children.Count > max) throw new FormatException($"expected {min} to {max} numbers");
            return seq.Children.Select(F).ToArray();
        }
        if (node is YamlMappingNode map)
        {
            var keys = new[] { "x", "y", "z", "w" };
            var list = new List<float>();
            // Keys are read in the order x, y, z, w, and a missing one is an error only while
            // fewer than min numbers are held. With limits 2 and 3, {x: 1, y: 2} gives two
            // numbers, while {x: 1, z: 3} fails at y.
            foreach (var k in keys.Take(max))
                if (SceneFile.Get(map, k) is { } v) list.Add(F(v)); else if (list.Count < min) throw new FormatException($"missing '{k}'");
            return list.ToArray();
        }
        throw new FormatException("expected a list of numbers");
    }

    /// <summary>
    /// The order of the tests matters: types with their own notation come before the general list
    /// and record branches. The context may be null only for the types handled above the check for
    /// it.
    /// </summary>
    public static object? Convert(YamlNode node, Type type, ConvertContext? ctx)
    {
        // Only an unquoted null counts. Strings are excluded, so a text field keeps "~" or "null"
        // as written, and value types go on to their own parser, which rejects it.
        if (node is YamlScalarNode sn && (sn.Value == null || sn.Value == "~" || sn.Value == "null") && sn.Style == YamlDotNet.Core.ScalarStyle.Plain && !type.IsValueType && type != typeof(string))
            return null;
        if (type == typeof(string)) return Scalar(node);
        if (type == typeof(int)) return int.Parse(Scalar(node), NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type == typeof(long)) return long.Parse(Scalar(node), NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type == typeof(float)) return F(node);
        if (type == typeof(double)) return double.Parse(Scalar(node), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type == typeof(bool))
        {
            var s = Scalar(node);
            return s switch { "true" or "True" or "yes" or "on" => true, "false" or "False" or "no" or "off" => false, _ => throw new FormatException($"expected true or false, not '{s}'") };
        }
        if (type.IsEnum)
        {
            var s = Scalar(node);
            // Case is ignored, and TryParse also accepts a number or several names joined by
            // commas.
            if (Enum.TryParse(type, s, true, out var e)) return e;
            throw new FormatException($"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { var f = Floats(node, 2, 2); return new Vector2(f[0], f[1]); }
        // The third number is optional: [3, 4] gives (3, 4, 0).
        if (type == typeof(Vector3)) { var f = Floats(node, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (type == typeof(Vector4)) { var f = Floats(node, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(node, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) return ParseColor(node);
        if (type == typeof(ColorGradient))
        {
            if (node is not YamlSequenceNode seq) throw new FormatException("a gradient is a list of [time, colour] pairs");
            var g = new ColorGradient { keys = new() };
            foreach (var k in seq)
            {
                if (k is not YamlSequenceNode pair || pair.Children.Count != 2) throw new FormatException("a gradient key is [time, colour]");
                // Keys stay in the order written; nothing is sorted here.
                g.keys.Add((F(pair.Children[0]), ParseColor(pair.Children[1])));
            }
            return g;
        }
        if (ctx == null) throw new FormatException($"cannot read a {type.Name} here");
        if (IsEventType(type))
        {
            // Lookup is null while the tree is still being built. NeedsTree keeps events, and
            // records containing them, out of that pass.
            if (ctx.Lookup == null) throw new FormatException("an event can only be bound once the objects it names exist");
            var ev = Activator.CreateInstance(type)!;
            ObjectBuilder.AddBindings(ev, type, node, ctx);
            return ev;
        }
        if (type == typeof(Sprite)) return Resource(ctx, node, p => ctx.Resources.LoadSprite(p), "picture");
        if (type == typeof(Picture)) return Resource(ctx, node, p => ctx.Resources.LoadPicture(p), "picture");
        if (type == typeof(AudioClip)) return Resource(ctx, node, p => ctx.Resources.LoadClip(p), "sound");
        if (type == typeof(Template)) return Resource(ctx, node, p => ctx.Resources.LoadTemplate(p), "template");
        // Materials skip the Resource helper, so neither its rule for an empty path nor its "not
        // found" error applies here.
        if (type == typeof(Material)) return ctx.Resources.GetMaterial(Scalar(node));
        if (type == typeof(GameObject)) return Lookup(ctx, node);
        // A component is written as the path of the object that carries it; the field's type
        // decides which component is taken.
        if (typeof(Component).IsAssignableFrom(type))
        {
            var obj = Lookup(ctx, node);
            var c = obj.GetComponent(type);
            if (c == null) throw new FormatException($"'{obj.FullPath}' has no {type.Name}");
            return c;
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = Items(node).Select(n => Convert(n, et, ctx)).ToArray();
            // The element type is known only at run time, so the array is created and filled
            // through reflection to get the exact type the field expects.
            var arr = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var n in Items(node)) list.Add(Convert(n, et, ctx));
            return list;
        }
        // A struct without a declared parameterless constructor reports none through
        // GetConstructor, though Activator can still create it. The second half of the condition
        // lets such structs in.
        if (node is YamlMappingNode map && (type.IsClass || type.IsValueType) && type.GetConstructor(Type.EmptyTypes) != null || node is YamlMappingNode && type.IsValueType)
        {
            // A plain nested record (a prize of the roulette, a layout's padding).
            var value = Activator.CreateInstance(type)!;
            foreach (var (k, v) in ((YamlMappingNode)node).Children)
            {
                // An unknown key fails the whole value, so a misspelt field name shows up as an
                // error.
                var key = ((YamlScalarNode)k).Value ?? "";
                var m = Member(type, key) ?? throw new FormatException($"{type.Name} has no field '{key}'");
                // The record is held as an object, so for a struct these writes collect in one
                // box, which is then returned.
                Set(value, m, Convert(v, MemberType(m), ctx));
            }
            return value;
        }
        throw new FormatException($"cannot read a value of type {type.Name}");
    }

    /// <summary>
    /// A single value is not taken as a list of one.
    /// </summary>
    static IEnumerable<YamlNode> Items(YamlNode node) => node is YamlSequenceNode seq ? seq.Children : throw new FormatException("expected a list");

    /// <summary>
    /// A list holds three or four numbers, used unscaled, with alpha 1 when the fourth is missing:
    /// [1, 0.5, 0] is opaque. Anything else must be text that TryParseHtml accepts.
    /// </summary>
    static Color ParseColor(YamlNode node)
    {
        if (node is YamlSequenceNode)
        {
            var f = Floats(node, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1);
        }
        var s = Scalar(node);
        return Color.TryParseHtml(s, out var c) ? c : throw new FormatException($"'{s}' is not a colour");
    }

    /// <summary>
    /// An empty path means no resource and gives null, whereas a path that loads nothing is an
    /// error. The kind appears only in that message.
    /// </summary>
    static object? Resource(ConvertContext ctx, YamlNode node, Func<string, object?> load, string kind)
    {
        var path = Scalar(node);
        if (path.Length == 0) return null;
        var value = load(path);
        if (value == null) throw new FormatException($"{kind} resource '{path}' not found");
        return value;
    }

    /// <summary>
    /// Never returns null: an unknown path and a context without a lookup both end in the same
    /// exception.
    /// </summary>
    static GameObject Lookup(ConvertContext ctx, YamlNode node)
    {
        var path = Scalar(node);
        var obj = ctx.Lookup?.Invoke(path);
        return obj ?? throw new FormatException($"no object at path '{path}'");
    }
}
