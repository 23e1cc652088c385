/*
 * Checks BehindWindow, which takes one delegate that makes the engine and an optional one that
 * builds the first scene. The theory runs both delegates through each outcome and reads the
 * results back on the test's thread, where a failure on the worker must surface as the same
 * exception. The two facts cover a run with no build delegate and a Dispose called while the build
 * is still busy.
 */
using Kerbside.Desktop;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;

namespace Kerbside.Tests;

/// <summary>The engine and the first scene made on a worker while the window opens: each outcome
/// reaches the main thread as it would have on it, and the worker is done before anything closes.</summary>
public class BehindWindowTests
{
    /// <summary>
    /// Upper limit for waits that should end much sooner, so a stuck worker fails the test instead
    /// of hanging it.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A null first stands for a run that cannot start: the engine exists, but the build delegate
    /// must not be called.
    /// </summary>
    private static BehindWindow.Made Engine(string? first)
    {
        var log = new DebugLog();
        var audio = new RaylibAudioBackend(log, "/nonexistent", "no sound card or sound server");
        var engine = new GameEngine(log, audio: audio);
        return new BehindWindow.Made(engine, audio, new RaylibInputSource(engine.Options), first);
    }

    public static TheoryData<string, bool, string?> Outcomes => new()
    {
        // The case, whether the engine is made, and what the build does ("built", "refused",
        // "throws", "leaves" it to the main thread), or null when it must not run.
        { "the engine cannot be made", false, null },
        { "the run cannot start", true, null },
        { "the scene cannot be built", true, "refused" },
        { "the build throws", true, "throws" },
        { "the scene is built", true, "built" },
        { "the build is left to the main thread", true, "leaves" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_outcome_reaches_the_main_thread(string name, bool engineMade, string? build)
    {
        int caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's id, so the final NotEqual holds only if the build really ran on
        // another thread.
        int builtOn = caller;
        int builds = 0;
        using var behind = new BehindWindow(
            () => engineMade ? Engine(build is null ? null : "Main") : throw new InvalidOperationException("no engine"),
            (engine, first) =>
            {
                builds++;
                builtOn = Environment.CurrentManagedThreadId;
                engine.Scenes.Activate(new Scene(engine, first));
                // The result has three states: true for "built", false for "refused" and null for
                // "leaves".
                return build switch
                {
                    "throws" => throw new FormatException("bad scene"),
                    "leaves" => null,
                    _ => build == "built",
                };
            });

        Assert.True(behind.WaitAttached(Long), name);
        Assert.True(behind.IsBuilt, name);
        Assert.Equal(build is null ? 0 : 1, builds);
        switch (engineMade, build)
        {
            // With no engine made, reading Engine and reading Built both throw the exception from
            // the first delegate.
            case (false, _):
                Assert.Equal("no engine", Assert.Throws<InvalidOperationException>(() => behind.Engine).Message);
                Assert.Equal("no engine", Assert.Throws<InvalidOperationException>(() => behind.Built).Message);
                break;
            case (true, "throws"):
                Assert.Equal("bad scene", Assert.Throws<FormatException>(() => behind.Built).Message);
                break;
            case (true, "leaves"):
                Assert.Null(behind.Built);
                Assert.False(behind.BuildsScene);
                break;
            // Covers "built", "refused" and the run that cannot start. For the last, build is
            // null, so Built is expected to be false although the delegate never ran, and
            // BuildsScene stays true.
            default:
                Assert.Equal(build == "built", behind.Built);
                Assert.True(behind.BuildsScene);
                Assert.NotNull(behind.Engine.Engine);
                break;
        }

        // Called after failed outcomes too, so it must not throw there.
        behind.Attached();
        if (build is not null)
        {
            Assert.NotEqual(caller, builtOn);
        }
    }

    [Fact]
    public void Without_a_build_the_worker_only_makes_the_engine()
    {
        // With no build delegate the wait still succeeds, Built is null and no scene becomes
        // active, while First passes through unchanged.
        using var behind = new BehindWindow(() => Engine("gameplay"), build: null);

        Assert.True(behind.WaitAttached(Long));
        Assert.False(behind.BuildsScene);
        Assert.Null(behind.Built);
        Assert.Equal("gameplay", behind.Engine.First);
        Assert.Null(behind.Engine.Engine.Scenes.Active);
    }

    [Fact]
    public void Closing_waits_for_the_worker_to_be_done_with_the_engine()
    {
        using var release = new ManualResetEventSlim();
        bool finished = false;
        // Not a using declaration, because the moment Dispose returns is what is being tested.
        var behind = new BehindWindow(() => Engine("Main"), (engine, first) =>
        {
            release.Wait(Long);
            // Keeps the build busy after its release, so a Dispose that didn't wait would return
            // while finished is still false.
            Thread.Sleep(50);
            finished = true;
            return false;
        });

        // The build is blocked on release, so this short wait has to time out.
        Assert.False(behind.WaitBuilt(TimeSpan.FromMilliseconds(20)));
        release.Set();
        behind.Dispose();
        Assert.True(finished);
        Assert.True(behind.IsBuilt);
        // A second Dispose must do no harm.
        behind.Dispose();
    }
}
