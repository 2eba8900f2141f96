/*
 * Holds start-up at an update prompt until the player presses the button. ShowUpdateAppPrompt
 * raises the screen, then waits frame by frame for inputReceived, which the button's handler sets,
 * and finally runs the caller's callback. Nothing here lowers the screen afterwards.
 */
using System.Collections;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Services.Links;

namespace VexaRush.Services.Startup;

/// <summary>The blocking force-update screen: shown when the app is older than the published minimum; it stays up.</summary>
public sealed class VexaForceUpdateView : Component
{
    public CanvasGroup? canvasGroup;
    /// <summary>Its text in the scene is a format with {0} for the required version.</summary>
    public Label? versionText;
    public Button? updateButton;
    public bool inputReceived;

    private string? versionFormat;
    /// <summary>
    /// Keeps repeated Show calls from subscribing the handler twice, and tells OnDestroy whether
    /// there is anything to unsubscribe.
    /// </summary>
    private bool listening;

    public bool IsShown => canvasGroup is { Alpha: >= 1f, Interactable: true } && GameObject.ActiveSelf;

    public void Show()
    {
        GameObject.SetActive(true);
        if (updateButton != null && !listening)
        {
            updateButton.OnClick += OnUpdateNowClicked;
            listening = true;
        }
        if (canvasGroup == null) return;
        canvasGroup.Alpha = 1f;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }

    public IEnumerator ShowUpdateAppPrompt(string appVersion, Action promptCompletionCallback)
    {
        Show();
        // Drops a press made before this prompt, which would otherwise end the wait at once.
        inputReceived = false;
        if (versionText != null)
        {
            // Kept from the first prompt, because the next line overwrites the label: "Needs {0}"
            // becomes "Needs 2.0.0", leaving no placeholder for a later version.
            versionFormat ??= versionText.Text;
            versionText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, versionFormat, DeepLinkUtility.Clean(appVersion, 32));
        }
        while (!inputReceived) yield return null;
        inputReceived = false;
        promptCompletionCallback();
    }

    public void OnUpdateNowClicked() => inputReceived = true;

    protected override void OnDestroy()
    {
        if (listening && updateButton != null) updateButton.OnClick -= OnUpdateNowClicked;
    }
}
