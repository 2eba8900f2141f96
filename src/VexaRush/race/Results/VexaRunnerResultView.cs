/*
 * Shows one finisher in a row of optional parts, each skipped when it is null. Bind keeps the
 * result and writes it into the parts; Reset clears the result and the two texts, while
 * background, name colour and avatar stay as last bound until the next Bind.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Records;
using VexaRush.Race.Display;

namespace VexaRush.Race.Results;

/// <summary>One row of the end screen: a finisher's avatar, name and time; the local player's row is marked.</summary>
public sealed class VexaRunnerResultView : Component
{
    public Label? nameText;
    public Label? timeText;
    public IRaceAvatar? avatar;
    public Image? backgroundImage;
    public Color friendColour = new(0, 255, 255, 255);
    public Color otherUserColor = Color.White;

    /// <summary>The result shown, none after <see cref="Reset"/>.</summary>
    public VexaRunnerResult? Result { get; private set; }

    public void Bind(VexaRunnerResult result)
    {
        Result = result;
        var user = result.User;
        if (backgroundImage != null) backgroundImage.Enabled = user is { IsLocalUser: true };
        if (nameText != null)
        {
            nameText.Text = result.Name;
            // The pattern also fails on a null user, so a result without a user gets friendColour
            // just as a human does.
            nameText.Color = user is { IsBotUser: true } ? otherUserColor : friendColour;
        }
        // Three decimals with a point in every locale: 61.5 shows as 61.500.
        if (timeText != null) timeText.Text = result.TimeFinished.ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
        if (user != null) avatar?.SetUser(user);
    }

    public void Reset()
    {
        Result = null;
        if (nameText != null) nameText.Text = "";
        if (timeText != null) timeText.Text = "";
    }
}
