/*
 * Uses reflection to work out which component types a scene may name and how each public member
 * can be written. The catalog's constructor scans the assemblies once and settles the names;
 * shapes and member tables are built on first request and cached by type. Members leads to
 * BuildTable, which walks the base classes, wraps each field or property in a MemberSlot with the
 * TypeShape that Classify chose, and indexes the slots in a MemberTable. Reading or writing a live
 * object then goes through the slot's Get and Set.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Scenes;

/// <summary>How a scene file writes a value of some C# type.</summary>
internal enum ValueKind
{
    /// <summary>
    /// The fallback of Classify, also given to arrays and lists whose elements cannot be written.
    /// Members of this kind still get a slot, so a lookup finds them and Describe can say why they
    /// cannot be set.
    /// </summary>
    Unsupported,
    Bool,
    Int,
    Float,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Object,
    Component,
    Material,
    Mesh,
    Array,
    List,
    ClickEvent,
    /// <summary>
    /// A class from one of the searched assemblies that has a public parameterless constructor and
    /// matched no earlier kind.
    /// </summary>
    Data,
}

/// <summary>A type as the loader sees it; element shapes for arrays and lists.</summary>
internal sealed class TypeShape(Type type, ValueKind kind, TypeShape? element)
{
    public Type Type { get; } = type;

    public ValueKind Kind { get; } = kind;

    /// <summary>
    /// Set for Array and List only, which is what lets Describe use it there without a null check;
    /// null for the other kinds.
    /// </summary>
    public TypeShape? Element { get; } = element;

    /// <summary>Kinds a script may leave null and <c>validate</c> lists when it does.</summary>
    public bool IsWirable => Kind is ValueKind.Object or ValueKind.Component or ValueKind.Material or ValueKind.Array or ValueKind.List;

    /// <summary>
    /// Completes a message about the expected value. Lists recurse once into their element, so a
    /// List&lt;Vector3&gt; reads "a list of [x, y, z]".
    /// </summary>
    public string Describe() => Kind switch
    {
        ValueKind.Bool => "true or false",
        ValueKind.Int => "a whole number",
        ValueKind.Float or ValueKind.Double => "a number",
        ValueKind.String => "text",
        ValueKind.Enum => "one of " + string.Join(", ", Enum.GetNames(Type)),
        ValueKind.Vector2 => "[x, y]",
        ValueKind.Vector3 => "[x, y, z]",
        ValueKind.Vector4 => "[x, y, z, w]",
        ValueKind.Quaternion => "Euler degrees [x, y, z]",
        ValueKind.Color => "a colour \"#rrggbb[aa]\" or [r, g, b(, a)]",
        ValueKind.Object => "a reference \"@id\" to an object",
        ValueKind.Component => $"a reference \"@id\" to an object with a {Type.Name}",
        ValueKind.Material => "a reference \"@id\" to a material",
        ValueKind.Mesh => "a mesh { shape, size }",
        ValueKind.Array or ValueKind.List => $"a list of {Element!.Describe()}",
        ValueKind.ClickEvent => "a list of click listeners { target, component, method, arg }",
        ValueKind.Data => $"a mapping of {Type.Name} fields",
        _ => $"nothing: {Type.Name} cannot be set from a scene file",
    };
}

/// <summary>A public field or property the loader can fill.</summary>
internal sealed class MemberSlot
{
    /// <summary>
    /// Exactly one of these two is set, depending on the constructor used; Get and Set branch on
    /// field and take property as non-null otherwise.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public MemberSlot(FieldInfo f, TypeShape shape)
    {
        field = f;
        Name = f.Name;
        Shape = shape;
        // A readonly field counts as not writable, but one holding a list or click event can still
        // be filled through FillsByAdding.
        CanWrite = !f.IsInitOnly && !f.IsLiteral;
        Aliases = [.. f.GetCustomAttributes<SceneNameAttribute>().Select(a => a.Name)];
        Range = f.GetCustomAttribute<SceneRangeAttribute>();
    }

    public MemberSlot(PropertyInfo p, TypeShape shape)
    {
        property = p;
        Name = p.Name;
        Shape = shape;
        // Reflection returns a property as public when either accessor is, so each accessor is
        // checked by itself: a public getter with a private setter gives CanRead true and CanWrite
        // false.
        CanWrite = p.SetMethod is { IsPublic: true };
        CanRead = p.GetMethod is { IsPublic: true };
        Aliases = [.. p.GetCustomAttributes<SceneNameAttribute>().Select(a => a.Name)];
        Range = p.GetCustomAttribute<SceneRangeAttribute>();
    }

    public string[] Aliases { get; }

    /// <summary>The class that declares the field or property.</summary>
    public Type DeclaringType => this.field?.DeclaringType ?? property!.DeclaringType!;

    /// <summary>The numbers a scene may write here, or null for any finite number.</summary>
    public SceneRangeAttribute? Range { get; }

    public string Name { get; }

    public TypeShape Shape { get; }

    public bool CanWrite { get; }

    /// <summary>
    /// Stays true for fields, since only public ones are collected; the property constructor
    /// replaces it.
    /// </summary>
    public bool CanRead { get; } = true;

    /// <summary>Get-only lists and click events are filled by adding to what the object holds.</summary>
    public bool FillsByAdding => !CanWrite && CanRead && Shape.Kind is ValueKind.List or ValueKind.ClickEvent;

    /// <summary>
    /// Tables hold members that are not settable as well, such as a get-only float property, so
    /// finding a slot does not mean it can be filled.
    /// </summary>
    public bool Settable => CanWrite || FillsByAdding;

    public void Set(object target, object? value)
    {
        if (field is not null)
        {
            field.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);
}

/// <summary>The public members of a type, found by exact name first, else case-insensitively.</summary>
internal sealed class MemberTable
{
    /// <summary>
    /// Maps each real name and alias to one slot, and the first to claim a name keeps it. The
    /// folded table beside it groups slots whose names differ only in case, so that an inexact
    /// match can be recognised as unique or not.
    /// </summary>
    private readonly Dictionary<string, MemberSlot> exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<MemberSlot>> folded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The order of members matters: of two with the same exact name only the first is kept, and
    /// BuildTable relies on this by passing derived members first.
    /// </summary>
    public MemberTable(IEnumerable<MemberSlot> members)
    {
        foreach (var m in members)
        {
            if (!exact.TryAdd(m.Name, m))
            {
                // A hidden or overridden base member is dropped whole, so its aliases are not
                // registered either.
                continue;
            }

            All.Add(m);
            Fold(m.Name, m);
        }

        // Aliases after the real names, so a member's own name always wins.
        foreach (var m in All)
        {
            foreach (var alias in m.Aliases)
            {
                // An alias already taken by a real name or an earlier alias is skipped without a
                // report.
                if (exact.TryAdd(alias, m))
                {
                    Fold(alias, m);
                }
            }
        }
    }

    private void Fold(string name, MemberSlot m)
    {
        if (!folded.TryGetValue(name, out var list))
        {
            folded[name] = list = [];
        }

        // A member whose alias differs from its name only in case would otherwise be listed twice
        // and look ambiguous with itself.
        if (!list.Contains(m))
        {
            list.Add(m);
        }
    }

    public List<MemberSlot> All { get; } = [];

    /// <summary>Null when nothing matches; <paramref name="ambiguous"/> lists the names when only a
    /// case-insensitive match exists and it is not unique.</summary>
    public MemberSlot? Find(string name, out string? ambiguous)
    {
        ambiguous = null;
        if (exact.TryGetValue(name, out var m))
        {
            return m;
        }

        if (folded.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                return list[0];
            }

            ambiguous = string.Join(", ", list.Select(x => x.Name));
        }

        return null;
    }
}

/// <summary>
/// The component types a scene may name (by simple class name) and, per type, the members the
/// loader fills. Lookups are cached and safe to use from a worker thread.
/// </summary>
internal sealed class ComponentCatalog
{
    /// <summary>
    /// This and the next three collections are filled during construction and only read afterwards.
    /// The two caches below keep growing on demand, which is why they are concurrent dictionaries.
    /// </summary>
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> ambiguous = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = [];
    private readonly List<Assembly> ordered = [];
    private readonly ConcurrentDictionary<Type, TypeShape> shapes = new();
    private readonly ConcurrentDictionary<Type, MemberTable> tables = new();

    public ComponentCatalog(IEnumerable<Assembly> extra)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in extra)
        {
            if (!all.Contains(a))
            {
                all.Add(a);
            }
        }

        // Holds the first type found under each simple name. A second one opens a clash list that
        // starts with that first type, so a name used three times lists all three.
        var seen = new Dictionary<string, Type>(StringComparer.Ordinal);
        var clashes = new SortedDictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in all)
        {
            assemblies.Add(a);
            ordered.Add(a);
            foreach (var t in LoadableTypes(a))
            {
                // Abstract classes and open generics cannot be instantiated, so they neither take
                // a name nor cause a clash.
                if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }

                if (seen.TryGetValue(t.Name, out var first))
                {
                    if (!clashes.TryGetValue(t.Name, out var list))
                    {
                        clashes[t.Name] = list = [first];
                    }

                    list.Add(t);
                    continue;
                }

                seen[t.Name] = t;
            }
        }

        foreach (var (name, t) in seen)
        {
            // A clashing name is left out altogether rather than given to whichever type came
            // first, so the result does not depend on scan order.
            if (!clashes.ContainsKey(name))
            {
                byName[name] = t;
            }
        }

        ReportClashes(clashes);
    }

    public List<SceneProblem> RegistrationProblems { get; } = [];

    private void ReportClashes(SortedDictionary<string, List<Type>> clashes)
    {
        // Two game assemblies defining the same name is a build mistake, reported at once; two
        // classes of one assembly (nested test probes, say) only matter where a scene names them.
        foreach (var (name, types) in clashes)
        {
            string list = string.Join(", ", types.Select(t => $"{t.FullName} ({t.Assembly.GetName().Name})"));
            if (types.Select(t => t.Assembly).Distinct().Count() > 1)
            {
                RegistrationProblems.Add(new SceneProblem("(component types)", 0, null, null, $"component name '{name}' is used by more than one assembly: {list}"));
            }
            else
            {
                // Only clashes within one assembly are kept for WhyUnknown; those across
                // assemblies appear in RegistrationProblems instead.
                ambiguous[name] = list;
            }
        }
    }

    public IEnumerable<string> Names => byName.Keys;

    /// <summary>The assemblies searched, the engine's first.</summary>
    public IReadOnlyList<Assembly> Assemblies => ordered;

    /// <summary>
    /// The match is case-sensitive, and type is null when this returns false.
    /// </summary>
    public bool TryGetComponentType(string name, out Type type) => byName.TryGetValue(name, out type!);

    /// <summary>Why <paramref name="name"/> is not a component type, for messages.</summary>
    public string WhyUnknown(string name)
    {
        if (ambiguous.TryGetValue(name, out string? list))
        {
            return $"component type '{name}' is ambiguous: {list}";
        }

        foreach (string known in byName.Keys)
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
            {
                return $"unknown component type '{name}' (did you mean '{known}'?)";
            }
        }

        return $"unknown component type '{name}'";
    }

    /// <summary>
    /// Threads that ask for the same type together may each run Classify, but all receive the one
    /// stored shape. That is harmless because the result depends only on the type and the fixed
    /// assembly set.
    /// </summary>
    public TypeShape Shape(Type t) => shapes.GetOrAdd(t, Classify);

    public MemberTable Members(Type t) => tables.GetOrAdd(t, BuildTable);

    private static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types fail to load, the exception still carries the others, with null in
            // place of each failure. Keeping those lets the scan go on.
            return e.Types.Where(t => t is not null)!;
        }
    }

    private TypeShape Classify(Type t)
    {
        // Order matters: components and engine classes such as Material must be matched before the
        // data class test, which could otherwise claim them. Types with no arm, such as long or
        // float?, end as Unsupported.
        ValueKind kind = t switch
        {
            _ when t == typeof(bool) => ValueKind.Bool,
            _ when t == typeof(int) => ValueKind.Int,
            _ when t == typeof(float) => ValueKind.Float,
            _ when t == typeof(double) => ValueKind.Double,
            _ when t == typeof(string) => ValueKind.String,
            _ when t.IsEnum => ValueKind.Enum,
            _ when t == typeof(Vector2) => ValueKind.Vector2,
            _ when t == typeof(Vector3) => ValueKind.Vector3,
            _ when t == typeof(Vector4) => ValueKind.Vector4,
            _ when t == typeof(Quaternion) => ValueKind.Quaternion,
            _ when t == typeof(Color) => ValueKind.Color,
            _ when t == typeof(SceneObject) => ValueKind.Object,
            _ when typeof(Component).IsAssignableFrom(t) => ValueKind.Component,
            _ when t == typeof(Material) => ValueKind.Material,
            _ when t == typeof(Mesh) => ValueKind.Mesh,
            _ when t == typeof(ClickEvent) => ValueKind.ClickEvent,
            _ when t.IsArray && t.GetArrayRank() == 1 => ValueKind.Array,
            _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => ValueKind.List,
            _ when IsDataClass(t) => ValueKind.Data,
            _ => ValueKind.Unsupported,
        };

        if (kind is ValueKind.Array or ValueKind.List)
        {
            var element = Shape(kind == ValueKind.Array ? t.GetElementType()! : t.GetGenericArguments()[0]);
            // Lists nest one level only: string[] becomes an Array of String, while List<float[]>
            // is Unsupported because its element is itself an array.
            if (element.Kind is ValueKind.Unsupported or ValueKind.ClickEvent or ValueKind.Array or ValueKind.List)
            {
                return new TypeShape(t, ValueKind.Unsupported, null);
            }

            return new TypeShape(t, kind, element);
        }

        // The members of a data class are not examined here but when Members is called for it, so
        // a class with a field of its own type causes no endless recursion.
        return new TypeShape(t, kind, null);
    }

    // Plain data classes of the engine or the game (animation clips, path points) are written
    // as mappings of their fields.
    private bool IsDataClass(Type t) =>
        t.IsClass && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t) && assemblies.Contains(t.Assembly) && t.GetConstructor(Type.EmptyTypes) is not null;

    private MemberTable BuildTable(Type t)
    {
        // Most derived first, so a member hidden with `new` resolves to the derived one.
        var members = new List<MemberSlot>();
        for (var type = t; type is not null && type != typeof(object); type = type.BaseType)
        {
            // DeclaredOnly limits each pass to one class's own members, so the walk up the base
            // types alone decides which come first.
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                members.Add(new MemberSlot(f, Shape(f.FieldType)));
            }

            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                // Indexers are left out because MemberSlot reads and writes properties without
                // index arguments.
                if (p.GetIndexParameters().Length == 0)
                {
                    members.Add(new MemberSlot(p, Shape(p.PropertyType)));
                }
            }
        }

        return new MemberTable(members);
    }
}
