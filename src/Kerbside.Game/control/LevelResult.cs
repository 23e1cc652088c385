using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game;

/// <summary>
/// The driving scene's one result. Several scripts can end a level (the finish and stop handlers
/// win it; the countdown, the crash judge and a touched car lose it), often close together; the
/// first result panel to go up is the level's result and nothing puts the other one over it.
/// A won level stays won: a countdown that runs on behind the complete panel cannot fail it.
/// </summary>
public class LevelResult : Script
{
    public const string Won = "complete";
    public const string Lost = "fail";

    /// <summary>The level-complete panel.</summary>
    public SceneObject levelcomplete = null!;

    /// <summary>The level-fail panel.</summary>
    public SceneObject levelfail = null!;

    /// <summary>The fail panel's line saying why the level was lost.</summary>
    public Label reason = null!;

    /// <summary>The on-screen pause button: there is nothing to pause once the level is decided.</summary>
    public SceneObject? pausebutton;

    /// <summary>"complete" or "fail" once a result panel is up; null while the level runs.</summary>
    public string? Shown { get; private set; }

    /// <summary>What the fail panel says, or null.</summary>
    public string? Reason { get; private set; }

    public bool IsUp => Shown is not null;

    public bool HasWon => Shown == Won;

    public bool HasLost => Shown == Lost;

    /// <summary>Puts the complete panel up. True only for the call that decided the level: that
    /// caller pays the reward and stores the unlock, in the same frame. False when a result was
    /// already up (see <see cref="HasWon"/> to tell a second completion from a lost level).</summary>
    public bool Win()
    {
        if (IsUp)
        {
            return false;
        }

        Decide(Won);
        levelcomplete.SetActive(true);
        return true;
    }

    /// <summary>Puts the fail panel up with <paramref name="why"/> on it. False, and nothing
    /// shown, when a result panel is already up.</summary>
    public bool Lose(string why)
    {
        if (IsUp)
        {
            return false;
        }

        Decide(Lost);
        Reason = why;
        reason.Text = why;
        levelfail.SetActive(true);
        return true;
    }

    /// <summary>The level result a result panel belongs to (wired on its panel script).</summary>
    public static LevelResult Of(SceneObject panel) =>
        panel.GetComponent<Complete>()?.result
        ?? panel.GetComponent<Fail>()?.result
        ?? throw new InvalidOperationException($"{panel} is not a result panel with a level result wired");

    private void Decide(string result)
    {
        Shown = result;
        pausebutton?.SetActive(false);
        Engine.Run.Outcome ??= result;
        Engine.Run.RecordPanel(result, Time.GameTime);
    }
}
