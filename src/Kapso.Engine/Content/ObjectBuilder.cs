/*
 * Turns definitions into live object trees, and copies live trees. Build first runs BuildObject
 * over the definitions, which creates objects and components, sets plain fields and queues the
 * fields that need other objects; it then works through that queue with a lookup over the finished
 * roots. A template instance is built by a nested Build of its own before the overrides are
 * applied. FieldPlan keeps per-definition knowledge of each field, and often the value already
 * read, so repeated builds do less work. ObjectCloner works without definitions, from the objects
 * themselves.
 */
using YamlDotNet.RepresentationModel;

namespace Kapso.Engine;

/// <summary>
/// Builds object trees from definitions: objects and components first, plain fields next, then
/// references to other objects and event bindings once the whole tree exists. Any error fails the
/// build with the file, line and object path.
/// </summary>
internal static class ObjectBuilder
{
    /// <summary>
    /// A field put off until the tree exists. The path is stored because the error message needs it
    /// after the recursion has unwound.
    /// </summary>
    sealed record Pending(Component Component, ComponentDef Def, string Field, YamlNode Value, string Path);

    /// <summary>
    /// Errors are collected over both passes and thrown together, so one failed load lists them
    /// all. The exception is a nested template: its own Build throws at once and ends the outer
    /// one.
    /// </summary>
    public static List<GameObject> Build(Resources resources, List<ObjectDef> defs, string file)
    {
        var pending = new List<Pending>();
        var errors = new List<string>();
        var roots = new List<GameObject>();
        foreach (var d in defs) roots.Add(BuildObject(resources, d, "", pending, errors));
        // The lookup sees only the roots of this call. A template's references therefore resolve
        // inside the template, and never reach objects of the scene that uses it.
        var ctx = new ConvertContext
        {
            Resources = resources,
            File = file,
            Lookup = path => Find(roots, path),
        };
        foreach (var p in pending)
        {
            // Never null here, because only a field whose member was found can have been queued.
            var member = FieldConverter.Member(p.Component.GetType(), p.Field)!;
            var type = FieldConverter.MemberType(member);
            try
            {
                // An event gets bindings added to the object it already holds, so an instance
                // keeps those of its template and gains its own. Other fields are replaced.
                if (type == typeof(GameEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(GameEvent<>)))
                    BindEvent(p, member, type, ctx);
                else
                    FieldConverter.Set(p.Component, member, FieldConverter.Convert(p.Value, type, ctx));
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                errors.Add($"{p.Def.Source.File}:{p.Value.Start.Line}: {p.Def.TypeName}.{p.Field}: {e.Message} (on '{p.Path}')");
            }
        }
        if (errors.Count > 0) throw new ContentException(string.Join(Environment.NewLine, errors));
        return roots;
    }

