/*
 * Flattens parsed templates into lists of pending objects and materials, then resolves those lists
 * into a PreparedScene. Flatten walks an object tree depth first and hands prefab instances to
 * FlattenInstance, which expands the prefab under a prefixed scope and applies overrides last.
 * Both append to the shared objects and materials lists and register ids in objectIds and
 * materialIds, so a list position is the identity that parents and references use. Fields keep the
 * scope they were written in until Resolve turns their references into indices. Resolve must run
 * after all flattening, because a reference may point to something added later.
 */
using System.Numerics;

namespace Kerbside.Engine.Scenes;

internal sealed partial class ScenePreparer
{
    // ---- flattening -----------------------------------------------------------------------------

    private void AddMaterial(MaterialTemplate m, Scope scope, string name)
    {
        // The scope's prefix makes the id unique per prefab instance: 'paint' in a scope with
        // prefix 'car1.' is registered as 'car1.paint'.
        string id = scope.Prefix + m.Id;
        // The first declaration wins. A duplicate is reported and dropped, so its fields are never
        // resolved and add no further problems.
        if (materialIds.TryGetValue(id, out int first))
        {
            var f = materials[first];
            problems.Add(new SceneProblem(m.File, m.Line, null, null, $"duplicate material id '{id}' (first declared at {f.File}:{f.Line})"));
            return;
        }

        // Count is read before the add, so the stored number is the position the material is about
        // to take.
        materialIds[id] = materials.Count;
        materials.Add(new PendingMaterial(id, name, m.File, m.Line, [.. m.Fields.Select(x => new PendingField(x.Member, x.Value, scope, x.File, x.Line, x.Label))]));
    }

    /// <summary>
    /// Appends the object and returns its index, which the caller passes to the children as their
    /// parent. An object with a duplicate id is reported but still appended, unlike a material, so
    /// its subtree has a valid parent; the id keeps pointing at the first holder.
    /// </summary>
    private int AddObject(PendingObject o)
    {
        int index = objects.Count;
        if (o.Id is not null)
        {
            if (objectIds.TryGetValue(o.Id, out int first))
            {
                var f = objects[first];
                problems.Add(new SceneProblem(o.File, o.Line, o.Id, null, $"duplicate id '{o.Id}' (first declared at {f.File}:{f.Line})"));
            }
            else
            {
                objectIds[o.Id] = index;
            }
        }

        objects.Add(o);
        return index;
    }

    /// <summary>
    /// Builds a new field list with the scope attached to each field, so ApplyOverride can replace
    /// or add entries here without changing the template's own list.
    /// </summary>
    private static PendingComponent Pending(ComponentTemplate c, Scope scope, string objLabel) =>
        new(c.Type, c.File, c.Line, objLabel, [.. c.Fields.Select(x => new PendingField(x.Member, x.Value, scope, x.File, x.Line, x.Label))]);

    /// <summary>
    /// Here parent is an index into objects, and prefabChain holds the prefab files being expanded
    /// around this object. Each object is added before its children, so a parent's index is lower
    /// than theirs.
    /// </summary>
    private void Flatten(ObjectTemplate t, int parent, Scope scope, List<string> prefabChain)
    {
        if (t.Prefab is not null)
        {
            FlattenInstance(t, parent, scope, prefabChain);
            return;
        }

        string? id = t.Id is null ? null : scope.Prefix + t.Id;
        // The name falls back to the id as written, without the prefix. The template must have a
        // name or an id for this to give a non-null name.
        var o = new PendingObject(id, t.Name ?? t.Id!, t.File, t.Line, parent)
        {
            Tag = t.Tag ?? "Untagged",
            Active = t.Active ?? true,
            Static = t.Static ?? false,
            Keep = t.Keep ?? false,
            Position = t.Position ?? Vector3.Zero,
            Rotation = t.Rotation ?? Quaternion.Identity,
            Scale = t.Scale ?? Vector3.One,
        };
        int index = AddObject(o);
        foreach (var c in t.Components)
        {
            o.Components.Add(Pending(c, scope, o.Label));
        }

        foreach (var child in t.Children)
        {
            Flatten(child, index, scope, prefabChain);
        }
    }

