using System.Collections.Concurrent;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Game.Platform;

namespace Kerbside.Game.Tests.Platform;

/// <summary>A host activity that only writes down what it was asked, with its argument.</summary>
internal sealed class RecordingHost(GameEngine engine) : DesktopHost(engine)
{
    public List<string> Calls { get; } = [];

    public override void GameVideo1(string kind) => Calls.Add("GameVideo1(" + kind + ")");

    public override void ChaPing() => Calls.Add("ChaPing");

    public override void BtnChaPing() => Calls.Add("BtnChaPing");

    public override void ShowBanner() => Calls.Add("ShowBanner");

    public override void showPrivacy() => Calls.Add("showPrivacy");

    public override void KeFu() => Calls.Add("KeFu");

    public override void MoreGame() => Calls.Add("MoreGame");

    public override void OndelToAndroidExit() => Calls.Add("OndelToAndroidExit");

    public override void TimerAD() => Calls.Add("TimerAD");

    public override void DeleteAllAD() => Calls.Add("DeleteAllAD");

    public override void Version() => Calls.Add("Version");
}

/// <summary>Scene source that builds empty scenes and remembers which names were asked for.</summary>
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

    /// <summary>Waits (bounded) until a background load has asked for a scene.</summary>
    public string? WaitForPrepared()
    {
        SpinWait.SpinUntil(() => !Prepared.IsEmpty, TimeSpan.FromSeconds(10));
        return Prepared.TryPeek(out var name) ? name : null;
    }
}

/// <summary>Holds the keys a test sets until it changes them.</summary>
internal sealed class HeldKeys : IInputSource
{
    private readonly HashSet<Key> keys = [];

    public void Hold(Key key) => keys.Add(key);

    public void Release(Key key) => keys.Remove(key);

    public void Poll(InputState state, GameClock clock)
    {
        state.BeginFrame();
        foreach (var k in Enum.GetValues<Key>())
        {
            state.SetKey(k, keys.Contains(k));
        }
    }
}
