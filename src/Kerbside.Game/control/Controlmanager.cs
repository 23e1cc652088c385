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

    public void Pause()
    {
        Log.Write("此处有广告");
        AndroidTool.single.Ad2Func();
        player1.GetComponent<VehicleController>()!.DisableSteering();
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

    public void Restart()
    {
        loding.SetActive(true);
        Engine.Scenes.LoadInBackground(SceneNames.Gameplay);
        StartSequence(waitrestart());
    }

    public void Home() => Engine.Scenes.Load(SceneNames.Main);

    public void Next()
    {
        int n = Levels.levelnum;
        Engine.Time.TimeScale = 1f;
        Engine.Audio.MasterVolume = 0f;
        loding.SetActive(true);
        if (n is 10 or 20)
        {
            Engine.Scenes.LoadInBackground(SceneNames.Main);
            return;
        }

        if (n >= 1 && n <= StoredKeys.LevelCount)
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
