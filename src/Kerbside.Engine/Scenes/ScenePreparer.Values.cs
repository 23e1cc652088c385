using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using YamlDotNet.RepresentationModel;

namespace Kerbside.Engine.Scenes;

internal sealed partial class ScenePreparer
{
    private static readonly string[] ListenerKeys = ["target", "component", "method", "arg"];

    /// <summary>Converts a YAML value to the member's kind; null (after reporting) when it does not fit.</summary>
    private Value? ParseValue(YamlNode node, TypeShape shape, Ctx ctx)
    {
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                if (YamlSupport.TryBool(node, out bool b))
                {
                    return new ConstValue(b);
                }

                break;
            case ValueKind.Int:
                if (YamlSupport.TryInt(node, out int i))
                {
                    return new ConstValue(i);
                }

                break;
            case ValueKind.Float:
                if (YamlSupport.TryNumber(node, out double f))
                {
                    return new ConstValue((float)f);
                }

                break;
            case ValueKind.Double:
                if (YamlSupport.TryNumber(node, out double d))
                {
                    return new ConstValue(d);
                }

                break;
            case ValueKind.String:
                if (node is YamlScalarNode s)
                {
                    return new ConstValue(YamlSupport.IsNull(s) ? "" : s.Value ?? "");
                }

                break;
            case ValueKind.Enum:
                if (node is YamlScalarNode e && !YamlSupport.IsNull(e) && ParseEnum(shape.Type, e.Value!) is { } ev)
                {
                    return new ConstValue(ev);
                }

                break;
            case ValueKind.Vector2:
                if (Numbers(node, 2, 2) is { } v2)
                {
                    return new ConstValue(new Vector2(v2[0], v2[1]));
                }

                break;
            case ValueKind.Vector3:
                if (Numbers(node, 3, 3) is { } v3)
                {
                    return new ConstValue(new Vector3(v3[0], v3[1], v3[2]));
                }

                break;
            case ValueKind.Vector4:
                if (Numbers(node, 4, 4) is { } v4)
                {
                    return new ConstValue(new Vector4(v4[0], v4[1], v4[2], v4[3]));
                }

                break;
            case ValueKind.Quaternion:
                if (Numbers(node, 3, 3) is { } q)
                {
                    return new ConstValue(Euler.ToQuaternion(q[0], q[1], q[2]));
                }

                break;
            case ValueKind.Color:
                if (node is YamlScalarNode { Value: { } hex } && Color.TryParseHex(hex, out var c))
                {
                    return new ConstValue(c);
                }

                if (Numbers(node, 3, 4) is { } rgba)
                {
                    return new ConstValue(new Color(rgba[0], rgba[1], rgba[2], rgba.Length == 4 ? rgba[3] : 1f));
                }

                break;
            case ValueKind.Object:
            case ValueKind.Component:
            case ValueKind.Material:
                if (YamlSupport.IsNull(node))
                {
                    return new ConstValue(null);
                }

                if (node is YamlScalarNode { Value: { } text } && text.StartsWith('@'))
                {
                    return ParseReference(text, shape, ctx, node);
                }

                break;
            case ValueKind.Mesh:
                if (node is YamlMappingNode mesh)
                {
                    return ParseMesh(mesh, ctx);
                }

                break;
            case ValueKind.Array:
            case ValueKind.List:
                if (YamlSupport.IsNull(node))
                {
                    return new ConstValue(null);
                }

                if (node is YamlSequenceNode seq)
                {
                    var items = new List<Value>();
                    bool ok = true;
                    foreach (var item in seq.Children)
                    {
                        var iv = ParseValue(item, shape.Element!, ctx);
                        ok &= iv is not null;
                        if (iv is not null)
                        {
                            items.Add(iv);
                        }
                    }

                    if (!ok)
                    {
                        return null;
                    }

                    return shape.Kind == ValueKind.Array
                        ? new ArrayValue(shape.Element!.Type, [.. items])
                        : new ListValue(shape.Type, [.. items]);
                }

                break;
            case ValueKind.ClickEvent:
                if (node is YamlSequenceNode listeners)
                {
                    return ParseListeners(listeners, ctx);
                }

                break;
            case ValueKind.Data:
                if (node is YamlMappingNode data)
                {
                    var fields = ParseFields(data, shape.Type, ctx, ctx.Field ?? shape.Type.Name, []);
                    return new DataValue(shape.Type, [.. fields.Select(x => new Assignment(x.Member, x.Value, x.File, x.Line, x.Label))]);
                }

                break;
        }

