using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game;

/// <summary>
/// On the level-complete panel: one interstitial the first frame the panel shows, and one more
/// after each click on the buttons at children 2, 3 and 4. The first result panel of the run to
/// show decides the outcome the executable reports; <see cref="LevelResult"/> keeps a second one
/// from going up over it.
/// </summary>
public class Complete : Script, IStartable, IUpdatable
{
    /// <summary>The level's result, which decides whether this panel may go up.</summary>
    public LevelResult result = null!;

    private int ADnum;

    public void Start()
    {
        Engine.Run.Outcome ??= "complete";
        Object.GetChild(2).GetComponent<Button>()!.OnClick.AddListener(ADNumZero);
        Object.GetChild(3).GetComponent<Button>()!.OnClick.AddListener(ADNumZero);
        Object.GetChild(4).GetComponent<Button>()!.OnClick.AddListener(ADNumZero);
    }

    public void Update()
    {
        if (ADnum != 0)
        {
            return;
        }

        AndroidTool.single.Ad2Func();
        ADnum++;
    }

    public void ADNumZero() => ADnum = 0;
}

/// <summary>The fail panel's twin of <see cref="Complete"/>, with its buttons at children 1, 2, 3.</summary>
public class Fail : Script, IStartable, IUpdatable
{
    /// <summary>The level's result, which decides whether this panel may go up.</summary>
    public LevelResult result = null!;

    private int failADnum;

    public void Start()
    {
        Engine.Run.Outcome ??= "fail";
        Object.GetChild(1).GetComponent<Button>()!.OnClick.AddListener(ADNumZero);
        Object.GetChild(2).GetComponent<Button>()!.OnClick.AddListener(ADNumZero);
        Object.GetChild(3).GetComponent<Button>()!.OnClick.AddListener(ADNumZero);
    }

    public void Update()
    {
        if (failADnum != 0)
        {
            return;
        }

        AndroidTool.single.Ad2Func();
        failADnum++;
    }

    public void ADNumZero() => failADnum = 0;
}
