using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Kerbside.Engine.Scenes;

/// <summary>Reading YAML with line numbers, and the small scalar tests the loader keeps using.</summary>
internal static class YamlSupport
{
    public static int Line(YamlNode node) => (int)Math.Min(node.Start.Line, int.MaxValue);

    /// <summary>Parses one document. A syntax error becomes a problem with the file and line;
    /// an empty file is an empty mapping.</summary>
    public static YamlMappingNode? Parse(string text, string file, List<SceneProblem> problems)
    {
        var scanner = new Scanner(new StringReader(text));
        var stream = new YamlStream();
        try
        {
            stream.Load(new Parser(scanner));
        }
        catch (YamlException e)
        {
            problems.Add(new SceneProblem(file, (int)e.Start.Line, null, null, "YAML syntax error: " + e.Message));
            return null;
        }
        catch (Exception)
        {
            // The scanner gives up with a bare InvalidOperationException on some unclosed flow
            // collections; whatever it throws, a bad file is a load problem, never a crash.
            problems.Add(new SceneProblem(file, (int)scanner.CurrentPosition.Line, null, null,
                "YAML syntax error (an unclosed '[' or '{' before this line?)"));
            return null;
        }

        if (stream.Documents.Count == 0)
        {
            return [];
        }

        if (stream.Documents.Count > 1)
        {
            problems.Add(new SceneProblem(file, Line(stream.Documents[1].RootNode), null, null, "a scene file holds one YAML document"));
        }

        var root = stream.Documents[0].RootNode;
        if (root is YamlMappingNode m)
        {
            return m;
        }

        if (IsNull(root))
        {
            return [];
        }

        problems.Add(new SceneProblem(file, Line(root), null, null, "the file must be a mapping (include, environment, materials, objects)"));
        return null;
    }

    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    public static bool IsPlain(YamlScalarNode s) => s.Style is ScalarStyle.Plain or ScalarStyle.Any;

    public static bool TryNumber(YamlNode node, out double value)
    {
        value = 0;
        return node is YamlScalarNode s && IsPlain(s) && s.Value is not null
            && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    public static bool TryInt(YamlNode node, out int value)
    {
        value = 0;
        return node is YamlScalarNode s && IsPlain(s) && s.Value is not null
            && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryBool(YamlNode node, out bool value)
    {
        value = false;
        if (node is not YamlScalarNode s || !IsPlain(s))
        {
            return false;
        }

        if (string.Equals(s.Value, "true", StringComparison.OrdinalIgnoreCase))
        {
            value = true;
            return true;
        }

        return string.Equals(s.Value, "false", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>What the file wrote, for "expected X, got Y".</summary>
    public static string Describe(YamlNode node)
    {
        switch (node)
        {
            case YamlMappingNode:
                return "a mapping";
            case YamlSequenceNode q:
                return $"a list of {q.Children.Count}";
            case YamlScalarNode s:
                if (IsNull(s))
                {
                    return "nothing";
                }

                string v = s.Value ?? "";
                if (v.StartsWith('@'))
                {
                    return $"a reference \"{v}\"";
                }

                if (!IsPlain(s))
                {
                    return $"the text \"{v}\"";
                }

                if (TryNumber(s, out _))
                {
                    return $"the number {v}";
                }

                return $"'{v}'";
            default:
                return "something else";
        }
    }
}