    /// <summary>The instance is the prefab's root object under the instance's id; everything inside
    /// gets "&lt;instance&gt;.&lt;localId&gt;", and references written in the prefab look inside the
    /// instance first. The instance's own components, children and overrides are written in the
    /// outer file and resolve there.</summary>
    private void FlattenInstance(ObjectTemplate t, int parent, Scope scope, List<string> prefabChain)
    {
        // This string is also the key for the cycle check: prefab 'car' gives 'prefabs/car.yaml',
        // the form stored in the chain.
        string file = $"prefabs/{t.Prefab}.yaml";
        var self = new Ctx(t.File, scope.Prefix + t.Id, "prefab");
        // Without this check a prefab that reaches itself, directly or through another one, would
        // recurse without end. Two instances of one prefab side by side pass, because the chain
        // holds enclosing prefabs and not finished ones.
        if (prefabChain.Contains(file))
        {
            Fail(self, t.PrefabLine, $"prefab '{t.Prefab}' contains itself ({string.Join(" → ", prefabChain.Append(file))})");
            return;
        }

        if (PrefabRoot(file, t) is not (var prefab, var root))
        {
            return;
        }

        string instanceId = scope.Prefix + t.Id;
        // Instance 'car1' in the global scope gives its content the prefix 'car1.', and an
        // instance 'axle' inside it gives 'car1.axle.'. The root's local id is passed too, because
        // the root is registered as 'car1' and not under its own id.
        var inner = new Scope(instanceId + ".", root.Id, instanceId, scope);
        // Every instance registers its own set of the prefab's materials, with prefixed ids but
        // the plain local id as the name.
        foreach (var m in prefab.Materials)
        {
            AddMaterial(m, inner, m.Id);
        }

        // Each setting comes from the instance if written there, else from the prefab's root, else
        // from the default. A value replaces and does not combine: an instance position of (5, 0,
        // 0) over a root position of (0, 1, 0) gives (5, 0, 0).
        var o = new PendingObject(instanceId, t.Name ?? t.Id!, t.File, t.Line, parent)
        {
            Tag = t.Tag ?? root.Tag ?? "Untagged",
            Active = t.Active ?? root.Active ?? true,
            Static = t.Static ?? root.Static ?? false,
            Keep = t.Keep ?? root.Keep ?? false,
            Position = t.Position ?? root.Position ?? Vector3.Zero,
            Rotation = t.Rotation ?? root.Rotation ?? Quaternion.Identity,
            Scale = t.Scale ?? root.Scale ?? Vector3.One,
        };
        int index = AddObject(o);
        // The root's components come before the instance's own. That order matters where
        // ApplyOverride and ResolveRef take the first component that fits.
        foreach (var c in root.Components)
        {
            o.Components.Add(Pending(c, inner, o.Label));
        }

        foreach (var c in t.Components)
        {
            o.Components.Add(Pending(c, scope, o.Label));
        }

        // The chain is copied rather than extended in place, so this file counts as open only
        // below this instance and not for its siblings.
        var chain = new List<string>(prefabChain) { file };
        foreach (var child in root.Children)
        {
            Flatten(child, index, inner, chain);
        }

        // Children added by the instance belong to the outer file, so they keep the outer prefix
        // and chain: 'flag' added under 'car1' in a scene stays 'flag' and does not become
        // 'car1.flag'.
        foreach (var child in t.Children)
        {
            Flatten(child, index, scope, prefabChain);
        }

        // Overrides come last because they look up objects and components that the steps above
        // have just added.
        foreach (var ov in t.Overrides)
        {
            ApplyOverride(ov, instanceId, index, scope);
        }
    }

    /// <summary>The prefab file and its single root object, or null with the problem reported.</summary>
    private (FileTemplate Prefab, ObjectTemplate Root)? PrefabRoot(string file, ObjectTemplate t)
    {
        var prefab = Template(file, FileRole.Prefab, t.PrefabLine, t.File);
        if (prefab is null)
        {
            return null;
        }

        // The instance stands in for exactly one root, so an empty prefab is refused just like one
        // with two roots.
        if (prefab.Objects.Count != 1)
        {
            problems.Add(new SceneProblem(file, 0, null, null, $"a prefab holds exactly one root object (it has {prefab.Objects.Count})"));
            return null;
        }

        var root = prefab.Objects[0];
        // FlattenInstance reads the root's components and children directly and would not expand a
        // prefab named by the root itself.
        if (root.Prefab is not null)
        {
            problems.Add(new SceneProblem(file, root.Line, root.Id, null, "a prefab's root cannot itself be a prefab instance"));
            return null;
        }

        return (prefab, root);
    }

