/*
 * A notice takes two calls: SetUIElement writes the text, then SetVisible(true) starts the routine
 * that turns the banner on and, showTime seconds later, off again. The notice field keeps the
 * latest routine so that the next showing can stop it first.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.UI.Widgets;

/// <summary>The notice banner: shows a text for <see cref="showTime"/> seconds; a new notice restarts the display.</summary>
public sealed class VexaNotificationView : VexaWidget
{
    public GameObject? viewRoot;
    public GameObject? notificationObject;
    public Label? notificationLabel;
    public float showTime = 1.0f;
    private Routine? notice;

    public VexaNotificationView() => widgetType = WidgetType.Notification;

    protected override void OnEnable() => notificationObject?.SetActive(false);

    public override void SetUIElement(object? element)
    {
        if (notificationLabel != null) notificationLabel.Text = element?.ToString() ?? "";
    }

    public override void SetVisible(bool visible)
    {
        viewRoot?.SetActive(visible);
        if (!visible) return;
        if (notice != null && !notice.IsDone)
        {
            // Left running, the earlier routine would wake during the new notice and hide it
            // before its own time was up.
            notice.Stop();
            notificationObject?.SetActive(false);
        }
        notice = StartRoutine(Show());
    }

    private IEnumerator<object?> Show()
    {
        notificationObject?.SetActive(true);
        yield return new WaitForSeconds(showTime);
        notificationObject?.SetActive(false);
    }
}
