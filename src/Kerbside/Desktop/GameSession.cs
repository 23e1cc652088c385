using System.Diagnostics;
using System.Runtime.InteropServices;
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
public sealed class GameSession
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

    // How far the loop got, for the report of a run that an exception ended.
    private (long Frames, double GameSeconds) progress;

    public GameSession(RunOptions options, TextWriter errors)
    {
        this.options = options;
        this.errors = errors;
    }

    /// <summary>Builds the renderer once the window exists.</summary>
    public Func<DebugLog, IFrameRenderer> RendererFactory { get; init; } = log => new Kerbside.Rendering.SceneRenderer(log);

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
        string dataFolder;
        try
        {
            dataFolder = DataFolder.Resolve(options.DataDir);
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine(e.Message);
            return null;
        }

        // Before the log opens: a second copy must not rotate away the first one's log.
        using var folderLock = DataFolder.TryLock(dataFolder);
        if (folderLock is null)
        {
            errors.WriteLine($"another Kerbside is running with the data folder {dataFolder}; close it first, or pass --data-dir DIR");
            return null;
        }

        using var fileSink = new FileLogSink(dataFolder);
        fileLog = new HeadlineFirstSink(fileSink);
        consoleLog = new StderrLogSink(errors);
        var log = new DebugLog(consoleLog, fileLog);
        if (!fileSink.IsEnabled)
        {
            log.Warning($"log: cannot write {fileSink.FilePath} ({fileSink.DisabledReason}); logging to the console only");
        }

        var prefs = SqlitePreferences.OpenOrFallback(dataFolder, log);
        try
        {
            // Before any scene exists, so nothing the game does at load time is missed.
            baseline = (RunReport.Coins(prefs), RunReport.UnlockedLevels(prefs));
            return options.Headless ? RunHeadless(log, prefs, dataFolder) : RunWindowed(log, prefs, dataFolder);
        }
#pragma warning disable CA1031 // whatever escapes the game ends the run as an error, logged with its trace
        catch (Exception e)
