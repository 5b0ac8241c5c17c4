using System.Reflection;

namespace Kapso.Engine;

/// <summary>
/// Maps component type names used in scene files to types: every non-abstract component class of
/// the engine and of the assemblies registered (the game registers its own at start-up). A name is
/// the class name; where two assemblies share one, the full name is needed.
/// </summary>
public static class ComponentRegistry
{
    static readonly object gate = new();
    static readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    static readonly HashSet<string> ambiguous = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> scanned = new();

    static ComponentRegistry() => Register(typeof(Component).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                byName[t.FullName!] = t;
                if (byName.TryGetValue(t.Name, out var existing) && existing != t) ambiguous.Add(t.Name);
                else byName[t.Name] = t;
            }
        }
    }

    public static Type? Find(string name)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out var t) && !ambiguous.Contains(name)) return t;
        }
        // Assemblies loaded since the last look (the game's, in a test) are scanned on a miss.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            var an = a.GetName().Name ?? "";
            if (an.StartsWith("System", StringComparison.Ordinal) || an.StartsWith("Microsoft", StringComparison.Ordinal) || an.StartsWith("xunit", StringComparison.Ordinal)) continue;
            Register(a);
        }
        lock (gate)
        {
            return byName.TryGetValue(name, out var t) && !ambiguous.Contains(name) ? t : null;
        }
    }
}