        Fail(ctx, node, $"expected {shape.Describe()}, got {YamlSupport.Describe(node)}");
        return null;
    }

    private static object? ParseEnum(Type type, string text)
    {
        foreach (string n in Enum.GetNames(type))
        {
            if (n == text)
            {
                return Enum.Parse(type, n);
            }
        }

        foreach (string n in Enum.GetNames(type))
        {
            if (string.Equals(n, text, StringComparison.OrdinalIgnoreCase))
            {
                return Enum.Parse(type, n);
            }
        }

        return null;
    }

    private static float[]? Numbers(YamlNode node, int min, int max)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
        {
            return null;
        }

        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (!YamlSupport.TryNumber(seq.Children[i], out double v))
            {
                return null;
            }

            result[i] = (float)v;
        }

        return result;
    }

    private Value? ParseReference(string text, TypeShape shape, Ctx ctx, YamlNode node)
    {
        string body = text[1..];
        int slash = body.IndexOf('/', StringComparison.Ordinal);
        string id = slash >= 0 ? body[..slash] : body;
        string? typeName = slash >= 0 ? body[(slash + 1)..] : null;
        if (id.Length == 0)
        {
            Fail(ctx, node, $"reference \"{text}\" names no id");
            return null;
        }

        switch (shape.Kind)
        {
            case ValueKind.Object:
                if (typeName is not null)
                {
                    Fail(ctx, node, $"expected a reference to an object, got the component reference \"{text}\"");
                    return null;
                }

                return new RefValue(text, id, null, RefTarget.Object, typeof(SceneObject), YamlSupport.Line(node));
            case ValueKind.Material:
                if (typeName is not null)
                {
                    Fail(ctx, node, $"expected a reference to a material, got \"{text}\"");
                    return null;
                }

                return new RefValue(text, id, null, RefTarget.Material, typeof(Material), YamlSupport.Line(node));
            default:
                Type? explicitType = null;
                if (typeName is not null)
                {
                    if (!catalog.TryGetComponentType(typeName, out var t))
                    {
                        Fail(ctx, node, $"reference \"{text}\": {catalog.WhyUnknown(typeName)}");
                        return null;
                    }

                    if (!shape.Type.IsAssignableFrom(t))
                    {
                        Fail(ctx, node, $"reference \"{text}\" selects a {typeName}, but the field takes a {shape.Type.Name}");
                        return null;
                    }

                    explicitType = t;
                }

                return new RefValue(text, id, explicitType, RefTarget.Component, shape.Type, YamlSupport.Line(node));
        }
    }

    private MeshValue? ParseMesh(YamlMappingNode map, Ctx ctx)
    {
        MeshShape? shape = null;
        var size = Vector3.One;
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            switch (KeyText(k))
            {
                case "shape":
                    if (v is YamlScalarNode { Value: { } name } && ParseEnum(typeof(MeshShape), name) is MeshShape ms && ms != MeshShape.Custom)
                    {
                        shape = ms;
                    }
                    else
                    {
                        Fail(ctx, v, $"expected a mesh shape (Box, Cylinder, Sphere, Capsule, Plane), got {YamlSupport.Describe(v)}");
                        ok = false;
                    }

                    break;
                case "size":
                    if (Numbers(v, 3, 3) is { } n)
                    {
                        size = new Vector3(n[0], n[1], n[2]);
                    }
                    else
                    {
                        Fail(ctx, v, $"expected a size [x, y, z], got {YamlSupport.Describe(v)}");
                        ok = false;
                    }

                    break;
                default:
                    Fail(ctx, k, $"unknown mesh key '{KeyText(k)}' (expected shape, size)");
                    ok = false;
                    break;
            }
        }

        if (shape is null)
        {
            if (ok)
            {
                Fail(ctx, map, "a mesh needs a shape");
            }

            return null;
        }

        return ok ? new MeshValue(shape.Value, size) : null;
    }

    private ListenersValue? ParseListeners(YamlSequenceNode seq, Ctx ctx)
    {
        var result = new List<ListenerBinding>();
        bool ok = true;
        foreach (var item in seq.Children)
        {
            var l = item is YamlMappingNode m ? ParseListener(m, ctx) : null;
            if (item is not YamlMappingNode)
            {
                Fail(ctx, item, $"expected a click listener {{ target, component, method, arg }}, got {YamlSupport.Describe(item)}");
            }

            ok &= l is not null;
            if (l is not null)
            {
                result.Add(l);
            }
        }

        return ok ? new ListenersValue([.. result]) : null;
    }

    private enum ArgKind
    {
        None,
        Bool,
        Int,
        Float,
        String,
    }

    /// <summary>Finds the routine now, so a wrong name or argument is a load error and not a
    /// silent click that does nothing.</summary>
    private ListenerBinding? ParseListener(YamlMappingNode map, Ctx ctx)
    {
        YamlNode? target = null, argNode = null;
        string? componentName = null, methodName = null;
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            switch (KeyText(k))
            {
                case "target":
                    target = v;
                    break;
                case "component":
                    componentName = ScalarText(v, ctx);
                    ok &= componentName is not null;
                    break;
                case "method":
                    methodName = ScalarText(v, ctx);
                    ok &= methodName is not null;
                    break;
                case "arg":
                    argNode = v;
                    break;
                default:
                    Fail(ctx, k, $"unknown listener key '{KeyText(k)}' (expected one of {string.Join(", ", ListenerKeys)})");
                    ok = false;
                    break;
            }
        }

        if (target is null || methodName is null)
        {
            if (ok)
            {
                Fail(ctx, map, "a click listener needs a target and a method");
            }

            return null;
        }

        if (target is not YamlScalarNode { Value: { } targetText } || !targetText.StartsWith('@') || targetText.Length < 2)
        {
            Fail(ctx, target, $"expected a reference \"@id\" as the listener target, got {YamlSupport.Describe(target)}");
            return null;
        }

        // "@menu/Levels" names the component in the reference itself.
        string targetId = targetText[1..];
        int slash = targetId.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            componentName ??= targetId[(slash + 1)..];
            targetId = targetId[..slash];
        }

        if (!ok)
        {
            return null;
        }

        Type owner = typeof(SceneObject);
        if (componentName is not null)
        {
            if (!catalog.TryGetComponentType(componentName, out owner!))
            {
                Fail(ctx, map, "click listener: " + catalog.WhyUnknown(componentName));
                return null;
            }
        }

        var (kind, raw) = ArgumentOf(argNode);
        var method = FindRoutine(owner, methodName, kind, out object? arg, raw);
        if (method is null)
        {
            string want = kind == ArgKind.None ? "no argument" : $"one {kind.ToString().ToLowerInvariant()} argument";
            Fail(ctx, map, $"{owner.Name} has no public routine '{methodName}' taking {want}");
            return null;
        }

        var targetRef = componentName is null
            ? new RefValue(targetText, targetId, null, RefTarget.Object, typeof(SceneObject), YamlSupport.Line(target))
            : new RefValue(targetText, targetId, owner, RefTarget.Component, owner, YamlSupport.Line(target));
        string description = $"{targetId}/{owner.Name}.{method.Name}({(argNode is null ? "" : raw)})";
        return new ListenerBinding(targetRef, method, arg, description);
    }

    private static (ArgKind Kind, string Raw) ArgumentOf(YamlNode? node)
    {
        if (node is null)
        {
            return (ArgKind.None, "");
        }

        if (node is not YamlScalarNode s)
        {
            return (ArgKind.String, "?");
        }

        string raw = s.Value ?? "";
        if (!YamlSupport.IsPlain(s))
        {
            return (ArgKind.String, raw);
        }

        if (YamlSupport.TryBool(s, out _))
        {
            return (ArgKind.Bool, raw);
        }

        if (YamlSupport.TryInt(s, out _))
        {
            return (ArgKind.Int, raw);
        }

        return YamlSupport.TryNumber(s, out _) ? (ArgKind.Float, raw) : (ArgKind.String, raw);
    }

    private static MethodInfo? FindRoutine(Type owner, string name, ArgKind kind, out object? arg, string raw)
    {
        arg = null;
        var methods = owner.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => !m.IsGenericMethodDefinition && !m.IsSpecialName)
            .ToList();
        var named = methods.Where(m => m.Name == name).ToList();
        if (named.Count == 0)
        {
            named = [.. methods.Where(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))];
        }

        // An int argument also fits a float routine; nothing else converts.
        Type[] wanted = kind switch
        {
            ArgKind.None => [],
            ArgKind.Bool => [typeof(bool)],
            ArgKind.Int => [typeof(int), typeof(float), typeof(double)],
            ArgKind.Float => [typeof(float), typeof(double)],
            _ => [typeof(string)],
        };

        if (kind == ArgKind.None)
        {
            return named.FirstOrDefault(m => m.GetParameters().Length == 0);
        }

        foreach (var t in wanted)
        {
            var m = named.FirstOrDefault(m => m.GetParameters() is [{ } p] && p.ParameterType == t);
            if (m is not null)
            {
                // Boxed one by one: a conditional chain would widen the int to float.
                if (t == typeof(string))
                {
                    arg = raw;
                }
                else if (t == typeof(bool))
                {
                    arg = bool.Parse(raw);
                }
                else if (t == typeof(int))
                {
                    arg = int.Parse(raw, CultureInfo.InvariantCulture);
                }
                else if (t == typeof(float))
                {
                    arg = float.Parse(raw, CultureInfo.InvariantCulture);
                }
                else
                {
                    arg = double.Parse(raw, CultureInfo.InvariantCulture);
                }

                return m;
            }
        }

        return null;
    }
}
