/*
 * Parses the click listeners of a field and binds each one to a method by reflection.
 * ParseListeners walks the sequence, ParseListener checks the keys that ReadListenerKeys
 * collected, and BindListener looks up the method through FindRoutine. The target stays a
 * RefValue, because ids are turned into indices only once the scene is flattened; the type, method
 * and argument are settled here. One bad listener makes the whole list null, after the others have
 * been checked too.
 */
using System.Globalization;
using System.Reflection;
using Kerbside.Engine.Core;
using YamlDotNet.RepresentationModel;

namespace Kerbside.Engine.Scenes;

internal sealed partial class ScenePreparer
{
    /// <summary>
    /// Used for the text of the error message only. The switch in ReadListenerKeys decides which
    /// keys are accepted, so a new key has to go into both.
    /// </summary>
    private static readonly string[] ListenerKeys = ["target", "component", "method", "arg"];

    /// <summary>
    /// Goes on after a bad item so that one load reports them all, but gives null if any failed, so
    /// a button never ends up with part of its listeners.
    /// </summary>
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

    /// <summary>
    /// The form of the argument as written, which FindRoutine maps to parameter types. The
    /// lower-cased member names also appear in BindListener's error message.
    /// </summary>
    private enum ArgKind
    {
        None,
        Bool,
        Int,
        Float,
        String,
    }

    /// <summary>The keys of one listener as written; <see cref="Ok"/> is false once one was reported.</summary>
    private sealed class ListenerKeysRead
    {
        public YamlNode? Target { get; set; }

        public YamlNode? Arg { get; set; }

        public string? Component { get; set; }

        public string? Method { get; set; }

        public bool Ok { get; set; } = true;
    }

    /// <summary>Finds the routine now, so a wrong name or argument is a load error and not a
    /// silent click that does nothing.</summary>
    private ListenerBinding? ParseListener(YamlMappingNode map, Ctx ctx)
    {
        var keys = ReadListenerKeys(map, ctx);
        if (keys.Target is null || keys.Method is null)
        {
            // If reading the keys already failed, the missing value may be a result of that, so a
            // second message is held back.
            if (keys.Ok)
            {
                Fail(ctx, map, "a click listener needs a target and a method");
            }

            return null;
        }

        if (keys.Target is not YamlScalarNode { Value: { } targetText } || !targetText.StartsWith('@') || targetText.Length < 2)
        {
            Fail(ctx, keys.Target, $"expected a reference \"@id\" as the listener target, got {YamlSupport.Describe(keys.Target)}");
            return null;
        }

        // "@menu/Levels" names the component in the reference itself.
        string targetId = targetText[1..];
        // For 'menu/Levels' the slash is at 4, which gives the id 'menu' and the component
        // 'Levels'. A separate component key wins over the part after the slash, because the
        // assignment happens only when Component is still null.
        int slash = targetId.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            keys.Component ??= targetId[(slash + 1)..];
            targetId = targetId[..slash];
        }

        return keys.Ok ? BindListener(keys, targetText, targetId, map, ctx) : null;
    }

    /// <summary>
    /// Reads every key even after a bad one. Target and argument stay as nodes, since later steps
    /// need their line or their quoting, which plain text would lose.
    /// </summary>
    private ListenerKeysRead ReadListenerKeys(YamlMappingNode map, Ctx ctx)
    {
        var keys = new ListenerKeysRead();
        foreach (var (k, v) in map.Children)
        {
            switch (KeyText(k))
            {
                case "target":
                    keys.Target = v;
                    break;
                case "component":
                    keys.Component = ScalarText(v, ctx);
                    // A key that is present but yields no text clears Ok, which sets it apart from
                    // a key that was left out.
                    keys.Ok &= keys.Component is not null;
                    break;
                case "method":
                    keys.Method = ScalarText(v, ctx);
                    keys.Ok &= keys.Method is not null;
                    break;
                case "arg":
                    keys.Arg = v;
                    break;
                default:
                    Fail(ctx, k, $"unknown listener key '{KeyText(k)}' (expected one of {string.Join(", ", ListenerKeys)})");
                    keys.Ok = false;
                    break;
            }
        }

        return keys;
    }

    private ListenerBinding? BindListener(ListenerKeysRead keys, string targetText, string targetId, YamlMappingNode map, Ctx ctx)
    {
        // Without a component the method is looked up on SceneObject itself, and the reference
        // below then points to the object rather than to one of its components.
        Type owner = typeof(SceneObject);
        if (keys.Component is not null && !catalog.TryGetComponentType(keys.Component, out owner!))
        {
            Fail(ctx, map, "click listener: " + catalog.WhyUnknown(keys.Component));
            return null;
        }

        var (kind, raw) = ArgumentOf(keys.Arg);
        var method = FindRoutine(owner, keys.Method!, kind, out object? arg, raw);
        if (method is null)
        {
            string want = kind == ArgKind.None ? "no argument" : $"one {kind.ToString().ToLowerInvariant()} argument";
            Fail(ctx, map, $"{owner.Name} has no public routine '{keys.Method}' taking {want}");
            return null;
        }

        int line = YamlSupport.Line(keys.Target!);
        var targetRef = keys.Component is null
            ? new RefValue(targetText, targetId, null, RefTarget.Object, typeof(SceneObject), line)
            : new RefValue(targetText, targetId, owner, RefTarget.Component, owner, line);
        string description = $"{targetId}/{owner.Name}.{method.Name}({(keys.Arg is null ? "" : raw)})";
        return new ListenerBinding(targetRef, method, arg, description);
    }

    /// <summary>
    /// Classifies the argument by its YAML form. A quoted "3" is a string while a plain 3 is an
    /// int, so quoting selects the string overload. Int is tried before Float so that a whole
    /// number can still reach an int routine.
    /// </summary>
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

        return YamlSupport.TrySceneNumber(s, out _, out _) ? (ArgKind.Float, raw) : (ArgKind.String, raw);
    }

    /// <summary>
    /// Looks for a method by name and argument kind, and sets arg to the value converted to the
    /// parameter's type. Null means that nothing fits.
    /// </summary>
    private static MethodInfo? FindRoutine(Type owner, string name, ArgKind kind, out object? arg, string raw)
    {
        arg = null;
        // Inherited public methods are included. Property accessors are special names and drop
        // out, as do generic methods, which could not be called without type arguments.
        var methods = owner.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => !m.IsGenericMethodDefinition && !m.IsSpecialName)
            .ToList();
        var named = methods.Where(m => m.Name == name).ToList();
        // Case is ignored only if no method has the exact name. If one does but its parameters do
        // not fit, other spellings are not tried.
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

        // The parameter list has to be empty, so a method with only optional parameters does not
        // match.
        if (kind == ArgKind.None)
        {
            return named.FirstOrDefault(m => m.GetParameters().Length == 0);
        }

        // The order of the types is the order of preference: for the argument 3, an int overload
        // beats a float overload however the class declares them.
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
                    // The invariant culture reads 1.5 the same way on a machine whose decimal
                    // separator is a comma.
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
