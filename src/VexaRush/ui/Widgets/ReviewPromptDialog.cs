using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Launchpad;

namespace VexaRush.UI.Widgets;

/// <summary>
/// The desktop form of the in-app review prompt: an in-game card with the title, the message and a button that
/// closes it (a desktop has no store sheet to open).
/// </summary>
public sealed class ReviewPromptDialog : Component, VexaRush.Core.ISystem, IReviewPrompt
{
    public VexaRush.Core.SystemsContainer systems { get; set; } = null!;
    public GameObject? root;
    public Label? titleLabel, messageLabel;
    public Button? closeButton;

    public int TimesShown { get; private set; }

    protected override void Awake()
    {
        if (closeButton != null) closeButton.OnClick += Close;
        root?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (closeButton != null) closeButton.OnClick -= Close;
    }

    public void RequestReview(string title, string message)
    {
        TimesShown++;
        if (titleLabel != null) titleLabel.Text = title;
        if (messageLabel != null) messageLabel.Text = message;
        root?.SetActive(true);
    }

    public void Close() => root?.SetActive(false);
}
