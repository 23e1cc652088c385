using YamlDotNet.RepresentationModel;

namespace Kerbside.Engine.Scenes;

// Parsing the YAML is most of what preparing a scene costs (about 70 % on the driving scene's 43
// files), and no file needs another to be parsed: so the scene's files are parsed side by side
// first, a round at a time as they name each other, and the passes take each file's tree from
// there. What they read is still read and checked in their own order: a tree parsed ahead is only
// taken for the very same text, and a file that parsed with a problem is parsed again where it is
// used, so its problems are reported as ever.
internal sealed partial class ScenePreparer
{
    private Dictionary<string, (string Text, YamlMappingNode Root)>? ahead;

    /// <summary>Parses the scene's file, then the files it names (includes, prefabs), then the files
    /// those name, each round side by side on the thread pool.</summary>
    private void ParseAhead(string sceneFile)
    {
        ahead = new(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal) { sceneFile };
        var round = new List<string> { sceneFile };
        while (round.Count > 0)
        {
            var paths = round.Select(f => TryResolve(f, out string? full) ? full : null).ToArray();
            var parsed = new (string Text, YamlMappingNode Root)?[paths.Length];
            Parallel.For(0, paths.Length, i => parsed[i] = paths[i] is { } full ? TryParse(full) : null);
            round = [];
            for (int i = 0; i < paths.Length; i++)
            {
                if (parsed[i] is { } p)
                {
                    ahead[paths[i]!] = p;
                    foreach (string named in Named(p.Root))
                    {
                        if (seen.Add(named))
                        {
                            round.Add(named);
                        }
                    }
                }
            }
        }
    }

    /// <summary>The files a parsed file names: its includes, and the prefab of any object in it.
    /// A guess is enough here; the passes read what is really named.</summary>
    private static IEnumerable<string> Named(YamlNode node)
    {
        var stack = new Stack<YamlNode>();
        stack.Push(node);
        while (stack.Count > 0)
        {
            switch (stack.Pop())
            {
                case YamlMappingNode m:
                    foreach (var (key, value) in m.Children)
                    {
                        if (key is YamlScalarNode { Value: "prefab" } && value is YamlScalarNode { Value: { Length: > 0 } prefab })
                        {
                            yield return $"prefabs/{prefab}.yaml";
                        }
                        else if (key is YamlScalarNode { Value: "include" } && value is YamlSequenceNode files)
                        {
                            foreach (var f in files)
                            {
                                if (f is YamlScalarNode { Value: { Length: > 0 } file })
                                {
                                    yield return file;
                                }
                            }
                        }
                        else
                        {
                            stack.Push(value);
                        }
                    }

                    break;
                case YamlSequenceNode list:
                    foreach (var item in list)
                    {
                        stack.Push(item);
                    }

                    break;
            }
        }
    }

    private static (string Text, YamlMappingNode Root)? TryParse(string full)
    {
        try
        {
            if (new FileInfo(full).Length > MaxFileBytes)
            {
                return null;
            }

            string text = File.ReadAllText(full);
            var problems = new List<SceneProblem>();
            var root = YamlSupport.Parse(text, full, problems);
            return root is not null && problems.Count == 0 ? (text, root) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The tree parsed ahead from exactly <paramref name="text"/> at <paramref name="full"/>, or
    /// null. Each tree is handed out once and then let go, so the load does not hold every file's
    /// tree until the scene is done.</summary>
    private YamlMappingNode? ParsedAhead(string full, string text) =>
        ahead is not null && ahead.Remove(full, out var p) && string.Equals(p.Text, text, StringComparison.Ordinal) ? p.Root : null;
}
