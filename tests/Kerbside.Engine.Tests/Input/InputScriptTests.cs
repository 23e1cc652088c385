/*
 * Follows text input scripts from parsing to playback. InputScript.Parse turns lines such as "AT 1
 * click Go" into InputAction records, or throws one InputScriptException that lists the problems.
 * ScriptedInputSource then applies those actions to the engine's input state as time passes, which
 * the last two tests watch through a TestWorld.
 */
using Kerbside.Engine.Input;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Keywords and key names ignore case, a click target runs on through spaces up to the #, and
    /// underscores in key names drop out, so LEFT_SHIFT gives Key.LeftShift. Exponents count as
    /// numbers: 1e1 is 10 seconds.
    /// </summary>
    [Theory]
    [InlineData("AT 1.5 click PickButton", 1.5, InputVerb.Click, "PickButton", Key.None, false)]
    [InlineData("at 0 CLICK Pause Button  # spaces in names", 0.0, InputVerb.Click, "Pause Button", Key.None, false)]
    [InlineData("AT 2 key W down", 2.0, InputVerb.Key, "", Key.W, true)]
    [InlineData("  AT 3 key SPACE up", 3.0, InputVerb.Key, "", Key.Space, false)]
    [InlineData("AT 3 key ESCAPE down", 3.0, InputVerb.Key, "", Key.Escape, true)]
    [InlineData("AT 3 key LEFT_SHIFT down", 3.0, InputVerb.Key, "", Key.LeftShift, true)]
    [InlineData("AT 3 key PAGE_UP down", 3.0, InputVerb.Key, "", Key.PageUp, true)]
    [InlineData("AT 3 key enter DOWN", 3.0, InputVerb.Key, "", Key.Enter, true)]
    [InlineData("AT 4 key ONE down", 4.0, InputVerb.Key, "", Key.One, true)]
    [InlineData("AT 4 key Z down", 4.0, InputVerb.Key, "", Key.Z, true)]
    [InlineData("AT 1e1 quit", 10.0, InputVerb.Quit, "", Key.None, false)]
    public void A_line_parses_to_one_action(string line, double seconds, InputVerb verb, string target, Key key, bool down)
    {
        var action = Assert.Single(InputScript.Parse(line));

        // The whole record is compared, so fields a verb does not use must keep their defaults.
        // The final 1 is the line number.
        Assert.Equal(new InputAction(seconds, verb, target, key, down, 1), action);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_actions_come_in_time_order()
    {
        var actions = InputScript.Parse("# replay\n\nAT 5 quit\r\nAT 1 key UP down   # hold\n   # indented comment\nAT 1 click Go\nAT 0.5 key UP up\n");

        Assert.Equal([(0.5, 7), (1.0, 4), (1.0, 6), (5.0, 3)], actions.Select(a => (a.Seconds, a.Line)));
    }

    /// <summary>
    /// Several cases are text that a plain number or enum parser would accept: NaN, -1, and key
    /// names given as "87" or "W,A". Control characters must come back in the message in escaped
    /// form.
    /// </summary>
    [Theory]
    [InlineData("AT 1 jump", "line 1: unknown verb 'jump'")]
    [InlineData("AT soon quit", "line 1: bad number 'soon'")]
    [InlineData("AT -1 quit", "line 1: bad number '-1'")]
    [InlineData("AT NaN quit", "line 1: bad number 'NaN'")]
    [InlineData("AT 1,5 quit", "line 1: bad number '1,5'")]
    [InlineData("AT 1 key KEY_W down", "line 1: unknown key name 'KEY_W'")]
    [InlineData("AT 1 key 5 down", "line 1: unknown key name '5'")]
    [InlineData("AT 1 key None down", "line 1: unknown key name 'None'")]
    [InlineData("AT 1 key W", "line 1: missing argument")]
    [InlineData("AT 1 key W sideways", "line 1: expected down or up")]
    [InlineData("AT 1 key", "line 1: missing argument")]
    [InlineData("AT 1 click", "line 1: missing argument")]
    [InlineData("AT 1", "line 1: missing argument")]
    [InlineData("AT", "line 1: missing argument")]
    [InlineData("AT 1 quit now", "line 1: unexpected 'now'")]
    [InlineData("click Go", "line 1: expected 'AT seconds ...'")]
    [InlineData("AT 1 key W,A down", "line 1: unknown key name 'W,A'")]
    [InlineData("AT 1 key 87 down", "line 1: unknown key name '87'")]
    [InlineData("AT 1 key W|A down", "line 1: unknown key name 'W|A'")]
    [InlineData("AT 1 key \u001b[2J down", "line 1: unknown key name '\\u001b[2J'")]
    [InlineData("\u001b]0;owned\u0007 AT", "line 1: expected 'AT seconds ...', found '\\u001b]0;owned\\u0007'")]
    public void A_bad_line_is_reported_with_its_number(string line, string expectedStart)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line));

        // One bad line yields one error, and only the start of its text is fixed here.
        Assert.StartsWith(expectedStart, Assert.Single(e.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_of_nothing_but_bad_lines_is_given_up_after_twenty()
    {
        using var reader = new StringReader(string.Concat(Enumerable.Repeat("garbage\n", 100_000)));

        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(reader));

        // Twenty problems plus the closing note make 21 entries, so index 19 holds the twentieth
        // problem and the last entry holds the note.
        Assert.Equal(InputScript.MaxProblems + 1, e.Errors.Count);
        Assert.StartsWith("line 20: ", e.Errors[19], StringComparison.Ordinal);
        Assert.Equal("stopped after 20 problems; is this an input script?", e.Errors[^1]);
    }

    [Fact]
    public void Every_error_in_the_file_is_reported_at_once()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("AT 1 click Go\nAT x quit\n# fine\nAT 2 key FOO up\nAT 3 dance\nAT 4 quit\nAT 5 click"));

        Assert.Equal(["line 2", "line 4", "line 5", "line 7"], e.Errors.Select(x => x[..x.IndexOf(':', StringComparison.Ordinal)]));
        Assert.Contains("line 4: unknown key name 'FOO'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_replay_follows_real_time_through_a_pause_and_applies_each_action_once()
    {
        var world = new TestWorld();
        var pick = world.Create("PickButton").AddComponent<Button>();
        int clicks = 0;
        pick.OnClick.AddListener(() => clicks++);
        var source = new ScriptedInputSource(InputScript.Parse("""
            AT 0.5 key W down
            AT 1 click PickButton
            AT 1 click Missing
            AT 2 key W up
            AT 3 quit
            """));
        world.Engine.InputSource = source;
        var input = world.Engine.Input;

        // Paused from the start: the script runs on real time regardless.
        world.Engine.Time.TimeScale = 0f;
        world.AdvanceWorld(0.5f);
        Assert.True(input.IsDown(Key.W));
        // The press edge lasts one frame, while the down state holds until the script releases the
        // key.
        Assert.True(input.WasPressed(Key.W));
        world.Frames(1);
        Assert.True(input.IsDown(Key.W));
        Assert.False(input.WasPressed(Key.W));

        world.AdvanceWorld(0.49f);
        // Half a second, one frame and 0.49 s add up to just over 1 s, so both clicks are now due.
        // The one with no matching button only logs a warning.
        Assert.Equal(1, clicks);
        Assert.Contains(world.LogLines.Entries, e => e.Level == Kerbside.Engine.Diagnostics.LogLevel.Warning && e.Line.Contains("Missing", StringComparison.Ordinal));
        world.Frames(1);
        Assert.Equal(1, clicks);
        Assert.Empty(input.ScriptedClicks);

        // With the frame before, this makes 60 frames, or one second, and lands on the frame where
        // W goes up. A frame more or less would miss the release edge.
        world.Frames(59);
        Assert.False(input.IsDown(Key.W));
        Assert.True(input.WasReleased(Key.W));
        Assert.False(input.QuitRequested);
        // The quit at 3 s is still waiting, so the source is not finished yet.
        Assert.False(source.Finished);

        world.AdvanceWorld(1f);
        Assert.True(input.QuitRequested);
        Assert.True(source.Finished);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_held_scripted_key_stays_down_over_the_wrapped_source()
    {
        var world = new TestWorld();
        var keyboard = new Kerbside.Engine.Tests.Core.ScriptedPointer();
        world.Engine.InputSource = new ScriptedInputSource(InputScript.Parse("AT 0 key UP down"), keyboard);

        world.Frames(1);
        // The wrapped source now reports Up as released, one frame after the script pressed it.
        // The script has no "up" line, so its hold must win.
        keyboard.Next = s => s.SetKey(Key.Up, false);
        world.Frames(1);

        Assert.True(world.Engine.Input.IsDown(Key.Up));
    }
}
