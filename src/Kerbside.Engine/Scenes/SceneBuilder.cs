/*
 * Turns a PreparedScene into live objects inside a Scene that the caller supplies. Build makes one
 * SceneBuilder per call, whose arrays of materials, objects and components line up with the
 * prepared ones, so a reference is only an index into them. Run fills these arrays in a fixed
 * order; ApplyAll and Apply set members, and Materialize makes the live value, coming back to
 * itself or to Apply for nested ones. Failures of single components, assignments and generators
 * are gathered and thrown together at the end, and nothing already created is taken back out.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Scenes;

/// <summary>
/// Creates a prepared scene's materials, objects and components in an unloaded scene, then sets
/// every field (references can point anywhere, so all components exist first), then runs the
/// generators. No look-ups by name happen here: everything was resolved to indices and members
/// while preparing.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly PreparedScene prepared;
    private readonly Material[] materials;
    private readonly SceneObject[] objects;
    /// <summary>
    /// Indexed by object, then by the component's place in the prepared object. An entry stays null
    /// when its component could not be created, and later steps skip it.
    /// </summary>
    private readonly Component?[][] components;
    private readonly List<SceneProblem> problems = [];

    private SceneBuilder(PreparedScene prepared)
    {
        this.prepared = prepared;
        materials = new Material[prepared.Materials.Length];
        objects = new SceneObject[prepared.Objects.Length];
        components = new Component?[prepared.Objects.Length][];
    }

    public static void Build(PreparedScene prepared, Scene scene, ComponentCatalog catalog, List<UnwiredField>? unwired)
    {
        var b = new SceneBuilder(prepared);
        b.Run(scene);
        // Done before the throw below, so a caller that passed a list gets its empty fields even
        // when the scene has problems.
        if (unwired is not null)
        {
            b.CollectUnwired(catalog, unwired);
        }

        if (b.problems.Count > 0)
        {
            throw new SceneLoadException(prepared.Name, b.problems);
        }
    }

    private void Run(Scene scene)
    {
        for (int i = 0; i < materials.Length; i++)
        {
            var m = prepared.Materials[i];
            materials[i] = new Material(m.Name);
            // Objects and components do not exist yet, so assignments to materials and to the
            // environment can rely only on plain values and on materials earlier in the array.
            ApplyAll(materials[i], m.Assignments, "material " + m.Id);
        }

        ApplyAll(scene.Environment, prepared.Environment, "environment");
        CreateObjects(scene);
        WireComponents();
        RunGenerators();
    }

    /// <summary>Every object with its components, in scene order, none of them wired yet.</summary>
    private void CreateObjects(Scene scene)
    {
        var po = prepared.Objects;
        for (int i = 0; i < po.Length; i++)
        {
            var p = po[i];
            // Parent is an index into the objects made so far, negative for a root, so a parent
            // must come before its children: object 3 with Parent 1 takes objects[1], filled two
            // rounds earlier.
            var o = scene.CreateObject(p.Name, p.Parent >= 0 ? objects[p.Parent] : null, p.Active);
            objects[i] = o;
            o.Tag = p.Tag;
            o.IsStatic = p.Static;
            o.KeepAcrossLoads = p.Keep;
            o.LocalPosition = p.Position;
            o.LocalRotation = p.Rotation;
            o.LocalScale = p.Scale;
            var list = new Component?[p.Components.Length];
            components[i] = list;
            for (int j = 0; j < list.Length; j++)
            {
                var pc = p.Components[j];
                try
                {
                    list[j] = o.AddComponent((Component)Activator.CreateInstance(pc.Type)!);
                }
                catch (Exception e)
                {
                    problems.Add(new SceneProblem(pc.File, pc.Line, p.Label, pc.Type.Name, $"could not be created: {Inner(e).Message}"));
                }
            }
        }

    }

    private void WireComponents()
    {
        var po = prepared.Objects;
        for (int i = 0; i < po.Length; i++)
        {
            var list = components[i];
            for (int j = 0; j < list.Length; j++)
            {
                if (list[j] is { } c)
                {
                    ApplyAll(c, po[i].Components[j].Assignments, po[i].Label);
                }
            }
        }
    }

    /// <summary>Generators build from wired fields, so they run once everything is wired.</summary>
    private void RunGenerators()
    {
        var po = prepared.Objects;
        for (int i = 0; i < po.Length; i++)
        {
            var list = components[i];
            for (int j = 0; j < list.Length; j++)
            {
                // Runs even if earlier steps recorded problems, so a generator can meet fields
                // that were never set; its own failure is then listed beside theirs.
                if (list[j] is IGenerator g)
                {
                    try
                    {
                        g.Generate();
                    }
                    catch (Exception e)
                    {
                        var pc = po[i].Components[j];
                        problems.Add(new SceneProblem(pc.File, pc.Line, po[i].Label, pc.Type.Name, $"generator failed: {Inner(e).Message}"));
                    }
                }
            }
        }
    }

    private static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    /// <summary>
    /// Each assignment has its own try, so one bad value does not hide the next. Members nested in
    /// a data value go straight through Apply, so a failure there drops the whole outer value and
    /// is reported at its line.
    /// </summary>
    private void ApplyAll(object target, Assignment[] assignments, string label)
    {
        foreach (var a in assignments)
        {
            try
            {
                Apply(target, a);
            }
            catch (Exception e)
            {
                problems.Add(new SceneProblem(a.File, a.Line, label, a.Label, $"could not be set: {Inner(e).Message}"));
            }
        }
    }

    private void Apply(object target, Assignment a)
    {
        var member = a.Member;
        if (a.Value is ListenersValue lv)
        {
            // Listeners are added to the event the component already holds; a new one is set only
            // where there is none or it cannot be read.
            var ev = member.CanRead ? (ClickEvent?)member.Get(target) : null;
            if (ev is null)
            {
                ev = new ClickEvent();
                member.Set(target, ev);
            }

            foreach (var l in lv.Listeners)
            {
                // A component that could not be created gives null here; its listener is left out,
                // as the creation problem is already recorded.
                if (Materialize(l.Target) is { } receiver)
                {
                    ev.AddPersistent(new PersistentListener(l.Description, Invoker(l.Method, receiver, l.Arg)));
                }
            }

            return;
        }

        if (member.FillsByAdding)
        {
            if (a.Value is ListValue items)
            {
                var list = (IList?)member.Get(target) ?? throw new InvalidOperationException($"{member.Name} holds no list to add to");
                foreach (var item in items.Items)
                {
                    list.Add(Materialize(item));
                }
            }

            return;
        }

        member.Set(target, Materialize(a.Value));
    }

    private object? Materialize(Value v)
    {
        switch (v)
        {
            case ConstValue c:
                // Handed out as stored, so a reference type here is shared by every build of the
                // same prepared scene; the meshes, arrays, lists and data objects below are made
                // anew.
                return c.V;
            case ObjectRefValue o:
                return objects[o.Obj];
            case ComponentRefValue c:
                return components[c.Obj][c.Comp];
            case MaterialRefValue m:
                return materials[m.Material];
            case MeshValue m:
                return new Mesh(m.Shape, m.Size);
            case ArrayValue a:
                var array = Array.CreateInstance(a.ElementType, a.Items.Length);
                for (int i = 0; i < a.Items.Length; i++)
                {
                    // SetValue throws for an item that does not fit ElementType, and turns null
                    // into the default in an array of a value type, such as 0 for int.
                    array.SetValue(Materialize(a.Items[i]), i);
                }

                return array;
            case ListValue l:
                var list = (IList)Activator.CreateInstance(l.ListType)!;
                foreach (var item in l.Items)
                {
                    list.Add(Materialize(item));
                }

                return list;
            case DataValue d:
                // Held as object, so a struct is boxed once and all its members are set on that
                // one box.
                var data = Activator.CreateInstance(d.Type)!;
                foreach (var m in d.Members)
                {
                    Apply(data, m);
                }

                return data;
            default:
                throw new InvalidOperationException($"unexpected value {v.GetType().Name}");
        }
    }

    /// <summary>Binds the routine to its receiver once; a click is then a plain delegate call.</summary>
    private static Action Invoker(MethodInfo m, object receiver, object? arg)
    {
        // A typed delegate needs a method that takes the argument's type as it is, or no parameter
        // when arg is null. An int for a float parameter throws here, while wiring and not at the
        // click, and so becomes a scene problem.
        if (m.ReturnType == typeof(void))
        {
            switch (arg)
            {
                case null:
                    return m.CreateDelegate<Action>(receiver);
                case int i:
                    var di = m.CreateDelegate<Action<int>>(receiver);
                    return () => di(i);
                case float f:
                    var df = m.CreateDelegate<Action<float>>(receiver);
                    return () => df(f);
                case double d:
                    var dd = m.CreateDelegate<Action<double>>(receiver);
                    return () => dd(d);
                case bool b:
                    var db = m.CreateDelegate<Action<bool>>(receiver);
                    return () => db(b);
                case string s:
                    var ds = m.CreateDelegate<Action<string>>(receiver);
                    return () => ds(s);
            }
        }

        // Routines that return something and arguments of other types, such as an enum, go through
        // reflection. The one args array serves all clicks, and the result is dropped.
        object?[] args = arg is null ? [] : [arg];
        return () =>
        {
            try
            {
                m.Invoke(receiver, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Rethrows the routine's own exception with its stack trace, so a caller sees the
                // same as from a direct delegate.
                ExceptionDispatchInfo.Throw(e.InnerException);
            }
        };
    }

    /// <summary>
    /// Lists wirable members still null after wiring and generators, so one that a generator fills
    /// is not reported.
    /// </summary>
    private void CollectUnwired(ComponentCatalog catalog, List<UnwiredField> unwired)
    {
        var engineAssembly = typeof(Component).Assembly;
        for (int i = 0; i < objects.Length; i++)
        {
            var list = components[i];
            for (int j = 0; j < list.Length; j++)
            {
                var c = list[j];
                // Built-in components are passed over, but a Script is checked wherever it is
                // defined, as is any component from another assembly.
                if (c is null || (c is not Script && c.GetType().Assembly == engineAssembly))
                {
                    continue;
                }

                foreach (var m in catalog.Members(c.GetType()).All)
                {
                    if (m.CanWrite && m.CanRead && m.Shape.IsWirable && m.Get(c) is null)
                    {
                        unwired.Add(new UnwiredField(prepared.Objects[i].File, prepared.Objects[i].Label, c.GetType().Name, m.Name));
                    }
                }
            }
        }
    }
}
