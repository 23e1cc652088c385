using System.Diagnostics;
using System.Runtime.InteropServices;
using Kerbside.Cli;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;
using Raylib_cs;

namespace Kerbside.Desktop;

// The frame loop: step, draw, end on the run's outcome, and the report of each level.
public sealed partial class GameSession
{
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
                if (options.FixedFrames)
                {
                    // While the next scene loads, frames come no faster than real time would bring them.
                    engine.Scenes.WaitForBackgroundLoad(TimeSpan.FromSeconds(GameClock.FixedStep));
                }
                else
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
                    NoteStartup(engine);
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

    /// <summary>After a frame is on screen: the log notes the first frame and the first frame of the
    /// first level, as milliseconds since the process started.</summary>
    private void NoteStartup(GameEngine engine)
    {
        startupScreen?.NoteFirstFrame();
        if (!levelShown && options.Level is not null && engine.Scenes.Active?.Name == GameplayScene)
        {
            levelShown = true;
            engine.Log.Write($"start-up: level {GameHooks.GetLevel()} on screen after {StartupScreen.SinceProcessStart():F0} ms");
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
