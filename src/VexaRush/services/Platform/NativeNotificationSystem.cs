/*
 * Forwards alert requests to the device's shared NativeAlert and, once Init has subscribed, relays
 * its button presses, including those for alerts shown by other callers.
 */
using System.Globalization;
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Services.Platform;

/// <summary>Native alerts for a scene: the device's in-game dialog, with the first button label only.</summary>
public class NativeNotificationSystem : Component, IInitSystem
{
    private NativeAlert? alert;

    public SystemsContainer systems { get; set; } = null!;

    /// <summary>The pressed button's text.</summary>
    public event Action<string>? AlertButtonCliked;

    public void Init()
    {
        alert = NativeAlert.For(Runtime);
        alert.ButtonClicked += OnAlertButtonClickedEvent;
    }

    /// <summary>
    /// Works before Init, as For finds or makes the shared alert; an empty list gives "OK".
    /// </summary>
    public void Notify(string title, string message, IReadOnlyList<string> buttons) =>
        (alert ?? NativeAlert.For(Runtime)).Show(title, message, buttons.Count > 0 ? buttons[0] : "OK");

    public void OnAlertButtonClickedEvent(string text) => AlertButtonCliked?.Invoke(text);

    protected override void OnDestroy()
    {
        // The alert is held by the Runtime, so a handler left on it would keep this component
        // reachable and called.
        if (alert != null) alert.ButtonClicked -= OnAlertButtonClickedEvent;
    }
}
