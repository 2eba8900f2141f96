/*
 * Builds the invitation for the last connected room and hands it to the share helper, from the
 * share button or directly from the modal's entrance. Sharing also finishes the multiplayer
 * onboarding step.
 */
using VexaRush.Engine;
using VexaRush.Services.Config;
using VexaRush.Services.Links;
using VexaRush.Services.Platform;
using VexaRush.Services.Telemetry;

namespace VexaRush.Game.RoomCodes;

public sealed partial class VexaRoomCodeModalState
{
    public void OnShareCodeClicked()
    {
        if (shouldSuppressButtonClick) return;
        clickedShare = true;
        ShareCode();
    }

    /// <summary>On the desktop the invitation goes on the clipboard, with a notice that says so.</summary>
    public void ShareCode()
    {
        var code = Networking?.LastConnectedRoomCode;
        if (string.IsNullOrEmpty(code)) return;
        var link = DeepLinkUtility.InvitationLink(code);
        var config = VexaRemoteConfig.For(Runtime);
        var body = config.ShareSheetInviteBody;
        string text;
        if (string.IsNullOrEmpty(body)) text = link;
        else
        {
            try
            {
                // The body is a format string whose {0} takes the link. A malformed one, such as
                // "Join {0", throws, and the catch appends the link to the raw body instead.
                text = string.Format(System.Globalization.CultureInfo.InvariantCulture, body, link);
            }
            catch (FormatException)
            {
                Runtime.Log.Error("Failed to format share body text");
                text = body + link;
            }
        }
        ContinueOnboardingOnShare();
        // The modal says it in its own status line, where the player is looking.
        if (ShareHelper.ShareText(Runtime, config.ShareSheetInviteTitle ?? "", text, notice: null)) SetStatus(SHARED_NOTICE, 3f);
    }

    public void ContinueOnboardingOnShare()
    {
        if (Onboarding is not { IsMultiplayerOnboardingActive: true } onboarding) return;
        // Clearing the flag first makes later shares return at the check above, so the step is
        // tracked once.
        onboarding.IsMultiplayerOnboardingActive = false;
        ftueSpotlight?.SetActive(false);
        // ShareCode calls this before it shares, so a telemetry error is only logged and the
        // invitation still goes out.
        try
        {
            Runtime.GetService<IAppAnalytics>()?.Track("Viewed FTUE Step", new Dictionary<string, object?> { ["Step"] = "4" });
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
    }
}
