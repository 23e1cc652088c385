/*
 * Checks the replay recorder and the script reader against each other. ReplayRecorder wraps a live
 * source and writes what it sees as script text, which InputScript.Parse and ScriptedInputSource
 * then play back. The first three tests cover only the parsing of axis, button and pointer lines.
 * The last one records ten changes over eleven frames, replays the text and compares the two runs
 * frame by frame as strings.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Xunit;

namespace Kerbside.Engine.Tests.Input;

/// <summary>The replay writer and the pad lines it adds to input scripts.</summary>
public class ReplayTests
{
    /// <summary>
    /// Script names map to enum names, so DPAD_UP becomes "DPadUp". A button line also carries its
    /// enum value as a number in Value, while an axis line carries the axis position there and
    /// leaves Down false.
    /// </summary>
    [Theory]
    [InlineData("AT 1 axis LEFT_X -0.25", InputVerb.Axis, "LeftX", -0.25f, false)]
    [InlineData("AT 1 axis right_trigger 1", InputVerb.Axis, "RightTrigger", 1f, false)]
    [InlineData("AT 1 button SOUTH down", InputVerb.Button, "South", (float)GamepadButton.South, true)]
    [InlineData("AT 1 button DPAD_UP up", InputVerb.Button, "DPadUp", (float)GamepadButton.DPadUp, false)]
    public void Pad_lines_parse(string line, InputVerb verb, string target, float value, bool down)
    {
        var a = Assert.Single(InputScript.Parse(line));

        Assert.Equal((verb, target, value, down), (a.Verb, a.Target, a.Value, a.Down));
    }

    [Fact]
    public void A_pointer_line_gives_its_window_position_and_state()
    {
        var a = Assert.Single(InputScript.Parse("AT 2.5 pointer 101.25 640 down"));

        Assert.Equal((InputVerb.Pointer, new System.Numerics.Vector2(101.25f, 640f), true), (a.Verb, a.Point, a.Down));
    }

    /// <summary>
    /// An axis value of 2 and a pointer position of 1e9 are valid numbers but out of range, so they
    /// are refused just as NaN is. Pad buttons must be given by name, not by number.
    /// </summary>
    [Theory]
    [InlineData("AT 1 axis LEFT_X 2", "line 1: bad axis value '2'")]
    [InlineData("AT 1 axis LEFT_X NaN", "line 1: bad axis value 'NaN'")]
    [InlineData("AT 1 axis WHEEL 0.5", "line 1: unknown axis name 'WHEEL'")]
    [InlineData("AT 1 axis LEFT_X", "line 1: missing argument")]
    [InlineData("AT 1 button START sideways", "line 1: expected down or up")]
    [InlineData("AT 1 button 3 down", "line 1: unknown pad button '3'")]
    [InlineData("AT 1 pointer 10 20", "line 1: missing argument")]
    [InlineData("AT 1 pointer 10 NaN down", "line 1: bad pointer position 'NaN'")]
    [InlineData("AT 1 pointer 1e9 20 down", "line 1: bad pointer position '1e9'")]
    [InlineData("AT 1 pointer 10 20 pressed", "line 1: expected down or up")]
    [InlineData("AT 1 pointer 10 20 up now", "line 1: unexpected 'now'")]
    public void Bad_pad_lines_are_reported(string line, string expectedStart)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line));

        Assert.StartsWith(expectedStart, Assert.Single(e.Errors), StringComparison.Ordinal);
    }

    /// <summary>Feeds the recorder frames from a list of per-frame changes.</summary>
    private sealed class Frames(List<Action<InputState>> frames) : IInputSource
    {
        private int i;

        public void Poll(InputState state, GameClock clock)
        {
            // The new frame starts before the change is applied, so pressed and released are
            // judged against the frame before.
            state.BeginFrame();
            // Once the list runs out, frames bring no change and held input simply stays as it
            // was.
            if (i < frames.Count)
            {
                frames[i++](state);
            }
        }
    }

    [Fact]
    public void What_was_recorded_plays_back_to_the_same_input_on_the_same_frames()
    {
        var changes = new List<Action<InputState>>
        {
            s => s.SetKey(Key.W, true),
            s => s.SetAxis(GamepadAxis.LeftX, 0.1234567f),
            s => s.ScriptedClicks.Add("PickButton"),
            s => { s.SetKey(Key.W, false); s.SetKey(Key.F12, true); s.SetButton(GamepadButton.South, true); },
            s => s.SetAxis(GamepadAxis.LeftX, 0f),

            // A drag on the on-screen wheel: press, two moves, release; then hovering.
            s => { s.PointerPosition = new(100.5f, 600f); s.SetPointer(true); },
            s => { s.PointerPosition = new(130.25f, 590f); s.SetPointer(true); },
            s => { s.PointerPosition = new(160f, 585f); s.SetPointer(true); },
            s => { s.PointerPosition = new(160f, 585f); s.SetPointer(false); },
            s => { s.PointerPosition = new(900f, 100f); s.SetPointer(false); },
        };

        // The live source keeps the pointer where it was, as a mouse does.
        var recorder = new ReplayRecorder(new Frames(changes)) { WindowSize = new(1600, 900) };
        var clock = new GameClock();
        var state = new InputState();
        var seen = new List<string>();
        // Eleven frames for ten changes: the last one shows the state with nothing new coming in.
        for (int f = 0; f < 11; f++)
        {
            // The clock moves on before the poll, so the recorder sees this frame's time. Playback
            // keeps the same order with a clock of its own that also starts fresh, so frame f has
            // the same time in both runs.
            clock.BeginFrame(GameClock.FixedStep);
            recorder.Poll(state, clock);
            seen.Add(Describe(state));
        }

        string replay = recorder.Whole(level: 4, bus: 2);
        // Level and bus are stored in the replay text itself, which Parse must still accept below.
        Assert.Equal(4, ReplayRecorder.Directive(replay, "level"));
        Assert.Equal(2, ReplayRecorder.Directive(replay, "bus"));
        Assert.DoesNotContain("F12", replay, StringComparison.Ordinal);
        Assert.Equal((1600, 900), ReplayRecorder.WindowOf(replay));

        var playback = new ScriptedInputSource(InputScript.Parse(replay));
        var again = new InputState();
        var replayClock = new GameClock();
        var replayed = new List<string>();
        for (int f = 0; f < 11; f++)
        {
            replayClock.BeginFrame(GameClock.FixedStep);
            playback.Poll(again, replayClock);
            replayed.Add(Describe(again));
        }

        // The desktop's own keys are not part of a replay, nor is hovering.
        Assert.Equal(seen.Select(s => s.Replace(" F12", "", StringComparison.Ordinal)), replayed);
        Assert.DoesNotContain("pointer 900", replay, StringComparison.Ordinal);
    }

    /// <summary>
    /// Turns the compared part of a state into one string. The R format keeps floats exact, so the
    /// second frame starts "W 0.1234567 - []". F12 goes last with a leading space so that the test
    /// can cut it out of the live run.
    /// </summary>
    private static string Describe(InputState s) =>
        $"{(s.IsDown(Key.W) ? "W" : "-")} {s.Axis(GamepadAxis.LeftX):R} {(s.IsDown(GamepadButton.South) ? "A" : "-")} [{string.Join(",", s.ScriptedClicks)}]"
        + $" {Pointer(s)}{(s.IsDown(Key.F12) ? " F12" : "")}";

    /// <summary>
    /// Gives a position only while the pointer is down or on the frame it is released, so a hover
    /// left out of the replay still compares equal. The press frame gives "100.5,600 pressed down"
    /// and the release frame "160,585 released".
    /// </summary>
    private static string Pointer(InputState s) =>
        s.PointerDown || s.PointerReleased
            ? $"{s.PointerPosition.X:R},{s.PointerPosition.Y:R}{(s.PointerPressed ? " pressed" : "")}{(s.PointerDown ? " down" : "")}{(s.PointerReleased ? " released" : "")}"
            : "";
}
