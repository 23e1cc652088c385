using YamlDotNet.RepresentationModel;

namespace Kerbside.Engine.Scenes;

// Parsing the YAML is most of what preparing a scene costs (about 70 % on the driving scene's 43
// files), and no file needs another to be parsed: so every file of the folder is parsed side by
// side first, and the passes take each file's tree from there. What they read is still read and
// checked in their own order: a tree parsed ahead is only taken for the very same text, and a file
// that parsed with a problem is parsed again where it is used, so its problems are reported as
// ever and those of files no scene uses never are.
internal sealed partial class ScenePreparer
{
    private Dictionary<string, (string Text, YamlMappingNode Root)>? ahead;

    /// <summary>Parses every scene file under the folder at once, on the thread pool.</summary>
    private void ParseAhead()
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.yaml", SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        var parsed = new (string Text, YamlMappingNode Root)?[files.Length];
        Parallel.For(0, files.Length, i => parsed[i] = TryParse(files[i]));
        ahead = new(StringComparer.Ordinal);
        for (int i = 0; i < files.Length; i++)
        {
            if (parsed[i] is { } p)
            {
                ahead[files[i]] = p;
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

    /// <summary>The tree parsed ahead from exactly <paramref name="text"/> at <paramref name="full"/>, or null.</summary>
    private YamlMappingNode? ParsedAhead(string full, string text) =>
        ahead is not null && ahead.TryGetValue(full, out var p) && string.Equals(p.Text, text, StringComparison.Ordinal) ? p.Root : null;
}
