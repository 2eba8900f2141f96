using System.Numerics;
using Common.Navigator;
using Common.Systems;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race.Display;
using VexaRush.Race.Play;
using VexaRush.Race.Results;

namespace VexaRush.Scenes;

public static partial class GameScene
{
    /// <summary>Rows of the result list and markers of the distance meter: one per racer a room can hold.</summary>
    public const int MAX_RACERS = 8;

    private static IState<States> BuildGameplayScreen(GameObject screen, SystemsContainer systems)
    {
        var canvas = ScreenCanvas(screen, 5);
        var theme = UITheme.Default;

        var inGame = UIFactory.Rect(canvas, "InGameUI").Stretch();
        var meterBar = UIFactory.Panel(inGame, "DistanceMeter", new Color(0, 0, 0, 110), 10);
        meterBar.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(760, 20));
        var meter = meterBar.GameObject.AddComponent<VexaDistanceMeter>();
        meter.systems = systems;
        meter.start = UIFactory.Rect(meterBar, "Start").Anchor(new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(2, 2));
        meter.finish = UIFactory.Rect(meterBar, "Finish").Anchor(new Vector2(0f, 0.5f), new Vector2(760, 0), new Vector2(2, 2));
        meter.start.AnchoredPosition = new Vector2(0, 0);
        meter.finish.AnchoredPosition = new Vector2(760, 0);
        for (int i = 0; i < MAX_RACERS; i++)
        {
            var pin = UIFactory.Panel(meterBar, "Marker" + i, Color.White, 8);
            pin.RectTransform.Anchor(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(16, 16));
            var marker = pin.GameObject.AddComponent<VexaDistanceMarker>();
            marker.systems = systems;
            marker.positionMarker = pin;
            marker.localUserConfig = new VexaDistanceMarker.MarkerConfig { scale = new Vector2(1.4f, 1.4f), tint = theme.Accent };
            marker.otherUserConfig = new VexaDistanceMarker.MarkerConfig { tint = new Color(230, 236, 255) };
            meter.indicators.Add(marker);
            pin.GameObject.SetActive(false);
        }

        var badge = UIFactory.Panel(inGame, "Placement", new Color(0, 0, 0, 130), 16);
        badge.RectTransform.Anchor(new Vector2(0f, 0f), new Vector2(24, 60), new Vector2(150, 64));
        var placement = badge.GameObject.AddComponent<VexaPlacementIndicator>();
        // The badge writes its place as text (VexaPlacementLabel); the indicator still wants one picture per place.
        var blank = new Texture(1, 1, new byte[4], "placement");
        for (int i = 0; i < MAX_RACERS; i++) placement.placementSprites.Add(new Sprite(blank, name: "place" + (i + 1)));
        var placementText = UIFactory.Label(badge, "", 34, theme.Text, TextAlign.Center, TextFont.Bold, "PlacementText");
        placementText.RectTransform.Stretch();
        var placementLabel = badge.GameObject.AddComponent<VexaPlacementLabel>();
        placementLabel.indicator = placement;
        placementLabel.label = placementText;
        placementLabel.racers = () => systems.GetSystem<VexaRunnerPropsSystem>()?.GetAllRunners().Count ?? 0;

        var countdown = UIFactory.Label(canvas, "", 120, theme.Text, TextAlign.Center, TextFont.Bold, "Countdown");
        countdown.OutlineColor = new Color(0, 0, 0, 160);
        countdown.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(600, 160));

        var spectating = UIFactory.Rect(canvas, "SpectatingUI").Stretch();
        var spectatingText = UIFactory.Label(spectating, "SPECTATING", 30, theme.TextMuted, TextAlign.Center, TextFont.Bold, "Text");
        spectatingText.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(500, 50));
        spectating.GameObject.SetActive(false);

        var state = screen.AddComponent<VexaGameplayState>();
        state.systems = systems;
        state.inGameUI = inGame.GameObject;
        state.spectatingUI = spectating.GameObject;
        state.distanceMeter = meter;
        state.placementIndicator = placement;
        state.countdownLabel = countdown;
        state.runnerNameViewManager = screen.AddComponent<VexaRunnerNameViewManager>();
        return state;
    }

    private static IState<States> BuildEndScreen(GameObject screen, SystemsContainer systems)
    {
        var canvas = ScreenCanvas(screen, 10);
        var theme = UITheme.Default;
        var panel = UIFactory.Panel(canvas, "Results", new Color(14, 17, 32, 215), 24);
        panel.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(620, 520));
        var title = UIFactory.Label(panel, "RESULTS", 40, theme.Text, TextAlign.Center, TextFont.Bold, "Title");
        title.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(500, 56));

        var rows = new List<VexaRunnerResultView>();
        for (int i = 0; i < MAX_RACERS; i++)
        {
            var row = UIFactory.Panel(panel, "Row" + i, new Color(255, 255, 255, 16), 10);
            row.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0, 84 + i * 50), new Vector2(560, 44));
            var mark = UIFactory.Panel(row, "LocalMark", new Color(255, 122, 69, 90), 10);
            mark.RectTransform.Stretch();
            var place = UIFactory.Label(row, (i + 1) + ".", 24, theme.TextMuted, TextAlign.Left, TextFont.Bold, "Place");
            place.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(50, 40));
            var name = UIFactory.Label(row, "", 24, theme.Text, TextAlign.Left, TextFont.Bold, "Name");
            name.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(320, 40));
            var time = UIFactory.Label(row, "", 24, theme.Text, TextAlign.Right, TextFont.Regular, "Time");
            time.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(160, 40));
            var view = row.GameObject.AddComponent<VexaRunnerResultView>();
            view.nameText = name;
            view.timeText = time;
            view.backgroundImage = mark;
            rows.Add(view);
        }

        var next = UIFactory.Button(canvas, "NEXT RACE", ButtonStyle.Primary, name: "NextRace");
        next.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(170, -40), new Vector2(300, 60));
        var home = UIFactory.Button(canvas, "LAUNCHPAD", ButtonStyle.Ghost, name: "BackToLaunchpad");
        home.GetComponent<UIRect>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(-170, -40), new Vector2(300, 60));
        var invite = UIFactory.Button(canvas, "INVITE", ButtonStyle.Secondary, name: "Invite");
        invite.GetComponent<UIRect>()!.Anchor(new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(160, 52));
        var countdown = UIFactory.Label(canvas, "", 24, theme.TextMuted, TextAlign.Center, TextFont.Regular, "Countdown");
        countdown.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(400, 36));

        var transition = screen.AddComponent<VexaEndScreenStateTransition>();
        transition.systems = systems;
        var state = screen.AddComponent<VexaEndScreenState>();
        state.systems = systems;
        state.endScreenStateTransition = transition;
        state.continueButton = next;
        state.secondaryButton = home;
        state.inviteFriendsButton = invite;
        state.countdownLabel = countdown;
        state.runnerResultViews = rows;
        state.musicDelay = 0.5f;
        return state;
    }
}
