using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Platform;

/// <summary>
/// The keyboard and gamepad's way to the on-screen buttons: Esc or P pauses (and resumes), Enter
/// or the gamepad's south button presses the action button on show (pick up, fuel confirm), C
/// switches the camera, H sounds the horn. Losing the window's focus or minimising it pauses the
/// game. Every key press is a click on the same button a player would tap, so nothing bypasses the
/// game's rules; the pause button shows whenever the level runs and its result is not up.
/// </summary>
public sealed class KeyShortcuts : Script, IStartable, IUpdatable
{
    private Button? pause;
    private Button? resume;
    private Button?[] actions = [];
    private Button? camera;
    private Button? horn;
    private bool wasAway;
    private bool pauseOwed;
    private bool cardWasUp;

    /// <summary>Names of the buttons Enter presses, first shown first.</summary>
    public string[] ActionButtons { get; set; } = ["FuelOkButton", "PickButton", "NextButton"];

    public string PauseButton { get; set; } = "PauseButton";

    public string ResumeButton { get; set; } = "ResumeButton";

    public string CameraButton { get; set; } = "CameraButton";

    public string HornButton { get; set; } = "HornButton";

    public void Start()
    {
        pause = Lookup(PauseButton);
        resume = Lookup(ResumeButton);
        camera = Lookup(CameraButton);
        horn = Lookup(HornButton);
        actions = new Button?[ActionButtons.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            actions[i] = Lookup(ActionButtons[i]);
        }
    }

    public void Update()
    {
        var input = Engine.Input;
        bool away = !input.HasFocus || input.IsMinimized;

        // A window that goes out of focus (or is minimised) pauses the game, at once if it can,
        // or as soon as it can be paused (after the intro's first frames, a load); a pause the
        // player resumes while still away does not come back until the window has been back.
        if (away && !wasAway)
        {
            pauseOwed = true;
        }
        else if (!away)
        {
            pauseOwed = false;
        }

        wasAway = away;
        // Esc over an advert card closes the card (the host does that), nothing else.
        // The card may have closed earlier this frame, so a card shown last frame counts too.
        bool cardUp = DesktopHost.currentActivity is { IsShowingCard: true };
        var keys = Engine.Bindings;
        bool escToHost = input.WasPressed(Key.Escape) && (cardUp || cardWasUp);
        cardWasUp = cardUp;
        if (!escToHost && keys.WasPressed(input, GameAction.Pause))
        {
            // Resume when the pause panel is up, otherwise pause.
            if (resume is { IsLive: true })
            {
                resume.Click();
            }
            else
            {
                pause?.Click();
            }
        }
        else if (pauseOwed && resume is not { IsLive: true } && pause is { IsLive: true })
        {
            pause.Click();
            pauseOwed = false;
        }

        PressShortcuts(input, keys);
    }

    // The on-screen action button shown (pick up, fuel OK), the camera and the horn.
    private void PressShortcuts(InputState input, InputBindings keys)
    {
        if (keys.WasPressed(input, GameAction.Action))
        {
            foreach (var b in actions)
            {
                if (b is { IsLive: true, Interactable: true })
                {
                    b.Click();
                    break;
                }
            }
        }

        if (keys.WasPressed(input, GameAction.Camera))
        {
            camera?.Click();
        }

        if (keys.WasPressed(input, GameAction.Horn))
        {
            horn?.Click();
        }
    }

    private Button? Lookup(string name) => string.IsNullOrEmpty(name) ? null : Scene.FindIncludingInactive(name)?.GetComponent<Button>();
}
