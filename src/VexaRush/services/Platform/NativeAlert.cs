using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.Services.Platform;

/// <summary>
/// The device's alert dialog with one button: on the desktop an in-game dialog over whatever scene is open.
/// Only one alert is ever up: showing another while one is up replaces its texts rather than stacking a second.
/// Pressing the button or cancelling (Esc) closes it and reports which.
/// </summary>
public sealed class NativeAlert
{
    public bool IsShowing { get; private set; }
    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";
    public string Button { get; private set; } = "";
    /// <summary>How many times an alert was opened (a replaced one does not count again).</summary>
    public int TimesOpened { get; private set; }

    public event Action<string>? ButtonClicked;
    public event Action? Canceled;
    /// <summary>The alert opened, closed or changed its texts.</summary>
    public event Action? Changed;

    /// <summary>The device's alert, made now if it has none.</summary>
    public static NativeAlert For(Runtime runtime)
    {
        if (runtime.GetService<NativeAlert>() is { } a) return a;
        var alert = new NativeAlert();
        runtime.SetService(alert);
        return alert;
    }

    public void Show(string title, string message, string button)
    {
        Title = title;
        Message = message;
        Button = button;
        if (!IsShowing) TimesOpened++;
        IsShowing = true;
        Changed?.Invoke();
    }

    public void Press()
    {
        if (!IsShowing) return;
        IsShowing = false;
        Changed?.Invoke();
        ButtonClicked?.Invoke(Button);
    }

    public void Cancel()
    {
        if (!IsShowing) return;
        IsShowing = false;
        Changed?.Invoke();
        Canceled?.Invoke();
    }
}
