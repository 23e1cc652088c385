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
    /// <summary>What the frame loop carries from frame to frame.</summary>
    private sealed class LoopState(LevelStart start)
    {
        public Stopwatch Clock { get; } = Stopwatch.StartNew();

        public FrameRecorder Stats { get; set; } = new();

        public double LastTick { get; set; }

        public double LastFrameEnd { get; set; }

        public double? OutcomeSince { get; set; }

        public long Frames { get; set; }

        public LevelStart Start { get; set; } = start;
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
            var s = new LoopState(new LevelStart(0, 0, 0, baseline.Coins, baseline.Unlocked));
            bool ending;
            do
            {
                float delta = NextDelta(engine, window, s);
                if (window is not null)
                {
                    engine.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                }

                engine.Step(delta);
                s.Frames++;
                progress = (s.Frames, engine.Time.GameTime);
                AfterStep(engine, desktop);
                ending = stopRequested || engine.Input.QuitRequested || engine.QuitRequested || s.Frames >= options.Frames;
                if (FollowOutcome(engine, log, prefs, window, s) is { } failed)
                {
                    return failed;
                }

                ending |= s.OutcomeSince is { } since && chain is not { InTransit: true } && engine.Run.Outcome is not null
                    && engine.Time.RealTime - since >= options.Linger;
                if (window is not null)
                {
                    settler.AfterStep(engine.Scenes.SwitchCount, engine, window);
                    DrawFrame(engine, log, window, desktop, s, ending);
                }
            }
            while (!ending);

            if (options.Record is { } recordTo)
            {
                double? quitAt = engine.Run.Outcome is null ? engine.Time.RealTime : null;
                replays?.SaveWhole(recordTo, options.Level, options.Level is null ? null : GameHooks.GetBus() + 1, quitAt);
            }

            return Report(engine, log, prefs, s.Start, s.Frames, window is null ? null : s.Stats);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>The step for the next frame: fixed in fast and headless runs, else the wall time
    /// since the last one.</summary>
    private float NextDelta(GameEngine engine, IFrameRenderer? window, LoopState s)
    {
        if (options.FixedFrames)
        {
            // While the next scene loads, frames come no faster than real time would bring them.
            engine.Scenes.WaitForBackgroundLoad(TimeSpan.FromSeconds(GameClock.FixedStep));
            return GameClock.FixedStep;
        }

        if (window is null)
        {
            PaceToWallClock(s.Clock, s.LastTick);
        }

        double now = s.Clock.Elapsed.TotalSeconds;
        float delta = (float)(now - s.LastTick);
        s.LastTick = now;
        return delta;
    }

    /// <summary>The desktop's keys of this frame (F9 saves a replay) and the replay's bookkeeping.</summary>
    private void AfterStep(GameEngine engine, DesktopFrame? desktop)
    {
        var actions = (engine.InputSource as ShellKeys)?.TakePending() ?? ShellAction.None;
        desktop?.AfterStep(actions);
        replays?.Track(engine);
        if ((actions & ShellAction.SaveReplay) != 0 && replays?.SaveLast() is { } saved)
        {
            desktop?.Toast("Replay saved: replays/" + saved);
        }
    }

    /// <summary>A chained autoplay arriving in its next level, or leaving one whose result has
    /// lingered long enough; the error report when the next level never came. A run that ends on
    /// its outcome keeps <see cref="LoopState.OutcomeSince"/> set once the outcome is in.</summary>
    private RunReport? FollowOutcome(GameEngine engine, DebugLog log, IPreferences prefs, IFrameRenderer? window, LoopState s)
    {
        if (chain is { InTransit: true })
        {
            if (chain.Arrived(engine))
            {
                s.Start = LevelStart.Now(s.Frames, engine, prefs);
                s.Stats = new FrameRecorder();
            }
            else if (chain.TransitStuck)
            {
                log.Error($"autoplay: could not go on to level {chain.Level} within {LevelChain.TransitLimitSeconds} s");
                return Report(engine, log, prefs, s.Start, s.Frames, null) with { Level = chain.Level, Result = RunReport.Error };
            }

            return null;
        }

        if (!options.EndsOnOutcome || engine.Run.Outcome is null)
        {
            return null;
        }

        s.OutcomeSince ??= engine.Time.RealTime;
        if (engine.Time.RealTime - s.OutcomeSince.Value >= options.Linger && chain is not null && chain.GoesOnAfter(engine.Run.Outcome))
        {
            LevelEnded?.Invoke(Report(engine, log, prefs, s.Start, s.Frames, window is null ? null : s.Stats));
            chain.Leave(engine);
            s.OutcomeSince = null;
        }

        return null;
    }

    private void DrawFrame(GameEngine engine, DebugLog log, IFrameRenderer window, DesktopFrame? desktop, LoopState s, bool ending)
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
        settler.AfterFrame();
        double end = s.Clock.Elapsed.TotalSeconds;
        s.Stats.Record(end, (end - s.LastFrameEnd) * 1000.0, window.DrawCalls, window.Triangles);
        s.LastFrameEnd = end;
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
