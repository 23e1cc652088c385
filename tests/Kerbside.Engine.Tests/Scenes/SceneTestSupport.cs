using System.Numerics;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;
using Xunit;

namespace Kerbside.Engine.Tests.Scenes;

/// <summary>A throwaway scenes folder; fixtures are written inline by each test.</summary>
internal sealed class SceneFolder : IDisposable
{
    public SceneFolder() => Root = Directory.CreateTempSubdirectory("kerbside-scenes-").FullName;

    public string Root { get; }

    public SceneFolder Write(string relative, string yaml)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, yaml);
        return this;
    }

    public SceneFileSource Source() => new(Root, [typeof(SceneFolder).Assembly]);

    /// <summary>Prepares and builds into an unloaded scene of a fresh engine.</summary>
    public Scene Build(string name)
    {
        var source = Source();
        var scene = new Scene(new GameEngine(), name);
        source.Build(source.Prepare(name), scene);
        return scene;
    }

    public SceneLoadException Fails(string name)
    {
        var source = Source();
        return Assert.Throws<SceneLoadException>(() => source.Build(source.Prepare(name), new Scene(new GameEngine(), name)));
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public enum ScnMood
{
    Calm,
    Angry,
}

/// <summary>A script with one field of every kind the loader fills.</summary>
public sealed class ScnProbe : Script
{
    public SceneObject? target;
    public RigidBody? body;
    public Collider? anyCollider;
    public Sound? snd;
    public Material? mat;
    public SceneObject[]? levels;
    public List<SceneObject>? stops;
    public Collider[]? walls;
    public float speed;
    public double ratio;
    public int count;
    public int Count;
    public bool flag;
    public string? label;
    public Color tint;
    public Vector2 size2;
    public Vector3 offset;
    public Vector4 rect;
    public Quaternion turn;
    public ScnMood mood;
    public Mesh? shape;
    public float[]? weights;
    [SceneRange(0, 10)]
    public int ranged;

    public float Mass { get; set; }
}

/// <summary>Receives wired clicks and records them in order.</summary>
public sealed class ScnLevels : Script
{
    public List<string> Calls { get; } = [];

    public void LevelSelection(int n) => Calls.Add($"level {n}");

    public void Scale(float f) => Calls.Add($"scale {f}");

    public void Say(string s) => Calls.Add($"say {s}");

    public void Home() => Calls.Add("home");
}

/// <summary>Builds from its wired fields; records what it saw when it ran.</summary>
public sealed class ScnGrid : Component, IGenerator
{
    public int cells;
    public SceneObject? anchor;

    public string Seen { get; private set; } = "";

    public void Generate()
    {
        if (cells < 0)
        {
            throw new InvalidOperationException("cells must not be negative");
        }

        Seen = $"{cells} cells at {anchor?.Name ?? "nothing"}, live={IsLive}";
    }
}

/// <summary>Counts its frames; tells the scenes apart in the background-load test.</summary>
public sealed class ScnTicker : Script, IUpdatable
{
    public int Frames { get; private set; }

    public void Update() => Frames++;
}

/// <summary>Two classes of one assembly sharing a simple name: only a scene that names them fails.</summary>
public static class ScnNorth
{
    public sealed class ScnTwin : Component
    {
    }
}

public static class ScnSouth
{
    public sealed class ScnTwin : Component
    {
    }
}
