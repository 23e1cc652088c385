using System.Text;

namespace Kerbside.Engine.Scenes;

/// <summary>One thing wrong with a scene file. <see cref="File"/> is relative to the scenes folder;
/// <see cref="Line"/> is 1-based (0 when the problem has no place in a file).</summary>
public sealed record SceneProblem(string File, int Line, string? ObjectId, string? Field, string Message)
{
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(File);
        if (Line > 0)
        {
            sb.Append(':').Append(Line);
        }

        sb.Append(": ");
        if (ObjectId is not null)
        {
            sb.Append("object '").Append(ObjectId).Append('\'');
            sb.Append(Field is not null ? $", field '{Field}': " : ": ");
        }
        else if (Field is not null)
        {
            sb.Append("field '").Append(Field).Append("': ");
        }

        sb.Append(Message);
        return sb.ToString();
    }
}

/// <summary>Thrown when a scene cannot be loaded; lists every problem found, not only the first.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string sceneName, IReadOnlyList<SceneProblem> problems)
        : base(Describe(sceneName, problems))
    {
        SceneName = sceneName;
        Problems = problems;
    }

    public SceneLoadException()
        : this("?", [])
    {
    }

    public SceneLoadException(string message)
        : base(message)
    {
        SceneName = "?";
        Problems = [];
    }

    public SceneLoadException(string message, Exception innerException)
        : base(message, innerException)
    {
        SceneName = "?";
        Problems = [];
    }

    public string SceneName { get; } = "?";

    public IReadOnlyList<SceneProblem> Problems { get; } = [];

    private static string Describe(string sceneName, IReadOnlyList<SceneProblem> problems)
    {
        var sb = new StringBuilder();
        sb.Append("scene '").Append(sceneName).Append("' has ").Append(problems.Count).Append(problems.Count == 1 ? " problem:" : " problems:");
        foreach (var p in problems)
        {
            sb.Append('\n').Append(p);
        }

        return sb.ToString();
    }
}

/// <summary>A reference field of a script that the scene leaves null. Allowed, but worth a look.</summary>
public sealed record UnwiredField(string File, string ObjectId, string Component, string Field)
{
    public override string ToString() => $"{File}: object '{ObjectId}', {Component}.{Field} is not wired";
}

/// <summary>What <c>kerbside validate</c> prints: every problem of every scene and prefab, and the
/// script fields left unwired.</summary>
public sealed class SceneReport
{
    public SceneReport(IReadOnlyList<string> checkedFiles, IReadOnlyList<SceneProblem> problems, IReadOnlyList<UnwiredField> unwired)
    {
        CheckedFiles = checkedFiles;
        Problems = problems;
        Unwired = unwired;
    }

    /// <summary>Scene files and prefabs checked, relative to the scenes folder.</summary>
    public IReadOnlyList<string> CheckedFiles { get; }

    public IReadOnlyList<SceneProblem> Problems { get; }

    public IReadOnlyList<UnwiredField> Unwired { get; }

    public bool Ok => Problems.Count == 0;

    /// <summary>One line per problem, then one per unwired field, then a summary line.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var p in Problems)
        {
            sb.Append("error: ").Append(p).Append('\n');
        }

        foreach (var u in Unwired)
        {
            sb.Append("unwired: ").Append(u).Append('\n');
        }

        sb.Append(CheckedFiles.Count).Append(" files checked, ").Append(Problems.Count).Append(" problems, ")
            .Append(Unwired.Count).Append(" unwired fields");
        return sb.ToString();
    }
}

/// <summary>Implemented by components that build their content from their wired fields (terrain,
/// roads, city blocks): called once on the main loop after the whole scene is wired, in scene order,
/// before the scene goes live.</summary>
public interface IGenerator
{
    void Generate();
}
