/*
 * Checks that an exception in a script routine becomes one log line and does not stop the rest of
 * the game. Faulty throws from the routine named in Where, and Probe objects around it count
 * whether their updates continue. The first test triggers each route in turn, by frame, click,
 * message and sequence, while the second lets Update fail on every frame.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Engine.Tests.Core;

/// <summary>Throws from whichever routine the test picks.</summary>
internal sealed class Faulty : Script, IStartable, IUpdatable
{
    /// <summary>
    /// Limits the "Update" case to one throw, so that exactly one error is expected. The "every
    /// Update" case ignores it.
    /// </summary>
    private bool thrown;

    public string Where { get; set; } = "";

    public void Start()
    {
        if (Where == "Start")
        {
            Boom();
        }

        if (Where == "sequence")
        {
            StartSequence(Broken());
        }
    }

    public void Update()
    {
        if ((Where == "Update" && !thrown) || Where == "every Update")
        {
            // Has to be set before Boom, since nothing after the throw runs.
            thrown = true;
            Boom();
        }
    }

    public void Answer(string _)
    {
        if (Where == "message")
        {
            Boom();
        }
    }

    public void Clicked()
    {
        if (Where == "click")
        {
            Boom();
        }
    }

    private IEnumerator<WaitFor> Broken()
    {
        // The wait moves the throw out of Start's own call and into a later resumption, so the log
        // has to name Broken and not Start.
        yield return Wait(0.5f);
        Boom();
    }

    // Multi-line messages must still come out as one log line.
    private static void Boom() => throw new InvalidOperationException("wired reference missing\nsecond line");
}

public class ErrorTests
{
    [Theory]
    [InlineData("Start", "Faulty.Start")]
    [InlineData("Update", "Faulty.Update")]
    [InlineData("sequence", "Faulty.Broken")]
    [InlineData("click", "Faulty.Clicked")]
    [InlineData("message", "Faulty.Answer")]
    public void An_exception_is_logged_in_one_line_naming_script_routine_and_object_and_the_game_goes_on(string where, string scriptAndRoutine)
    {
        var world = new TestWorld();
        // One probe is created before the faulty script and one after it, so a failure that cut
        // the frame short would show in the later one.
        var before = world.Create("before").AddComponent<Probe>();
        var faulty = world.Create("Thrower").AddComponent<Faulty>();
        faulty.Where = where;
        var after = world.Create("after").AddComponent<Probe>();
        var button = world.Create("Button").AddComponent<Button>();
        button.OnClick.AddListener(faulty.Clicked);
        var laterListener = 0;
        // Added after the faulty listener, so it is reached only if the click carries on past the
        // exception.
        button.OnClick.AddListener(() => laterListener++);

        // Start has to run before the click and the message, because in the "Start" case the error
        // comes from this frame.
        world.Frames(1);
        button.Click();
        world.Engine.SendMessage("Thrower", "Answer", "x");
        // One second is 60 frames, long enough for the 0.5 s sequence to fail. With the frame
        // above, each probe reaches 61 updates.
        world.AdvanceWorld(1f);

        var error = Assert.Single(world.Errors);
        Assert.StartsWith($"error in {scriptAndRoutine}", error, StringComparison.Ordinal);
        Assert.Contains("'Thrower'", error, StringComparison.Ordinal);
        Assert.Contains("wired reference missing", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
        Assert.Equal(1, world.Engine.Log.ErrorCount);

        // Everyone else carried on.
        Assert.Equal(61, before.Updates);
        Assert.Equal(61, after.Updates);
        Assert.Equal(1, laterListener);
    }

    [Fact]
    public void An_update_that_throws_every_frame_logs_every_frame_and_keeps_running()
    {
        var world = new TestWorld();
        world.Create("Thrower").AddComponent<Faulty>().Where = "every Update";
        var other = world.Create("other").AddComponent<Probe>();

        world.Frames(3);

        // Three frames give three errors: repeats are not merged, and the failing script is not
        // switched off.
        Assert.Equal(3, world.Errors.Count());
        Assert.Equal(3, other.Updates);
    }
}
