/*
 * Defines the data that the passes hand to each other. Templates hold what a file says, with ids
 * as written and null for settings left out; pending types hold what flattening makes of them,
 * with prefixed ids and definite settings. Each PendingField carries a Scope, the chain through
 * which its references are looked up. File and line go along with the data so that later problems
 * can still point to the source text.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Kerbside.Engine.Scenes;

internal sealed partial class ScenePreparer
{
    // ---- data of the passes ---------------------------------------------------------------------

    /// <summary>Where ids written in a file are looked up: inside the prefab instance first
    /// (its root answers to the prefab root's local id), then outwards, then the whole scene.</summary>
    private sealed class Scope(string prefix, string? rootLocalId, string? instanceId, Scope? outer)
    {
        /// <summary>
        /// The end of the chain. Its prefix is empty, so ids are looked up exactly as written.
        /// </summary>
        public static readonly Scope Global = new("", null, null, null);

        public string Prefix { get; } = prefix;

        /// <summary>
        /// Searches from the innermost scope outwards, so a local id hides an equal one outside.
        /// With the prefix 'car1.axle.' the id 'wheel' is tried as 'car1.axle.wheel', then
        /// 'car1.wheel', then 'wheel'.
        /// </summary>
        public bool TryFind(string id, Dictionary<string, int> map, bool objectsHaveRoot, out int index)
        {
            for (var s = this; s is not null; s = s.Outer)
            {
                // A prefab's root is registered under the instance's id, so the prefix lookup
                // below would miss its local id. In the global scope RootLocalId is null and this
                // never matches.
                if (objectsHaveRoot && s.RootLocalId == id && s.InstanceId is not null && map.TryGetValue(s.InstanceId, out index))
                {
                    return true;
                }

                if (map.TryGetValue(s.Prefix + id, out index))
                {
                    return true;
                }
            }

            index = -1;
            return false;
        }

        private string? RootLocalId { get; } = rootLocalId;

        private string? InstanceId { get; } = instanceId;

        private Scope? Outer { get; } = outer;
    }

    private sealed class FileTemplate(string file)
    {
        public string File { get; } = file;

        public List<(string Path, int Line)> Includes { get; } = [];

        public List<FieldTemplate> Environment { get; } = [];

        public List<MaterialTemplate> Materials { get; } = [];

        public List<ObjectTemplate> Objects { get; } = [];
    }

    /// <summary>
    /// The value is already parsed for the member, but references in it are still ids.
    /// </summary>
    private sealed record FieldTemplate(MemberSlot Member, Value Value, string File, int Line, string Label);

    private sealed record MaterialTemplate(string Id, string File, int Line, List<FieldTemplate> Fields);

    private sealed class ComponentTemplate(Type type, string file, int line, List<FieldTemplate> fields)
    {
        public Type Type { get; } = type;

        public string File { get; } = file;

        public int Line { get; } = line;

        public List<FieldTemplate> Fields { get; } = fields;
    }

    /// <summary>
    /// Keeps the raw node, because the member's type is known only once ApplyOverride has found the
    /// component; the value is parsed there.
    /// </summary>
    private sealed record OverrideTemplate(string Key, string? Child, string TypeName, string Field, YamlNode Node, string File, int Line);

    /// <summary>
    /// Null in the optional settings means 'not written', which differs from writing the default:
    /// Static set to false on an instance beats true on the prefab's root.
    /// </summary>
    private sealed class ObjectTemplate(string file, int line)
    {
        public string File { get; } = file;

        public int Line { get; } = line;

        public string? Id { get; set; }

        public string? Name { get; set; }

        public string? Tag { get; set; }

        public bool? Active { get; set; }

        public bool? Static { get; set; }

        public bool? Keep { get; set; }

        public Vector3? Position { get; set; }

        public Quaternion? Rotation { get; set; }

        public Vector3? Scale { get; set; }

        /// <summary>
        /// A non-null value makes Flatten treat the object as an instance, the only case in which
        /// Overrides are applied.
        /// </summary>
        public string? Prefab { get; set; }

        public int PrefabLine { get; set; }

        public List<ComponentTemplate> Components { get; } = [];

        public List<ObjectTemplate> Children { get; } = [];

        public List<OverrideTemplate> Overrides { get; } = [];
    }

    private sealed record PendingField(MemberSlot Member, Value Value, Scope Scope, string File, int Line, string Label);

    private sealed record PendingMaterial(string Id, string Name, string File, int Line, List<PendingField> Fields);

    private sealed class PendingComponent(Type type, string file, int line, string objLabel, List<PendingField> fields)
    {
        public Type Type { get; } = type;

        public string File { get; } = file;

        public int Line { get; } = line;

        public string ObjLabel { get; } = objLabel;

        public List<PendingField> Fields { get; } = fields;
    }

    /// <summary>
    /// Parent is an index into the list of pending objects. Components are filled in after the
    /// object has joined that list, and overrides may still edit their fields.
    /// </summary>
    private sealed class PendingObject(string? id, string name, string file, int line, int parent)
    {
        public string? Id { get; } = id;

        public string Name { get; } = name;

        public string File { get; } = file;

        public int Line { get; } = line;

        public int Parent { get; } = parent;

        /// <summary>
        /// Lets messages name an object that has no id.
        /// </summary>
        public string Label => Id ?? Name;

        public string Tag { get; init; } = "Untagged";

        public bool Active { get; init; } = true;

        public bool Static { get; init; }

        public bool Keep { get; init; }

        public Vector3 Position { get; init; }

        public Quaternion Rotation { get; init; } = Quaternion.Identity;

        public Vector3 Scale { get; init; } = Vector3.One;

        public List<PendingComponent> Components { get; } = [];
    }
}
