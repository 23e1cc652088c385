/*
 * Loads scene, include and prefab files and sorts their top-level keys into FileTemplates.
 * Template takes one path through TryResolve, the size limit, reading and parsing to ParseFile,
 * and keeps the outcome in templates. CollectIncludes starts from a finished template and calls
 * Template for the files it includes, listing them in the order reached. Faults go to the shared
 * problems list, and a null or empty result lets the caller carry on, so one pass can report many.
 */
using Kerbside.Engine.Rendering;
using YamlDotNet.RepresentationModel;

namespace Kerbside.Engine.Scenes;

internal sealed partial class ScenePreparer
{
    // ---- files ----------------------------------------------------------------------------------

    private enum FileRole
    {
        Scene,
        Include,
        Prefab,
    }

    /// <summary>
    /// Gives a full path only for a relative path that stays under the folder: "prefabs/../a.yaml"
    /// passes as a.yaml, "../a.yaml" does not. Links are not followed in the path it returns, and
    /// ParseAhead and Template both get theirs here, so they use the same key for a file.
    /// </summary>
    private bool TryResolve(string relative, out string? full)
    {
        full = null;
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\\', StringComparison.Ordinal) || relative.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        string candidate = Path.GetFullPath(Path.Combine(folder, relative));
        // The separator at the end keeps a sibling out: without it, the folder "scenes" would also
        // match "scenes2/a.yaml".
        if (!candidate.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        // The text stays inside; a symbolic link on the way may still lead out.
        realFolder ??= RealPath(folder) ?? folder;
        if (RealPath(candidate) is not { } real || !real.StartsWith(realFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        full = candidate;
        return true;
    }

    /// <summary>
    /// Filled by the first TryResolve that needs it, without a lock: ParseAhead resolves its paths
    /// before it goes parallel.
    /// </summary>
    private string? realFolder;

    /// <summary>The path with every symbolic link on it followed, or null for a link loop. Parts
    /// that do not exist are kept as written.</summary>
    internal static string? RealPath(string path)
    {
        // The parts still to walk, the next one on top. For /a/link/b with link pointing to ../x,
        // the walk goes to /a, back to /, then to /x, and ends at /x/b.
        var pending = new Stack<string>(Path.GetFullPath(path).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = Path.GetPathRoot(Path.GetFullPath(path)) ?? "/";
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            string next = Path.Combine(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }

            // Counts links over the whole path, so a loop ends at the 41st; a longer chain without
            // a loop gives null too.
            if (++links > 40)
            {
                return null;
            }

            // Pushed on top of the remaining parts, so the target is walked first. A relative
            // target starts from current, the link's own directory; a rooted one starts over at
            // the root.
            foreach (string t in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
            {
                pending.Push(t);
            }

            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? "/";
            }
        }

        return current;
    }

    /// <summary>Largest scene file read; the real ones are a few hundred kilobytes at most.</summary>
    internal const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>Parses a file once per Prepare; null when it cannot be read or parsed (reported).</summary>
    private FileTemplate? Template(string file, FileRole role, int fromLine, string fromFile)
    {
        if (templates.TryGetValue(file, out var cached))
        {
            return cached;
        }

        // Stored before anything can fail, so a bad file is reported once, where it is first
        // named, and later uses get null silently: a missing prefab used by 20 objects gives one
        // problem.
        templates[file] = null;
        if (!TryResolve(file, out string? full))
        {
            problems.Add(new SceneProblem(fromFile, fromLine, null, null, $"path '{file}' leaves the scenes folder"));
            return null;
        }

        string text;
        try
        {
            // Checked before reading, so an oversized file is not loaded; Length also throws for a
            // missing file, which the catch below reports at the line that named it.
            long length = new FileInfo(full!).Length;
            if (length > MaxFileBytes)
            {
                problems.Add(new SceneProblem(fromFile, fromLine, null, null, $"'{file}' is {length / 1024:N0} KB; a scene file may hold at most {MaxFileBytes / 1024:N0} KB"));
                return null;
            }

            text = File.ReadAllText(full!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string what = role == FileRole.Prefab ? "prefab" : role == FileRole.Include ? "included file" : "scene file";
            problems.Add(new SceneProblem(fromFile, fromLine, null, null, $"{what} '{file}' cannot be read: {(e is FileNotFoundException or DirectoryNotFoundException ? "not found" : e.Message)}"));
            return null;
        }

        var root = ParsedAhead(full!, text) ?? YamlSupport.Parse(text, file, problems);
        if (root is null)
        {
            return null;
        }

        var t = ParseFile(root, file, role);
        templates[file] = t;
        return t;
    }

    /// <summary>
    /// Lists a file before its includes, depth first: if A includes B and C, and B includes D, the
    /// order is A, B, D, C. The visiting set holds only the chain from the first file down to this
    /// one.
    /// </summary>
    private void CollectIncludes(FileTemplate f, List<FileTemplate> order, HashSet<string> visiting)
    {
        order.Add(f);
        visiting.Add(f.File);
        foreach (var (path, line) in f.Includes)
        {
            // Has to come before the test below, since a file on the chain is in order too and
            // would be called included twice.
            if (visiting.Contains(path))
            {
                problems.Add(new SceneProblem(f.File, line, null, null, $"'{path}' is included in a loop"));
                continue;
            }

            if (order.Any(o => o.File == path))
            {
                problems.Add(new SceneProblem(f.File, line, null, null, $"'{path}' is included twice"));
                continue;
            }

            var inc = Template(path, FileRole.Include, line, f.File);
            if (inc is not null)
            {
                CollectIncludes(inc, order, visiting);
            }
        }

        visiting.Remove(f.File);
    }

    private FileTemplate ParseFile(YamlMappingNode root, string file, FileRole role)
    {
        var t = new FileTemplate(file);
        foreach (var (keyNode, value) in root.Children)
        {
            string key = KeyText(keyNode);
            int line = YamlSupport.Line(keyNode);
            switch (key)
            {
                case "include":
                    if (role == FileRole.Prefab)
                    {
                        problems.Add(new SceneProblem(file, line, null, null, "a prefab cannot include files"));
                        break;
                    }

                    ParseIncludes(value, t);
                    break;
                case "environment":
                    ParseEnvironment(value, line, file, role, t);
                    break;
                case "materials":
                    t.Materials.AddRange(Items(value, file, "materials").Select(item => ParseMaterial(item, file)).OfType<MaterialTemplate>());
                    break;
                case "objects":
                    t.Objects.AddRange(Items(value, file, "objects").Select(item => ParseObject(item, file)).OfType<ObjectTemplate>());
                    break;
                default:
                    problems.Add(new SceneProblem(file, line, null, null, $"unknown key '{key}' (expected one of {string.Join(", ", TopKeys)})"));
                    break;
            }
        }

        return t;
    }

    /// <summary>
    /// The role is tested first, so an environment key outside a scene file is a problem even when
    /// empty; in a scene file an empty one sets nothing.
    /// </summary>
    private void ParseEnvironment(YamlNode value, int line, string file, FileRole role, FileTemplate t)
    {
        if (role != FileRole.Scene)
        {
            problems.Add(new SceneProblem(file, line, null, null, "only a scene file sets the environment"));
        }
        else if (value is YamlMappingNode env)
        {
            t.Environment.AddRange(ParseFields(env, typeof(SceneEnvironment), new Ctx(file, "environment", null), "environment", []));
        }
        else if (!YamlSupport.IsNull(value))
        {
            problems.Add(new SceneProblem(file, YamlSupport.Line(value), null, "environment", $"expected a mapping, got {YamlSupport.Describe(value)}"));
        }
    }

    private void ParseIncludes(YamlNode value, FileTemplate t)
    {
        // A single value counts as a list of one, so "include: a.yaml" means the same as "include:
        // [a.yaml]", and an empty include key is reported as an entry without a path.
        IEnumerable<YamlNode> entries = value is YamlSequenceNode q ? q.Children : [value];
        foreach (var e in entries)
        {
            if (e is YamlScalarNode { Value: { Length: > 0 } path } && !YamlSupport.IsNull(e))
            {
                t.Includes.Add((path, YamlSupport.Line(e)));
            }
            else
            {
                problems.Add(new SceneProblem(t.File, YamlSupport.Line(e), null, "include", $"expected a file path, got {YamlSupport.Describe(e)}"));
            }
        }
    }

    /// <summary>
    /// Nothing after the key means an empty list and no problem; any other value that is not a list
    /// is reported and also gives an empty one.
    /// </summary>
    private IEnumerable<YamlNode> Items(YamlNode value, string file, string what)
    {
        if (value is YamlSequenceNode q)
        {
            return q.Children;
        }

        if (!YamlSupport.IsNull(value))
        {
            problems.Add(new SceneProblem(file, YamlSupport.Line(value), null, null, $"'{what}' must be a list, got {YamlSupport.Describe(value)}"));
        }

        return [];
    }
}
