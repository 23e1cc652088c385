/*
 * Turns a scene into lines of text that can be compared between two builds. Of numbers the objects
 * first, then writes an environment line, and for each object a header line followed by one line
 * per component. Members reflects over the environment or a component, and Show renders each
 * value, recursing into collections and plain classes. The index built in Of is handed down
 * through both, so a reference prints as a number instead of its target's contents.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Testing;

/// <summary>
/// A built scene as lines of text, for telling two builds of one scene apart: every object (its
/// place in the scene, parent, name, tag, flags and transform) and every component with each
/// public field and settable property a scene file can fill. References show as the object's
/// index (and the component's type), materials and meshes by what they were made with.
/// </summary>
public static class SceneDump
{
    public static List<string> Of(Scene scene)
    {
        // Numbers every object before any line is written, since a parent or a reference may point
        // to an object later in the list. Keys compare by reference, so objects that look equal
        // keep separate numbers.
        var index = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < scene.Objects.Count; i++)
        {
            index[scene.Objects[i]] = i;
        }

        var lines = new List<string> { "environment " + Members(scene.Environment, index) };
        foreach (var o in scene.Objects)
        {
            string parent = o.Parent is { } p ? index[p].ToString(CultureInfo.InvariantCulture) : "-";
            lines.Add($"#{index[o]} <{parent}> {o.Name} [{o.Tag}] active={o.ActiveSelf} static={o.IsStatic} keep={o.KeepAcrossLoads} {F(o.LocalPosition)} {F(o.LocalRotation)} {F(o.LocalScale)}");
            foreach (var c in o.Components)
            {
                lines.Add($"  {c.GetType().Name} {Members(c, index)}");
            }
        }

        return lines;
    }

    private static string Members(object target, Dictionary<SceneObject, int> index)
    {
        var parts = new List<string>();
        var type = target.GetType();
        // Sorted by ordinal name because reflection promises no order, and two dumps must line up.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            parts.Add($"{f.Name}={Show(f.GetValue(target), index, 0)}");
        }

        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            // Indexers are skipped because they can't be read without arguments. A ClickEvent
            // counts even without a public setter.
            if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && (p.SetMethod is { IsPublic: true } || p.PropertyType == typeof(ClickEvent)))
            {
                parts.Add($"{p.Name}={Show(p.GetValue(target), index, 0)}");
            }
        }

        return string.Join(' ', parts);
    }

    /// <summary>
    /// The order of the arms matters: a string is also an IEnumerable and would otherwise print as
    /// a list of characters. Only the plain class arm raises depth, so classes expand at depths 0
    /// and 1 and fall back to ToString at 2; a collection passes its depth on unchanged.
    /// </summary>
    private static string Show(object? value, Dictionary<SceneObject, int> index, int depth) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        SceneObject o => index.TryGetValue(o, out int i) ? $"#{i}" : "#outside",
        Component c => index.TryGetValue(c.Object, out int i) ? $"#{i}/{c.GetType().Name}" : "#outside/" + c.GetType().Name,
        Material m => $"material({m.Name} {F(m.Color)} {m.Texture} unlit={m.Unlit} emissive={m.Emissive} sky={m.Sky})",
        Mesh m => $"mesh({m.Shape} {F(m.Size)})",
        ClickEvent e => "clicks(" + string.Join(", ", e.Persistent.Select(l => l.Description)) + ")",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(x => Show(x, index, depth))) + "]",
        _ when depth < 2 && value.GetType().IsClass => "{" + string.Join(' ', value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => $"{f.Name}={Show(f.GetValue(value), index, depth + 1)}")) + "}",
        _ => value.ToString() ?? "?",
    };

    private static string F(IFormattable v) => v.ToString(null, CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes values not statically known to be IFormattable; the inner call binds to the overload
    /// above, so it doesn't recurse.
    /// </summary>
    private static string F(object v) => v is IFormattable f ? F(f) : v.ToString() ?? "?";
}