    /// <summary>
    /// Sets one field on a component that has already been flattened, either on the instance's root
    /// or on an object inside the instance.
    /// </summary>
    private void ApplyOverride(OverrideTemplate ov, string instanceId, int rootIndex, Scope outer)
    {
        var ctx = new Ctx(ov.File, instanceId, ov.Key);
        int target = rootIndex;
        // Without a child the lookup is skipped and target stays the root. Child 'wheel' of
        // instance 'car1' is looked up as 'car1.wheel', and 'axle.wheel' reaches into a nested
        // instance.
        if (ov.Child is not null && !objectIds.TryGetValue($"{instanceId}.{ov.Child}", out target))
        {
            Fail(ctx, ov.Line, $"the prefab instance has no object '{ov.Child}'");
            return;
        }

        var o = objects[target];
        if (!catalog.TryGetComponentType(ov.TypeName, out var type))
        {
            Fail(ctx, ov.Line, catalog.WhyUnknown(ov.TypeName));
            return;
        }

        // The named type may be a base type, and the first component that fits is taken. Members
        // are then looked up on the component's actual type, so fields of the derived type can be
        // set as well.
        var component = o.Components.FirstOrDefault(c => type.IsAssignableFrom(c.Type));
        if (component is null)
        {
            Fail(ctx, ov.Line, $"object '{o.Label}' has no {ov.TypeName} component");
            return;
        }

        var member = FindMember(catalog.Members(component.Type), component.Type, ov.Field, ctx, ov.Node);
        if (member is null)
        {
            return;
        }

        var value = ParseMemberValue(ov.Node, member, ctx);
        if (value is null)
        {
            return;
        }

        // The value was written in the outer file, so its references resolve in the outer scope
        // even though the component belongs to the prefab.
        var field = new PendingField(member, value, outer, ov.File, YamlSupport.Line(ov.Node), ov.Key);
        // Replacing the entry keeps a single value per member. The whole value is exchanged, so an
        // overridden list is not merged with the prefab's list.
        int existing = component.Fields.FindIndex(f => f.Member == member);
        if (existing >= 0)
        {
            component.Fields[existing] = field;
        }
        else
        {
            component.Fields.Add(field);
        }
    }

    // ---- resolution -----------------------------------------------------------------------------

    private PreparedScene Resolve(string sceneName)
    {
        // The prepared arrays keep the order and length of the pending lists, because parents and
        // resolved references are indices into them. An object or material whose fields fail still
        // keeps its place.
        var preparedMaterials = new PreparedMaterial[materials.Count];
        for (int i = 0; i < materials.Count; i++)
        {
            var m = materials[i];
            preparedMaterials[i] = new PreparedMaterial(m.Id, m.Name, m.File, m.Line, ResolveFields(m.Fields, "material " + m.Id));
        }

        var preparedObjects = new PreparedObject[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            preparedObjects[i] = new PreparedObject
            {
                Id = o.Id,
                Name = o.Name,
                Tag = o.Tag,
                Active = o.Active,
                Static = o.Static,
                Keep = o.Keep,
                Position = o.Position,
                Rotation = o.Rotation,
                Scale = o.Scale,
                Parent = o.Parent,
                File = o.File,
                Line = o.Line,
                Components = [.. o.Components.Select(c => new PreparedComponent(c.Type, c.File, c.Line, ResolveFields(c.Fields, o.Label)))],
            };
        }

        return new PreparedScene(sceneName, preparedObjects, preparedMaterials, ResolveFields(environment, "environment"));
    }

