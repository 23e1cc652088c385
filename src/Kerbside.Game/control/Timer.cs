using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;

namespace Kerbside.Game;

/// <summary>
/// The level's time limit as minutes and seconds, counted down once per second of game time; when
/// the minutes would go below zero the level fails. The seconds roll over on the second that
/// showed 1, so a full minute lasts 59 seconds and the clock never shows 0 while minutes remain.
/// Once a result panel is up the time-out does nothing.
/// </summary>
public class Timer : Script, IStartable
{
    public float TotalTime;
    public float TotalTime2;
    private float LeftTime;
    private float LeftTime2;
    public SceneObject levelfail = null!;
    public Label timer1 = null!;
    public Label timer2 = null!;
    public SceneObject player1 = null!;
    public SceneObject player2 = null!;
    public SceneObject player3 = null!;

    public void Start() => StartSequence(countdown());

    private IEnumerator<WaitFor> countdown()
    {
        LeftTime = TotalTime;
        LeftTime2 = TotalTime2;
        while (LeftTime2 != -1f)
        {
            if (LeftTime == 0f)
            {
                yield break;
            }

            LeftTime -= 1f;
            timer1.Text = NumberText.Of(LeftTime);
            timer2.Text = NumberText.Of(LeftTime2);
            yield return Wait(1f);
            if (LeftTime == 1f)
            {
                LeftTime = 60f;
                LeftTime2 -= 1f;
            }
        }

        // A level already decided keeps its result: the clock runs on behind a complete panel.
        if (!LevelResult.Of(levelfail).Lose(FailReasons.TimeUp))
        {
            yield break;
        }

        Engine.Time.TimeScale = 0f;
        player1.GetComponent<VehicleController>()!.DisableSteering();
        player2.GetComponent<VehicleController>()!.DisableSteering();
        player3.GetComponent<VehicleController>()!.DisableSteering();
        Engine.Audio.MasterVolume = 0f;
    }
}
