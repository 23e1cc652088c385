using System.Collections.Concurrent;
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Scenes;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The game's real scene files, each prepared once for the whole test run: preparing is
/// the slow part (reading and resolving every included file) and a prepared scene can be built
/// any number of times, so Restart, Next and every test build from the same result.</summary>
internal sealed class SharedScenes : ISceneSource
{
    private static readonly Lazy<SharedScenes> Instance = new(() => new SharedScenes());

    private readonly SceneFileSource files = new(Path.Combine(AppContext.BaseDirectory, "scenes"), [typeof(Levels).Assembly]);
    private readonly ConcurrentDictionary<string, Lazy<object>> prepared = new(StringComparer.Ordinal);

    private SharedScenes()
    {
    }

    public static SharedScenes Source => Instance.Value;

    public object Prepare(string sceneName) =>
        prepared.GetOrAdd(sceneName, n => new Lazy<object>(() => files.Prepare(n))).Value;

    public void Build(object prepared, Scene scene) => files.Build(prepared, scene);
}

/// <summary>
/// One headless run of the driving scene "gameplay" for a chosen level, as the executable sets it
/// up: the level choice, the desktop host behind the advert bridge, the real scene files, and the
/// player's input replayed from an input script on the run's own clock. The scene is built but
/// nothing has started when <c>arrange</c> runs, so a test can add obstacles or change the level's
/// own objects before start-up sees them.
/// </summary>
internal sealed class DrivingRun
{
    private DrivingRun(TestWorld world) => World = world;

    public TestWorld World { get; }

    public GameEngine Engine => World.Engine;

    /// <summary>The scene now current (Next, Restart and Home replace it).</summary>
    public Scene Scene => Engine.Scenes.Active!;

    /// <summary>The physical bus the player drives.</summary>
    public SceneObject Bus => Scene.FindIncludingInactive("player")!;

    public VehicleController Controller => Bus.GetComponent<VehicleController>()!;

    /// <summary>Start point of <paramref name="level"/>: where start-up puts the bus.</summary>
    public SceneObject StartPoint(int level) => Scene.FindIncludingInactive("start" + level)!;

    public SceneObject Object(string name) => Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}' in {Scene.Name}");

    public string LabelText(string name) => Object(name).GetComponent<Label>()!.Text;

    /// <summary>Sets the statics a level button and the garage would set, then loads the scene.
    /// Reset by the caller's test class (all of this is process-wide state).</summary>
    public static DrivingRun Start(int level, string inputScript = "", Action<DrivingRun>? arrange = null)
    {
        Levels.levelnum = level;
        RotateBus.selectedCar = 0;
        AndroidTool._single = null;

        var world = new TestWorld();
        var run = new DrivingRun(world);
        _ = new DesktopHost(world.Engine);
        world.Engine.InputSource = new ScriptedInputSource(InputScript.Parse(inputScript));
        world.Engine.Scenes.Source = SharedScenes.Source;
        world.Engine.Scenes.LoadNow("gameplay");
        arrange?.Invoke(run);
        return run;
    }

    /// <summary>Resets the process-wide values the runs set.</summary>
    public static void ResetStatics()
    {
        Levels.levelnum = 0;
        RotateBus.selectedCar = 0;
        AndroidTool._single = null;
        DesktopHost.currentActivity = null;
    }

    /// <summary>Steps whole 1/60 s frames of real time until the run's clock reaches
    /// <paramref name="realSeconds"/>.</summary>
    public void RunUntil(double realSeconds)
    {
        while (Engine.Time.RealTime < realSeconds - 1e-6)
        {
            Step();
        }
    }

    /// <summary>Steps frames, calling <paramref name="sample"/> after each, until the run's clock
    /// reaches <paramref name="realSeconds"/>.</summary>
    public void RunUntil(double realSeconds, Action sample)
    {
        while (Engine.Time.RealTime < realSeconds - 1e-6)
        {
            Step();
            sample();
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or the clock reaches
    /// <paramref name="limitSeconds"/>; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds)
    {
        while (!condition())
        {
            if (Engine.Time.RealTime >= limitSeconds)
            {
                return false;
            }

            Step();
        }

        return true;
    }

    // One frame, paced as the executable paces its fast loop: while the next scene is read on the
    // loader's thread a frame waits up to one fixed step for it, so a busy machine cannot let the
    // scene on its way out race through seconds of its own clock (and its script's next clicks)
    // before the loader is done.
    private void Step()
    {
        Engine.Scenes.WaitForBackgroundLoad(TimeSpan.FromSeconds(GameClock.FixedStep));
        World.Frames(1);
    }

    /// <summary>A solid static block standing <paramref name="ahead"/> metres in front of the
    /// level's start point, across the bus's path.</summary>
    public SceneObject AddBlockAhead(int level, float ahead, string tag, bool trigger = false)
    {
        var start = StartPoint(level);
        var o = Scene.CreateObject(tag + "-block");
        o.Tag = tag;
        o.Position = start.Position + (start.Forward * ahead) + new Vector3(0f, 1.5f, 0f);
        o.Rotation = start.Rotation;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 3f, 1f);
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>Errors logged so far, one a line.</summary>
    public string ErrorText => string.Join(Environment.NewLine, World.Errors);

    public void AssertNoErrors() => Assert.False(World.Errors.Any(), ErrorText);
}
