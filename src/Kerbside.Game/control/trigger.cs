using System.Globalization;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.UI;

namespace Kerbside.Game;

/// <summary>
/// The bus's crash and parking judge: one "hit" collision is forgiven, the second crashes the bus,
/// a "hit1" volume crashes it at once; a crash ends on the fail panel five seconds later. Also
/// keeps the parking indicator and the hint label up to date.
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
            crashh.Play();
            crash.SetActive(true);
            message.SetActive(true);
            fwtext.Text = "OHH NO...Be careful next time...";
            cantrol.SetActive(false);
            StartSequence(Waitfor1());
        }
    }

    public void OnTriggerExit(Collider other)
    {
        park.SetActive(false);
        park1.SetActive(true);
    }

    public void OnCollisionStart(Collision collision)
    {
        if (collision.Other.Tag != "hit")
        {
            return;
        }

        chek--;
        Engine.Vibrate();
        hittext.Text = chek.ToString(CultureInfo.InvariantCulture);
        if (chek == 0)
        {
            Engine.Vibrate();
            crashh.Play();
            crash.SetActive(true);
            message.SetActive(true);
            fwtext.Text = "OHH NO...Be carefull next time...";
            cantrol.SetActive(false);
            StartSequence(Waitfor1());
        }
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
        levelfail.SetActive(true);
        levelcomplete.SetActive(false);
        Engine.Audio.MasterVolume = 0f;
        Engine.Time.TimeScale = 0f;
    }
}
