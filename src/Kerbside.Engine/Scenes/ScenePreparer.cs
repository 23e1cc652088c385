/*
 * Reads YAML nodes into checked templates and drives them to a finished scene, or to one exception
 * that carries the problems. PrepareScene starts from a scene file and its includes, PreparePrefab
 * from a made-up instance of one prefab; both go through Flatten and end in Finish. ParseObject
 * recurses through children, while ParseFields matches mapping keys to the members of a component
 * or material type. A parse method that meets bad input adds to the shared problems list and gives
 * back null or leaves the value out, so its caller can carry on with the siblings. Nothing here
 * empties the shared lists between calls.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Rendering;
using YamlDotNet.RepresentationModel;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Turns one scene file (with its includes and prefabs) into a <see cref="PreparedScene"/>, in
/// three passes: every file is parsed once into templates (types and field kinds checked, values
/// converted, references kept by id); the templates are flattened into the scene's objects,
/// expanding prefab instances and their overrides; then every reference is resolved against the
/// complete scene. Problems from all passes are collected and reported together. One instance per
/// Prepare call; touches no live objects, so it may run on a worker thread.
/// </summary>
internal sealed partial class ScenePreparer
{
    /// <summary>
    /// ParseObject lists these in its unknown key message, but the switch in ParseObjectKey, plus
    /// the separate test for "set", decides what is accepted. A new key has to be added in both
    /// places.
    /// </summary>
    private static readonly string[] ObjectKeys = ["id", "name", "tag", "active", "static", "keep", "position", "rotation", "scale", "components", "children", "prefab", "set"];
    private static readonly string[] TopKeys = ["include", "environment", "materials", "objects"];

    private readonly string folder;
    private readonly ComponentCatalog catalog;
    private readonly List<SceneProblem> problems = [];
    private readonly Dictionary<string, FileTemplate?> templates = new(StringComparer.Ordinal);

    private readonly List<PendingObject> objects = [];
    private readonly Dictionary<string, int> objectIds = new(StringComparer.Ordinal);
    private readonly List<PendingMaterial> materials = [];
    private readonly Dictionary<string, int> materialIds = new(StringComparer.Ordinal);
    private readonly List<PendingField> environment = [];

    // Set when a prefab is checked on its own: references that leave it are fine there.
    private bool outerReferencesAllowed;

    public ScenePreparer(string folder, ComponentCatalog catalog)
    {
        // Made absolute once, so a later change of the current directory does not move the scenes
        // folder.
        this.folder = Path.GetFullPath(folder);
        this.catalog = catalog;
    }

    /// <summary>
    /// Throws at once when the name leaves the folder or the file is missing, since there is
    /// nothing to parse. From then on problems only accumulate, and Finish decides whether to
    /// throw.
    /// </summary>
    public PreparedScene PrepareScene(string sceneName)
    {
        string file = sceneName + ".yaml";
        // Tested before File.Exists, so a name that climbs out of the folder is refused without a
        // look at the disk.
        if (!TryResolve(file, out string? full))
        {
            problems.Add(new SceneProblem(file, 0, null, null, $"scene name '{sceneName}' leaves the scenes folder"));
            throw Failure(sceneName);
        }

        if (!File.Exists(full))
        {
            problems.Add(new SceneProblem(file, 0, null, null, $"scene file not found in {folder}"));
            throw Failure(sceneName);
        }

        ParseAhead(file);
        var main = Template(file, FileRole.Scene, 0, file);
        // A null template skips the flattening but still reaches Finish, which throws if any
        // problem has been recorded.
        if (main is not null)
        {
            var order = new List<FileTemplate>();
            CollectIncludes(main, order, []);
            // Materials of every collected file go in before the first object of any file is
            // flattened, so the order of the includes does not decide which materials exist by
            // then.
            foreach (var f in order)
            {
                foreach (var m in f.Materials)
                {
                    AddMaterial(m, Scope.Global, m.Id);
                }
            }

            foreach (var f in order)
            {
                foreach (var o in f.Objects)
                {
                    Flatten(o, -1, Scope.Global, []);
                }
            }

            // Environment values come from the main template alone, not from the other files in
            // the include order.
            foreach (var e in main.Environment)
            {
                environment.Add(new PendingField(e.Member, e.Value, Scope.Global, e.File, e.Line, e.Label));
            }
        }

        ahead = null;
        return Finish(sceneName);
    }

    /// <summary>A prefab alone, as if instantiated once with its own name as id.</summary>
    public PreparedScene PreparePrefab(string prefabName)
    {
        // Set before any other work, so that flattening and resolving both run under it. It is not
        // switched back, which is one more reason not to reuse the instance.
        outerReferencesAllowed = true;
        string file = $"prefabs/{prefabName}.yaml";
        var instance = new ObjectTemplate(file, 0) { Id = SafeId(prefabName), Prefab = prefabName };
        Flatten(instance, -1, Scope.Global, []);
        return Finish(file);
    }

    /// <summary>
    /// Replaces characters one for one, so "props/lamp post" becomes "props_lamp_post". The result
    /// has none of the characters ParseId forbids, but it is not unique: "a/b" and "a.b" both give
    /// "a_b".
    /// </summary>
    private static string SafeId(string s) => new([.. s.Select(c => char.IsLetterOrDigit(c) || c is '_' or '-' ? c : '_')]);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw" and the compiler
    /// sees that the path ends there.
    /// </summary>
    private SceneLoadException Failure(string sceneName) => new(sceneName, Deduplicate(problems));

    /// <summary>Grouped by file (in the order the files came up) and by line; a prefab used many
    /// times reports a problem of its own file once.</summary>
    internal static List<SceneProblem> Deduplicate(IEnumerable<SceneProblem> list)
    {
        // The object id is left out of the key on purpose: ten instances of a prefab with one bad
        // line differ only in that id and collapse into the first one reported.
        var seen = new HashSet<(string, int, string?, string)>();
        var fileOrder = new Dictionary<string, int>(StringComparer.Ordinal);
        var result = new List<SceneProblem>();
        foreach (var p in list)
        {
            // The count is read before the insert, so the first file gets rank 0 and the second
            // rank 1; a file seen again keeps its rank.
            fileOrder.TryAdd(p.File, fileOrder.Count);
            if (seen.Add((p.File, p.Line, p.Field, p.Message)))
            {
                result.Add(p);
            }
        }

        return [.. result.OrderBy(p => fileOrder[p.File]).ThenBy(p => p.Line)];
    }

    /// <summary>
    /// Resolve runs before the count is tested because it reports problems too. It therefore also
    /// runs on scenes already known to be faulty, and its result is dropped when any problem
    /// exists.
    /// </summary>
    private PreparedScene Finish(string sceneName)
    {
        var prepared = Resolve(sceneName);
        if (problems.Count > 0)
        {
            throw Failure(sceneName);
        }

        return prepared;
    }

    /// <summary>
    /// A key that is itself a mapping or sequence becomes "?", which matches no known key and so
    /// ends up reported as unknown.
    /// </summary>
    private static string KeyText(YamlNode key) => key is YamlScalarNode s ? s.Value ?? "" : "?";

    private MaterialTemplate? ParseMaterial(YamlNode node, string file)
    {
        if (node is not YamlMappingNode map)
        {
            problems.Add(new SceneProblem(file, YamlSupport.Line(node), null, null, $"a material must be a mapping, got {YamlSupport.Describe(node)}"));
            return null;
        }

        string? id = null;
        // The id is looked up in a pass of its own because the field problems below name the
        // material by it, wherever the id stands in the mapping.
        foreach (var (k, v) in map.Children)
        {
            if (KeyText(k) == "id")
            {
                id = ParseId(v, file);
            }
        }

        if (id is null)
        {
            problems.Add(new SceneProblem(file, YamlSupport.Line(node), null, null, "a material needs an id"));
            return null;
        }

        // "id" is skipped since it is no member to look up on Material. A bad field is left out by
        // ParseFields, but the material itself is kept with the remaining ones.
        var fields = ParseFields(map, typeof(Material), new Ctx(file, "material " + id, null), "Material", ["id"]);
        return new MaterialTemplate(id, file, YamlSupport.Line(node), fields);
    }

    private string? ParseId(YamlNode v, string file)
    {
        // The null test is needed on top of the length test, because YAML can write null as a
        // scalar with text, such as "~".
        if (v is not YamlScalarNode { Value: { Length: > 0 } id } || YamlSupport.IsNull(v))
        {
            problems.Add(new SceneProblem(file, YamlSupport.Line(v), null, "id", $"expected an id, got {YamlSupport.Describe(v)}"));
            return null;
        }

        // ParseOverrides splits its keys at '/', so an id containing one would be read as a path.
        // "lamp-left" passes, "lamp/left" does not.
        if (id.Any(c => c is '.' or '/' or '@' || char.IsWhiteSpace(c)))
        {
            problems.Add(new SceneProblem(file, YamlSupport.Line(v), id, "id", "an id may not contain '.', '/', '@' or spaces"));
            return null;
        }

        return id;
    }

    // ---- objects --------------------------------------------------------------------------------

    private ObjectTemplate? ParseObject(YamlNode node, string file)
    {
        if (node is not YamlMappingNode map)
        {
            problems.Add(new SceneProblem(file, YamlSupport.Line(node), null, null, $"an object must be a mapping, got {YamlSupport.Describe(node)}"));
            return null;
        }

        var t = new ObjectTemplate(file, YamlSupport.Line(node));

        // The id first: every later problem names the object.
        bool idWritten = false;
        foreach (var (k, v) in map.Children)
        {
            if (KeyText(k) == "id")
            {
                t.Id = ParseId(v, file);
                idWritten = true;
            }
        }

        // Held back until all keys are read: whether overrides are allowed depends on "prefab",
        // which may be written after "set".
        YamlNode? overrides = null;
        foreach (var (k, v) in map.Children)
        {
            string key = KeyText(k);
            // TextOf looks ahead for the name, as its key may come later in the mapping. It
            // reports nothing itself, so a bad name is reported just once, when its own key is
            // parsed.
            var ctx = new Ctx(file, t.Id ?? TextOf(map, "name") ?? "?", key);
            if (key == "set")
            {
                overrides = v;
            }
            else if (!ParseObjectKey(t, key, v, ctx))
            {
                Fail(ctx with { Field = null }, k, $"unknown key '{key}' (expected one of {string.Join(", ", ObjectKeys)})");
            }
        }

        // An id that was written but refused has already been reported, so the object is dropped
        // without a second message about a missing id. This comes after the key loop so that
        // problems in its other keys and its children are collected first.
        if (idWritten && t.Id is null)
        {
            return null;
        }

        var self = new Ctx(file, t.Id ?? t.Name ?? "?", null);
        return CheckIdentity(t, node, self) ? ParseObjectOverrides(t, overrides, self) : null;
    }

    /// <summary>One key of an object other than its overrides; false for a key objects do not have.</summary>
    private bool ParseObjectKey(ObjectTemplate t, string key, YamlNode v, Ctx ctx)
    {
        switch (key)
        {
            // Already read by ParseObject; the case only keeps the key from being reported as
            // unknown.
            case "id":
                break;
            case "name":
                t.Name = ScalarText(v, ctx);
                break;
            case "tag":
                t.Tag = ScalarText(v, ctx);
                break;
            case "prefab":
                ParsePrefabName(t, v, ctx);
                break;
            case "active":
                // Null stands for both "not written" and "failed to parse"; in either case the
                // object carries on.
                t.Active = Const<bool>(v, ctx);
                break;
            case "static":
                t.Static = Const<bool>(v, ctx);
                break;
            case "keep":
                t.Keep = Const<bool>(v, ctx);
                break;
            case "position":
                t.Position = Const<Vector3>(v, ctx);
                break;
            case "rotation":
                t.Rotation = Const<Quaternion>(v, ctx);
                break;
            case "scale":
                t.Scale = Const<Vector3>(v, ctx);
                break;
            case "components":
                // OfType drops the nulls returned for bad entries, so one bad component does not
                // cost the object its others. Children below work the same way, through recursion
                // into ParseObject.
                t.Components.AddRange(Items(v, t.File, "components").Select(e => ParseComponent(e, t.File, ctx.Obj)).OfType<ComponentTemplate>());
                break;
            case "children":
                t.Children.AddRange(Items(v, t.File, "children").Select(e => ParseObject(e, t.File)).OfType<ObjectTemplate>());
                break;
            default:
                return false;
        }

        return true;
    }

    /// <summary>
    /// A name that leads out of the folder is reported and then cleared, so no later step sees it.
    /// </summary>
    private void ParsePrefabName(ObjectTemplate t, YamlNode v, Ctx ctx)
    {
        t.Prefab = ScalarText(v, ctx);
        t.PrefabLine = YamlSupport.Line(v);
        if (t.Prefab is not null && !TryResolve($"prefabs/{t.Prefab}.yaml", out _))
        {
            Fail(ctx, v, $"prefab name '{t.Prefab}' leaves the prefabs folder");
            t.Prefab = null;
        }
    }

    /// <summary>An instance needs an id; any other object an id or a name.</summary>
    private bool CheckIdentity(ObjectTemplate t, YamlNode node, Ctx self)
    {
        if (t.Prefab is not null && t.Id is null)
        {
            Fail(self, node, "a prefab instance needs an id");
            return false;
        }

        if (t.Prefab is null && t.Id is null && t.Name is null)
        {
            Fail(self, node, "an object needs an id or a name");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Returns the object even when its overrides are bad. The prefab test comes first, so on an
    /// ordinary object even an empty "set" is reported, while on an instance an empty one is
    /// accepted as no overrides.
    /// </summary>
    private ObjectTemplate ParseObjectOverrides(ObjectTemplate t, YamlNode? overrides, Ctx self)
    {
        if (overrides is null)
        {
            return t;
        }

        if (t.Prefab is null)
        {
            Fail(self with { Field = "set" }, overrides, "'set' only applies to prefab instances");
        }
        else if (overrides is YamlMappingNode om)
        {
            ParseOverrides(om, t, self);
        }
        else if (!YamlSupport.IsNull(overrides))
        {
            Fail(self with { Field = "set" }, overrides, $"expected a mapping of \"[child/]Component.field\": value, got {YamlSupport.Describe(overrides)}");
        }

        return t;
    }

    private static string? TextOf(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
        {
            if (KeyText(k) == key && v is YamlScalarNode s)
            {
                return s.Value;
            }
        }

        return null;
    }

    /// <summary>
    /// Splits at the last '/' and then at the first '.' after it. "door/hinge/Light.Range" gives
    /// child "door/hinge", component "Light" and field "Range"; without a slash the child is null.
    /// </summary>
    private void ParseOverrides(YamlMappingNode map, ObjectTemplate t, Ctx self)
    {
        foreach (var (k, v) in map.Children)
        {
            string key = KeyText(k);
            int slash = key.LastIndexOf('/');
            string? child = slash >= 0 ? key[..slash] : null;
            string rest = slash >= 0 ? key[(slash + 1)..] : key;
            int dot = rest.IndexOf('.', StringComparison.Ordinal);
            // Refuses a key with no dot (-1), an empty component as in ".Range" (0), an empty
            // field as in "Light.", and an empty child as in "/Light.Range".
            if (dot <= 0 || dot == rest.Length - 1 || child is { Length: 0 })
            {
                Fail(self with { Field = key }, k, "an override is written \"[childId/]Component.field\"");
                continue;
            }

            // The value stays a raw YAML node, because at this point the component is only a piece
            // of text and there is no member type to parse against.
            t.Overrides.Add(new OverrideTemplate(key, child, rest[..dot], rest[(dot + 1)..], v, t.File, YamlSupport.Line(k)));
        }
    }

    /// <summary>The fields of a mapping against a type's members: unknown, ambiguous, read-only
    /// and unsupported members are reported; values are parsed against each member's kind.</summary>
    private List<FieldTemplate> ParseFields(YamlMappingNode map, Type type, Ctx ctx, string typeLabel, string[] skip)
    {
        var table = catalog.Members(type);
        var result = new List<FieldTemplate>();
        foreach (var (k, v) in map.Children)
        {
            string key = KeyText(k);
            if (skip.Contains(key))
            {
                continue;
            }

            // The label uses the key as written in the file, and it travels with the template so
            // that later steps can name the field too.
            string label = $"{typeLabel}.{key}";
            var fctx = ctx with { Field = label };
            var member = FindMember(table, type, key, fctx, k);
            // FindMember has already reported the reason on each path that returns null.
            if (member is null)
            {
                continue;
            }

            var value = ParseMemberValue(v, member, fctx);
            if (value is not null)
            {
                result.Add(new FieldTemplate(member, value, ctx.File, YamlSupport.Line(v), label));
            }
        }

        return result;
    }

    /// <summary>A value for a member, within the member's range when it has one.</summary>
    private Value? ParseMemberValue(YamlNode v, MemberSlot member, Ctx ctx)
    {
        var value = ParseValue(v, member.Shape, ctx);
        if (value is not null && member.Range is { } range && OutOfRange(value, range) is { } bad)
        {
            // Invariant culture keeps the decimal point in the limits the same on every machine,
            // matching how numbers look in YAML.
            Fail(ctx, v, $"{bad} is out of range for {member.Name} ({range.Min.ToString(CultureInfo.InvariantCulture)} to {range.Max.ToString(CultureInfo.InvariantCulture)})");
            return null;
        }

        return value;
    }

    /// <summary>
    /// The type is tested before settability, so a member that fails both is reported for its type.
    /// A member that gets through has a shape ParseValue can be asked for. Problems point at the
    /// key, not the value.
    /// </summary>
    private MemberSlot? FindMember(MemberTable table, Type type, string key, Ctx ctx, YamlNode where)
    {
        var member = table.Find(key, out string? ambiguous);
        if (member is null)
        {
            Fail(ctx, where, ambiguous is not null
                ? $"'{key}' matches several fields of {type.Name} ({ambiguous}); write the exact name"
                : $"unknown field '{key}' on {type.Name}");
            return null;
        }

        if (member.Shape.Kind == ValueKind.Unsupported)
        {
            Fail(ctx, where, $"field '{member.Name}' of {type.Name} has type {member.Shape.Type.Name}, which scene files cannot set");
            return null;
        }

        if (!member.Settable)
        {
            Fail(ctx, where, $"field '{member.Name}' of {type.Name} is read-only");
            return null;
        }

        return member;
    }

    /// <summary>
    /// Takes the text of any scalar, so "name: 12" gives "12". A YAML null is a problem rather than
    /// an empty name.
    /// </summary>
    private string? ScalarText(YamlNode v, Ctx ctx)
    {
        if (v is YamlScalarNode s && !YamlSupport.IsNull(v))
        {
            return s.Value ?? "";
        }

        Fail(ctx, v, $"expected text, got {YamlSupport.Describe(v)}");
        return null;
    }

    /// <summary>
    /// Uses the same parser as component fields, so a position is written just like any other
    /// Vector3 member. Null comes back when parsing failed or the value is not a constant of
    /// exactly type T.
    /// </summary>
    private T? Const<T>(YamlNode v, Ctx ctx)
        where T : struct
    {
        var value = ParseValue(v, catalog.Shape(typeof(T)), ctx);
        return value is ConstValue { V: T t } ? t : null;
    }

    /// <summary>
    /// Only records and returns, so the caller must itself drop the value or stop.
    /// </summary>
    private void Fail(Ctx ctx, YamlNode where, string message) =>
        problems.Add(new SceneProblem(ctx.File, YamlSupport.Line(where), ctx.Obj, ctx.Field, message));

    /// <summary>
    /// For callers that hold a stored line number, as templates do, instead of the node.
    /// </summary>
    private void Fail(Ctx ctx, int line, string message) =>
        problems.Add(new SceneProblem(ctx.File, line, ctx.Obj, ctx.Field, message));

    /// <summary>Where a value sits, for messages: file, object, field.</summary>
    private readonly record struct Ctx(string File, string Obj, string? Field);
}
