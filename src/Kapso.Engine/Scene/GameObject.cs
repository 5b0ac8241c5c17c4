using System.Numerics;

namespace Kapso.Engine;

/// <summary>
/// A scene object: a name, an ordered list of children, a 2D transform (position, rotation about
/// the screen axis in degrees, scale), a shown/hidden state and a list of components.
/// Child order matters: lists saved by the game follow it, and interface drawing follows it.
/// </summary>
public sealed class GameObject
{
    readonly List<GameObject> children = new();
    readonly List<Component> components = new();
    GameObject? parent;
    Vector3 localPosition;
    float localRotation;
    Vector2 localScale = Vector2.One;
    bool activeSelf = true;
    bool activeInHierarchy;
    Matrix3x2 worldMatrix = Matrix3x2.Identity;
    bool worldDirty = true;

    public GameObject(string name) { Name = name; }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>Drawing and collision layer (0 to 31). Cameras and physics filter on it.</summary>
    public int Layer { get; set; }
    public Runtime? Runtime { get; internal set; }
    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    public int ChildCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Kept when the scene is reloaded (set through <see cref="Runtime.KeepAcrossReload"/>).</summary>
    public bool KeepsAcrossReload { get; internal set; }
    /// <summary>Bumped whenever this object's world transform may have changed.</summary>
    public int TransformVersion { get; private set; }

    // ---- shown / hidden -------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;
    /// <summary>Shown and every parent shown, and part of a running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = activeSelf && !IsDestroyed && Runtime != null && (parent == null ? IsRootInScene : parent.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        if (now)
        {
            Runtime!.NotifyShown(this);
            for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
        }
        else
        {
            // Children hide first, so a parent's hidden callback sees its children already hidden.
            for (int i = 0; i < children.Count; i++) children[i].RefreshActive();
            Runtime?.NotifyHidden(this);
        }
    }

    internal bool IsRootInScene { get; set; }

    /// <summary>Marks a torn-down object hidden without running callbacks again.</summary>
    internal void ForceInactive()
    {
        activeInHierarchy = false;
        Runtime = null;
    }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about the screen axis in degrees, counter-clockwise, reported in [0, 360).</summary>
    public float LocalRotation
    {
        get => Angles.Normalize(localRotation);
        set { localRotation = value; MarkDirty(); }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Sets the local position and rotation as one change of the transform (the physics writes bodies back this way).</summary>
    public void SetLocalPositionAndRotation(Vector3 position, float rotation)
    {
        localPosition = position;
        localRotation = rotation;
        MarkDirty();
    }

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix3x2.CreateScale(localScale)
                            * Matrix3x2.CreateRotation(localRotation * Angles.DEG_TO_RAD)
                            * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
                worldMatrix = parent == null ? local : local * parent.WorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M31, m.M32, WorldZ);
        }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - parent.WorldZ);
        }
    }

    float WorldZ => parent == null ? localPosition.Z : localPosition.Z + parent.WorldZ;

    /// <summary>World rotation in degrees, reported in [0, 360).</summary>
    public float Rotation
    {
        get => Angles.Normalize(parent == null ? localRotation : localRotation + parent.Rotation);
        set => LocalRotation = parent == null ? value : value - parent.Rotation;
    }

    public Vector2 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    void MarkDirty()
    {
        if (!worldDirty) { worldDirty = true; }
        TransformVersion++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        for (int i = 0; i < components.Count; i++) components[i].OnTransformChanged();
    }

    // ---- hierarchy -------------------------------------------------------------------------

    public int SiblingIndex => parent == null ? (Runtime?.RootIndexOf(this) ?? 0) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        parent.OnChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: it becomes a root of the scene).
    /// With <paramref name="keepWorldPosition"/> it stays where it is on screen; otherwise its local
    /// values are kept and it moves with its new parent.
    /// </summary>
    public void SetParent(GameObject? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot put '{Name}' under its own descendant '{newParent!.Name}'");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldParent = parent;
        if (parent != null) { parent.children.Remove(this); }
        else Runtime?.RemoveRoot(this);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            IsRootInScene = false;
            if (Runtime != newParent.Runtime) SetRuntimeRecursive(newParent.Runtime);
        }
        else Runtime?.AddRoot(this);
        if (keepWorldPosition)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector2(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y);
        }
        else MarkDirty();
        oldParent?.OnChildrenChanged();
        newParent?.OnChildrenChanged();
        RefreshActive();
    }

    internal void AttachChild(GameObject child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    internal void DetachFromParent()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.OnChildrenChanged();
            parent = null;
        }
    }

    void OnChildrenChanged()
    {
        for (int i = 0; i < components.Count; i++) components[i].OnChildrenChanged();
    }

    internal void SetRuntimeRecursive(Runtime? runtime)
    {
        Runtime = runtime;
        foreach (var c in children) c.SetRuntimeRecursive(runtime);
    }

    /// <summary>The path from the scene root, names joined by '/'.</summary>
    public string FullPath => parent == null ? Name : parent.FullPath + "/" + Name;

    /// <summary>
    /// The descendant at a slash path of child names ("panel/content/row"), or null when a segment is
    /// missing. Hidden objects are found too. An empty path is this object.
    /// </summary>
    public GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                GameObject? next = null;
                var list = current.children;
                for (int i = 0; i < list.Count; i++)
                {
                    if (segment.SequenceEqual(list[i].Name)) { next = list[i]; break; }
                }
                if (next == null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public bool IsChildOf(GameObject other)
    {
        for (var p = parent; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    public Component AddComponent(Component component)
    {
        component.gameObject = this;
        components.Add(component);
        Runtime?.NotifyComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i])) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++) if (components[i] is T t) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !activeInHierarchy && Runtime != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeHidden);
        return list;
    }

    /// <summary>Adds the components of type T on this object and its descendants to <paramref name="into"/> (a list kept for reuse allocates nothing).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeHidden = false) where T : class => CollectComponents(into, includeHidden);

    void CollectComponents<T>(List<T> list, bool includeHidden) where T : class
    {
        if (!includeHidden && !activeInHierarchy && Runtime != null) return;
        for (int i = 0; i < components.Count; i++) if (components[i] is T t) list.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].CollectComponents(list, includeHidden);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Destroys this object: it leaves its parent's children at once and is torn down at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (Runtime == null) { IsDestroyed = true; DetachFromParent(); return; }
        Runtime.Destroy(this);
    }

    internal void MarkDestroyedRecursive()
    {
        IsDestroyed = true;
        foreach (var c in children) c.MarkDestroyedRecursive();
    }

    public override string ToString() => FullPath;
}

public static class Angles
{
    public const float DEG_TO_RAD = MathF.PI / 180f;
    public const float RAD_TO_DEG = 180f / MathF.PI;

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0f : r;
    }
}
