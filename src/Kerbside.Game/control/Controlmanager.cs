using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.Platform;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>The actions of the pause button, the pause panel and the result panels; the scene's
/// buttons call them.</summary>
public class Controlmanager : Script
{
    public SceneObject Pausepanel = null!;
    public SceneObject loding = null!;
    public SceneObject player1 = null!;
    public SceneObject player2 = null!;
    public SceneObject player3 = null!;
    public Button pause = null!;
    public Button restart = null!;
    public Button home = null!;
    public Button next = null!;
    public Button resume = null!;

    // Whether the player's bus could be steered when the game was paused.
    private bool steeredBeforePause;

    public void Pause()
    {
        Log.Write("此处有广告");
        AndroidTool.single.Ad2Func();
        var bus = player1.GetComponent<VehicleController>()!;
        steeredBeforePause |= bus.SteeringEnabled;
        bus.DisableSteering();
        player2.GetComponent<VehicleController>()!.DisableSteering();
        player3.GetComponent<VehicleController>()!.DisableSteering();
        Engine.Audio.MasterVolume = 0f;
        Engine.Time.TimeScale = 0f;
    }

    public void Resume()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Audio.MasterVolume = 1f;
        Pausepanel.SetActive(false);
    }

    /// <summary>The resume button's second action: hands the steering back if the pause took it
    /// (a pause during the intro, before the level hands it over, gives nothing).</summary>
    public void GiveSteeringBack()
    {
        if (steeredBeforePause)
        {
            player1.GetComponent<VehicleController>()!.EnableSteering();
        }

        steeredBeforePause = false;
    }

    // Restart, Home and Next each act once per scene: a second press while the next scene loads
    // (a double click, or Next then Home) would load again and, for Next, skip a level.
    private bool Leaving => Engine.Scenes.IsSwitching;

    public void Restart()
    {
        if (Leaving)
        {
            return;
        }

        loding.SetActive(true);
        Engine.Scenes.LoadInBackground(SceneNames.Gameplay);
        StartSequence(waitrestart());
    }

    public void Home()
    {
        if (Leaving)
        {
            return;
        }

        Engine.Scenes.Load(SceneNames.Main);
    }

    public void Next()
    {
        if (Leaving)
        {
            return;
        }

        int n = Levels.levelnum;
        Engine.Time.TimeScale = 1f;
        Engine.Audio.MasterVolume = 0f;
        loding.SetActive(true);
        if (n is 10 or 20)
        {
            Engine.Scenes.LoadInBackground(SceneNames.Main);
            return;
        }

        if (n is >= 1 and <= StoredKeys.LevelCount)
        {
            string key = StoredKeys.Level(n + 1);
            Prefs.SetString(key, StoredKeys.Unlocked);
            Log.Write(Prefs.GetString(key));
        }

        Levels.levelnum = n + 1;
        Engine.Scenes.LoadInBackground(SceneNames.Gameplay);
    }

    private IEnumerator<WaitFor> waitrestart()
    {
        yield return Wait(2f);
        loding.SetActive(false);
        Pausepanel.SetActive(false);
        Engine.Time.TimeScale = 1f;
        Engine.Audio.MasterVolume = 1f;
    }
}
