/*
 * Turns the bytes of a stored scene back into a PreparedScene, checking them as it goes. Read
 * makes a reader for the call, and ReadScene first loads four tables (strings, types, members,
 * routines), since what follows names such things by index. Materials, objects and environment
 * come next, in the order PreparedSceneWriter writes them, with ReadValue recursing into nested
 * values. References to objects, components and materials are gathered on the way and checked by
 * CheckReferences at the end. The reads share one stream position, so a read moved, added or
 * dropped shifts everything after it.
 */
using System.Numerics;
using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using F = Kerbside.Engine.Scenes.PreparedSceneFormat;

namespace Kerbside.Engine.Scenes;

/// <summary>A stored prepared scene that does not read back: cut short, or naming something the
/// scene files could not have named.</summary>
internal sealed class StoredSceneException(string message) : Exception(message);

/// <summary>
/// Reads back what <see cref="PreparedSceneWriter"/> wrote. The bytes come from a file, so they
/// are checked as the scene files are: a type is only looked up by name in the catalog's own
/// assemblies and must be what a scene file could name there (a component, a data class, an enum,
/// a list or array of those), a member must be one the catalog fills, a routine a public one of a
/// component or an object, and every index must fall inside the scene. Anything else throws
/// <see cref="StoredSceneException"/> (or <see cref="EndOfStreamException"/> when cut short).
/// </summary>
internal sealed class PreparedSceneReader
{
    private readonly ComponentCatalog catalog;
    private readonly BinaryReader r;
    /// <summary>
    /// The four tables stay empty until ReadTables reaches them, so an index used too early fails
    /// its range check instead of finding a wrong entry.
    /// </summary>
    private string[] strings = [];
    private Type[] types = [];
    private MemberSlot[] members = [];
    private MethodInfo[] methods = [];
    private int objectCount;
    /// <summary>
    /// References met in values wait here until the scene is whole: object 0 may point at object 5,
    /// whose components are not known yet when object 0 is read.
    /// </summary>
    private readonly List<(int Obj, int Comp)> componentRefs = [];
    private readonly List<int> objectRefs = [];
    private readonly List<int> materialRefs = [];
    /// <summary>
    /// How many ReadValue calls are open at the moment.
    /// </summary>
    private int depth;

    // Lists of data classes holding lists go a few levels deep; a file nesting further was not
    // written by us, and reading it on would run out of stack, which no handler can catch.
    private const int MaxDepth = 32;

    private PreparedSceneReader(ComponentCatalog catalog, BinaryReader reader)
    {
        this.catalog = catalog;
        r = reader;
    }

    /// <summary>
    /// Expects the payload alone: PreparedSceneCache.TryRead has already checked the header and cut
    /// it off, and turns what is thrown here, other than OutOfMemoryException, into a null result.
    /// </summary>
    public static PreparedScene Read(ReadOnlySpan<byte> bytes, ComponentCatalog catalog)
    {
        // A MemoryStream needs an array and cannot wrap a span, hence the copy.
        using var stream = new MemoryStream(bytes.ToArray(), writable: false);
        using var reader = new BinaryReader(stream);
        var p = new PreparedSceneReader(catalog, reader);
        var scene = p.ReadScene();
        // A scene can parse and still be wrong if reader and writer disagree on the layout; unread
        // bytes at the end give that away.
        if (stream.Position != stream.Length)
        {
            throw new StoredSceneException("bytes left over after the scene");
        }

        return scene;
    }

    /// <summary>A full type name with no generic arguments, assembly or pointer parts.</summary>
    public static bool IsPlainName(string name) => name.Length > 0 && name.IndexOfAny(['[', ']', ',', '&', '*', '`']) < 0;

    private PreparedScene ReadScene()
    {
        ReadTables();
        string name = Str();
        var materials = new PreparedMaterial[Count()];
        for (int i = 0; i < materials.Length; i++)
        {
            // C# evaluates arguments left to right, so this reads id, name, file, line and
            // assignments in the order WriteBody wrote them. Reordering the constructor's
            // parameters would change the order of the reads.
            materials[i] = new PreparedMaterial(Str(), Str(), Str(), r.ReadInt32(), Assignments());
        }

        var objects = new PreparedObject[Count()];
        objectCount = objects.Length;
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = ReadObject(i);
        }

