/*
 * Defines the tags of the stored scene format and turns a PreparedScene into bytes in it. Write
 * first runs the scene through WriteBody into a separate buffer, while Str, TypeIndex, MemberIndex
 * and MethodIndex hand out table indexes and collect the entries. Only then are the tables
 * complete, and WriteTables puts them ahead of the body, because the reader needs them to resolve
 * an index. Each table pairs a dictionary, for finding an index, with a list, for the order
 * written. Writes here must match the order of reads in PreparedSceneReader.
 */
using System.Numerics;
using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Scenes;

/// <summary>What a stored prepared scene writes ahead of each value, and the types it names by
/// number rather than by name.</summary>
internal static class PreparedSceneFormat
{
    /// <summary>
    /// Tags 0 to 11 are constants, written by Constant and Numeric and read by the reader's
    /// Constant. The numbers are in the stored files, so changing one calls for a new
    /// PreparedSceneCache.FormatVersion.
    /// </summary>
    public const byte Null = 0;
    public const byte Bool = 1;
    public const byte Int = 2;
    public const byte Float = 3;
    public const byte Double = 4;
    public const byte String = 5;
    public const byte Enum = 6;
    public const byte Vector2 = 7;
    public const byte Vector3 = 8;
    public const byte Vector4 = 9;
    public const byte Quaternion = 10;
    public const byte Color = 11;
    /// <summary>
    /// Tags from here to 19 are values that refer to the scene or hold other values; the reader's
    /// ReadTagged has a case for each.
    /// </summary>
    public const byte ObjectRef = 12;
    public const byte ComponentRef = 13;
    public const byte MaterialRef = 14;
    public const byte Mesh = 15;
    public const byte Array = 16;
    public const byte List = 17;
    public const byte Data = 18;
    public const byte Listeners = 19;

    // How the type table writes a type: one of Known, by name in one of the catalog's
    // assemblies, or an array or List<> of an earlier entry.
    public const byte TypeKnown = 0;
    /// <summary>
    /// The only kind with two numbers after it: the assembly's position in the catalog and the
    /// string index of the full name.
    /// </summary>
    public const byte TypeNamed = 1;
    public const byte TypeArray = 2;
    public const byte TypeList = 3;

    /// <summary>
    /// A type's position is what gets stored, so a new type belongs at the end: inserting one
    /// shifts the meaning of all after it. Several names are qualified because the constants above,
    /// such as Vector2 and Color, hide the types of the same name.
    /// </summary>
    public static readonly Type[] Known =
    [
        typeof(bool), typeof(int), typeof(float), typeof(double), typeof(string),
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4),
        typeof(System.Numerics.Quaternion), typeof(Core.Color), typeof(SceneObject), typeof(Material),
        typeof(Rendering.Mesh), typeof(ClickEvent),
    ];
}

