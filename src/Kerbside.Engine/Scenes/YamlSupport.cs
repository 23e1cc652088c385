using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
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
            // Checked on the event stream first: building the node tree recurses once per level
            // of nesting, and the loader walks every alias as a full copy of what it names.
            if (CheckShape(text, file) is { } shapeProblem)
            {
                problems.Add(shapeProblem);
                return null;
            }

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

    /// <summary>Deepest nesting of mappings and lists a scene file may use.</summary>
    public const int MaxDepth = 64;

    /// <summary>Most nodes a file may stand for once every alias is expanded.</summary>
    public const long MaxExpandedNodes = 2_000_000;

    /// <summary>Null when the file's nesting and alias expansion are within bounds; otherwise the
    /// problem, at the line where the bound was crossed.</summary>
    private static SceneProblem? CheckShape(string text, string file)
    {
        var parser = new Parser(new StringReader(text));
        var anchors = new Dictionary<string, long>(StringComparer.Ordinal);
        // One frame per open collection: the nodes it holds so far and its anchor.
        var open = new Stack<(long Nodes, string? Anchor)>();
        long total = 0;
        while (parser.MoveNext())
        {
            var e = parser.Current!;
            int line = (int)Math.Min(e.Start.Line, int.MaxValue);
            if (e is MappingStart or SequenceStart)
            {
                if (open.Count >= MaxDepth)
                {
                    return new SceneProblem(file, line, null, null, $"nested more than {MaxDepth} levels deep");
                }

                var anchor = ((NodeEvent)e).Anchor;
                open.Push((1, anchor.IsEmpty ? null : anchor.Value));
                continue;
            }

            if (NodesOf(e, open, anchors) is not { } added)
            {
                continue;
            }

            if (open.TryPop(out var parent))
            {
                added += parent.Nodes;
                open.Push((added, parent.Anchor));
            }
            else
            {
                total += added;
            }

            if (added > MaxExpandedNodes || total > MaxExpandedNodes)
            {
                return new SceneProblem(file, line, null, null, $"aliases expand this file past {MaxExpandedNodes:N0} values");
            }
        }

        return null;
    }

    /// <summary>How many values an event that ends a node stands for (an alias: all it names);
    /// null for events that end none.</summary>
    private static long? NodesOf(ParsingEvent e, Stack<(long Nodes, string? Anchor)> open, Dictionary<string, long> anchors)
    {
        switch (e)
        {
            case MappingEnd or SequenceEnd:
                var (nodes, anchor) = open.Pop();
                if (anchor is not null)
                {
                    anchors[anchor] = nodes;
                }

                return nodes;
            case Scalar sc:
                if (!sc.Anchor.IsEmpty)
                {
                    anchors[sc.Anchor.Value] = 1;
                }

                return 1;
            case AnchorAlias a:
                return anchors.TryGetValue(a.Value.Value, out long size) ? size : 1;
            default:
                return null;
        }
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

    /// <summary>Largest magnitude a number in a scene file may have. Everything the game places
    /// lies within a few kilometres; far beyond that single-precision positions, the physics grid
    /// and the generators stop making sense long before a float overflows.</summary>
    public const double MaxMagnitude = 1_000_000;

    /// <summary>A plain number within ±<see cref="MaxMagnitude"/>. When the node reads as a number
    /// that is not allowed, <paramref name="why"/> says why; it is null for anything else.</summary>
    public static bool TrySceneNumber(YamlNode node, out double value, out string? why)
    {
        why = null;
        value = 0;
        if (node is not YamlScalarNode s || !IsPlain(s) || s.Value is not { } text)
        {
            return false;
        }

        if (text is ".inf" or ".Inf" or ".INF" or "+.inf" or "-.inf" or "-.Inf" or "-.INF" or ".nan" or ".NaN" or ".NAN")
        {
            why = $"{text} is not a finite number";
            return false;
        }

        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            return false;
        }

        if (!double.IsFinite(value))
        {
            why = $"{text} is not a finite number";
            return false;
        }

        if (Math.Abs(value) > MaxMagnitude)
        {
            why = $"the number {text} is out of range (scene numbers lie within ±{MaxMagnitude:N0})";
            return false;
        }

        return true;
    }

    /// <summary>Why a plain number is not a 32-bit int, or null when it is no number at all.</summary>
    public static string? WhyNotInt(YamlNode node)
    {
        if (node is not YamlScalarNode s || !IsPlain(s) || s.Value is not { } text)
        {
            return null;
        }

        if (System.Numerics.BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            return $"{text} does not fit a 32-bit whole number";
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? $"{text} is not a whole number" : null;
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
