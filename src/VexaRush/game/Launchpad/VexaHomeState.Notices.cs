using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Onboarding;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Services.Config;
using VexaRush.UI.Widgets;

namespace VexaRush.Game.Launchpad;

public partial class VexaHomeState
{
    private bool noticeWaitsForName;
    private string? noticeLoggedAsWaiting;

    private void FirstLaunchGuidance()
    {
        var prefs = VexaPlayerPrefs.For(Runtime);
        if (prefs.IsPostFirstLaunch || onboardingNavigator == null) return;
        // The app that opened this one with a link named the player already.
        if (!string.IsNullOrEmpty(Runtime.GetService<INetworkSession>()?.GetDeeplinkParameter(VexaRush.Services.Links.DeepLinkUtility.USERNAME_KEY))) return;
        if (string.IsNullOrEmpty(prefs.UserName))
        {
            // The launchpad is enabled again after every modal and race; the name prompt is asked for once.
            if (onboardingNavigator.CurrentState == OnboardingState.UsernameModal
                || onboardingNavigator.changeStateCallsQueue?.Any(c => c.targetState == OnboardingState.UsernameModal) == true) return;
            noticeWaitsForName = true;
            onboardingNavigator.ChangeState(OnboardingState.UsernameModal, new OnboardingData
            {
                OnExit = () =>
                {
                    noticeWaitsForName = false;
                    StartHomeStateOnboarding();
                    ShowPendingNotice();
                },
            }, TransitionType.IN_OUT);
        }
        else
            StartHomeStateOnboarding();
    }

    /// <summary>What the username modal calls when it closes during the first launch.</summary>
    public sealed class OnboardingData
    {
        public Action? OnEnter;
        public Action? OnExit;
    }

    public void StartHomeStateOnboarding()
    {
        if (Runtime.GetService<INetworkSession>() is { LastAppFocusWasViaDeepLink: true }) return;
        if (VexaRemoteConfig.For(Runtime).UseNewFirstTimeUserExperience)
        {
            Runtime.Log.Info("Starting new first time user experience!");
            onboardingNavigator?.ChangeState(OnboardingState.CharacterModal, null, TransitionType.IN_OUT);
        }
        else
        {
            (onboardingNavigator as VexaOnboardingNavigator)?.onboardingView?.TryStartFirstLaunchOnBoarding();
        }
        VexaPlayerPrefs.For(Runtime).IsPostFirstLaunch = true;
    }

    public void ShowRatingPopup()
    {
        var prefs = VexaPlayerPrefs.For(Runtime);
        if (prefs.WasReviewPopupShown || prefs.RaceCount < VexaConstants.ROUNDS_PLAYED_TO_SHOW_RATING_POPUP) return;
        if (!VexaRemoteConfig.For(Runtime).ShowAskForRatingsPopupAndroid || reviewPrompt == null) return;
        reviewPrompt.RequestReview(ASK_FOR_RATING_POPUP_TITLE, ASK_FOR_RATING_POPUP_MESSAGE);
        prefs.WasReviewPopupShown = true;
        try
        {
            analytics?.Track("Viewed Review Popup", new Dictionary<string, object?>());
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Error in analytics tracking: " + e.Message);
        }
    }

    public void ShowLaunchpadLastAssigneeNotification()
    {
        var assignee = roundPropsSystem?.Props.LaunchpadLastAssignee;
        if (assignee == null || assignee == reactiveNetworkingSystem?.LocalUser.UserId) return;
        if (NoticeName(assignee, null) is { } name) ShowNotice(string.Format(LAUNCHPAD_LAST_ASSIGNED_TEXT, name));
    }

    /// <summary>
    /// A line start-up left for the player (the host's game has closed, the chosen server port was taken), shown
    /// once. The name prompt of a first start covers the banner: the line waits until the name is given.
    /// </summary>
    private void ShowPendingNotice()
    {
        var session = Runtime.GetService<VexaRush.Services.Startup.Session>();
        if (session?.PendingNotice is not { } text) return;
        if (noticeWaitsForName)
        {
            if (text != noticeLoggedAsWaiting) Runtime.Log.Info("Notice, once the player has a name: " + text);
            noticeLoggedAsWaiting = text;
            return;
        }
        session.PendingNotice = null;
        Runtime.Log.Info("Notice: " + text);
        ShowNotice(RichText.Escape(text));
    }

    /// <summary>
    /// The name a notice shows for a user id: <paramref name="localName"/> for the local user (none: no notice),
    /// the first name otherwise, cleaned and escaped so that it shows as typed; none when the user is not here.
    /// </summary>
    private string? NoticeName(string userId, string? localName)
    {
        var net = reactiveNetworkingSystem;
        if (net == null) return null;
        if (userId == net.LocalUser.UserId) return localName;
        var user = net.GetGameUser(userId);
        if (user == null) return null;
        return RichText.Escape(CleanName(user.FirstName));
    }

    /// <summary>Control characters removed and the length capped: a name is a player's own text.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(name.Length, NOTICE_NAME_LIMIT));
        foreach (var ch in name)
        {
            if (char.IsControl(ch) || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.Format) continue;
            if (sb.Length >= NOTICE_NAME_LIMIT) break;
            sb.Append(ch);
        }
        return sb.ToString().Trim();
    }

    private void ShowNotice(string text)
    {
        widgetManager?.SetUIElement(WidgetType.Notification, text);
        widgetManager?.SetWidgetVisible(WidgetType.Notification, true);
    }
}
