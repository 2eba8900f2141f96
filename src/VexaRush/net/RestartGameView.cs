/*
 * Polls the "restartGame" timer on each update, handing back the timer seen last so that a change
 * can be told. A reported change locks the button and shows the text; here only OnEnable undoes
 * both.
 */
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Net;

/// <summary>Shows the restart countdown and locks the restart button while a restart timer runs.</summary>
public class RestartGameView : Component
{
    public const string FORMATTED_RESTART_STRING = "Restarting game in {0}...";

    public TextRenderer? restartText;
    /// <summary>The restart button; it is usable while the component is enabled.</summary>
    public Component? restartButton;
    public SystemsContainer? systems;
    protected TimerProps.Timer? timer;
    protected bool timerChanged;
    protected TimerSystem? timerSystem;

    protected override void Awake() => ResolveTimerSystem();

    /// <summary>
    /// A failed lookup is not kept, so Update tries again each frame until the timer system is
    /// found.
    /// </summary>
    private TimerSystem? ResolveTimerSystem() => timerSystem ??= (systems ??= SystemsContainer.For(Runtime)).GetSystem<TimerSystem>();

    protected override void OnEnable()
    {
        if (restartButton != null) restartButton.Enabled = true;
        if (restartText != null) restartText.Enabled = false;
    }

    protected override void Update()
    {
        if (ResolveTimerSystem() is not { } timers) return;
        (timer, timerChanged) = timers.Props.GetUpdatedTimer(timer, RestartGameSystem.RESTART_GAME_TIMER_KEY);
        // The frame that reports a change only switches the controls; the countdown is written on
        // later, unchanged frames.
        if (timerChanged)
        {
            if (restartButton != null) restartButton.Enabled = false;
            if (restartText != null) restartText.Enabled = true;
            return;
        }
        // The cast drops the fraction: a time of 5.9 shows as 5.
        if (timer != null && restartText != null)
            restartText.Text = string.Format(FORMATTED_RESTART_STRING, (int)timer.GetTime(timers.ServerTime));
    }
}