/// <summary>
/// Writes a <see cref="PreparedScene"/> as bytes: tables of the strings, types, members and
/// routines it uses, then its materials, objects and environment, each value tagged with its
/// kind. Throws <see cref="NotSupportedException"/> for anything it cannot write back exactly
/// (a constant of another type, a type outside the catalog's assemblies): such a scene is not
/// stored.
/// </summary>
internal sealed class PreparedSceneWriter : IDisposable
{
    private readonly ComponentCatalog catalog;
    /// <summary>
    /// Ordinal comparison keeps strings that differ only in case or in encoding form apart, so each
    /// reads back exactly as it was.
    /// </summary>
    private readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);
    private readonly List<string> stringList = [];
    private readonly Dictionary<Type, int> types = [];
    /// <summary>
    /// A is the number that goes with the kind; B is written only for TypeNamed and is 0 otherwise.
    /// </summary>
    private readonly List<(byte Kind, int A, int B)> typeList = [];
    /// <summary>
    /// Keyed by declaring type and name, the same pair the reader searches the catalog with.
    /// </summary>
    private readonly Dictionary<(Type, string), int> members = [];
    private readonly List<(int Type, int Name)> memberList = [];
    private readonly Dictionary<MethodInfo, int> methods = [];
    private readonly List<(int Owner, int Name, int[] Parameters)> methodList = [];
    /// <summary>
    /// The body is held back here because its tables, which must precede it, are not known until it
    /// has been written.
    /// </summary>
    private readonly MemoryStream bodyBytes = new();
    private readonly BinaryWriter body;

    private PreparedSceneWriter(ComponentCatalog catalog)
    {
        this.catalog = catalog;
        body = new BinaryWriter(bodyBytes);
    }

    /// <summary>The scene as bytes; <see cref="PreparedSceneReader.Read"/> gives it back.</summary>
    public static byte[] Write(PreparedScene scene, ComponentCatalog catalog)
    {
        using var w = new PreparedSceneWriter(catalog);
        // Must run before WriteTables: this is the pass that fills the tables.
        w.WriteBody(scene);
        using var all = new MemoryStream();
        using (var o = new BinaryWriter(all))
        {
            w.WriteTables(o);
            w.body.Flush();
            // GetBuffer avoids a copy but returns the whole backing array, spare room included, so
            // the length has to come from the stream.
            o.Write(w.bodyBytes.GetBuffer(), 0, (int)w.bodyBytes.Length);
        }

        // ToArray still works on a MemoryStream that has been closed, as this one was when the
        // BinaryWriter over it was disposed.
        return all.ToArray();
    }

    public void Dispose()
    {
        body.Dispose();
        bodyBytes.Dispose();
    }

    /// <summary>
    /// Only copies out the lists and adds no entry. It must not call Str or TypeIndex, since a
    /// string added after the string table is out would be missing from the file.
    /// </summary>
    private void WriteTables(BinaryWriter o)
    {
        o.Write(stringList.Count);
        foreach (string s in stringList)
        {
            o.Write(s);
        }

        o.Write(typeList.Count);
        foreach (var (kind, a, b) in typeList)
        {
            o.Write(kind);
            o.Write(a);
            // A named type takes 9 bytes (kind and two numbers), the other kinds 5. The reader
            // makes the same distinction by kind.
            if (kind == PreparedSceneFormat.TypeNamed)
            {
                o.Write(b);
            }
        }

        o.Write(memberList.Count);
        foreach (var (type, name) in memberList)
        {
            o.Write(type);
            o.Write(name);
        }

        o.Write(methodList.Count);
        foreach (var (owner, name, parameters) in methodList)
        {
            o.Write(owner);
            o.Write(name);
            o.Write(parameters.Length);
            foreach (int p in parameters)
            {
                o.Write(p);
            }
        }
    }

    /// <summary>
    /// Materials go ahead of objects, but values refer to both by position, so the order matters
    /// only in that the reader expects it.
    /// </summary>
    private void WriteBody(PreparedScene scene)
    {
        body.Write(Str(scene.Name));
        body.Write(scene.Materials.Length);
        foreach (var m in scene.Materials)
        {
            body.Write(Str(m.Id));
            body.Write(Str(m.Name));
            body.Write(Str(m.File));
            body.Write(m.Line);
            Assignments(m.Assignments);
        }

        body.Write(scene.Objects.Length);
        foreach (var o in scene.Objects)
        {
            WriteObject(o);
        }

        Assignments(scene.Environment);
    }

    private void WriteObject(PreparedObject o)
    {
        // Str never returns a negative index, so -1 is free to mean that the object has no id,
        // which stays distinct from an empty one.
        body.Write(o.Id is null ? -1 : Str(o.Id));
        body.Write(Str(o.Name));
        body.Write(Str(o.Tag));
        // One bit for each flag: an object that is active and kept but not static gives 1 | 4 = 5.
        body.Write((byte)((o.Active ? 1 : 0) | (o.Static ? 2 : 0) | (o.Keep ? 4 : 0)));
        Vec3(o.Position);
        body.Write(o.Rotation.X);
        body.Write(o.Rotation.Y);
        body.Write(o.Rotation.Z);
        body.Write(o.Rotation.W);
        Vec3(o.Scale);
        // Written unchecked, but the reader accepts only -1 or the index of an earlier object, so
        // scene.Objects must list parents before their children.
        body.Write(o.Parent);
        body.Write(Str(o.File));
        body.Write(o.Line);
        body.Write(o.Components.Length);
        foreach (var c in o.Components)
        {
            body.Write(TypeIndex(c.Type));
            body.Write(Str(c.File));
            body.Write(c.Line);
            Assignments(c.Assignments);
        }
    }

    /// <summary>
    /// The member goes first and the value second, followed by where it came from: file, line and
    /// label are kept along with the value.
    /// </summary>
    private void Assignments(Assignment[] list)
    {
        body.Write(list.Length);
        foreach (var a in list)
        {
            body.Write(MemberIndex(a.Member));
            WriteValue(a.Value);
            body.Write(Str(a.File));
            body.Write(a.Line);
            body.Write(Str(a.Label));
        }
    }

    /// <summary>
    /// Writes a tag and then the value's own data. A new kind of Value needs a tag, a case here and
    /// one in the reader's ReadTagged; until then it ends in the default and the scene is not
    /// stored.
    /// </summary>
    private void WriteValue(Value v)
    {
        switch (v)
        {
            case ConstValue c:
                Constant(c.V);
                break;
            case ObjectRefValue o:
                body.Write(PreparedSceneFormat.ObjectRef);
                // References are stored as bare positions in the scene's arrays, which stay valid
                // because objects and components are written in array order.
                body.Write(o.Obj);
                break;
            case ComponentRefValue c:
                body.Write(PreparedSceneFormat.ComponentRef);
                body.Write(c.Obj);
                body.Write(c.Comp);
                break;
            case MaterialRefValue m:
                body.Write(PreparedSceneFormat.MaterialRef);
                body.Write(m.Material);
                break;
            case MeshValue m:
                body.Write(PreparedSceneFormat.Mesh);
                body.Write((int)m.Shape);
                Vec3(m.Size);
                break;
            case ArrayValue a:
                body.Write(PreparedSceneFormat.Array);
                // Stores the element type, where a list stores its own constructed type; the
                // reader relies on this difference when it checks the shape.
                body.Write(TypeIndex(a.ElementType));
                Items(a.Items);
                break;
            case ListValue l:
                body.Write(PreparedSceneFormat.List);
                body.Write(TypeIndex(l.ListType));
                Items(l.Items);
                break;
            case DataValue d:
                body.Write(PreparedSceneFormat.Data);
                body.Write(TypeIndex(d.Type));
                Assignments(d.Members);
                break;
            case ListenersValue lv:
                body.Write(PreparedSceneFormat.Listeners);
                body.Write(lv.Listeners.Length);
                foreach (var l in lv.Listeners)
                {
                    // The target is a tagged value like any other, but the reader takes only an
                    // object or component reference here.
                    WriteValue(l.Target);
                    body.Write(MethodIndex(l.Method));
                    Constant(l.Arg);
                    body.Write(Str(l.Description));
                }

                break;
            default:
                throw new NotSupportedException($"a {v.GetType().Name} is not stored");
        }
    }

    private void Items(Value[] items)
    {
        body.Write(items.Length);
        foreach (var item in items)
        {
            WriteValue(item);
        }
    }

    /// <summary>
    /// Matches the exact boxed type and converts nothing: a long or a byte does not match int,
    /// reaches Numeric and makes it throw, so no value changes type on its way through the file.
    /// </summary>
    private void Constant(object? value)
    {
        switch (value)
        {
            case null:
                body.Write(PreparedSceneFormat.Null);
                break;
            case bool b:
                body.Write(PreparedSceneFormat.Bool);
                body.Write(b);
                break;
            case int i:
                body.Write(PreparedSceneFormat.Int);
                body.Write(i);
                break;
            case float f:
                body.Write(PreparedSceneFormat.Float);
                body.Write(f);
                break;
            case double d:
                body.Write(PreparedSceneFormat.Double);
                body.Write(d);
                break;
            case string s:
                body.Write(PreparedSceneFormat.String);
                body.Write(Str(s));
                break;
            // A boxed enum does not match int above, so it arrives here with its type intact.
            case System.Enum e:
                body.Write(PreparedSceneFormat.Enum);
                body.Write(TypeIndex(e.GetType()));
                // Widened to 64 bits whatever the enum's underlying type, so the reader needs one
                // read for all. An unsigned value beyond the range of long throws
                // OverflowException, which PreparedSceneCache.Write treats as a scene not stored.
                body.Write(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                Numeric(value);
                break;
        }
    }

    private void Numeric(object value)
    {
        switch (value)
        {
            case Vector2 v:
                body.Write(PreparedSceneFormat.Vector2);
                body.Write(v.X);
                body.Write(v.Y);
                break;
            case Vector3 v:
                body.Write(PreparedSceneFormat.Vector3);
                Vec3(v);
                break;
            case Vector4 v:
                body.Write(PreparedSceneFormat.Vector4);
                Four(v.X, v.Y, v.Z, v.W);
                break;
            case Quaternion q:
                body.Write(PreparedSceneFormat.Quaternion);
                Four(q.X, q.Y, q.Z, q.W);
                break;
            case Color c:
                body.Write(PreparedSceneFormat.Color);
                Four(c.R, c.G, c.B, c.A);
                break;
            default:
                // PreparedSceneCache.Write catches this, logs it and leaves the scene unstored;
                // nothing has reached the disk by then.
                throw new NotSupportedException($"a constant of type {value.GetType().Name} is not stored");
        }
    }

    private void Four(float x, float y, float z, float w)
    {
        body.Write(x);
        body.Write(y);
        body.Write(z);
        body.Write(w);
    }

    private void Vec3(Vector3 v)
    {
        body.Write(v.X);
        body.Write(v.Y);
        body.Write(v.Z);
    }

    /// <summary>
    /// Gives equal strings the same index, so a file name repeated on hundreds of assignments is
    /// stored once. The string must not be null, as it is a dictionary key; WriteObject handles a
    /// missing id itself.
    /// </summary>
    private int Str(string s)
    {
        if (!strings.TryGetValue(s, out int i))
        {
            // The count before adding is the position the string is about to take, so dictionary
            // and list agree.
            strings[s] = i = stringList.Count;
            stringList.Add(s);
        }

        return i;
    }

    /// <summary>
    /// Returns the type's index, adding it first if it is new. With an empty table,
    /// List&lt;float&gt; adds float as entry 0 (TypeKnown, 2) and then the list as entry 1
    /// (TypeList, 0).
    /// </summary>
    private int TypeIndex(Type t)
    {
        if (types.TryGetValue(t, out int i))
        {
            return i;
        }

        (byte, int, int) entry;
        int known = System.Array.IndexOf(PreparedSceneFormat.Known, t);
        if (known >= 0)
        {
            entry = (PreparedSceneFormat.TypeKnown, known, 0);
        }
        else if (t.IsArray && t.GetArrayRank() == 1 && t == t.GetElementType()!.MakeArrayType())
        {
            // The comparison with MakeArrayType lets through only ordinary zero-based arrays, the
            // one form the reader can rebuild. The recursive call adds the element.
            entry = (PreparedSceneFormat.TypeArray, TypeIndex(t.GetElementType()!), 0);
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            entry = (PreparedSceneFormat.TypeList, TypeIndex(t.GetGenericArguments()[0]), 0);
        }
        else
        {
            int assembly = IndexOf(catalog.Assemblies, t.Assembly);
            // Refuses at once what the reader would refuse later: a type from elsewhere, a generic
            // one, or a name with array, generic or pointer parts.
            if (assembly < 0 || t.IsGenericType || t.FullName is not { } name || !PreparedSceneReader.IsPlainName(name))
            {
                throw new NotSupportedException($"type {t} is not stored");
            }

            entry = (PreparedSceneFormat.TypeNamed, assembly, Str(name));
        }

        // The index is taken only after the entry is built, because the recursion above may have
        // added types. This is what puts an element before its array or list, as the reader
        // demands.
        types[t] = i = typeList.Count;
        typeList.Add(entry);
        return i;
    }

    private static int IndexOf(IReadOnlyList<Assembly> list, Assembly a)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == a)
            {
                return i;
            }
        }

        return -1;
    }

    private int MemberIndex(MemberSlot m)
    {
        var key = (m.DeclaringType, m.Name);
        if (!members.TryGetValue(key, out int i))
        {
            members[key] = i = memberList.Count;
            // TypeIndex and Str may add to their own tables but not to this one, so the index
            // taken just above is still right.
            memberList.Add((TypeIndex(m.DeclaringType), Str(m.Name)));
        }

        return i;
    }

    private int MethodIndex(MethodInfo m)
    {
        if (!methods.TryGetValue(m, out int i))
        {
            // The type the routine was looked up on, which for an inherited routine differs from
            // the declaring one. The reader requires a component type or SceneObject here and
            // finds inherited routines through it.
            var owner = m.ReflectedType ?? throw new NotSupportedException($"routine {m.Name} has no owner");
            // Parameter types tell overloads apart on reading. One that cannot be stored throws
            // here and keeps the whole scene out of the cache.
            int[] parameters = [.. m.GetParameters().Select(p => TypeIndex(p.ParameterType))];
            methods[m] = i = methodList.Count;
            methodList.Add((TypeIndex(owner), Str(m.Name), parameters));
        }

        return i;
    }
}
