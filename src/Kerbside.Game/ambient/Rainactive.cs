using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;

namespace Kerbside.Game;

/// <summary>A weather zone: rain or snow on the way in, by level; on the way out the rain stops,
/// or in levels 5 and 8 turns to snow. Anything passing through counts.</summary>
public class Rainactive : Script, ITriggerEnterHandler, ITriggerExitHandler
{
    /// <summary>How many effect objects of each array the zone switches.</summary>
    public const int EffectCount = 6;

    public Sound rainsound = null!;

    public Sound snowsound = null!;

    public SceneObject[] rain = null!;

    public SceneObject[] snow = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (Scene.FindWithTag("bus") is null)
        {
            return;
        }

        switch (Levels.levelnum)
        {
            case 1 or 3 or 4 or 5 or 6 or 8 or 9 or 10:
                for (int i = 0; i < EffectCount; i++)
                {
                    rain[i].SetActive(true);
                    rainsound.Play();
                }

                break;
            case 2 or 7:
                for (int i = 0; i < EffectCount; i++)
                {
                    snow[i].SetActive(true);
                    snowsound.Play();
                }

                break;
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (Scene.FindWithTag("bus") is null)
        {
            return;
        }

        if (Levels.levelnum is 5 or 8)
        {
            for (int i = 0; i < EffectCount; i++)
            {
                snow[i].SetActive(true);
                snowsound.Play();
                rain[i].SetActive(false);
                rainsound.Stop();
            }

            return;
        }

        for (int i = 0; i < EffectCount; i++)
        {
            rain[i].SetActive(false);
            rainsound.Stop();
        }
    }
}
