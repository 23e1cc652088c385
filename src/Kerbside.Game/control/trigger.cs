using System.Globalization;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game;

/// <summary>
/// The bus's crash and parking judge: one "hit" collision is forgiven, the second crashes the bus,
/// a "hit1" volume crashes it at once; a crash ends on the fail panel five seconds later, with
/// what was hit on it. Also keeps the parking indicator and the hint label up to date.
/// </summary>
public class trigger : Script, ITriggerEnterHandler, ITriggerExitHandler, ICollisionStartHandler
{
    public SceneObject levelcomplete = null!;
    public SceneObject levelfail = null!;
    public SceneObject cantrol = null!;
    public SceneObject crash = null!;
    public Sound crashh = null!;
    public SceneObject message = null!;
    public Label fwtext = null!;
    public SceneObject park = null!;
    public SceneObject park1 = null!;
    public Label hittext = null!;
    public Label cubetext = null!;

    private int chek = 2;

    // One crash often touches an obstacle more than once (a bounce, a pillar's base and shaft):
    // contacts closer together than this are the same hit.
    internal const float SameCrashSeconds = 1.5f;
    private double lastHitAt = double.NegativeInfinity;

    // What the fail panel will say when the running crash ends.
    private string crashReason = FailReasons.Crashed;

    /// <summary>Collisions left before the next "hit" crashes the bus.</summary>
    internal int HitsLeft => chek;

    public void OnTriggerEnter(Collider other)
    {
        string tag = other.Object.Tag;
        if (tag == "park")
        {
            park.SetActive(true);
            park1.SetActive(false);
        }
        else if (tag == "text")
        {
            other.Object.Destroy();
            cubetext.Enabled = true;
            StartSequence(waitfor());
        }
        else if (tag == "hit1")
        {
            other.Object.Destroy();
            if (LevelResult.Of(levelfail).IsUp)
            {
                return;
            }

            Crash("OHH NO...Be careful next time...", other.Object.GetComponent<CrashCause>()?.reason ?? FailReasons.Crashed);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        park.SetActive(false);
        park1.SetActive(true);
    }

    public void OnCollisionStart(Collision collision)
    {
        // After the crash, or once the level is decided, knocks count for nothing.
        if (collision.Other.Tag != "hit" || chek <= 0 || LevelResult.Of(levelfail).IsUp)
        {
            return;
        }

        double now = Time.GameTime;
        if (now - lastHitAt < SameCrashSeconds)
        {
            return;
        }

        lastHitAt = now;
        chek--;
        Engine.Vibrate();
        hittext.Text = chek.ToString(CultureInfo.InvariantCulture);
        if (chek == 0)
        {
            Engine.Vibrate();
            Crash("OHH NO...Be carefull next time...", FailReasons.SecondCrash);
        }
    }

    private void Crash(string message, string reason)
    {
        crashReason = reason;
        crashh.Play();
        crash.SetActive(true);
        this.message.SetActive(true);
        fwtext.Text = message;
        cantrol.SetActive(false);
        StartSequence(Waitfor1());
    }

    private IEnumerator<WaitFor> waitfor()
    {
        yield return Wait(4f);
        cubetext.Enabled = false;
    }

    private IEnumerator<WaitFor> Waitfor1()
    {
        yield return Wait(5f);
        crash.SetActive(false);
        message.SetActive(false);

        // A level won in those five seconds stays won.
        if (!LevelResult.Of(levelfail).Lose(crashReason))
        {
            yield break;
        }

        Engine.Audio.MasterVolume = 0f;
        Engine.Time.TimeScale = 0f;
    }
}
