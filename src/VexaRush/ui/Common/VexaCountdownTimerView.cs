using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Race;

namespace VexaRush.UI.Common;

/// <summary>Shows the countdown object (and plays its sound) when a room timer reaches two seconds left.</summary>
public sealed class VexaCountdownTimerView : BaseTimerView
{
    public GameObject? child;
    public ISoundCue? countdownSound;
    private int previousTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        child?.SetActive(false);
    }

    protected override void Update()
    {
        if (timer == null) return;
        int t = (int)timer.GetTime();
        if (t == previousTime) return;
        if (t == 2)
        {
            child?.SetActive(true);
            countdownSound?.Play();
        }
        previousTime = t;
    }
}
