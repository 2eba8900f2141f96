/*
 * Creates the whole end screen in code: a canvas under the given screen object, a results card
 * with its rows, the buttons below it, and the two components that run them. Build switches the
 * screen off, lays out the parts from top to bottom, adds the transition and the state, hands them
 * their references, and then puts the screen's active flag back as it was. BuildRow makes one
 * hidden row and its view. The rows start without names or times, which VexaEndScreenState binds
 * each time it is entered.
 */
using System.Numerics;
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;

namespace VexaRush.Race.Results;

/// <summary>
/// Builds the end screen's objects on a screen object: the results card with one row per possible racer, the
/// next-race, launchpad and invite buttons and the screen's camera transition, wired into a <see cref="VexaEndScreenState"/>.
/// </summary>
public static class VexaEndScreenBuilder
{
    public const int CANVAS_ORDER = 30;
    /// <summary>
    /// Upper limit of finishers that can be shown; VexaEndScreenState logs an error and leaves out
    /// those beyond it.
    /// </summary>
    public const int ROWS = 8;
    private const float ROW_HEIGHT = 50, ROW_GAP = 6, CARD_WIDTH = 560;

    /// <summary>
    /// Call this once per screen object, since each call adds another canvas and another pair of
    /// components. The jingle player, its clips and the invite animation are not set here; they
    /// stay null, and the state skips them, unless the caller assigns them on the returned state.
    /// </summary>
    public static VexaEndScreenState Build(GameObject screen, SystemsContainer systems, UITheme? theme = null)
    {
        theme ??= UITheme.Default;
        bool wasActive = screen.ActiveSelf;
        // The screen stays off until all references are set, so the state does not go live half
        // wired; its button handlers are attached only once, to the buttons it holds at that
        // moment.
        screen.SetActive(false);

        var canvasObject = screen.CreateChild("EndCanvas");
        canvasObject.AddComponent<UIRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CANVAS_ORDER;

        // Eight rows at a pitch of 56 take 448, so the card is 544 high. The first row starts at
        // 84 and the last ends at 84 + 7 * 56 + 50 = 526, which leaves 18 below it.
        float cardHeight = 96 + ROWS * (ROW_HEIGHT + ROW_GAP);
        var card = UIFactory.Panel(canvas, "ResultsCard", new Color(18, 22, 48, 225), 24, theme);
        card.OutlineColor = new Color(255, 255, 255, 60);
        card.OutlineWidth = 2;
        card.ShadowColor = new Color(0, 0, 0, 110);
        card.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(CARD_WIDTH, cardHeight));
        var title = UIFactory.Label(card, "RESULTS", 40, RaceDisplayArt.Gold, TextAlign.Center, TextFont.Bold, "Title");
        title.OutlineColor = new Color(0, 0, 0, 120);
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(CARD_WIDTH, 56));

        // The race just run, again: the device recorded it as it was shown.
        var replay = UIFactory.Button(card, "REPLAY", ButtonStyle.Ghost, theme, "Replay");
        replay.GetComponent<UIRect>()!.Anchor(new Vector2(1f, 0f), new Vector2(-18, 24), new Vector2(120, 44));

        var rows = new List<VexaRunnerResultView>();
        for (int i = 0; i < ROWS; i++) rows.Add(BuildRow(card, systems, i));
        var fit = card.GameObject.AddComponent<RaceDisplayCardFit>();
        fit.rows = rows;
        // This is the pitch from one row to the next, 56 with the gap, and must match the spacing
        // used in BuildRow.
        fit.rowHeight = ROW_HEIGHT + ROW_GAP;

        var countdown = UIFactory.Label(canvas, "", 24, theme.TextMuted, TextAlign.Center, TextFont.Regular, "Countdown");
        countdown.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(400, 32));

        // Three buttons of 220, 240 and 220 share the width of 760, which leaves 40 between
        // neighbours. They sit under one object so that the onboarding can hide them together.
        var footer = UIFactory.Rect(canvas, "Footer");
        footer.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(760, 64));
        var next = UIFactory.Button(footer, "NEXT RACE", ButtonStyle.Primary, theme);
        next.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 60));
        var home = UIFactory.Button(footer, "LAUNCHPAD", ButtonStyle.Secondary, theme);
        home.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(220, 56));
        var invite = UIFactory.Button(footer, "INVITE", ButtonStyle.Ghost, theme);
        invite.GetComponent<UIRect>()!.Anchor(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(220, 56));

        // In the first run the footer gives way to one way on: back to the launchpad, where inviting comes next.
        var onboardingButton = UIFactory.Button(canvas, "BACK TO LAUNCHPAD", ButtonStyle.Primary, theme, "OnboardingButton");
        // Its parent is the canvas and not the footer, because the state hides the footer while
        // this button shows in its place.
        onboardingButton.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(320, 60));
        onboardingButton.GameObject.SetActive(false);

        var transition = screen.AddComponent<VexaEndScreenStateTransition>();
        transition.systems = systems;
        var state = screen.AddComponent<VexaEndScreenState>();
        state.systems = systems;
        state.endScreenStateTransition = transition;
        state.continueButton = next;
        state.secondaryButton = home;
        state.inviteFriendsButton = invite;
        state.replayButton = replay;
        state.countdownLabel = countdown;
        // The state gets the same list as the card fit, in order of place: index 0 is the winner's
        // row.
        state.runnerResultViews = rows;
        state.footer = footer.GameObject;
        state.onboardingButton = onboardingButton.GameObject;
        state.onboardingLaunchpadButton = onboardingButton;

        screen.SetActive(wasActive);
        return state;
    }

    private static VexaRunnerResultView BuildRow(Image card, SystemsContainer systems, int index)
    {
        // Offset from the card's top: row 0 lies at 84, below the title, and row 2 at 84 + 2 * 56
        // = 196.
        float y = 84 + index * (ROW_HEIGHT + ROW_GAP);
        var row = UIFactory.Panel(card, "Row" + index, new Color(255, 255, 255, 18), 14);
        row.RaycastTarget = false;
        row.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(CARD_WIDTH - 40, ROW_HEIGHT));
        var highlight = UIFactory.Panel(row, "LocalHighlight", new Color(255, 200, 60, 70), 14);
        highlight.RaycastTarget = false;
        highlight.OutlineColor = new Color(255, 200, 60, 220);
        highlight.OutlineWidth = 2;
        highlight.RectTransform.Stretch();
        // Only the image is switched off; the view receives it as its background image below.
        highlight.Enabled = false;

        // The place is fixed per row and counts from 1, while the medal colour is looked up by the
        // index from 0.
        var place = UIFactory.Label(row, (index + 1).ToString(), 26, RaceDisplayArt.MedalColor(index), TextAlign.Center, TextFont.Bold, "Place");
        place.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(40, ROW_HEIGHT));
        var avatar = VexaAvatar.Create(row, 38, systems);
        avatar.GetComponent<UIRect>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(38, 38));
        var name = UIFactory.Label(row, "", 26, Color.White, TextAlign.Left, TextFont.Bold, "Name");
        name.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(108, 0), new Vector2(240, ROW_HEIGHT));
        name.MinFontSize = 18;
        name.Ellipsis = true;
        var time = UIFactory.Label(row, "", 26, Color.White, TextAlign.Right, TextFont.Regular, "Time");
        time.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(160, ROW_HEIGHT));

        var view = row.GameObject.AddComponent<VexaRunnerResultView>();
        view.nameText = name;
        view.timeText = time;
        view.avatar = avatar;
        view.backgroundImage = highlight;
        // Rows start hidden; entering the end screen shows as many as there are finishers.
        row.GameObject.SetActive(false);
        return view;
    }
}
