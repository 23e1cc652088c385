using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Storage;

namespace Kerbside.Engine.Core;

/// <summary>
/// Base class of the game's scripts. A script opts into engine callbacks through the interfaces in
/// <c>Lifecycle.cs</c>. Lifecycle order on top of <see cref="Component"/>'s:
/// Start (once, first time live) → Update every frame while live → trigger and collision routines
/// whenever its object is active (enabled or not) → timed sequences it started run on until they end
/// or the scene unloads, whatever happens to the script or its object afterwards.
/// </summary>
public abstract class Script : Behaviour
{
    internal bool Started;
    internal bool StartQueued;

    /// <summary>The engine's clock: game time, frame time, time scale.</summary>
    protected GameClock Time => Engine.Time;

    protected DebugLog Log => Engine.Log;

    protected IPreferences Prefs => Engine.Prefs;

    /// <summary>A pause inside a timed sequence, in seconds of game time.</summary>
    protected static WaitFor Wait(float seconds) => new(seconds);

    /// <summary>Runs the sequence's steps up to its first wait at once, then resumes it on the first
    /// frame whose game time has reached each wait's due time. The name appears in error lines.</summary>
    protected Sequence StartSequence(IEnumerator<WaitFor> routine, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(routine))] string name = "") =>
        Scene.Sequences.Start(this, routine, name);

    /// <summary>Destroys the object at the end of this frame.</summary>
    protected void Destroy(SceneObject target) => target.Destroy();

    protected override void OnBecameLive()
    {
        if (Started || StartQueued)
        {
            return;
        }

        if (this is IStartable)
        {
            StartQueued = true;
            Scene.QueueStart(this);
        }
        else
        {
            Started = true;
        }
    }
}
