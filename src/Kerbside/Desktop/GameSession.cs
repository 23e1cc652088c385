using Kerbside.Cli;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Input;
using Kerbside.Engine.Storage;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>
/// One run of the game: opens the store and the log, builds the engine, loads the first scene and
/// steps frames until the run ends, then reports. Headless runs never touch raylib.
/// </summary>
public sealed partial class GameSession
{
    /// <summary>The engine's scene names: menu and driving.</summary>
    public const string MainScene = "Main";
    public const string GameplayScene = "gameplay";

    private RunOptions options;
    private Replays? replays;
    private readonly TextWriter errors;
    private volatile bool stopRequested;
    private (int Coins, HashSet<string> Unlocked) baseline = (0, []);
    private HeadlineFirstSink? fileLog;
    private StderrLogSink? consoleLog;
    private string glState = "none (headless)";
    private string audioState = "off (headless)";
    private LevelChain? chain;
    private EarlyScene? early;
    private StartupScreen? startupScreen;
    private Kerbside.Rendering.SceneRenderer? firstPainter;
    private bool levelShown;
    private readonly HeapSettler settler = new();

    // How far the loop got, for the report of a run that an exception ended.
    private (long Frames, double GameSeconds) progress;

    public GameSession(RunOptions options, TextWriter errors)
    {
        this.options = options;
        this.errors = errors;
    }

    /// <summary>Builds the renderer once the window exists; null for the game's own renderer.</summary>
    public Func<DebugLog, IFrameRenderer>? RendererFactory { get; init; }

    /// <summary>Tests hand in scenes built in code; null reads the game's scene files.</summary>
    internal ISceneSource? SceneSource { get; init; }

    /// <summary>Gets the report of each level of a run that plays several (--through) as soon as
    /// that level is done, except the last, whose report <see cref="Run"/> returns.</summary>
    public Action<RunReport>? LevelEnded { get; init; }

    /// <summary>Asks the loop to finish the current frame and end as "quit" (Ctrl+C, SIGTERM).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Runs to the end. Returns the report, or null after writing why the run could not start.</summary>
    public RunReport? Run()
    {
        options = Replays.StartOf(options);
        if (!TryResolveDataFolder(out string? dataFolder))
        {
            return null;
        }

        // Before the log opens: a second copy must not rotate away the first one's log.
        using var folderLock = DataFolder.TryLock(dataFolder);
        if (folderLock is null)
        {
            errors.WriteLine($"another Kerbside is running with the data folder {dataFolder}; close it first, or pass --data-dir DIR");
            return null;
        }

        // The menu's record starts as early as the folder is known: the command line before it is
        // the only compiling it misses. A level's starts behind its loading screen (see Play).
        if (options.Level is null)
        {
            StartRecord(dataFolder);
        }

        using var fileSink = new FileLogSink(dataFolder);
        fileLog = new HeadlineFirstSink(fileSink);
        consoleLog = new StderrLogSink(errors);
        var log = new DebugLog(consoleLog, fileLog);
        if (!fileSink.IsEnabled)
        {
            log.Warning($"log: cannot write {fileSink.FilePath} ({fileSink.DisabledReason}); logging to the console only");
        }

        // The scene files are read on a worker from here on, while the save store opens and the
        // window comes up; reading them runs no game code, so the baseline (taken as the engine
        // is made) still comes first.
        early = StartFirstScene(log, dataFolder);
        var store = OpeningStore.Open(dataFolder, log, window: !options.Headless);
        try
        {
            return options.Headless ? RunHeadless(log, store.Prefs, dataFolder) : RunWindowed(log, store, dataFolder);
        }
#pragma warning disable CA1031 // whatever escapes the game ends the run as an error, logged with its trace
        catch (Exception e)
#pragma warning restore CA1031
        {
            LogCrash(log, fileSink.FilePath, fileLog, e);
            return CrashReport(log, store.Prefs);
        }
        finally
        {
            // A run that ended before its window was up still gets its first line, and its lines.
            WriteHeadline();
            (store.Prefs as IDisposable)?.Dispose();
        }
    }

    /// <summary>What the run's report counts from: called as the engine is made, before any
    /// scene exists, so nothing the game does at load time is missed.</summary>
    private void TakeBaseline(IPreferences prefs) =>
        baseline = (RunReport.Coins(prefs), RunReport.UnlockedLevels(prefs));

