using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>The splash: holds the play button back for three seconds behind the loading screen.</summary>
public class load : Script, IStartable
{
    /// <summary>The loading screen, hidden after three seconds.</summary>
    public SceneObject loading = null!;

    /// <summary>The play button, shown after three seconds.</summary>
    public SceneObject play = null!;

    public void Start()
    {
        // A level ending or the pause may have left the game frozen and silent; the menu must run.
        Engine.Audio.MasterVolume = 1f;
        Time.TimeScale = 1f;
        StartSequence(wait());
    }

    private IEnumerator<WaitFor> wait()
    {
        yield return Wait(3f);
        play.SetActive(true);
        loading.SetActive(false);
    }
}
