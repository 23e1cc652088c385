using System.Numerics;
using System.Reflection;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Scenes;

/// <summary>A value parsed from a scene file. Before resolution references are kept by id
/// (<see cref="RefValue"/>); in a prepared scene they are indices into its objects and materials.</summary>
internal abstract class Value
{
}

/// <summary>Numbers, text, vectors, colours, enums, null: set as they are.</summary>
internal sealed class ConstValue(object? v) : Value
{
    public object? V { get; } = v;
}

/// <summary>A new mesh per build: meshes cache their triangles and are owned by one scene.</summary>
internal sealed class MeshValue(MeshShape shape, Vector3 size) : Value
{
    public MeshShape Shape { get; } = shape;

    public Vector3 Size { get; } = size;
}

internal enum RefTarget
{
    Object,
    Component,
    Material,
}

/// <summary>An unresolved "@id" or "@id/Type".</summary>
internal sealed class RefValue(string text, string id, Type? explicitType, RefTarget target, Type wanted, int line) : Value
{
    public string Text { get; } = text;

    public string Id { get; } = id;

    public Type? ExplicitType { get; } = explicitType;

    public RefTarget Target { get; } = target;

    /// <summary>The component type the field or listener wants (for component references).</summary>
    public Type Wanted { get; } = wanted;

    public int Line { get; } = line;
}

internal sealed class ObjectRefValue(int obj) : Value
{
    public int Obj { get; } = obj;
}

internal sealed class ComponentRefValue(int obj, int comp) : Value
{
    public int Obj { get; } = obj;

    public int Comp { get; } = comp;
}

internal sealed class MaterialRefValue(int material) : Value
{
    public int Material { get; } = material;
}

internal sealed class ArrayValue(Type elementType, Value[] items) : Value
{
    public Type ElementType { get; } = elementType;

    public Value[] Items { get; } = items;
}

internal sealed class ListValue(Type listType, Value[] items) : Value
{
    public Type ListType { get; } = listType;

    public Value[] Items { get; } = items;
}

/// <summary>A new instance of a plain data class with its fields set.</summary>
internal sealed class DataValue(Type type, Assignment[] members) : Value
{
    public Type Type { get; } = type;

    public Assignment[] Members { get; } = members;
}

/// <summary>Click listeners: a target (object or component reference), a public routine found
/// while preparing, and its argument already converted to the parameter's type.</summary>
internal sealed class ListenerBinding(Value target, MethodInfo method, object? arg, string description)
{
    public Value Target { get; } = target;

    public MethodInfo Method { get; } = method;

    public object? Arg { get; } = arg;

    public string Description { get; } = description;
}

internal sealed class ListenersValue(ListenerBinding[] listeners) : Value
{
    public ListenerBinding[] Listeners { get; } = listeners;
}

/// <summary>One field of one object set to one value.</summary>
internal sealed class Assignment(MemberSlot member, Value value, string file, int line, string label)
{
    public MemberSlot Member { get; } = member;

    /// <summary>How problems name the field ("RigidBody.mass").</summary>
    public string Label { get; } = label;

    public Value Value { get; } = value;

    public string File { get; } = file;

    public int Line { get; } = line;
}

internal sealed class PreparedComponent(Type type, string file, int line, Assignment[] assignments)
{
    public Type Type { get; } = type;

    public string File { get; } = file;

    public int Line { get; } = line;

    public Assignment[] Assignments { get; } = assignments;
}

internal sealed class PreparedObject
{
    public required string? Id { get; init; }

    public required string Name { get; init; }

    public required string Tag { get; init; }

    public required bool Active { get; init; }

    public required bool Static { get; init; }

    public required bool Keep { get; init; }

    public required Vector3 Position { get; init; }

    public required Quaternion Rotation { get; init; }

    public required Vector3 Scale { get; init; }

    /// <summary>Index of the parent in <see cref="PreparedScene"/>'s objects (always earlier), or -1.</summary>
    public required int Parent { get; init; }

    public required string File { get; init; }

    public required int Line { get; init; }

    public required PreparedComponent[] Components { get; init; }

    /// <summary>How problems and reports name the object.</summary>
    public string Label => Id ?? Name;
}

internal sealed class PreparedMaterial(string id, string name, string file, int line, Assignment[] assignments)
{
    public string Id { get; } = id;

    public string Name { get; } = name;

    public string File { get; } = file;

    public int Line { get; } = line;

    public Assignment[] Assignments { get; } = assignments;
}

/// <summary>
/// A scene file read, checked and resolved, ready to be built any number of times. Produced by
/// <see cref="SceneFileSource.Prepare"/> on any thread; holds no live objects.
/// </summary>
public sealed class PreparedScene
{
    internal PreparedScene(string name, PreparedObject[] objects, PreparedMaterial[] materials, Assignment[] environment)
    {
        Name = name;
        Objects = objects;
        Materials = materials;
        Environment = environment;
    }

    public string Name { get; }

    /// <summary>True when this scene was read back from a <see cref="PreparedSceneCache"/> rather
    /// than from its files.</summary>
    public bool ReadBack { get; internal init; }

    public int ObjectCount => Objects.Length;

    public int MaterialCount => Materials.Length;

    internal PreparedObject[] Objects { get; }

    internal PreparedMaterial[] Materials { get; }

    internal Assignment[] Environment { get; }
}
