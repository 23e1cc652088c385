/*
 * Converts YAML nodes into Value objects that fit the member they are meant for. ParseComponent
 * finds the component type and has its fields parsed, and ParseValue picks a parser by the kind in
 * the TypeShape, coming back to itself for the items of a sequence. References become RefValue
 * here and are matched to objects only during resolution. Helpers that ParseValue calls return
 * null for 'does not fit' and Reported for 'already reported'; ParseValue writes the message in
 * the first case and gives its own caller null in both.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using YamlDotNet.RepresentationModel;

namespace Kerbside.Engine.Scenes;

internal sealed partial class ScenePreparer
{
    /// <summary>
    /// Accepts a bare type name, '- Door', or a mapping with that name as its one key, '- Door: {
    /// speed: 2 }'. Null means that the entry was reported.
    /// </summary>
    private ComponentTemplate? ParseComponent(YamlNode entry, string file, string objLabel)
    {
        string typeName;
        YamlNode? body = null;
        YamlNode where = entry;
        // An empty entry or a YAML null is also a scalar, but must not be taken for a type name.
        if (entry is YamlScalarNode { Value: { Length: > 0 } plain } && !YamlSupport.IsNull(entry))
        {
            typeName = plain;
        }
        else if (entry is YamlMappingNode { Children.Count: 1 } m)
        {
            // Problems with the type, and the component's line, refer to the key and not to the
            // whole entry.
            var (k, v) = m.Children.First();
            typeName = KeyText(k);
            where = k;
            // 'Door:' with nothing after the colon has a null value and counts as a component
            // without fields.
            body = YamlSupport.IsNull(v) ? null : v;
        }
        else
        {
            Fail(new Ctx(file, objLabel, null), entry, $"a component is written \"- Type: {{ fields }}\", got {YamlSupport.Describe(entry)}");
            return null;
        }

        var ctx = new Ctx(file, objLabel, typeName);
        if (!catalog.TryGetComponentType(typeName, out var type))
        {
            Fail(ctx with { Field = null }, where, catalog.WhyUnknown(typeName));
            return null;
        }

        // Finds only a public constructor without parameters, so a type whose constructors all
        // take arguments is reported here, at its entry.
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            Fail(ctx with { Field = null }, where, $"component type '{typeName}' has no public parameterless constructor");
            return null;
        }

        // If the body is not a mapping, the component is still returned without fields. Overrides
        // and references that name it then find it and do not add misleading follow-up problems.
        List<FieldTemplate> fields = [];
        if (body is YamlMappingNode fm)
        {
            fields = ParseFields(fm, type, ctx, typeName, []);
        }
        else if (body is not null)
        {
            Fail(ctx with { Field = null }, body, $"the fields of {typeName} must be a mapping, got {YamlSupport.Describe(body)}");
        }

        return new ComponentTemplate(type, file, YamlSupport.Line(where), fields);
    }

    /// <summary>Converts a YAML value to the member's kind; null (after reporting) when it does not fit.</summary>
    private Value? ParseValue(YamlNode node, TypeShape shape, Ctx ctx)
    {
        string? why = null;
        // ParseMesh and ParseListeners return null only after a problem of their own, which is why
        // null becomes Reported there. A node of the wrong kind gives a plain null and gets the
        // general message below.
        var value = shape.Kind switch
        {
            ValueKind.Bool or ValueKind.Int or ValueKind.Float or ValueKind.Double or ValueKind.String or ValueKind.Enum
                => ParseScalar(node, shape, out why),
            ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Color
                => ParseVector(node, shape.Kind, out why),
            ValueKind.Object or ValueKind.Component or ValueKind.Material => ParseReferenceField(node, shape, ctx),
            ValueKind.Mesh => node is YamlMappingNode mesh ? ParseMesh(mesh, ctx) ?? Reported : null,
            ValueKind.Array or ValueKind.List => ParseSequence(node, shape, ctx),
            ValueKind.ClickEvent => node is YamlSequenceNode listeners ? ParseListeners(listeners, ctx) ?? Reported : null,
            ValueKind.Data => ParseData(node, shape, ctx),
            _ => null,
        };

        // Compares identity and not content, so a string field that happens to hold the same text
        // is not mistaken for the marker.
        if (ReferenceEquals(value, Reported))
        {
            return null;
        }

        if (value is null)
        {
            Fail(ctx, node, why is not null
                ? $"expected {shape.Describe()}, but {why}"
                : $"expected {shape.Describe()}, got {YamlSupport.Describe(node)}");
        }

        return value;
    }

    /// <summary>Stands for "the problem has been reported already" inside <see cref="ParseValue"/>.</summary>
    private static readonly Value Reported = new ConstValue("(reported)");

    /// <summary>
    /// Returns null when the node does not fit. A reason in why makes the message more exact;
    /// without one, ParseValue describes the node instead.
    /// </summary>
    private static Value? ParseScalar(YamlNode node, TypeShape shape, out string? why)
    {
        why = null;
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                return YamlSupport.TryBool(node, out bool b) ? new ConstValue(b) : null;
            case ValueKind.Int:
                if (YamlSupport.TryInt(node, out int i))
                {
                    return new ConstValue(i);
                }

                why = YamlSupport.WhyNotInt(node);
                return null;
            case ValueKind.Float:
            case ValueKind.Double:
                if (YamlSupport.TrySceneNumber(node, out double d, out why))
                {
                    // The choice is between two ConstValue objects and not two numbers, since a
                    // conditional over float and double would widen the float and box a double.
                    return shape.Kind == ValueKind.Float ? new ConstValue((float)d) : new ConstValue(d);
                }

                return null;
            case ValueKind.String:
                // Any scalar is accepted as text, so a plain 12 becomes "12", and a YAML null
                // becomes an empty string rather than null.
                return node is YamlScalarNode s ? new ConstValue(YamlSupport.IsNull(s) ? "" : s.Value ?? "") : null;
            default:
                return node is YamlScalarNode e && !YamlSupport.IsNull(e) && ParseEnum(shape.Type, e.Value!) is { } ev ? new ConstValue(ev) : null;
        }
    }

    private static Value? ParseVector(YamlNode node, ValueKind kind, out string? why)
    {
        why = null;
        // A color may be written as hex text. Text that does not parse falls through to Numbers,
        // which refuses it because it is not a list.
        if (kind == ValueKind.Color && node is YamlScalarNode { Value: { } hex } && Color.TryParseHex(hex, out var c))
        {
            return new ConstValue(c);
        }

        // Gives the least and greatest count of numbers. A quaternion is written as three angles,
        // and a color may leave out its fourth number.
        var (min, max) = kind switch
        {
            ValueKind.Vector2 => (2, 2),
            ValueKind.Vector4 => (4, 4),
            ValueKind.Color => (3, 4),
            _ => (3, 3),
        };
        if (Numbers(node, min, max, out why) is not { } n)
        {
            return null;
        }

        // The counts were checked above, so the indexing stays in bounds. A color of three numbers
        // gets alpha 1: [1, 0, 0] becomes (1, 0, 0, 1).
        return kind switch
        {
            ValueKind.Vector2 => new ConstValue(new Vector2(n[0], n[1])),
            ValueKind.Vector3 => new ConstValue(new Vector3(n[0], n[1], n[2])),
            ValueKind.Vector4 => new ConstValue(new Vector4(n[0], n[1], n[2], n[3])),
            ValueKind.Quaternion => new ConstValue(Euler.ToQuaternion(n[0], n[1], n[2])),
            _ => new ConstValue(new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f)),
        };
    }

    /// <summary>
    /// A YAML null is a valid, empty reference. Text without the leading '@' gives null, so
    /// ParseValue reports what was expected.
    /// </summary>
    private Value? ParseReferenceField(YamlNode node, TypeShape shape, Ctx ctx)
    {
        if (YamlSupport.IsNull(node))
        {
            return new ConstValue(null);
        }

        if (node is YamlScalarNode { Value: { } text } && text.StartsWith('@'))
        {
            return ParseReference(text, shape, ctx, node) ?? Reported;
        }

        return null;
    }

    /// <summary>
    /// A YAML null gives a null collection, while [] gives a collection with no items.
    /// </summary>
    private Value? ParseSequence(YamlNode node, TypeShape shape, Ctx ctx)
    {
        if (YamlSupport.IsNull(node))
        {
            return new ConstValue(null);
        }

        if (node is not YamlSequenceNode seq)
        {
            return null;
        }

        var items = new List<Value>();
        bool ok = true;
        // Parses the remaining items after a bad one, so that each bad item gets its own message.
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
            // The items have reported their problems. A null here would make ParseValue add
            // another message for the list as a whole.
            return Reported;
        }

        // An array is described by its element type, a list by its own full type.
        return shape.Kind == ValueKind.Array
            ? new ArrayValue(shape.Element!.Type, [.. items])
            : new ListValue(shape.Type, [.. items]);
    }

    private DataValue? ParseData(YamlNode node, TypeShape shape, Ctx ctx)
    {
        if (node is not YamlMappingNode data)
        {
            return null;
        }

        // The enclosing field's label is passed down for the nested fields, and the type's name
        // stands in when there is none.
        var fields = ParseFields(data, shape.Type, ctx, ctx.Field ?? shape.Type.Name, []);
        return new DataValue(shape.Type, [.. fields.Select(x => new Assignment(x.Member, x.Value, x.File, x.Line, x.Label))]);
    }

    /// <summary>
    /// Tries the exact name first, so names that differ only in case can both be reached. Comparing
    /// with the declared names also refuses numeric text such as "2", which Enum.Parse alone would
    /// accept.
    /// </summary>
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

    /// <summary>A list of <paramref name="min"/> to <paramref name="max"/> numbers; null when it is
    /// not one, with <paramref name="why"/> set when one of its numbers is out of range.</summary>
    private static float[]? Numbers(YamlNode node, int min, int max, out string? why)
    {
        why = null;
        // A node that is not a list, or has the wrong length, leaves why null, so the caller
        // describes the node instead of an item.
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
        {
            return null;
        }

        var result = new float[seq.Children.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (!YamlSupport.TrySceneNumber(seq.Children[i], out double v, out string? bad))
            {
                // Items are counted from 1 in the message, so a bad value at index 2 is called
                // item 3.
                why = bad is null ? null : $"item {i + 1} of the list: {bad}";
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
        // Catches '@' alone as well as '@/Hinge', where nothing stands before the slash.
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

                    // The written type may be narrower than the field's type but not unrelated to
                    // it. Whether the object really has such a component is found out later, in
                    // ResolveRef.
                    if (!shape.Type.IsAssignableFrom(t))
                    {
                        Fail(ctx, node, $"reference \"{text}\" selects a {typeName}, but the field takes a {shape.Type.Name}");
                        return null;
                    }

                    explicitType = t;
                }

                // Passes on the field's type as well, which ResolveRef uses when the reference
                // names no type.
                return new RefValue(text, id, explicitType, RefTarget.Component, shape.Type, YamlSupport.Line(node));
        }
    }

    /// <summary>
    /// Reads shape and size in any order. The size is (1, 1, 1) when left out, but the shape is
    /// required.
    /// </summary>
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
                    // Custom is a member of the enum but cannot be chosen in a file, so it gets
                    // the same message as an unknown name.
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
                    if (Numbers(v, 3, 3, out string? why) is { } n)
                    {
                        size = new Vector3(n[0], n[1], n[2]);
                    }
                    else
                    {
                        Fail(ctx, v, why is not null ? $"expected a size [x, y, z], but {why}" : $"expected a size [x, y, z], got {YamlSupport.Describe(v)}");
                        ok = false;
                    }

                    break;
                default:
                    Fail(ctx, k, $"unknown mesh key '{KeyText(k)}' (expected shape, size)");
                    ok = false;
                    break;
            }
        }

        // A missing shape is reported only if no key failed before, since a bad shape leaves this
        // null too and has its own message.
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

    /// <summary>The first number of a parsed value outside the range, as text; null when all fit.</summary>
    private static string? OutOfRange(Value value, SceneRangeAttribute range)
    {
        // Collections are checked item by item, nested ones included, and the first number that
        // does not fit is returned.
        if (value is ArrayValue or ListValue)
        {
            var items = value is ArrayValue a ? a.Items : ((ListValue)value).Items;
            return items.Select(x => OutOfRange(x, range)).FirstOrDefault(x => x is not null);
        }

        // Matches on the boxed type of the constant. Kinds not listed here give no numbers and
        // therefore count as fitting.
        double[] numbers = value switch
        {
            ConstValue { V: int i } => [i],
            ConstValue { V: float f } => [f],
            ConstValue { V: double d } => [d],
            ConstValue { V: Vector2 v } => [v.X, v.Y],
            ConstValue { V: Vector3 v } => [v.X, v.Y, v.Z],
            _ => [],
        };
        foreach (double n in numbers)
        {
            // Both ends belong to the range: with 0 to 1, the value 1 fits, and the vector (0.5,
            // 2, 3) returns "2".
            if (n < range.Min || n > range.Max)
            {
                return n.ToString(CultureInfo.InvariantCulture);
            }
        }

        return null;
    }
}