    /// <summary>The report of a run something escaped from: as far as it got.</summary>
    private RunReport CrashReport(DebugLog log, IPreferences prefs) => new()
    {
        Level = options.Level,
        Result = RunReport.Error,
        CoinsBefore = baseline.Coins,
        CoinsAfter = SafeCoins(prefs),
        Frames = progress.Frames,
        GameSeconds = progress.GameSeconds,
        Errors = log.ErrorCount,
        Saved = SavedNow(prefs),
    };

    /// <summary>Whether every change of the run is on disk, after a short wait for writes in flight.</summary>
    private static bool SavedNow(IPreferences prefs)
    {
        (prefs as SqlitePreferences)?.Flush(TimeSpan.FromSeconds(3));
        return prefs is not ISaveStatus status || status.Saved;
    }

    private static int SafeCoins(IPreferences prefs)
    {
        try
        {
            return RunReport.Coins(prefs);
        }
        catch (ObjectDisposedException)
        {
            return 0;
        }
    }

    /// <summary>One line for the console and the log, and the whole trace in the log only.</summary>
    private static void LogCrash(DebugLog log, string logPath, ILogSink fileLog, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        log.Error($"crash: unhandled {inner.GetType().Name}: {inner.Message} (the trace is in {logPath})");
        fileLog.Write(LogLevel.Error, inner.ToString());
    }

    /// <summary>The content folder: --content, else KERBSIDE_CONTENT, else the program's folder.</summary>
    private string Content => options.ContentDir ?? AppContext.BaseDirectory;

    /// <summary>The log file's first line, once what it reports is known; only the first call writes.</summary>
    private void WriteHeadline()
    {
        if (fileLog is null || fileLog.Released)
        {
            return;
        }

        string headline = BuildInfo.Headline(glState, audioState);
        fileLog.Release(headline);
        consoleLog?.Write(LogLevel.Info, headline);
    }

    private RunReport? RunHeadless(DebugLog log, IPreferences prefs, string dataFolder)
    {
        WriteHeadline();
        TakeBaseline(prefs);
        // No window, but the layout (and a replay's pointer) still needs a screen: the size asked
        // for, or the one a replay was recorded in.
        var engine = new GameEngine(log, prefs, new NullAudioBackend())
        {
            ScreenSize = new System.Numerics.Vector2(options.WindowWidth, options.WindowHeight),
        };
        GameHooks.LoadSettings(engine);
        if (!Prepare(engine, window: false, dataFolder))
        {
            return null;
        }

        return Loop(engine, log, prefs, window: null, desktop: null);
    }

    private RunReport? RunWindowed(DebugLog log, OpeningStore store, string dataFolder)
    {
        // Without a display raylib does not fail politely: it crashes inside InitWindow.
        if (OperatingSystem.IsLinux() && !HasDisplay(Environment.GetEnvironmentVariable))
        {
            errors.WriteLine(NoDisplayMessage);
            return null;
        }

        glState = "none (no window)";
        audioState = "off (no window)";
        RaylibLog.Attach(log);

        var (width, height, vsync, mode) = WindowChoice(store.WindowSettings);
        var (painted, fonts) = PaintInBackground(width, height);
        var icons = AppIcon.ReadInBackground();
        PrepareInBackground(options.Level is null);
        HeapSettler.KeepLargeBlocksApart();

        // None of the engine and its first scene needs the window: they are made on a worker while
        // it opens; a level only when read before the window is up (from the cache). Read from
        // its files it is ready about then, and its build's collections held up the loading screen
        // by 15-25 ms (level 2, interleaved): it is built on the main thread behind that screen.
        using var windowUp = new ManualResetEventSlim();
        var behind = new BehindWindow(() => MakeEngine(log, store.Prefs, dataFolder, width, height), FirstSceneBuild(windowUp.WaitHandle));
        try
        {
            if (!OpenWindow(store.WindowSettings, width, height, vsync, windowUp))
            {
                return null;
            }

            try
            {
                var windowControl = SetUpWindow(store.Prefs, log, width, height, vsync, mode, icons);
                glState = Kerbside.Rendering.GlInfo.Renderer() is { Length: > 0 } gl ? gl : "unknown";
                audioState = behind.Engine.Audio.State;
                WriteHeadline();
                var renderer = RendererFactory?.Invoke(log) ?? new Kerbside.Rendering.SceneRenderer(log, painted, fonts);
                try
                {
                    return Play(behind, log, store.Prefs, dataFolder, renderer, windowControl);
                }
                finally
                {
                    (renderer as IDisposable)?.Dispose();
                }
            }
            finally
            {
                // The worker is done with the engine before its sound goes, and the sound before the window.
                behind.Dispose();
                Raylib.CloseWindow();
            }
        }
        finally
        {
            behind.Dispose();
        }
    }

