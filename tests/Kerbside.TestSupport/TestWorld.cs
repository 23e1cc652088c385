using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Testing;

/// <summary>
/// A headless engine with an empty loaded scene, a recording audio backend, an in-memory store and
/// a log that keeps its lines: the fixture for engine and script tests. Build objects into
/// <see cref="Scene"/> and call <see cref="AdvanceWorld"/>.
/// </summary>
public sealed class TestWorld
{
    public TestWorld(IPreferences? prefs = null)
    {
        LogLines = new MemoryLogSink();
        Audio = new NullAudioBackend();
        Prefs = prefs ?? new MemoryPreferences();
        Engine = new GameEngine(new DebugLog(LogLines), Prefs, Audio);
        Scene = Engine.Scenes.Activate(new Scene(Engine, "test"));
    }

    public GameEngine Engine { get; }

    public Scene Scene { get; private set; }

    public NullAudioBackend Audio { get; }

    public IPreferences Prefs { get; }

    public MemoryLogSink LogLines { get; }

    /// <summary>Error lines logged so far.</summary>
    public IEnumerable<string> Errors => LogLines.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line);

    /// <summary>Frames of 1/60 s of real time.</summary>
    public const float Frame = 1f / 60f;

    /// <summary>Steps the engine by whole frames of 1/60 s of real time until
    /// <paramref name="seconds"/> of real time have passed (at least one frame).</summary>
    public void AdvanceWorld(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }

        Scene = Engine.Scenes.Active ?? Scene;
    }

    /// <summary>Steps exactly <paramref name="count"/> frames of 1/60 s.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Step(Frame);
        }

        Scene = Engine.Scenes.Active ?? Scene;
    }

    public SceneObject Create(string name, SceneObject? parent = null, bool active = true, string tag = "Untagged")
    {
        var o = Scene.CreateObject(name, parent, active);
        o.Tag = tag;
        return o;
    }
}
