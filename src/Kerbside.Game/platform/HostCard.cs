using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Platform;

/// <summary>
/// Drives one host card each frame in real time: Esc or the close button dismisses it; a rewarded
/// card fills its ring and counts down and, when the time is up, sends the host's answer and closes.
/// </summary>
public sealed class HostCard : Script, IUpdatable
{
    // Whole seconds shown on the countdown, built once.
    private static readonly string[] SecondTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private DesktopHost host = null!;
    private Label? countdown;
    private ProgressRing? ring;
    private SceneObject? flight;
    private int shownSecond = -1;
    private long openedFrame;
    private float seconds;

    /// <summary>The answer text a rewarded card sends when it has run out, or null.</summary>
    public string? Reward { get; private set; }

    /// <summary>Real seconds left until a rewarded card pays.</summary>
    public float Remaining { get; private set; }

    public bool Closed { get; private set; }

    internal void Init(DesktopHost owner, Label? countdownLabel, ProgressRing? progress, (string Text, SceneObject Camera)? reward, float runSeconds)
    {
        host = owner;
        countdown = countdownLabel;
        ring = progress;
        Reward = reward?.Text;
        flight = reward?.Camera;
        seconds = runSeconds;
        Remaining = runSeconds;
        openedFrame = Engine.Time.FrameCount;
        ShowProgress();
    }

    public void Update()
    {
        if (Closed)
        {
            return;
        }

        // The Esc that led to this card (a pause) must not close it in the frame it opened.
        if (Engine.Input.WasPressed(Key.Escape) && Engine.Time.FrameCount != openedFrame && host.IsTop(this))
        {
            Close();
            return;
        }

        if (Reward is null)
        {
            return;
        }

        Remaining -= Time.RealDeltaTime;
        if (Remaining > 0f)
        {
            ShowProgress();
            return;
        }

        Engine.SendMessage(AndroidTool.objName, "AdSuccessCallBack", Reward);
        Close();
    }

    /// <summary>Dismisses the card; a rewarded card closed before its time pays nothing.</summary>
    public void Close()
    {
        if (Closed)
        {
            return;
        }

        Closed = true;
        host.Forget(this);
        flight?.Destroy();
        Object.Destroy();
    }

    protected override void OnDestroyed()
    {
        // Also gone when something else destroys the object or it leaves with a scene.
        Closed = true;
        host?.Forget(this);
        flight?.Destroy();
    }

    private void ShowProgress()
    {
        if (ring is not null && seconds > 0f)
        {
            ring.Progress = 1f - (Remaining / seconds);
        }

        if (countdown is null)
        {
            return;
        }

        int second = Math.Clamp((int)MathF.Ceiling(Remaining), 0, SecondTexts.Length - 1);
        if (second != shownSecond)
        {
            shownSecond = second;
            countdown.Text = SecondTexts[second];
        }
    }
}
