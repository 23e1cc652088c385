using System.Collections.Concurrent;
using Kerbside.Engine.Core;

namespace Kerbside.Game.Tests.Menu;

/// <summary>Builds every scene empty and remembers which names were asked for.</summary>
internal sealed class RecordingSceneSource : ISceneSource
{
    public ConcurrentQueue<string> Prepared { get; } = new();

    public object Prepare(string sceneName)
    {
        Prepared.Enqueue(sceneName);
        return sceneName;
    }

    public void Build(object prepared, Scene scene)
    {
    }
}
