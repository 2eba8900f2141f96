using VexaRush.Nav;

namespace VexaRush.Net;

/// <summary>A view that follows one room timer by id; each frame a subclass shows <c>timer.GetTime()</c>.</summary>
public abstract class BaseTimerView : PropsSystemView<TimerSystem, TimerProps>
{
    /// <summary>The id of the timer this view follows.</summary>
    public string propKey = "";
    protected TimerProps.Timer? timer;
    protected bool timerChanged;

    protected override void OnPropsUpdated(TimerProps oldProps, TimerProps newProps) =>
        (timer, timerChanged) = newProps.GetUpdatedTimer(timer, propKey);
}