    /// <summary>
    /// Resolves each field in its own scope, since one component can hold fields from a prefab
    /// beside overrides from the outer file. A field that fails is left out and the others are
    /// kept.
    /// </summary>
    private Assignment[] ResolveFields(List<PendingField> fields, string objLabel)
    {
        var result = new List<Assignment>(fields.Count);
        foreach (var f in fields)
        {
            var v = ResolveValue(f.Value, f.Scope, new Ctx(f.File, objLabel, f.Label));
            if (v is not null)
            {
                result.Add(new Assignment(f.Member, v, f.File, f.Line, f.Label));
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Rebuilds a value with its references replaced by indices, going down into containers. Null
    /// means that a reference inside could not be resolved.
    /// </summary>
    private Value? ResolveValue(Value v, Scope scope, Ctx ctx)
    {
        switch (v)
        {
            case RefValue r:
                return ResolveRef(r, scope, ctx);
            case ArrayValue a:
                var items = ResolveItems(a.Items, scope, ctx);
                return items is null ? null : new ArrayValue(a.ElementType, items);
            case ListValue l:
                var litems = ResolveItems(l.Items, scope, ctx);
                return litems is null ? null : new ListValue(l.ListType, litems);
            // A failed member is left out and the rest of the data survives, whereas an array,
            // list or listener list fails as a whole.
            case DataValue d:
                var members = new List<Assignment>();
                foreach (var m in d.Members)
                {
                    var mv = ResolveValue(m.Value, scope, ctx with { Field = m.Label });
                    if (mv is not null)
                    {
                        members.Add(new Assignment(m.Member, mv, m.File, m.Line, m.Label));
                    }
                }

                return new DataValue(d.Type, [.. members]);
            case ListenersValue lv:
                var listeners = new List<ListenerBinding>();
                foreach (var l in lv.Listeners)
                {
                    var t = ResolveValue(l.Target, scope, ctx);
                    if (t is not null)
                    {
                        listeners.Add(new ListenerBinding(t, l.Method, l.Arg, l.Description));
                    }
                }

                // The counts differ as soon as one target failed. Comparing them only after the
                // loop lets every listener's target be tried first.
                return listeners.Count == lv.Listeners.Length ? new ListenersValue([.. listeners]) : null;
            default:
                return v;
        }
    }

    /// <summary>
    /// Carries on after a failure so that each bad item is tried. The nulls stored meanwhile do not
    /// get out, because the array is returned only when all items resolved.
    /// </summary>
    private Value[]? ResolveItems(Value[] items, Scope scope, Ctx ctx)
    {
        var result = new Value[items.Length];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            var r = ResolveValue(items[i], scope, ctx);
            ok &= r is not null;
            result[i] = r!;
        }

        return ok ? result : null;
    }

    private Value? ResolveRef(RefValue r, Scope scope, Ctx ctx)
    {
        if (r.Target == RefTarget.Material)
        {
            // Passing false turns off the root shortcut, since a prefab root's local id stands for
            // an object and not for a material.
            if (scope.TryFind(r.Id, materialIds, false, out int m))
            {
                return new MaterialRefValue(m);
            }

            // The second lookup, in the other map, serves only to word the hint in the message.
            return Dangling(r, ctx, scope.TryFind(r.Id, objectIds, true, out _) ? " (an object has that id, not a material)" : "");
        }

        if (!scope.TryFind(r.Id, objectIds, true, out int index))
        {
            return Dangling(r, ctx, scope.TryFind(r.Id, materialIds, false, out _) ? " (a material has that id, not an object)" : "");
        }

        if (r.Target == RefTarget.Object)
        {
            return new ObjectRefValue(index);
        }

        var type = r.ExplicitType ?? r.Wanted;
        var components = objects[index].Components;
        for (int j = 0; j < components.Count; j++)
        {
            if (type.IsAssignableFrom(components[j].Type))
            {
                return new ComponentRefValue(index, j);
            }
        }

        Fail(ctx, r.Line, $"reference \"{r.Text}\": object '{objects[index].Label}' has no {type.Name} component");
        return null;
    }

    /// <summary>
    /// The constant holding null is itself a non-null Value, so callers keep the field, or the list
    /// around it, with an empty reference. A real null tells them that resolving failed.
    /// </summary>
    private ConstValue? Dangling(RefValue r, Ctx ctx, string hint)
    {
        if (outerReferencesAllowed)
        {
            // Checked on its own, a prefab's references to the scenes that use it stay unwired.
            return new ConstValue(null);
        }

        Fail(ctx, r.Line, $"dangling reference \"{r.Text}\": no {(r.Target == RefTarget.Material ? "material" : "object")} has the id '{r.Id}'{hint}");
        return null;
    }
}
