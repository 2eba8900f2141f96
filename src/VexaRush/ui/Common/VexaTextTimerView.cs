using VexaRush.Engine.UI;
using VexaRush.Net;

namespace VexaRush.UI.Common;

/// <summary>Shows the whole seconds left on a room timer ("2" for 2.9 s, "0" once it has run out); empty without one.</summary>
public sealed class VexaTextTimerView : BaseTimerView
{
    public Label? timerText;

    protected override void Update()
    {
        if (timerText == null) return;
        timerText.Text = timer == null ? "" : ((int)Math.Max(0f, timer.GetTime())).ToString();
    }
}
