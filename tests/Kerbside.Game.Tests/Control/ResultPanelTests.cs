/*
 * Checks when the Complete and Fail panels request an advert and which of them decides the run's
 * outcome. Panel builds a hidden panel with five buttons and its script, the tests show it with
 * SetActive and step frames, and Requests counts the "ChaPing" calls that reached the recording
 * host.
 */
using Kerbside.Engine.Core;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;
using Kerbside.Game.Tests.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Control;

[Collection("ProcessWide")]
public sealed class ResultPanelTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly RecordingHost host;

    public ResultPanelTests()
    {
        AndroidTool._single = null;
        host = new RecordingHost(world.Engine);
    }

    public void Dispose()
    {
        AndroidTool._single = null;
        DesktopHost.currentActivity = null;
    }

    /// <summary>
    /// The panel is created inactive, so showing it is left to the test. The creation order of the
    /// buttons gives the child index that Click uses.
    /// </summary>
    private SceneObject Panel<T>(string name)
        where T : Script, new()
    {
        var panel = world.Create(name, active: false);
        for (int i = 0; i < 5; i++)
        {
            world.Create(name + " child" + i, panel).AddComponent<Button>();
        }

        panel.AddComponent<T>();
        return panel;
    }

    private int Requests => host.Calls.Count(c => c == "ChaPing");

    private static void Click(SceneObject panel, int child) => panel.GetChild(child).GetComponent<Button>()!.Click();

    /// <summary>
    /// On Complete the buttons 2, 3 and 4 ask again; on Fail it is 1 and 3. The last number is
    /// added to the one request made on showing, so (true, 2, 1) ends at 2.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 1)]
    [InlineData(true, 3, 1)]
    [InlineData(true, 4, 1)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 1, 0)]
    [InlineData(false, 1, 1)]
    [InlineData(false, 3, 1)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 4, 0)]
    public void A_shown_panel_asks_once_and_once_more_after_a_click_on_a_listed_button(bool complete, int child, int extra)
    {
        var panel = complete ? Panel<Complete>("complete") : Panel<Fail>("fail");
        // Time is frozen, so the requests must not wait on game time.
        world.Engine.Time.TimeScale = 0f;

        panel.SetActive(true);
        world.Frames(5);
        Assert.Equal(1, Requests);

        Click(panel, child);
        world.Frames(5);

        Assert.Equal(1 + extra, Requests);
    }

    [Fact]
    public void Hidden_and_shown_again_asks_nothing_more_and_both_panels_ask_for_themselves()
    {
        var complete = Panel<Complete>("complete");
        var fail = Panel<Fail>("fail");
        complete.SetActive(true);
        world.Frames(2);
        complete.SetActive(false);
        world.Frames(2);
        complete.SetActive(true);
        world.Frames(2);
        Assert.Equal(1, Requests);

        fail.SetActive(true);
        world.Frames(2);
        // The count covers both panels: one request from each makes 2.
        Assert.Equal(2, Requests);
    }

    [Theory]
    [InlineData("fail,complete", "fail")]
    [InlineData("complete,fail", "complete")]
    [InlineData("complete", "complete")]
    [InlineData("", null)]
    public void The_first_result_panel_shown_is_the_run_outcome(string order, string? outcome)
    {
        var panels = new Dictionary<string, SceneObject> { ["complete"] = Panel<Complete>("complete"), ["fail"] = Panel<Fail>("fail") };
        // An empty order yields no names at all, so no panel is shown and the outcome stays null.
        foreach (var name in order.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            panels[name].SetActive(true);
            // A frame between the panels lets the first one report before the second appears.
            world.Frames(1);
        }

        Assert.Equal(outcome, world.Engine.Run.Outcome);
    }
}
