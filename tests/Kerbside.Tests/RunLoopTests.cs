/*
 * Plays short headless sessions on small scenes built in code and checks when a run stops and what
 * its report says. All but the showcase test make a GameSession, give it a scene source and call
 * Run, which returns a report, or null when the first scene cannot be loaded. The nested classes
 * are the scenes: OutcomeScene plants a Judge that sets the outcome at a chosen game time,
 * CrashingScene installs an input source that throws, and BrokenFiles fails while preparing. Game
 * time advances 60 frames to the second, so the expected frame counts follow from the times.
 */
using Kerbside.Cli;
using Kerbside.Desktop;
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;

namespace Kerbside.Tests;

public class RunLoopTests
{
    [Theory]
    [InlineData("fail", 1)]
    [InlineData("complete", 0)]
    public void A_headless_level_run_ends_a_second_after_its_outcome(string outcome, int exitCode)
    {
        using var data = new TempFolder();
        // Frames is only an upper bound here. The outcome has to end the run long before it, so a
        // run that ignored the outcome would show up as a wrong frame count and not as a hang.
        var session = new GameSession(new RunOptions { Headless = true, Level = 4, Frames = 10_000, DataDir = data.Path }, TextWriter.Null)
        {
            SceneSource = new OutcomeScene(outcome, atSeconds: 2.0),
        };

        var report = session.Run();

        Assert.NotNull(report);
        Assert.Equal(outcome, report.Result);
        Assert.Equal(exitCode, report.ExitCode);
        Assert.Equal(4, report.Level);

        // The outcome lands on frame 120; the run lingers one second (60 frames) more.
        Assert.InRange(report.Frames, 179, 182);
        // Judge writes this distance in the same update as the outcome, so it shows that the
        // report reads the run's state after the script has set it.
        Assert.Equal(12.5, report.DistanceMeters);
    }

    [Fact]
    public void Linger_keeps_the_run_going_after_its_outcome_with_the_input_script_still_playing()
    {
        using var data = new TempFolder();
        string script = data.File("after.txt");
        // Both clicks come after the outcome at 2 s. The one at 4.5 s is also past the usual
        // one-second wait, so it can only be played because Linger holds the run open until about
        // 7 s.
        File.WriteAllText(script, "AT 3 click Again\nAT 4.5 click Again\n");
        var session = new GameSession(new RunOptions { Headless = true, Level = 4, Frames = 10_000, DataDir = data.Path, InputScript = script, Linger = 5 }, TextWriter.Null)
        {
            SceneSource = new OutcomeScene("fail", atSeconds: 2.0),
        };

        var report = session.Run();

        Assert.NotNull(report);
        Assert.Equal("fail", report.Result);
        // 2 s to the outcome plus 5 s of linger is 7 s, or 420 frames; the range leaves room for a
        // frame or two at the edges.
        Assert.InRange(report.Frames, 419, 422);
        // The first panel is Judge's own and the other two come from the clicks on Again. Times
        // are rounded because a click lands on a frame and not on the exact second: one frame
        // late, 3.0167 still rounds to 3.0.
        Assert.Equal([new ShownPanel("fail", 2.0), new ShownPanel("fail", 3.0), new ShownPanel("fail", 4.5)], report.Panels.Select(p => p with { GameTime = Math.Round(p.GameTime, 1) }));
    }

    [Fact]
    public void A_menu_run_keeps_going_after_an_outcome_until_its_frames_run_out()
    {
        using var data = new TempFolder();
        // No Level is set, which is what makes this a menu run. The outcome comes near frame 60,
        // so a level run would have stopped near frame 120, far short of 400.
        var session = new GameSession(new RunOptions { Headless = true, Frames = 400, DataDir = data.Path }, TextWriter.Null)
        {
            SceneSource = new OutcomeScene("complete", atSeconds: 1.0),
        };

        var report = session.Run();

        Assert.NotNull(report);
        Assert.Equal(400, report.Frames);
        Assert.Equal("complete", report.Result);
    }