        var environment = Assignments();
        // Must come after the last ReadValue, the environment's included, or references found
        // later would go unchecked.
        CheckReferences(objects, materials.Length);
        return new PreparedScene(name, objects, materials, environment) { ReadBack = true };
    }

    /// <summary>
    /// The order is fixed by dependence: types take their names from the strings, and members and
    /// routines need both strings and types.
    /// </summary>
    private void ReadTables()
    {
        strings = new string[Count()];
        for (int i = 0; i < strings.Length; i++)
        {
            strings[i] = r.ReadString();
        }

        types = new Type[Count()];
        for (int i = 0; i < types.Length; i++)
        {
            types[i] = ReadType(i);
        }

        members = new MemberSlot[Count()];
        for (int i = 0; i < members.Length; i++)
        {
            members[i] = ReadMember();
        }

        methods = new MethodInfo[Count()];
        for (int i = 0; i < methods.Length; i++)
        {
            methods[i] = ReadMethod();
        }
    }

    /// <summary>
    /// Resolves entry number index of the type table. Only a named type has a second number, the
    /// string index that Str reads.
    /// </summary>
    private Type ReadType(int index)
    {
        byte kind = r.ReadByte();
        // Its meaning depends on the kind: a position in F.Known, the index of an element type, or
        // a position in the catalog's assemblies.
        int a = r.ReadInt32();
        switch (kind)
        {
            case F.TypeKnown:
                // The cast to uint tests both ends at once: -1 becomes 4294967295, which is past
                // any length. The other index checks here work the same way.
                return (uint)a < (uint)F.Known.Length ? F.Known[a] : throw Bad("a known type out of range");
            case F.TypeArray:
                return Earlier(a, index).MakeArrayType();
            case F.TypeList:
                return typeof(List<>).MakeGenericType(Earlier(a, index));
            case F.TypeNamed:
                var assemblies = catalog.Assemblies;
                string name = Str();
                if ((uint)a >= (uint)assemblies.Count || !IsPlainName(name))
                {
                    throw Bad($"type '{name}' is not one of the scene assemblies'");
                }

                // The pattern also fails on null, which is what GetType gives for a name the
                // assembly does not have.
                return assemblies[a].GetType(name, throwOnError: false) is { IsGenericType: false } t ? t : throw Bad($"no type '{name}'");
            default:
                throw Bad("an unknown kind of type");
        }
    }

    /// <summary>
    /// Slots of the table from index on are still null, so entry 2 may name only 0 or 1. That also
    /// rules out a list whose element is itself.
    /// </summary>
    private Type Earlier(int a, int index)
    {
        // An element is listed before its array or list, and must be a type a scene can fill.
        if ((uint)a >= (uint)index)
        {
            throw Bad("a list of a type not read yet");
        }

        var element = types[a];
        // Elements that are themselves arrays or lists are refused, so one list can sit inside
        // another only by way of a data class.
        return catalog.Shape(element).Kind is ValueKind.Unsupported or ValueKind.ClickEvent or ValueKind.Array or ValueKind.List
            ? throw Bad($"a list of {element.Name}")
            : element;
    }

    /// <summary>
    /// Finds the catalog's own slot for an owner type and member name; the slot itself is never
    /// stored, only those two.
    /// </summary>
    private MemberSlot ReadMember()
    {
        var owner = TypeAt(r.ReadInt32());
        string name = Str();
        if (!owner.IsClass || owner.IsArray || owner.IsGenericType)
        {
            throw Bad($"a member of {owner.Name}");
        }

        foreach (var m in catalog.Members(owner).All)
        {
            // Members(owner) may offer inherited slots too. The writer stores a member under its
            // declaring type, so a match on name alone is not enough.
            if (m.Name == name && m.DeclaringType == owner)
            {
                return m;
            }
        }

        throw Bad($"{owner.Name} has no member '{name}'");
    }

    /// <summary>
    /// Resolves a routine by owner, name and parameter types; the types are needed to pick between
    /// overloads that share a name.
    /// </summary>
    private MethodInfo ReadMethod()
    {
        var owner = TypeAt(r.ReadInt32());
        string name = Str();
        var parameters = new Type[Count()];
        for (int i = 0; i < parameters.Length; i++)
        {
            parameters[i] = TypeAt(r.ReadInt32());
        }

        // The owner is checked before the lookup, so a public method of some other class in the
        // scene assemblies cannot be bound as a listener.
        if (owner != typeof(SceneObject) && !IsComponentType(owner))
        {
            throw Bad($"a routine of {owner.Name}");
        }

        // A property's accessors are public methods as well, but carry IsSpecialName and are
        // refused here, as are generic definitions. A null result fails the same pattern.
        var m = owner.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, null, parameters, null);
        return m is { IsSpecialName: false, IsGenericMethodDefinition: false } ? m : throw Bad($"{owner.Name} has no public routine '{name}'");
    }

    /// <summary>
    /// The catalog is asked by short name, so the type it returns is compared as well: a class of
    /// the same short name in another namespace does not pass.
    /// </summary>
    private bool IsComponentType(Type t) => catalog.TryGetComponentType(t.Name, out var known) && known == t;

    private PreparedObject ReadObject(int index)
    {
        int id = r.ReadInt32();
        string name = Str();
        string tag = Str();
        byte flags = r.ReadByte();
        var position = Vec3();
        var rotation = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        var scale = Vec3();
        int parent = r.ReadInt32();
        // Parents come before their children: object 3 may have parent -1 (none), 0, 1 or 2, and
        // object 0 only -1. This makes a cycle of parents impossible.
        if (parent < -1 || parent >= index)
        {
            throw Bad("a parent that is not an earlier object");
        }

        string file = Str();
        int line = r.ReadInt32();
        var components = new PreparedComponent[Count()];
        for (int i = 0; i < components.Length; i++)
        {
            var type = TypeAt(r.ReadInt32());
            if (!IsComponentType(type))
            {
                throw Bad($"{type.Name} is not a component type");
            }

            components[i] = new PreparedComponent(type, Str(), r.ReadInt32(), Assignments());
        }

        // An id of -1 stands for null, since string indexes start at 0. StrAt only looks up the
        // table and moves no stream position, so resolving it this late is harmless. Flags of 5 (1
        // + 4) give Active and Keep without Static.
        return new PreparedObject
        {
            Id = id == -1 ? null : StrAt(id),
            Name = name,
            Tag = tag,
            Active = (flags & 1) != 0,
            Static = (flags & 2) != 0,
            Keep = (flags & 4) != 0,
            Position = position,
            Rotation = rotation,
            Scale = scale,
            Parent = parent,
            File = file,
            Line = line,
            Components = components,
        };
    }

    /// <summary>
    /// Used for materials, components, the environment and the members of data values. Data values
    /// make it recursive with ReadValue, whose depth count is what bounds the recursion.
    /// </summary>
    private Assignment[] Assignments()
    {
        var list = new Assignment[Count()];
        for (int i = 0; i < list.Length; i++)
        {
            int member = r.ReadInt32();
            if ((uint)member >= (uint)members.Length)
            {
                throw Bad("a member out of range");
            }

            list[i] = new Assignment(members[member], ReadValue(), Str(), r.ReadInt32(), Str());
        }

        return list;
    }

    /// <summary>
    /// Every nested value passes through here, so this is the one place depth is counted. The 32nd
    /// level is still read; the 33rd throws.
    /// </summary>
    private Value ReadValue()
    {
        if (++depth > MaxDepth)
        {
            throw Bad("values nested too deep");
        }

        try
        {
            return ReadTagged(r.ReadByte());
        }
        finally
        {
            // Leaving a value gives its level back, so neighbours do not add up: a list of 100
            // plain numbers is only two levels deep.
            depth--;
        }
    }

    /// <summary>
    /// Handles the tags that need the scene, the catalog or further values; the rest fall through
    /// to Constant, which throws on a tag it does not know.
    /// </summary>
    private Value ReadTagged(byte tag)
    {
        switch (tag)
        {
            case F.ObjectRef:
                int o = r.ReadInt32();
                objectRefs.Add(o);
                return new ObjectRefValue(o);
            case F.ComponentRef:
                // Tuple elements are evaluated left to right, so the object index is read first
                // and the component index second, as WriteValue writes them.
                var c = (r.ReadInt32(), r.ReadInt32());
                componentRefs.Add(c);
                return new ComponentRefValue(c.Item1, c.Item2);
            case F.MaterialRef:
                int m = r.ReadInt32();
                materialRefs.Add(m);
                return new MaterialRefValue(m);
            case F.Mesh:
                var shape = (MeshShape)r.ReadInt32();
                // Any int can be cast to an enum, so the shape is checked to be a declared one
                // before its size is read.
                return Enum.IsDefined(shape) ? new MeshValue(shape, Vec3()) : throw Bad("an unknown mesh shape");
            case F.Array:
                var element = TypeAt(r.ReadInt32());
                // An array stores its element type, so the array type is made here to ask for its
                // shape; a list stores the whole list type.
                return catalog.Shape(element.MakeArrayType()).Kind == ValueKind.Array ? new ArrayValue(element, Items()) : throw Bad($"an array of {element.Name}");
            case F.List:
                var listType = TypeAt(r.ReadInt32());
                return catalog.Shape(listType).Kind == ValueKind.List ? new ListValue(listType, Items()) : throw Bad($"a list of type {listType.Name}");
            case F.Data:
                var type = TypeAt(r.ReadInt32());
                return catalog.Shape(type).Kind == ValueKind.Data ? new DataValue(type, Assignments()) : throw Bad($"{type.Name} is not a data class");
            case F.Listeners:
                return ReadListeners();
            default:
                return new ConstValue(Constant(tag));
        }
    }

    private Value[] Items()
    {
        var items = new Value[Count()];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = ReadValue();
        }

        return items;
    }

    private ListenersValue ReadListeners()
    {
        var list = new ListenerBinding[Count()];
        for (int i = 0; i < list.Length; i++)
        {
            var target = ReadValue();
            // The target is read as a full value, which also puts its index among those
            // CheckReferences tests.
            if (target is not (ObjectRefValue or ComponentRefValue))
            {
                throw Bad("a listener without a target");
            }

            int method = r.ReadInt32();
            if ((uint)method >= (uint)methods.Length)
            {
                throw Bad("a routine out of range");
            }

            object? arg = Constant(r.ReadByte());
            // Constant can return more than a listener may carry: an enum, a vector, a quaternion
            // or a colour stops here.
            if (arg is not (null or bool or int or float or double or string))
            {
                throw Bad("a listener argument of another kind");
            }

            list[i] = new ListenerBinding(target, methods[method], arg, Str());
        }

        return new ListenersValue(list);
    }

    private object? Constant(byte tag) => tag switch
    {
        F.Null => null,
        F.Bool => r.ReadBoolean(),
        F.Int => r.ReadInt32(),
        F.Float => r.ReadSingle(),
        F.Double => r.ReadDouble(),
        F.String => Str(),
        F.Enum => EnumValue(TypeAt(r.ReadInt32()), r.ReadInt64()),
        F.Vector2 => new Vector2(r.ReadSingle(), r.ReadSingle()),
        F.Vector3 => Vec3(),
        F.Vector4 => new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        F.Quaternion => new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        F.Color => new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
        _ => throw Bad($"an unknown value tag {tag}"),
    };

    /// <summary>
    /// ToObject does not ask whether the number has a name in the enum, so a combination of flags
    /// such as 3 for 1 | 2 comes back intact.
    /// </summary>
    private static object EnumValue(Type type, long value) => type.IsEnum ? Enum.ToObject(type, value) : throw Bad($"{type.Name} is not an enum");

    /// <summary>
    /// The whole scene is rejected if one reference points outside it, so code using the indexes
    /// later need not test them again.
    /// </summary>
    private void CheckReferences(PreparedObject[] objects, int materialCount)
    {
        foreach (int o in objectRefs)
        {
            if ((uint)o >= (uint)objectCount)
            {
                throw Bad("a reference to no object");
            }
        }

        foreach (var (o, c) in componentRefs)
        {
            // The object index is tested first because the second half uses it to reach that
            // object's components.
            if ((uint)o >= (uint)objectCount || (uint)c >= (uint)objects[o].Components.Length)
            {
                throw Bad("a reference to no component");
            }
        }

        foreach (int m in materialRefs)
        {
            if ((uint)m >= (uint)materialCount)
            {
                throw Bad("a reference to no material");
            }
        }
    }

    private Vector3 Vec3() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Called for the size of an array before it is allocated, so a damaged count cannot ask for
    /// gigabytes. The limit holds because an item takes at least one byte: with 10 bytes left, a
    /// count of 11 throws.
    /// </summary>
    private int Count()
    {
        int n = r.ReadInt32();

        // No count can be larger than the bytes left to hold its items.
        return n >= 0 && n <= r.BaseStream.Length - r.BaseStream.Position ? n : throw Bad("a count out of range");
    }

    private string Str() => StrAt(r.ReadInt32());

    private string StrAt(int i) => (uint)i < (uint)strings.Length ? strings[i] : throw Bad("a string out of range");

    private Type TypeAt(int i) => (uint)i < (uint)types.Length ? types[i] : throw Bad("a type out of range");

    /// <summary>
    /// Returns the exception and leaves the throwing to the caller, which lets it stand in
    /// conditional and switch expressions.
    /// </summary>
    private static StoredSceneException Bad(string what) => new($"stored scene holds {what}");
}
