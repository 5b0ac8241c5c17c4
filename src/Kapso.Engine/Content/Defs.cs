using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Kapso.Engine;

/// <summary>Where a piece of content came from, for messages that name the file and line.</summary>
public readonly record struct SourceRef(string File, int Line)
{
    public override string ToString() => $"{File}:{Line}";
}

/// <summary>A scene or template file failed to load.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}

/// <summary>One component of an object as written in a file: its type and raw field values.</summary>
public sealed class ComponentDef
{
    public ComponentDef(string typeName, Type type, SourceRef source)
    {
        TypeName = typeName;
        Type = type;
        Source = source;
    }

    public string TypeName { get; }
    public Type Type { get; }
    public SourceRef Source { get; }
    public List<(string field, YamlNode value)> Fields { get; } = new();
}

/// <summary>One object of a scene or template file.</summary>
public sealed class ObjectDef
{
    public string Name = "";
    public bool Active = true;
    public Vector3 Position;
    public float Rotation;
    public Vector2 Scale = Vector2.One;
    public int Layer;
    public string Tag = "";
    public SourceRef Source;
    public List<ComponentDef> Components { get; } = new();
    public List<ObjectDef> Children { get; } = new();
    /// <summary>Set when the object is an instance of a template ("template: UI/row").</summary>
    public Template? Template;
    /// <summary>What an instance overrides of its template's root.</summary>
    public bool HasName, HasActive, HasPosition, HasRotation, HasScale, HasLayer, HasTag;

    /// <summary>Builds a fresh object tree of this definition (one root) in a runtime.</summary>
    public GameObject BuildInstance(Runtime runtime) => ObjectBuilder.Build(runtime.Resources, new List<ObjectDef> { this }, Source.File)[0];
}

/// <summary>A parsed scene: its roots.</summary>
public sealed class SceneDef
{
    public SceneDef(string name, string file)
    {
        Name = name;
        File = file;
    }

    public string Name { get; }
    public string File { get; }
    public List<ObjectDef> Roots { get; } = new();

    public List<GameObject> Build(Runtime runtime) => ObjectBuilder.Build(runtime.Resources, Roots, File);
}