#pragma warning restore CA1031
        {
            LogCrash(log, fileSink.FilePath, fileLog, e);
            return new RunReport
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
        }
        finally
        {
            // A run that ended before its window was up still gets its first line, and its lines.
            WriteHeadline();
            (prefs as IDisposable)?.Dispose();
        }
    }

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

    private RunReport? RunWindowed(DebugLog log, IPreferences prefs, string dataFolder)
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

        // The stored window settings, unless the command line chose the window for this run.
        var settingsProbe = new GameEngine(new DebugLog(), prefs);
        GameHooks.LoadSettings(settingsProbe);
        var stored = settingsProbe.Options;
        bool chosen = options.WindowGiven || options.Fullscreen;
        int width = chosen ? options.WindowWidth : stored.WindowWidth;
        int height = chosen ? options.WindowHeight : stored.WindowHeight;
        bool vsync = !options.Fast && stored.VSync;
        Raylib.SetConfigFlags(WindowSetup.Flags(vsync, WindowSetup.WantsMultisampling(prefs)));
        Raylib.InitWindow(width, height, "Kerbside");
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine("cannot open a window (is there a display? try --headless)");
            return null;
        }

        try
        {
            WindowSetup.RememberRasteriser(prefs, Kerbside.Rendering.GlInfo.IsSoftware(Kerbside.Rendering.GlInfo.Renderer()));

            // Esc pauses the game; only the window's close button quits.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            Raylib.SetTargetFPS(0);
            var windowControl = new WindowControl(width, height, vsync);
            windowControl.SetMode(options.Fullscreen ? WindowMode.Fullscreen : chosen ? WindowMode.Windowed : stored.WindowMode);

            AppIcon.SetOnWindow(log);
            glState = Kerbside.Rendering.GlInfo.Renderer() is { Length: > 0 } gl ? gl : "unknown";
            using var audio = new RaylibAudioBackend(log, ContentFolder.Sounds(Content), SoundCards.WhyNoSound());
            audioState = audio.State;
            WriteHeadline();
            var engine = new GameEngine(log, prefs, audio);
            var pad = new RaylibInputSource(engine.Options);
            engine.InputSource = pad;
            GameHooks.LoadSettings(engine);
            // A player at the keys who came through the menu: scripted runs, the autopilot and the
            // --level shortcut (tests, screenshots) never get the card by themselves.
            engine.Options.FirstStartCard = options.InputScript is null && !options.Autoplay && options.Level is null;
            engine.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (!Prepare(engine, window: true, dataFolder))
            {
                return null;
            }

            var renderer = RendererFactory(log);
            try
            {
                var overlay = renderer is Kerbside.Rendering.SceneRenderer sr ? new Kerbside.Rendering.ShellOverlay(sr.Text) : null;
                var desktop = new DesktopFrame(engine, windowControl, pad, overlay, dataFolder, options.Fast);
                return Loop(engine, log, prefs, renderer, desktop);
            }
            finally
            {
                (renderer as IDisposable)?.Dispose();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Input, level choice and the first scene. False (with a message) when the run cannot start.</summary>
    private bool Prepare(GameEngine engine, bool window, string dataFolder)
    {
        IInputSource? scripted = null;
        if (options.InputScript is { } scriptPath)
        {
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

            if (problems.Count > 0)
            {
                foreach (var p in problems)
                {
                    errors.WriteLine($"{scriptPath}: {p}");
                }

                return false;
            }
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

        string first = MainScene;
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
        string scenes = ContentFolder.Scenes(Content);
        // The adverts and publisher services the game asks for are shown by this host.
        _ = new Kerbside.Game.Platform.DesktopHost(engine);
        engine.Scenes.Source = SceneSource ?? new ContentSceneSource(scenes, GameHooks.CreateSceneFileSource(scenes), first, engine.Log);
        try
        {
            engine.Scenes.LoadNow(first);
            GameHooks.ShowSaveNotices(engine.Scenes.Active!);
        }
#pragma warning disable CA1031 // whatever a broken scene throws, the run ends with a message and exit code 2
        catch (Exception e)
#pragma warning restore CA1031
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            engine.Log.Error($"scene '{first}' failed to load: {inner.Message}");
            errors.WriteLine($"scene '{first}' failed to load: {inner.Message}");
            return false;
        }

        return true;
    }

    private RunReport Loop(GameEngine engine, DebugLog log, IPreferences prefs, IFrameRenderer? window, DesktopFrame? desktop)
    {
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            RequestStop();
        });
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            RequestStop();
        };
        Console.CancelKeyPress += onCancel;

        try
        {
            var clock = Stopwatch.StartNew();
            var stats = new FrameRecorder();
            double lastTick = 0, lastFrameEnd = 0;
            double? outcomeSince = null;
            long frames = 0;
            var start = new LevelStart(0, 0, 0, baseline.Coins, baseline.Unlocked);
            while (true)
            {
                float delta = GameClock.FixedStep;
                if (!options.FixedFrames)
                {
                    if (window is null)
                    {
                        PaceToWallClock(clock, lastTick);
                    }

                    double now = clock.Elapsed.TotalSeconds;
                    delta = (float)(now - lastTick);
                    lastTick = now;
                }

                if (window is not null)
                {
                    engine.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                }

                engine.Step(delta);
                frames++;
                progress = (frames, engine.Time.GameTime);
                var actions = (engine.InputSource as ShellKeys)?.TakePending() ?? ShellAction.None;
                desktop?.AfterStep(actions);
                replays?.Track(engine);
                if ((actions & ShellAction.SaveReplay) != 0 && replays?.SaveLast() is { } saved)
                {
                    desktop?.Toast("Replay saved: replays/" + saved);
                }

                bool ending = stopRequested || engine.Input.QuitRequested || engine.QuitRequested || frames >= options.Frames;
                if (chain is { InTransit: true })
                {
                    if (chain.Arrived(engine))
                    {
                        start = LevelStart.Now(frames, engine, prefs);
                        stats = new FrameRecorder();
                    }
                    else if (chain.TransitStuck)
                    {
                        log.Error($"autoplay: could not go on to level {chain.Level} within {LevelChain.TransitLimitSeconds} s");
                        return Report(engine, log, prefs, start, frames, null) with { Level = chain.Level, Result = RunReport.Error };
                    }
                }
                else if (options.EndsOnOutcome && engine.Run.Outcome is not null)
                {
                    outcomeSince ??= engine.Time.RealTime;
                    if (engine.Time.RealTime - outcomeSince.Value >= options.Linger)
                    {
                        if (chain is not null && chain.GoesOnAfter(engine.Run.Outcome))
                        {
                            LevelEnded?.Invoke(Report(engine, log, prefs, start, frames, window is null ? null : stats));
                            chain.Leave(engine);
                            outcomeSince = null;
                        }
                        else
                        {
                            ending = true;
                        }
                    }
                }

                if (window is not null)
                {
                    Raylib.BeginDrawing();
                    window.Draw(engine);
                    desktop?.Draw(window, engine.Time.RealDeltaTime);
                    if (ending && options.Screenshot is { } shot)
                    {
                        Screenshots.Save(shot, log);
                    }

                    RaylibInputSource.HoldF12();

                    Raylib.EndDrawing();
                    double end = clock.Elapsed.TotalSeconds;
                    stats.Record(end, (end - lastFrameEnd) * 1000.0, window.DrawCalls, window.Triangles);
                    lastFrameEnd = end;
                }

                if (ending)
                {
                    break;
                }
            }

            if (options.Record is { } recordTo)
            {
                double? quitAt = engine.Run.Outcome is null ? engine.Time.RealTime : null;
                replays?.SaveWhole(recordTo, options.Level, options.Level is null ? null : GameHooks.GetBus() + 1, quitAt);
            }

            return Report(engine, log, prefs, start, frames, window is null ? null : stats);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>The report of the level that started at <paramref name="start"/>, up to now.</summary>
    private RunReport Report(GameEngine engine, DebugLog log, IPreferences prefs, LevelStart start, long frames, FrameRecorder? stats)
    {
        int level = chain?.Level ?? options.Level ?? GameHooks.GetLevel();
        return new RunReport
        {
            Level = level > 0 ? level : null,
            Result = RunReport.ResultFrom(engine.Run.Outcome),
            CoinsBefore = start.Coins,
            CoinsAfter = RunReport.Coins(prefs),
            Unlocked = RunReport.NewlyUnlocked(start.Unlocked, RunReport.UnlockedLevels(prefs)),
            GameSeconds = engine.Time.GameTime - start.GameTime,
            Frames = frames - start.Frames,
            DistanceMeters = engine.Run.DistanceMeters,
            Panels = [.. engine.Run.Panels.Select(p => p with { GameTime = p.GameTime - start.GameTime })],
            Errors = log.ErrorCount - start.Errors,
            Saved = SavedNow(prefs),
            Frame = stats is null ? null : new RunReport.FrameFigures(stats.MeanFrameMs, stats.P99FrameMs, stats.MeanDrawCalls, stats.MeanTriangles),
        };
    }

    internal const string NoDisplayMessage = "cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are not set); try --headless";

    /// <summary>True when an X11 or Wayland display is named in the environment.</summary>
    internal static bool HasDisplay(Func<string, string?> environment) =>
        !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    /// <summary>Headless real-time runs wait for the next 1/60 s tick instead of spinning.</summary>
    private static void PaceToWallClock(Stopwatch clock, double lastTick)
    {
        double wait = lastTick + GameClock.FixedStep - clock.Elapsed.TotalSeconds;
        if (wait > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }
    }
}
