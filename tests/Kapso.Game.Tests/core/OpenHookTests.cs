using System.Reflection;
using System.Text.RegularExpressions;
using Kapso;
using Kapso.Game.Tests.content;

namespace Kapso.Game.Tests.core;

/// <summary>
/// The subsystems meet through <c>partial void</c> hooks, and a hook nobody implements compiles
/// away without a word. docs/hooks.md lists the open ones; this test keeps that list honest
/// against the source (where the hooks are declared) and the compiled game (an unimplemented
/// partial method is absent from its type).
/// </summary>
public class OpenHookTests
{
    const string DOC = "docs/hooks.md";

    /// <summary>A hook declared without a body: its class, name, parameter count and the file that declares it.</summary>
    public record Declared(string type, string name, int parameters, string file)
    {
        public string key => type + "." + name;
    }

    static readonly Regex CLASS = new(@"\b(?:class|struct|record|interface)\s+(\w+)[^{;]*\{", RegexOptions.Compiled);
    // Parameters may hold one level of parentheses: a tuple type or a default such as default(int).
    static readonly Regex PARTIAL_VOID = new(@"\bpartial\s+void\s+(\w+)\s*\(((?:[^()]|\([^()]*\))*)\)\s*(;|\{|=>)", RegexOptions.Compiled);
    static readonly Regex ROW = new(@"^\|\s*`(\w+)\.(\w+)`\s*\|", RegexOptions.Compiled | RegexOptions.Multiline);

    /// <summary>
    /// The source with comments and the insides of string and character literals blanked out,
    /// positions kept: comments quote hooks as examples ("partial void x() { ... }") and strings
    /// hold braces, and neither declares anything.
    /// </summary>
    public static string codeOnly(string source)
    {
        var c = source.ToCharArray();
        void blank(int from, int to) { for (int k = from; k < to && k < c.Length; k++) if (c[k] != '\n') c[k] = ' '; }
        int i = 0;
        while (i < c.Length)
        {
            char ch = c[i], next = i + 1 < c.Length ? c[i + 1] : '\0';
            int e;
            if (ch == '/' && next == '/') { e = source.IndexOf('\n', i); if (e < 0) e = c.Length; }
            else if (ch == '/' && next == '*') { e = source.IndexOf("*/", i + 2, StringComparison.Ordinal); e = e < 0 ? c.Length : e + 2; }
            else if (ch == '"' || ch == '\'') e = endOfLiteral(source, i);
            else { i++; continue; }
            blank(i, e);
            i = e;
        }
        return new string(c);
    }