    /// <summary>
    /// The first part of the path picks a root by name and the rest is left to that root:
    /// "Menu/Row/Icon" takes the root Menu and asks it for "Row/Icon". The first root of that name
    /// decides, even if it lacks the rest.
    /// </summary>
    static GameObject? Find(List<GameObject> roots, string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
            if (r.Name == first) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    /// <summary>
    /// Works depth first, an object's own components before its children, and adds to the shared
    /// pending and error lists.
    /// </summary>
    static GameObject BuildObject(Resources resources, ObjectDef def, string parentPath, List<Pending> pending, List<string> errors)
    {
        GameObject obj;
        if (def.Template != null)
        {
            // An instance: the template's own tree (its references already resolved), then this file's overrides.
            obj = Build(resources, new List<ObjectDef> { def.Template.Def }, def.Template.Def.Source.File)[0];
            // The flags tell a written value from a default. Without them, an instance that gives
            // no scale would reset its template's scale to one.
            if (def.HasName) obj.Name = def.Name;
            if (def.HasActive) obj.SetActive(def.Active);
            if (def.HasPosition) obj.LocalPosition = def.Position;
            if (def.HasRotation) obj.LocalRotation = def.Rotation;
            if (def.HasScale) obj.LocalScale = def.Scale;
            if (def.HasLayer) obj.Layer = def.Layer;
            if (def.HasTag) obj.Tag = def.Tag;
        }
        else
        {
            obj = new GameObject(def.Name)
            {
                LocalPosition = def.Position,
                LocalRotation = def.Rotation,
                LocalScale = def.Scale,
                Layer = def.Layer,
                Tag = def.Tag,
            };
            if (!def.Active) obj.SetActive(false);
        }
        // Taken from the built object, since an instance without a name of its own carries its
        // template's name.
        string path = parentPath.Length == 0 ? obj.Name : parentPath + "/" + obj.Name;
        // Has no lookup on purpose: in this pass the tree is incomplete, and fields that need it
        // go to the pending list.
        var ctx = new ConvertContext { Resources = resources, File = def.Source.File };
        foreach (var cd in def.Components)
        {
            // An instance changes the component its template already has and adds one only if that
            // type is missing. A plain object gets a new component for each definition.
            var existing = def.Template != null ? obj.GetComponent(cd.Type) : null;
            var c = existing ?? obj.AddComponent(cd.Type);
            var plans = FieldPlan.For(cd);
            for (int fi = 0; fi < cd.Fields.Count; fi++)
            {
                var (field, value) = cd.Fields[fi];
                var plan = plans[fi];
                // Must come before the plan is used, because "enabled" may have no member, which
                // leaves the plan's Member and Type null.
                if (field == "enabled" && (c is Behaviour || plan.Member == null))
                {
                    // Behaviours share one switch; other components may have their own "enabled".
                    if (c is Behaviour b) b.enabled = (bool)FieldConverter.Convert(value, typeof(bool), null)!;
                    continue;
                }
                if (plan.NeedsTree) { pending.Add(new Pending(c, cd, field, value, path)); continue; }
                // A template instantiated again and again (list rows) reuses the values it read the first time.
                if (plan.HasValue) { plan.Set(c); continue; }
                try
                {
                    var v = FieldConverter.Convert(value, plan.Type, ctx);
                    // Lists, arrays, gradients and records are not remembered but converted again
                    // for each instance, so that instances do not share one changeable object.
                    if (plan.Reusable) plan.Remember(v);
                    FieldConverter.Set(c, plan.Member, v);
                }
                catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
                {
                    errors.Add($"{cd.Source.File}:{value.Start.Line}: {cd.TypeName}.{field}: {e.Message} (on '{path}')");
                }
            }
        }
        // For an instance, these children are attached in addition to those the template built.
        foreach (var child in def.Children)
        {
            var built = BuildObject(resources, child, path, pending, errors);
            obj.AttachChild(built);
        }
        return obj;
    }

    static void BindEvent(Pending p, System.Reflection.MemberInfo member, Type type, ConvertContext ctx)
    {
        // An event the component created itself is kept; a new one is made only where the member
        // is null.
        var ev = FieldConverter.Get(p.Component, member);
        if (ev == null)
        {
            ev = Activator.CreateInstance(type)!;
            FieldConverter.Set(p.Component, member, ev);
        }
        AddBindings(ev, type, p.Value, ctx);
    }

    /// <summary>Adds the bindings written for an event (a component's, or one inside a plain record).</summary>
    internal static void AddBindings(object ev, Type type, YamlNode value, ConvertContext ctx)
    {
        // Targets and operations are resolved here, while building, so a wrong name fails the load
        // and not the moment the event is raised.
        if (value is not YamlSequenceNode seq) throw new FormatException("an event is a list of bindings {target, call, arg}");
        foreach (var item in seq)
        {
            if (item is not YamlMappingNode map) throw new FormatException("a binding is {target, call, arg}");
            var targetPath = (SceneFile.Get(map, "target") as YamlScalarNode)?.Value ?? throw new FormatException("a binding needs a 'target'");
            var call = (SceneFile.Get(map, "call") as YamlScalarNode)?.Value ?? throw new FormatException("a binding needs a 'call'");
            var argNode = SceneFile.Get(map, "arg");
            var target = ctx.Lookup!(targetPath) ?? throw new FormatException($"no object at path '{targetPath}'");
            bool eventHasArg = type != typeof(GameEvent);
            // A written argument or an event that carries a value means one parameter. For a
            // GameEvent<bool>, {target: Panel, call: SetActive} passes the event's value on;
            // adding "arg: false" passes false each time and ignores that value.
            int argCount = argNode != null || eventHasArg ? 1 : 0;
            var resolved = EventBinder.Resolve(target, call, argCount, out var error) ?? throw new FormatException(error);
            var (targetObj, method) = resolved;
            if (argNode != null)
            {
                // Converted once, to the type the method declares, and the same object is passed
                // on every call. The parameter exists because Resolve was asked for a method with
                // one.
                var arg = FieldConverter.Convert(argNode, method.GetParameters()[0].ParameterType, ctx);
                Action a = () => method.Invoke(targetObj, new[] { arg });
                if (!eventHasArg) ((GameEvent)ev).AddBinding(a);
                else AddTypedBinding(ev, type, _ => a());
            }
            else if (!eventHasArg)
            {
                ((GameEvent)ev).AddBinding(() => method.Invoke(targetObj, null));
            }
            else AddTypedBinding(ev, type, v => method.Invoke(targetObj, new[] { v }));
        }
    }

    static void AddTypedBinding(object ev, Type eventType, Action<object?> call)
    {
        // The event's argument type is known only at run time, so AddTyped is closed over it by
        // reflection. The search flags must match AddTyped being private and static.
        var argType = eventType.GetGenericArguments()[0];
        var helper = typeof(ObjectBuilder).GetMethod(nameof(AddTyped), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MakeGenericMethod(argType);
        helper.Invoke(null, new[] { ev, call });
    }

    static void AddTyped<T>(GameEvent<T> ev, Action<object?> call) => ev.AddBinding(v => call(v));
}

/// <summary>
/// How one written field of a component is set: its member, whether it waits for the whole tree,
/// and, for values every instance can share (numbers, vectors, colours, strings, enums, shared
/// resources), the value once read.
/// </summary>
internal sealed class FieldPlan
{
    /// <summary>
    /// Keyed weakly by definition, so the plans do not keep a dropped definition alive.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ComponentDef, FieldPlan[]> plans = new();

    /// <summary>
    /// Member and Type remain null when the type has no member of the written name.
    /// </summary>
    public System.Reflection.MemberInfo Member = null!;
    public Type Type = null!;
    public bool NeedsTree;
    public bool Reusable;
    /// <summary>
    /// Volatile so that a thread that sees true also sees the value stored before it.
    /// </summary>
    volatile bool hasValue;
    object? value;

    public bool HasValue => hasValue;
    public object? Value => value;
    int uses;
    volatile Action<object, object?>? setter;

    /// <summary>
    /// Sets the remembered value; a field set often (list rows, pooled capsules) gets a compiled
    /// setter. It is compiled on a worker (a millisecond or so each, and a template's fields reach
    /// their count together), and until it is there the field is set as before.
    /// </summary>
    public void Set(object target)
    {
        var s = setter;
        if (s != null) { s(target, value); return; }
        // Testing for equality queues the compilation once. The first build stores the value
        // without calling Set, so the 16th call belongs to the 17th build of a definition.
        if (++uses == 16)
        {
            var member = Member;
            // The state travels as an argument, which lets the lambda be static and capture
            // nothing.
            ThreadPool.UnsafeQueueUserWorkItem(static p => p.plan.setter = MakeSetter(p.member), (plan: this, member), preferLocal: false);
        }
        FieldConverter.Set(target, Member, value);
    }

    /// <summary>
    /// Null leaves the setter empty for good, as the count has already passed 16. Catching
    /// everything matters, because an unhandled exception on a pool thread would end the process.
    /// </summary>
    static Action<object, object?>? MakeSetter(System.Reflection.MemberInfo m)
    {
        try { return CompileSetter(m); }
        catch (Exception) { return null; } // reflection keeps setting it
    }

    static Action<object, object?>? CompileSetter(System.Reflection.MemberInfo m)
    {
        // An expression tree cannot assign a readonly field or a property without a setter, so
        // these stay with reflection.
        if (m is System.Reflection.FieldInfo { IsInitOnly: true }) return null;
        if (m is System.Reflection.PropertyInfo { CanWrite: false }) return null;
        var target = System.Linq.Expressions.Expression.Parameter(typeof(object));
        var v = System.Linq.Expressions.Expression.Parameter(typeof(object));
        // The member may be inherited, hence the cast to its declaring type and not to the
        // component's own.
        var typed = System.Linq.Expressions.Expression.Convert(target, m.DeclaringType!);
        System.Linq.Expressions.Expression access = m is System.Reflection.FieldInfo f
            ? System.Linq.Expressions.Expression.Field(typed, f)
            : System.Linq.Expressions.Expression.Property(typed, (System.Reflection.PropertyInfo)m);
        // For a value type this unboxes, which demands the exact type: a boxed int would fail on a
        // float field. Convert returns the field's own type, so the remembered value fits.
        var assign = System.Linq.Expressions.Expression.Assign(access, System.Linq.Expressions.Expression.Convert(v, FieldConverter.MemberType(m)));
        return System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(assign, target, v).Compile();
    }

    /// <summary>
    /// The value must be stored before the flag, or another thread could see the flag and set a
    /// missing value.
    /// </summary>
    public void Remember(object? v)
    {
        value = v;
        hasValue = true;
    }

    /// <summary>
    /// Plans match Fields by index and are made on first use, so a definition's field list must be
    /// complete before its first build.
    /// </summary>
    public static FieldPlan[] For(ComponentDef cd) => plans.GetValue(cd, static d =>
    {
        var list = new FieldPlan[d.Fields.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var name = d.Fields[i].field;
            var m = FieldConverter.Member(d.Type, name);
            // An empty plan is stored even when no member is found, to keep the indexes in step
            // with Fields.
            var plan = new FieldPlan();
            if (m != null)
            {
                plan.Member = m;
                plan.Type = FieldConverter.MemberType(m);
                plan.NeedsTree = FieldConverter.NeedsTree(plan.Type);
                // A value type is copied out of its box on each set and a string cannot change;
                // the named resource types are shared by reference. Fields of other types are read
                // anew for each instance.
                plan.Reusable = !plan.NeedsTree && (plan.Type.IsValueType || plan.Type == typeof(string) || plan.Type == typeof(Sprite)
                    || plan.Type == typeof(Picture) || plan.Type == typeof(AudioClip) || plan.Type == typeof(Template) || plan.Type == typeof(Material));
            }
            list[i] = plan;
        }
        return list;
    });
}

/// <summary>Copies a live object tree (components' public fields copied, references inside the tree remapped).</summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Copies in two passes: every object and component must be in the map before fields are
    /// copied, or a reference to a later sibling would still point into the original tree.
    /// </summary>
    public static GameObject Clone(GameObject original)
    {
        // Compares by identity, so two components that call themselves equal still get separate
        // entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map)
        {
            if (from is not Component fc) continue;
            // Public instance fields only; properties and private state are not copied by this
            // loop. OnCloned runs once this component's fields are set, when components later in
            // the map may still lack theirs.
            foreach (var f in fc.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                var v = f.GetValue(fc);
                // A reference to something inside the tree is swapped for its copy. One that
                // points outside is not in the map and stays as it is.
                if (v is GameObject go && map.TryGetValue(go, out var mg)) v = mg;
                else if (v is Component c && map.TryGetValue(c, out var mc)) v = mc;
                f.SetValue(to, v);
            }
            ((Component)to).OnCloned(fc);
        }
        return copy;
    }

    /// <summary>
    /// Copies structure only: the objects with their basic properties, and components of the same
    /// types in the same order, whose fields Clone fills afterwards.
    /// </summary>
    static GameObject CopyTree(GameObject o, Dictionary<object, object> map)
    {
        var c = new GameObject(o.Name) { LocalPosition = o.LocalPosition, LocalRotation = o.LocalRotation, LocalScale = o.LocalScale, Layer = o.Layer, Tag = o.Tag };
        if (!o.ActiveSelf) c.SetActive(false);
        map[o] = c;
        foreach (var comp in o.Components)
        {
            var nc = c.AddComponent(comp.GetType());
            map[comp] = nc;
        }
        foreach (var child in o.Children) c.AttachChild(CopyTree(child, map));
        return c;
    }
}
