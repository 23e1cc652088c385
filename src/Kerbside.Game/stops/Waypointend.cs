using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Ends two walkers' walk: turns them to the seat heading and puts seated figures in their
/// place. <see cref="Waypoint"/> is bound to a scene event; no script calls it.</summary>
public class Waypointend : Script
{
    [AnimatorFlags("walk")]
    public Animator anim1 = null!;
    [AnimatorFlags("walk")]
    public Animator anim2 = null!;
    public SceneObject sitperson1 = null!;
    public SceneObject sitperson2 = null!;
    public SceneObject person1 = null!;
    public SceneObject person2 = null!;

    public void Waypoint()
    {
        anim1.Object.Rotation = Euler.ToQuaternion(0f, -30f, 0f);
        anim1.SetBool("walk", false);
        anim2.Object.Rotation = Euler.ToQuaternion(0f, -30f, 0f);
        anim2.SetBool("walk", false);
        StartSequence(wait());
    }

    private IEnumerator<WaitFor> wait()
    {
        yield return Wait(0.3f);
        sitperson1.SetActive(true);
        sitperson2.SetActive(true);
        person1.SetActive(false);
        person2.SetActive(false);
    }
}