    /// <summary>The index just past the string or character literal that opens at <paramref name="at"/> (its quote).</summary>
    static int endOfLiteral(string s, int at)
    {
        if (s[at] == '\'')
        {
            int e = at + 1;
            while (e < s.Length && s[e] != '\'' && s[e] != '\n') e += s[e] == '\\' ? 2 : 1;
            return Math.Min(e + 1, s.Length);
        }
        int p = at - 1;
        bool verbatim = false, interpolated = false;
        while (p >= 0 && (s[p] == '@' || s[p] == '$')) { verbatim |= s[p] == '@'; interpolated |= s[p] == '$'; p--; }
        if (string.CompareOrdinal(s, at, "\"\"\"", 0, 3) == 0)
        {
            int q = at; while (q < s.Length && s[q] == '"') q++;
            var fence = new string('"', q - at);
            int e = s.IndexOf(fence, q, StringComparison.Ordinal);
            return e < 0 ? s.Length : e + fence.Length;
        }
        int i = at + 1;
        while (i < s.Length)
        {
            char ch = s[i];
            if (!verbatim && ch == '\\') { i += 2; continue; }
            if (ch == '"')
            {
                if (verbatim && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
                return i + 1;
            }
            if (!verbatim && ch == '\n') return i;
            if (interpolated && ch == '{')
            {
                if (i + 1 < s.Length && s[i + 1] == '{') { i += 2; continue; }
                // A hole is code: its braces and strings nest.
                int depth = 1; i++;
                while (i < s.Length && depth > 0)
                {
                    if (s[i] == '"' || s[i] == '\'') { i = endOfLiteral(s, i); continue; }
                    if (s[i] == '{') depth++;
                    else if (s[i] == '}') depth--;
                    i++;
                }
                continue;
            }
            i++;
        }
        return s.Length;
    }

    /// <summary>Every partial void declaration without a body in one source text, with the type it sits in.</summary>
    public static IEnumerable<Declared> declarationsIn(string source, string file)
    {
        var code = codeOnly(source);
        // Each type's body, from its opening brace to the matching closing one; the innermost
        // body around a declaration is its owner (UIManager's nested types hold no hooks).
        var bodies = new List<(int from, int to, string name)>();
        foreach (Match m in CLASS.Matches(code))
        {
            int open = m.Index + m.Length - 1, depth = 0, k = open;
            for (; k < code.Length; k++)
            {
                if (code[k] == '{') depth++;
                else if (code[k] == '}' && --depth == 0) break;
            }
            bodies.Add((open, k, m.Groups[1].Value));
        }
        foreach (Match m in PARTIAL_VOID.Matches(code))
        {
            if (m.Groups[3].Value != ";") continue;
            var owner = bodies.Where(b => b.from < m.Index && m.Index < b.to).OrderByDescending(b => b.from).Select(b => b.name).FirstOrDefault() ?? "?";
            yield return new Declared(owner, m.Groups[1].Value, parameterCount(m.Groups[2].Value), file);
        }
    }

    /// <summary>Parameters in a list: the commas outside type arguments, tuples and brackets, plus one.</summary>
    static int parameterCount(string list)
    {
        if (list.Trim().Length == 0) return 0;
        int depth = 0, count = 1;
        foreach (char c in list)
        {
            if (c is '<' or '(' or '[') depth++;
            else if (c is '>' or ')' or ']') depth--;
            else if (c == ',' && depth == 0) count++;
        }
        return count;
    }

    /// <summary>The hooks declared in the game's source that no file implements: the compiled type lacks them.</summary>
    public static List<Declared> openHooks(string srcRoot, Assembly game)
    {
        var open = new List<Declared>();
        foreach (var path in Directory.GetFiles(srcRoot, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                path.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var rel = Path.GetRelativePath(ContentFiles.repoRoot, path).Replace('\\', '/');
            foreach (var d in declarationsIn(File.ReadAllText(path), rel))
            {
                var types = game.GetTypes().Where(t => t.Name == d.type).ToList();
                Assert.True(types.Count > 0, $"{d.file} declares the hook {d.key}, but the game has no type {d.type}");
                bool present = types.Any(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
                                                           BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Any(mi => mi.Name == d.name && mi.ReturnType == typeof(void) && mi.GetParameters().Length == d.parameters));
                if (!present && !open.Any(o => o.key == d.key)) open.Add(d);
            }
        }
        return open;
    }

    /// <summary>The hooks docs/hooks.md lists: the first cell of each table row, as `Type.name`.</summary>
    public static List<string> listedHooks(string doc) =>
        ROW.Matches(doc).Select(m => m.Groups[1].Value + "." + m.Groups[2].Value).ToList();

    /// <summary>The folder under src/Kapso.Game/ that a declaring file belongs to (its subsystem).</summary>
    static string subsystemOf(string file)
    {
        var parts = file.Split('/');
        int at = Array.IndexOf(parts, "Kapso.Game");
        return at >= 0 && at + 2 < parts.Length ? parts[at + 1] : "?";
    }

    [Fact]
    public void docs_hooks_md_lists_exactly_the_partial_hooks_that_nobody_implements_yet()
    {
        var root = ContentFiles.repoRoot;
        var docPath = Path.Combine(root, DOC);
        Assert.True(File.Exists(docPath), $"{DOC} is missing: it lists the partial void hooks that have no implementation yet");
        var listed = listedHooks(File.ReadAllText(docPath));
        var open = openHooks(Path.Combine(root, "src", "Kapso.Game"), typeof(GameManager).Assembly);

        var problems = new List<string>();
        foreach (var dup in listed.GroupBy(k => k).Where(g => g.Count() > 1))
            problems.Add($"- `{dup.Key}` is listed {dup.Count()} times in {DOC}: keep one row.");
        foreach (var d in open.Where(d => !listed.Contains(d.key)))
            problems.Add($"- `{d.key}` is declared in {d.file} and nothing implements it, so every call to it compiles away. " +
                         $"Implement it, delete it (calling the real operation instead), or add this row to the table in {DOC}:\n" +
                         $"  | `{d.key}` | {subsystemOf(d.file)} ({d.file}) | <the subsystem that will implement it> |");
        var declared = new HashSet<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(root, "src", "Kapso.Game"), "*.cs", SearchOption.AllDirectories))
            foreach (var d in declarationsIn(File.ReadAllText(path), path)) declared.Add(d.key);
        foreach (var key in listed.Distinct().Where(k => !open.Any(d => d.key == k)))
            problems.Add(declared.Contains(key)
                ? $"- `{key}` is implemented now: delete its row from the table in {DOC}."
                : $"- `{key}` is no longer declared anywhere in src/Kapso.Game: delete its row from the table in {DOC}.");

        Assert.True(problems.Count == 0,
            $"{DOC} is out of step with the partial void hooks in src/Kapso.Game:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void the_hook_scanner_reads_declarations_and_their_type_past_nested_types_strings_bodies_and_comments()
    {
        const string source = """
            namespace Kapso;
            public partial class GameManager
            {
                partial void initFoo();
                partial void withArgs(string a, ref bool handled);
                // partial void inComment();
                /// <c>partial void quoted() { ... }</c>
                /* partial void inBlock(); */
                partial void implemented() { }
                partial void arrow(int x) => x++;
                string brace = "}", quote = @"a""}", text = $"{(1 > 0 ? "}" : "{")}";
                char c = '{';
                sealed class Layer { public int order; }
                partial void afterNested();
            }
            public partial class UIManager
            {
                partial void
                    spreadOver(
                        int a,
                        int b);
                partial void withTuple((int x, string y) pair, Dictionary<string, int> map, int n = default(int));
            }
            """;
        var found = declarationsIn(source, "src/Kapso.Game/core/X.cs").Select(d => $"{d.key}/{d.parameters}").ToList();
        Assert.Equal(new[] { "GameManager.initFoo/0", "GameManager.withArgs/2", "GameManager.afterNested/0", "UIManager.spreadOver/2", "UIManager.withTuple/3" }, found);

        var doc = "| Hook | Declared by | Filled by |\n| --- | --- | --- |\n| `UIManager.initConfig` | ui | settings |\n| `GameManager.afterInit` | core | - |\n";
        Assert.Equal(new[] { "UIManager.initConfig", "GameManager.afterInit" }, listedHooks(doc));
    }

    // One call, on the controller or a field of it, whose arguments are the hook's own parameters or
    // plain literals; in a block, optionally followed by setting a ref flag to true.
    static readonly Regex FORWARD_CALL = new(@"^(?:(\w+)\s*=\s*)?(?:\(?[\w ?]+\)?\s*\??\.\s*)?(\w+)\s*\(([^()]*)\)$", RegexOptions.Compiled);

    /// <summary>
    /// The implemented hooks of one source text whose whole body passes the call on to one existing
    /// operation: "partial void x(a) => y(a);" or "{ y(a); handled = true; }".
    /// </summary>
    public static IEnumerable<string> forwardersIn(string source)
    {
        var code = codeOnly(source);
        foreach (Match m in PARTIAL_VOID.Matches(code))
        {
            var kind = m.Groups[3].Value;
            if (kind == ";") continue;
            int start = m.Index + m.Length, end;
            if (kind == "=>") end = code.IndexOf(';', start);
            else
            {
                int depth = 1; end = start;
                for (; end < code.Length && depth > 0; end++)
                    if (code[end] == '{') depth++; else if (code[end] == '}') depth--;
                end--;
            }
            if (end < 0) continue;
            var parameters = m.Groups[2].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(p => p.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last()).ToHashSet();
            var statements = code[start..end].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(t => t.Length > 0).ToList();
            var flags = statements.Skip(1).All(t => Regex.IsMatch(t, @"^(\w+)\s*=\s*true$") && parameters.Contains(t.Split('=')[0].Trim()));
            if (statements.Count == 0 || !flags) continue;
            var call = FORWARD_CALL.Match(statements[0]);
            if (!call.Success) continue;
            if (call.Groups[1].Success && !parameters.Contains(call.Groups[1].Value)) continue;
            var args = call.Groups[3].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (args.All(a => parameters.Contains(a) || a is "true" or "false" or "null" || Regex.IsMatch(a, @"^-?\d+f?$")))
                yield return m.Groups[1].Value;
        }
    }

    [Fact]
    public void no_hook_only_forwards_to_an_operation_that_already_exists()
    {
        var found = new List<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(ContentFiles.repoRoot, "src", "Kapso.Game"), "*.cs", SearchOption.AllDirectories))
            foreach (var name in forwardersIn(File.ReadAllText(path)))
                found.Add($"{name} ({Path.GetRelativePath(ContentFiles.repoRoot, path)})");
        Assert.True(found.Count == 0,
            "these hooks only pass the call on: call the operation directly and delete the hook:\n" + string.Join("\n", found));
    }

    [Fact]
    public void the_forwarder_scan_tells_a_passed_on_call_from_a_hook_with_work_of_its_own()
    {
        const string source = """
            public partial class GameManager
            {
                partial void refillTimer() => refillTimerTick();
                partial void uiRefresh() => um?.refreshMoney();
                partial void countAd() => showInterAds(true);
                partial void lookup(string key, ref Toy? toy) => toy = getToyData(key);
                partial void openFor(string key, int page, ref bool opened)
                {
                    openCupboard(key, page);
                    opened = true;
                }
                partial void initAlba() { alba = find("alba"); alba.init(); }
                partial void startRain() { if (cr != null) return; cr = StartRoutine(drop()); }
                partial void save() => (lm ?? LogManager.instance)?.save();
                partial void init() { um = UIManager.getUm(); }
                partial void open();
            }
            """;
        Assert.Equal(new[] { "refillTimer", "uiRefresh", "countAd", "lookup", "openFor" }, forwardersIn(source).ToList());
    }
}