    /// <summary>Opens the window, then sets <paramref name="up"/> (also when it did not open).</summary>
    private bool OpenWindow(IPreferences prefs, int width, int height, bool vsync, ManualResetEventSlim up)
    {
        try
        {
            Raylib.SetConfigFlags(WindowSetup.Flags(vsync, WindowSetup.WantsMultisampling(prefs)));
            Raylib.InitWindow(width, height, "Kerbside");
        }
        finally
        {
            up.Set();
        }

        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine("cannot open a window (is there a display? try --headless)");
            return false;
        }

        return true;
    }

    /// <summary>The engine of a windowed run, with its sound and the player's keys and pads; made
    /// on the worker, before the first scene. Its first scene is null when the run cannot start
    /// (the reason written).</summary>
    private BehindWindow.Made MakeEngine(DebugLog log, IPreferences prefs, string dataFolder, int width, int height)
    {
        TakeBaseline(prefs);
        var audio = new RaylibAudioBackend(log, ContentFolder.Sounds(Content), SoundCards.WhyNoSound());
        var engine = new GameEngine(log, prefs, audio);
        var pad = new RaylibInputSource(engine.Options);
        engine.InputSource = pad;
        GameHooks.LoadSettings(engine);
        // A player at the keys who came through the menu: scripted runs, the autopilot and the
        // --level shortcut (tests, screenshots) never get the card by themselves.
        engine.Options.FirstStartCard = options.InputScript is null && !options.Autoplay && options.Level is null;

        // As asked: the frame loop sets the window's real size before each step.
        engine.ScreenSize = new System.Numerics.Vector2(width, height);
        bool ready = PrepareRun(engine, window: true, dataFolder, out string first);
        return new BehindWindow.Made(engine, audio, pad, ready ? first : null);
    }

    /// <summary>Starts making the renderer's textures and icons, and the font sizes the first screen
    /// draws with, on the CPU while the window opens; nothing when a test brings its own renderer.</summary>
    private (Task<Kerbside.Rendering.PaintedArt>? Art, Kerbside.Rendering.FontBakes? Fonts) PaintInBackground(int width, int height)
    {
        if (RendererFactory is not null)
        {
            return (null, null);
        }

        var sizes = options.Level is null ? Kerbside.Rendering.TextPainter.MenuSizes : Kerbside.Rendering.TextPainter.LevelSizes;
        float scale = Kerbside.Engine.UI.UiSystem.CanvasTransform(new System.Numerics.Vector2(width, height)).Scale;
        return (Kerbside.Rendering.Artwork.PaintInBackground(), Kerbside.Rendering.TextPainter.BakeInBackground(sizes, scale));
    }

    /// <summary>The loading screen, the rest of the first scene and the frame loop, in the open window.</summary>
    private RunReport? Play(BehindWindow behind, DebugLog log, IPreferences prefs, string dataFolder, IFrameRenderer renderer, WindowControl windowControl)
    {
        if (renderer is Kerbside.Rendering.SceneRenderer painter)
        {
            // A level takes a second or two to come up: the loading screen is the first
            // frame. The menu is usually ready by now and shows its own splash at once.
            firstPainter = painter;
            startupScreen = new StartupScreen(painter.Text, log);
            if (options.Level is not null || !behind.IsBuilt)
            {
                startupScreen.Show(0f);
            }
        }

        // Only now for a level: replayed while its window opened, the record's compiling held up the
        // loading screen on a busy machine (5-12 ms later in two of three paired runs at load 30-50), which
        // must come first; behind it, what the level still does on the main thread (its build when
        // it was not built while the window opened, its batches, its first frame) gains from it.
        if (options.Level is not null)
        {
            StartRecord(dataFolder);
        }

        var made = behind.Engine;
        if (made.First is not { } first || !FinishFirstScene(behind, made.Engine, first))
        {
            return null;
        }

        var engine = made.Engine;
        var overlay = renderer is Kerbside.Rendering.SceneRenderer sr ? new Kerbside.Rendering.ShellOverlay(sr.Text) : null;
        var desktop = new DesktopFrame(engine, windowControl, made.Pad, overlay, dataFolder, options.Fast);
        return Loop(engine, log, prefs, renderer, desktop);
    }

    /// <summary>The stored window settings, unless the command line chose the window for this run.</summary>
    private (int Width, int Height, bool VSync, WindowMode Mode) WindowChoice(IPreferences prefs)
    {
        // Read without an engine: making one only for this cost the window about 5 ms.
        var stored = GameHooks.StoredWindow(prefs);
        bool chosen = options.WindowGiven || options.Fullscreen;
        var mode = options.Fullscreen ? WindowMode.Fullscreen : chosen ? WindowMode.Windowed : stored.Mode;
        return chosen
            ? (options.WindowWidth, options.WindowHeight, !options.Fast && stored.VSync, mode)
            : (stored.Width, stored.Height, !options.Fast && stored.VSync, mode);
    }

    private static WindowControl SetUpWindow(IPreferences prefs, DebugLog log, int width, int height, bool vsync, WindowMode mode, Task<Raylib_cs.Image[]> icons)
    {
        WindowSetup.RememberRasteriser(prefs, Kerbside.Rendering.GlInfo.IsSoftware(Kerbside.Rendering.GlInfo.Renderer()));

        // Esc pauses the game; only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        Raylib.SetTargetFPS(0);
        var windowControl = new WindowControl(width, height, vsync);
        windowControl.SetMode(mode);
        AppIcon.SetOnWindow(icons, log);
        return windowControl;
    }

    /// <summary>Work the first frames would otherwise do on the main thread, done on a worker while
    /// the window opens: the key map (named by reflection) and, when the run starts in the menu,
    /// the reminders' serializer, which the menu uses in its first step. A level has no reminders:
    /// warmed there, the serializer's code stayed mapped for the whole run (about 2 MB).
    /// Whatever fails here fails again where it is used, and is reported there.</summary>
    private static void PrepareInBackground(bool menuFirst) => Task.Run(() =>
    {
#pragma warning disable CA1031
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(RaylibInputSource).TypeHandle);
            if (menuFirst)
            {
                Kerbside.Game.Platform.NotificationScheduler.PrepareSerializer();
            }
        }
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    });

    /// <summary>Input, level choice and the first scene. False (with a message) when the run cannot start.</summary>
    private bool Prepare(GameEngine engine, bool window, string dataFolder) =>
        PrepareRun(engine, window, dataFolder, out string first) && LoadFirstScene(engine, first);

    /// <summary>Input and level choice; <paramref name="first"/> is the scene to start in. False
    /// (with a message) when the run cannot start.</summary>
    private bool PrepareRun(GameEngine engine, bool window, string dataFolder, out string first)
    {
        first = MainScene;
        if (!TryReadInputScript(out var scripted))
        {
            return false;
        }

        if (options.Autoplay)
        {
            scripted = Kerbside.Game.Platform.Autopilot.Create(engine);
            if (options.Through is { } through && options.Level is { } from)
            {
                chain = new LevelChain((Kerbside.Game.Platform.Autopilot)scripted, from, through);
            }
        }

        if (scripted is not null)
        {
            engine.InputSource = window ? new WindowedScriptSource(scripted) : scripted;
        }

        var recorder = new ReplayRecorder(engine.InputSource);
        replays = new Replays(recorder, dataFolder, engine.Log);
        engine.InputSource = new ShellKeys(recorder, engine.Bindings);

        if (options.Level is { } level)
        {
            GameHooks.SetLevel(level);
            first = GameplayScene;
        }

        if (options.Bus is { } bus)
        {
            GameHooks.SetBus(bus - 1);
        }

        GameHooks.SetNotificationIcon(AppIcon.ForNotifications());
        // The adverts and publisher services the game asks for are shown by this host.
        _ = new Kerbside.Game.Platform.DesktopHost(engine);
        return true;
    }

    /// <summary>The --input-script actions, or none; false (with the faulty lines written) when
    /// the script cannot be read or has errors.</summary>
    private bool TryReadInputScript(out IInputSource? scripted)
    {
        scripted = null;
        if (options.InputScript is not { } scriptPath)
        {
            return true;
        }

        IReadOnlyList<string> problems;
        try
        {
            using var reader = new StreamReader(scriptPath);
            problems = GameHooks.ParseInputScript(reader, out scripted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems = [$"cannot be read: {e.Message}"];
        }

        foreach (var p in problems)
        {
            errors.WriteLine($"{scriptPath}: {p}");
        }

        return problems.Count == 0;
    }

    internal const string NoDisplayMessage = "cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are not set); try --headless";

    /// <summary>True when an X11 or Wayland display is named in the environment.</summary>
    internal static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
}
