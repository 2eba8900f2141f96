/*
 * Builds the gallery column of game widgets and the components that animate it. BuildWidgets lays
 * out the avatar grid, radio toggles, room timer and notice banner, and returns the pieces that
 * are driven later. The timer text and the countdown are returned inactive, so the caller has to
 * activate them. GalleryDemo plays a scripted tour through the navigator, focus, notice and
 * camera, and on each Update writes a timer record under GalleryTimer, the key both timer views
 * are given. GallerySelfHide pops the countdown bubble in and hides it again.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.Tweening;
using VexaRush.Engine.UI;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.UI.Common;
using VexaRush.UI.PlayerGrid;
using VexaRush.UI.Widgets;

namespace VexaRush.Scenes;

public static partial class UiGalleryScene
{
    /// <summary>
    /// Links the record written by GalleryDemo to the two timer views; all three must use the same
    /// key.
    /// </summary>
    private const string GalleryTimer = "startCountdown";
    /// <summary>
    /// The cycle is two seconds longer than the timer, so the dial rests at empty from 5 to 7
    /// before it starts over.
    /// </summary>
    private const float TimerCycle = 7f, TimerDuration = 5f;

    private static readonly (string initials, Color color)[] Avatars =
    {
        ("AL", new Color(255, 122, 69)), ("BO", new Color(66, 133, 244)), ("CY", new Color(46, 204, 134)), ("DI", new Color(236, 94, 164)),
        ("EV", new Color(255, 196, 87)), ("FE", new Color(146, 108, 255)), ("GU", new Color(72, 209, 224)),
    };

    /// <summary>
    /// The controls must already contain a Button, because the first one found there is returned as
    /// the focus target. The followers are the two timer objects that are still inactive.
    /// </summary>
    private static (VexaNotificationView notice, Image ring, Button focus, List<GameObject> followers) BuildWidgets(Scene scene, Canvas canvas, UIRect content, UIRect controls)
    {
        Caption(content, "Player grid (rows of 4 and 3, each row centred)", 0);
        var gridRect = UIFactory.Rect(content, "Player Grid");
        Place(gridRect, 22, 150);
        var grid = gridRect.GameObject.AddComponent<CustomGridLayout>();
        grid.constraint = CustomGridLayout.Constraint.FixedColumnCount;
        // Seven avatars in four columns make rows of 4 and 3. A full row is 4 × 66 + 3 × 14 = 306
        // wide, and two rows with spacing and top padding are 148 high, just inside the 150 given
        // to the grid.
        grid.constraintCount = 4;
        grid.cellSize = new Vector2(66, 66);
        grid.spacing = new Vector2(14, 12);
        // One entry per row; the second is what centres the shorter row of three.
        grid.ChildAlignmentPerRow = new List<TextAnchor> { TextAnchor.UpperCenter, TextAnchor.UpperCenter };
        grid.Padding = new RectOffset(0, 0, 4, 0);
        foreach (var (initials, color) in Avatars)
        {
            // The radius of 33 is half the 66 cell, which makes the avatar round. It has to change
            // together with the cell size.
            var avatar = UIFactory.Panel(gridRect, "Avatar " + initials, color, 33, Theme);
            avatar.OutlineColor = Color.White.WithAlpha(0.85f);
            avatar.OutlineWidth = 3;
            var l = UIFactory.Label(avatar, initials, 22, Color.White, TextAlign.Center, TextFont.Bold, "Initials");
            l.RectTransform.Stretch();
            l.OutlineColor = color.Darken(0.5f);
        }

        Caption(content, "Radio toggles", 180);
        var row = UIFactory.Rect(content, "Mode Toggles");
        Place(row, 202, 44);
        // Stays inactive while the toggles are put together, so that startSelected and the
        // animation states are in place before the row goes live after the loop.
        row.GameObject.SetActive(false);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildForceExpandWidth = true;
        h.ChildForceExpandHeight = true;
        foreach (var (label, first) in new[] { ("Anyone", true), ("Friends", false), ("Solo", false) })
        {
            var b = UIFactory.Button(row, label, ButtonStyle.Ghost, Theme);
            b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
            var image = b.GetComponent<Image>()!;
            var anim = b.GameObject.AddComponent<AnimationController>();
            // The track's value runs from 0 to 1 in 0.15 seconds, so Off fades from accent to the
            // raised panel colour, and the On clip below uses the same colours the other way
            // round.
            anim.AddState("Off", new AnimationClip("Off", 0.15f).AddTrack((t, v) => t.Get<Image>()!.Color = Color.Lerp(Theme.Accent, Theme.PanelRaised, v), 0, 1, 0, 0.15f));
            anim.AddState("On", new AnimationClip("On", 0.15f).AddTrack((t, v) => t.Get<Image>()!.Color = Color.Lerp(Theme.PanelRaised, Theme.Accent, v), 0, 1, 0, 0.15f));
            // A single bool drives both directions: true moves Off to On, false moves On to Off.
            anim.AddTransition("Off", "On").WhenBool(VexaUIToggle.IS_SELECTED_BOOL, true);
            anim.AddTransition("On", "Off").WhenBool(VexaUIToggle.IS_SELECTED_BOOL, false);
            var toggle = b.GameObject.AddComponent<VexaUIToggle>();
            toggle.startSelected = first;
        }
        row.GameObject.SetActive(true);

        Caption(content, "Room timer", 262);
        var dial = UIFactory.Panel(content, "Timer Dial", Theme.Backdrop, 48, Theme);
        dial.RectTransform.Anchor(Vector2.Zero, new Vector2(0, 284), new Vector2(96, 96));
        var ring = UIFactory.Panel(dial, "Ring", Theme.Accent, 0, Theme);
        // Dial, ring and hole are stacked discs of 96, 84 and 72. The hole covers the middle of
        // the ring, which leaves a band 6 wide.
        ring.RectTransform.Stretch(6, 6, 6, 6);
        // Filled radially so that GalleryDemo can shrink the arc through FillAmount as time runs
        // down.
        ring.Kind = ImageKind.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.RaycastTarget = false;
        var hole = UIFactory.Panel(dial, "Hole", Theme.Panel, 36, Theme);
        hole.RectTransform.Stretch(12, 12, 12, 12);
        var timerGo = hole.GameObject.CreateChild("Seconds");
        // Deactivated before the view is added, so the key and label are assigned before it can be
        // enabled. It is left that way for the caller, as is the countdown object below.
        timerGo.SetActive(false);
        timerGo.AddComponent<UIRect>().Stretch();
        var seconds = timerGo.AddComponent<Label>();
        seconds.FontSize = 34; seconds.Font = TextFont.Bold; seconds.Align = TextAlign.Center; seconds.Color = Theme.Text;
        var textTimer = timerGo.AddComponent<VexaTextTimerView>();
        textTimer.propKey = GalleryTimer;
        textTimer.timerText = seconds;

        var info = UIFactory.Label(content, "Race starts in", 18, Theme.Text, TextAlign.Left, TextFont.Bold, "Timer Title");
        info.RectTransform.Anchor(Vector2.Zero, new Vector2(116, 292), new Vector2(220, 26));
        var countdownGo = content.GameObject.CreateChild("Countdown");
        countdownGo.SetActive(false);
        countdownGo.AddComponent<UIRect>().Anchor(Vector2.Zero, new Vector2(116, 326), new Vector2(210, 44));
        var bubble = UIFactory.Panel(countdownGo.GetComponent<UIRect>()!, "Get Ready", Theme.Success, 22, Theme);
        bubble.RectTransform.Stretch();
        bubble.ShadowColor = Theme.Shadow;
        var ready = UIFactory.Label(bubble, "Get ready!", 20, Color.White, TextAlign.Center, TextFont.Bold, "Text");
        ready.RectTransform.Stretch();
        // The bubble's parent is inactive here, so the duration is set before the pop-in can
        // start.
        bubble.GameObject.AddComponent<GallerySelfHide>().seconds = 1.5f;
        var countdown = countdownGo.AddComponent<VexaCountdownTimerView>();
        countdown.propKey = GalleryTimer;
        countdown.child = bubble.GameObject;

        Caption(content, "Notice banner", 394);
        var show = UIFactory.Button(content, "Show notice", ButtonStyle.Primary, Theme);
        Place(show.GetComponent<UIRect>()!, 416, 48);
        var notice = BuildNotice(canvas);
        show.OnClick += () =>
        {
            // Looked up at click time and not while building, and the click does nothing if no
            // manager is registered.
            var widgets = VexaRush.Core.SystemsContainer.For(show.Runtime).GetSystem<VexaWidgetManager>();
            // The text goes in before the banner is made visible, so it does not appear with the
            // previous message.
            widgets?.SetUIElement(WidgetType.Notification, string.Format("{0} returned you to \nthe launchpad", "Ada"));
            widgets?.SetWidgetVisible(WidgetType.Notification, true);
        };
        var note = UIFactory.Label(content, "Each new notice restarts its display.", 15, Theme.TextMuted, TextAlign.Left, TextFont.Regular, "Notice Hint");
        Place(note.RectTransform, 474, 22);

        var focus = controls.GameObject.GetComponentInChildren<Button>()!;
        return (notice, ring, focus, new List<GameObject> { timerGo, countdownGo });
    }

    /// <summary>
    /// The banner hangs from the canvas, top centre and 14 down, and is not part of the scrolling
    /// order of the column. The view sits on the outer rect, while the pill inside is the object it
    /// is given as the notice.
    /// </summary>
    private static VexaNotificationView BuildNotice(Canvas canvas)
    {
        var root = UIFactory.Rect(canvas, "Notice Banner");
        root.Anchor(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(420, 70));
        var pill = UIFactory.Panel(root, "Notice", new Color(255, 255, 255), 18, Theme);
        pill.RectTransform.Stretch();
        pill.ShadowColor = new Color(0, 0, 0, 120);
        pill.ShadowOffset = new Vector2(0, 6);
        var icon = UIFactory.Panel(pill, "Icon", Theme.Accent, 14, Theme);
        icon.RectTransform.Anchor(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(28, 28));
        var label = UIFactory.Label(pill, "", 18, new Color(24, 28, 52), TextAlign.Left, TextFont.Bold, "Text");
        // The left inset of 60 clears the icon, which ends at 18 + 28 = 46.
        label.RectTransform.Stretch(60, 6, 16, 6);
        var view = root.GameObject.AddComponent<VexaNotificationView>();
        view.viewRoot = root.GameObject;
        view.notificationObject = pill.GameObject;
        view.notificationLabel = label;
        view.showTime = 2.5f;
        return view;
    }

    /// <summary>The countdown bubble's own animation: pop in, stay a moment, hide.</summary>
    public sealed class GallerySelfHide : Component
    {
        /// <summary>
        /// Read when the Hide routine starts, so it has to be set before the object is enabled.
        /// </summary>
        public float seconds = 1.5f;

        /// <summary>
        /// Runs at every activation, so switching the bubble on again replays the whole animation.
        /// The scale is reset to 0.6 first, since the last run left it at full size.
        /// </summary>
        protected override void OnEnable()
        {
            var rect = GetComponent<UIRect>();
            if (rect != null)
            {
                rect.LocalScale = new Vector2(0.6f, 0.6f);
                rect.TweenScale(Vector2.One, 0.3f).SetEase(Ease.OutBack).Play(Runtime);
            }
            StartRoutine(Hide());
        }

        private IEnumerator<object?> Hide()
        {
            // The wait starts together with the 0.3 second pop, so with 1.5 the bubble stands at
            // full size for about 1.2 seconds.
            yield return new WaitForSeconds(seconds);
            // Turns off its own object, which leaves it ready for the next activation.
            GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Plays the gallery by itself: navigator changes of each type, a notice, keyboard focus, the
    /// camera cover-and-reveal, and a room timer that counts down and restarts.
    /// </summary>
    public sealed class GalleryDemo : Component
    {
        /// <summary>
        /// These references are filled in from outside. Each may be null, and the steps that need a
        /// missing one are skipped.
        /// </summary>
        public VexaWidgetManager? widgets;
        public TimerSystem? timers;
        public ModalNavigatorSystem<GalleryState>? navigator;
        public VexaCameraTransitionController? cameraTransition;
        public Label? cameraStatus;
        public Image? ring;
        public Button? focusTarget;
        /// <summary>
        /// Starts part of the way through, so the first frames show about 3.5 seconds left and a
        /// ring 0.7 full.
        /// </summary>
        private float elapsed = 1.5f;

        protected override void Start() => StartRoutine(Script());

        /// <summary>
        /// Waits add up to this timeline: Alpha at 0.2 seconds, focus at 0.5, Beta at 0.8, the
        /// notice at 1.0 and the camera at 3.0. The endless loop then changes the card every 3
        /// seconds, first at about 6.0.
        /// </summary>
        private IEnumerator<object?> Script()
        {
            yield return new WaitForSeconds(0.2f);
            navigator?.ChangeState(GalleryState.Alpha, null, TransitionType.OUT_IN);
            yield return new WaitForSeconds(0.3f);
            if (focusTarget != null) UIEventSystem.For(Runtime).SetSelected(focusTarget, viaKeyboard: true);
            yield return new WaitForSeconds(0.3f);
            navigator?.ChangeState(GalleryState.Beta, null, TransitionType.IN_OUT);
            yield return new WaitForSeconds(0.2f);
            widgets?.SetUIElement(WidgetType.Notification, string.Format("{0} returned you to \nthe launchpad", "Ada"));
            widgets?.SetWidgetVisible(WidgetType.Notification, true);
            yield return new WaitForSeconds(2.0f);
            // The first callback switches to Gamma while the screen is covered, so the change
            // starts out of sight.
            cameraTransition?.TransitionToGame(
                () => { if (cameraStatus != null) cameraStatus.Text = "Covered: the next screen is swapped in behind."; navigator?.ChangeState(GalleryState.Gamma, null, TransitionType.SIMULTANEOUS); },
                () => { if (cameraStatus != null) cameraStatus.Text = "Revealed. One transition at a time; requests meanwhile are ignored."; });
            var types = new[] { TransitionType.OUT_IN, TransitionType.IN_OUT, TransitionType.SIMULTANEOUS };
            int i = 0;
            while (true)
            {
                yield return new WaitForSeconds(3f);
                // Without a navigator this falls through to Alpha and the call below is skipped.
                var next = navigator?.CurrentState switch { GalleryState.Alpha => GalleryState.Beta, GalleryState.Beta => GalleryState.Gamma, _ => GalleryState.Alpha };
                // The index wraps, so the types repeat as OUT_IN, IN_OUT, SIMULTANEOUS.
                navigator?.ChangeState(next, null, types[i++ % types.Length]);
            }
        }

        protected override void Update()
        {
            // No room here: the record's start time moves back instead of the server clock moving on.
            elapsed = (elapsed + Runtime.Time.DeltaTime) % TimerCycle;
            if (timers != null)
            {
                // Describes one timer as flat keys: a count, then the fields of entry 0, each key
                // prefixed with its index. At an elapsed time of 1.5 the start is -1.5, which
                // against a clock at 0 leaves 3.5 of the 5 seconds. The values are boxed, so their
                // exact types matter to a reader that unboxes them; the start time is cast to
                // double for that reason.
                var record = new Dictionary<string, object?>
                {
                    [TimerProps.COUNT_KEY] = 1,
                    ["0" + TimerProps.ID_KEY] = GalleryTimer,
                    ["0" + TimerProps.START_TIME_KEY] = (double)-elapsed,
                    ["0" + TimerProps.DURATION_KEY] = TimerDuration,
                };
                // Hands over the current props along with the new record on every frame, which is
                // how the timer views see time pass.
                timers.UpdateProps(timers.Props.ToDictionary(), record);
            }
            // Clamped because elapsed runs past the duration: at 6 the fraction would be -0.2, and
            // the ring shows 0.
            if (ring != null) ring.FillAmount = Math.Clamp((TimerDuration - elapsed) / TimerDuration, 0f, 1f);
        }
    }
}