    [Fact]
    public void A_scene_that_fails_to_load_is_an_error_with_a_message()
    {
        using var data = new TempFolder();
        string scenes = Directory.CreateDirectory(Path.Combine(data.Path, "scenes")).FullName;
        // The text is not what breaks the load: BrokenFiles throws from Prepare whatever the file
        // holds.
        File.WriteAllText(Path.Combine(scenes, "Main.yaml"), "broken");
        using var errors = new StringWriter();
        var session = new GameSession(new RunOptions { Headless = true, Frames = 10, DataDir = data.Path }, errors)
        {
            SceneSource = new ContentSceneSource(scenes, new BrokenFiles(), "Main", new Engine.Diagnostics.DebugLog()),
        };

        // A failed first scene makes Run return null instead of throwing. The reason goes to the
        // error writer, with the scene's name put in front of the exception's message.
        Assert.Null(session.Run());
        Assert.Contains("scene 'Main' failed to load: line 3: unknown component", errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Main", "Main", true)]
    [InlineData("gameplay", "gameplay", true)]
    [InlineData("Main", "gameplay", false)]
    public void Only_the_first_scene_falls_back_to_the_showcase(string start, string asked, bool showcase)
    {
        using var data = new TempFolder();
        // The folder is empty and there is no file reader, so no scene can come from disk. The
        // gameplay row shows that the fallback follows the start name and is not tied to Main.
        var source = new ContentSceneSource(data.Path, files: null, start, new Engine.Diagnostics.DebugLog());
        var engine = new GameEngine();
        engine.Scenes.Source = source;

        if (showcase)
        {
            var scene = engine.Scenes.LoadNow(asked);
            Assert.NotNull(scene.Find("PlayButton"));
            Assert.NotNull(scene.ActiveCamera);
        }
        else
        {
            // A later scene that cannot be found must surface as an exception; falling back here
            // would show the showcase in the middle of a game.
            Assert.Throws<FileNotFoundException>(() => engine.Scenes.LoadNow(asked));
        }
    }

    [Fact]
    public void An_unhandled_exception_ends_the_run_as_an_error_with_its_trace_in_the_log()
    {
        using var data = new TempFolder();
        using var errors = new StringWriter();
        var session = new GameSession(new RunOptions { Headless = true, Level = 3, Frames = 1000, DataDir = data.Path }, errors)
        {
            SceneSource = new CrashingScene(afterFrames: 30),
        };

        var report = session.Run();

        Assert.NotNull(report);
        // The 30 frames that finished before the throw are still counted. Exit code 2 keeps a
        // crash apart from a failed level, which gives 1. The L suffix matches the type of Frames,
        // so that the tuples compare equal.
        Assert.Equal(("error", 2, 30L), (report.Result, report.ExitCode, report.Frames));
        Assert.Contains("\"result\":\"error\"", report.ToJson(), StringComparison.Ordinal);
        // Assert.Single returns the matching line, so the same text can be looked for in the log
        // file below.
        string crashLine = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("crash: ", StringComparison.Ordinal));
        Assert.StartsWith("crash: unhandled InvalidOperationException: the input device fell over", crashLine, StringComparison.Ordinal);
        string log = File.ReadAllText(Path.Combine(data.Path, Engine.Diagnostics.FileLogSink.FileName));
        // Splitting on a line feed leaves a carriage return at the end where lines end in both, so
        // the end is trimmed before the search.
        Assert.Contains(crashLine.TrimEnd(), log, StringComparison.Ordinal);
        // The trace names the nested class and its method, so renaming CrashingInput or Poll means
        // changing this text too.
        Assert.Contains("at Kerbside.Tests.RunLoopTests.CrashingInput.Poll", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_whose_changes_could_not_be_saved_reports_saved_false()
    {
        using var data = new TempFolder();

        // A folder where the store's file should be: no store can be opened at all.
        Directory.CreateDirectory(data.File(Engine.Storage.SqlitePreferences.FileName));
        var session = new GameSession(new RunOptions { Headless = true, Frames = 30, DataDir = data.Path }, TextWriter.Null)
        {
            // 0.2 s is about frame 12, inside the 30 frames, so Judge has stored a score before
            // the run ends and there is a change that cannot be saved.
            SceneSource = new OutcomeScene("complete", atSeconds: 0.2),
        };

        var report = session.Run();

        Assert.NotNull(report);
        Assert.False(report.Saved);
        Assert.Contains("\"saved\":false", report.ToJson(), StringComparison.Ordinal);
    }

    /// <summary>A scene whose input source throws once the run is a few frames in: nothing in the
    /// engine catches that, as nothing would catch a failing device.</summary>
    private sealed class CrashingScene(int afterFrames) : ISceneSource
    {
        public object Prepare(string sceneName) => sceneName;

        public void Build(object prepared, Scene scene) => scene.Engine.InputSource = new CrashingInput(afterFrames);
    }

    private sealed class CrashingInput(int afterFrames) : Engine.Input.IInputSource
    {
        private int polls;

        public void Poll(Engine.Input.InputState state, GameClock clock)
        {
            // The count goes up before the test, so with afterFrames at 30 the first 30 polls
            // return and the 31st throws.
            if (++polls > afterFrames)
            {
                throw new InvalidOperationException("the input device fell over");
            }
        }
    }

    /// <summary>One object whose script sets the run's outcome at a game time.</summary>
    private sealed class OutcomeScene(string outcome, double atSeconds) : ISceneSource
    {
        public object Prepare(string sceneName) => sceneName;

        public void Build(object prepared, Scene scene)
        {
            // AddComponent returns before Outcome and At are set, so Judge may read them in Update
            // but not while it is being added.
            var judge = scene.CreateObject("judge").AddComponent<Judge>();
            judge.Outcome = outcome;
            judge.At = atSeconds;

            // Each click notes one more panel, so the report shows when the clicks came.
            var again = scene.CreateObject("Again").AddComponent<Kerbside.Engine.UI.Button>();
            // The input script finds this button by its object name, so the name must match the
            // word after click in the script.
            again.OnClick.AddListener(() => scene.Engine.Run.RecordPanel(outcome, scene.Engine.Time.GameTime));
        }
    }

    private sealed class Judge : Script, IUpdatable
    {
        public string Outcome { get; set; } = "";

        public double At { get; set; }

        public void Update()
        {
            // The null check makes this happen once; without it a panel would be recorded on every
            // later frame. The small tolerance is there because game time builds up from frame
            // steps and may fall a hair short of At, which would push the outcome back a frame.
            if (Engine.Run.Outcome is null && Time.GameTime >= At - 1e-6)
            {
                // Storing a value gives the session something to save, which the test for a failed
                // save depends on.
                Prefs.SetInt("score", 500);
                Engine.Run.Outcome = Outcome;
                Engine.Run.RecordPanel(Outcome, Time.GameTime);
                Engine.Run.DistanceMeters = 12.5;
            }
        }
    }

    /// <summary>
    /// Used as the file reader inside ContentSceneSource. Prepare always throws, so Build is never
    /// reached with a prepared scene and can stay empty.
    /// </summary>
    private sealed class BrokenFiles : ISceneSource
    {
        public object Prepare(string sceneName) => throw new InvalidDataException("line 3: unknown component");

        public void Build(object prepared, Scene scene)
        {
        }
    }
}
