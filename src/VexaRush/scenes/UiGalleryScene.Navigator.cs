/*
 * Builds the gallery column that demonstrates a modal navigator and a camera transition.
 * BuildNavigator creates one GalleryCard for each entry in Cards, maps the states to them, hands
 * that map to the navigator and then wires labels and buttons to its events. When the navigator
 * changes state, it runs the Enter and Exit routines of the cards, which animate position and
 * alpha together. The navigator, the camera controller and the camera's status label are returned
 * so that the caller can drive them too.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.Tweening;
using VexaRush.Engine.UI;
using VexaRush.Nav;

namespace VexaRush.Scenes;

public static partial class UiGalleryScene
{
    /// <summary>The sample states of the gallery's navigator.</summary>
    public enum GalleryState { None = 0, Alpha = 1, Beta = 2, Gamma = 3 }

    /// <summary>A sample state: a card that slides and fades in on Enter and out on Exit.</summary>
    public sealed class GalleryCard : Component, IState<GalleryState>
    {
        /// <summary>
        /// Must equal the key under which the card is stored in the navigator's map; BuildNavigator
        /// sets both from the same entry.
        /// </summary>
        public GalleryState state;
        /// <summary>
        /// Distance travelled on each side: a card enters from +slide to 0 and leaves from 0 to
        /// -slide, so it keeps moving left throughout.
        /// </summary>
        public float slide = 70f;

        public GalleryState GetState() => state;
        public Routine Enter(object? data) => new(Move(0f, 1f, Ease.OutCubic, from: slide));
        public Routine Exit() => new(Move(-slide, 0f, Ease.InCubic, from: 0));

        /// <summary>
        /// Jumps to the start values first, so a card cut off in an earlier move does not begin
        /// from where it stopped. The starting alpha is the opposite of the target: 0 when fading
        /// to 1, and 1 when fading to 0.
        /// </summary>
        private IEnumerator<object?> Move(float toX, float toAlpha, Ease ease, float from)
        {
            // Both components have to be on the card already; BuildNavigator adds the CanvasGroup
            // before the GalleryCard.
            var rect = GetComponent<UIRect>()!;
            var group = GetComponent<CanvasGroup>()!;
            rect.AnchoredPosition = new Vector2(from, 0);
            group.Alpha = 1f - toAlpha;
            // Join runs the slide alongside the fade, so the move takes 0.35 seconds in all and
            // not 0.7.
            var seq = new TweenSequence()
                .Append(group.TweenAlpha(toAlpha, 0.35f).SetEase(Ease.Linear))
                .Join(rect.TweenAnchoredPosition(new Vector2(toX, 0), 0.35f).SetEase(ease));
            seq.SetOwner(this);
            seq.Play(Runtime);
            // Keeps the routine alive until the tweens end, which lets whoever runs Enter or Exit
            // wait for the animation.
            yield return seq.WaitForCompletion();
        }
    }

    private static readonly (GalleryState state, string title, string text, Color color)[] Cards =
    {
        (GalleryState.Alpha, "Alpha", "The first sample state. Its Enter slides the card in while its group fades up.", new Color(255, 122, 69)),
        (GalleryState.Beta, "Beta", "In / Out shows the new card first; Out / In waits for the old card to leave.", new Color(66, 133, 244)),
        (GalleryState.Gamma, "Gamma", "Together runs both at once and hides the old card as the change starts.", new Color(46, 204, 134)),
    };

    /// <summary>
    /// The label returned is the one for the camera transition. The navigator's own status label is
    /// reached only through the event handlers set up here.
    /// </summary>
    private static (ModalNavigatorSystem<GalleryState> navigator, VexaCameraTransitionController camera, Label status) BuildNavigator(Scene scene, UIRect content)
    {
        Caption(content, "Modal navigator", 0);
        var stage = UIFactory.Panel(content, "Stage", Theme.Backdrop, 16, Theme);
        Place(stage.RectTransform, 22, 200);
        // Clips the cards to the stage. They are inset by 16 but slide by 70, so without the mask
        // they would show outside it.
        stage.GameObject.AddComponent<RectMask>();

        // None has no card. Its null entry lets the navigator be asked to show nothing.
        var states = new Dictionary<GalleryState, IState<GalleryState>?> { [GalleryState.None] = null };
        foreach (var (state, title, text, color) in Cards)
        {
            var card = UIFactory.Panel(stage, "Card " + title, color.Darken(0.55f), 14, Theme);
            card.OutlineColor = color;
            card.OutlineWidth = 2;
            card.RectTransform.Stretch(16, 16, 16, 16);
            card.GameObject.AddComponent<CanvasGroup>();
            var badge = UIFactory.Panel(card, "Badge", color, 10, Theme);
            badge.RectTransform.Anchor(Vector2.Zero, new Vector2(20, 20), new Vector2(44, 44));
            // Takes the first letter as the badge, Alpha giving A, so a title must not be empty.
            var letter = UIFactory.Label(badge, title[..1], 24, Color.White, TextAlign.Center, TextFont.Bold, "Letter");
            letter.RectTransform.Stretch();
            var heading = UIFactory.Label(card, title, 28, Color.White, TextAlign.Left, TextFont.Bold, "Title");
            heading.RectTransform.Anchor(Vector2.Zero, new Vector2(78, 24), new Vector2(220, 36));
            var body = UIFactory.Label(card, text, 16, new Color(226, 232, 250), TextAlign.Left, TextFont.Regular, "Text");
            body.Wrap = true;
            body.VerticalAlign = VerticalAlign.Top;
            body.RectTransform.Stretch(20, 84, 20, 16);
            var gc = card.GameObject.AddComponent<GalleryCard>();
            gc.state = state;
            states[state] = gc;
        }
        var navigator = content.GameObject.CreateChild("Gallery Navigator").AddComponent<ModalNavigatorSystem<GalleryState>>();
        // Called after the loop, when the map holds every card.
        navigator.Init(states);

        var status = UIFactory.Label(content, "Showing nothing yet", 16, Theme.Text, TextAlign.Left, TextFont.Bold, "Status");
        Place(status.RectTransform, 232, 24);
        var events = UIFactory.Label(content, "", 14, Theme.TextMuted, TextAlign.Left, TextFont.Regular, "Events");
        events.Wrap = true;
        events.VerticalAlign = VerticalAlign.Top;
        Place(events.RectTransform, 258, 36);
        var recent = new List<string>();
        // Keeps the last four events, oldest first; a fifth entry pushes out the first.
        void Note(string e)
        {
            recent.Add(e);
            if (recent.Count > 4) recent.RemoveAt(0);
            events.Text = string.Join("  ·  ", recent);
        }
        // Shared by the button handlers, which write it, and the post-in handler, which shows it.
        TransitionType lastType = TransitionType.IN_OUT;
        navigator.OnPreOutTransition += s => Note("out " + s);
        navigator.OnPreInTransition += s => Note("in " + s);
        navigator.OnPostInTransition += s => status.Text = s == GalleryState.None ? "Showing nothing" : $"Showing {s}  ·  {lastType}";

        var row = UIFactory.Rect(content, "Transition Buttons");
        Place(row, 300, 46);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildForceExpandWidth = true;
        h.ChildForceExpandHeight = true;
        // The loop variables are new for each pass, so every click handler keeps its own
        // transition type.
        foreach (var (label, type) in new[] { ("In / Out", TransitionType.IN_OUT), ("Out / In", TransitionType.OUT_IN), ("Together", TransitionType.SIMULTANEOUS) })
        {
            var b = UIFactory.Button(row, label, ButtonStyle.Ghost, Theme);
            b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
            b.OnClick += () =>
            {
                // Stored before ChangeState, so the status text already has the right type when
                // the change reports back.
                lastType = type;
                // Worked out at click time from the current state: Alpha, Beta, Gamma and round
                // again, with None leading to Alpha.
                var next = navigator.CurrentState switch { GalleryState.Alpha => GalleryState.Beta, GalleryState.Beta => GalleryState.Gamma, _ => GalleryState.Alpha };
                navigator.ChangeState(next, null, type);
            };
        }
        // Comes after the handlers are attached, so any events it raises reach the labels.
        navigator.ChangeState(GalleryState.None, null, TransitionType.IN_OUT);

        Caption(content, "Camera transition", 362);
        var camGo = scene.CreateObject("Camera Transition");
        var controller = VexaCameraTransitionController.Build(camGo);
        var camStatus = UIFactory.Label(content, "Covers the screen, swaps what is behind, reveals it.", 15, Theme.TextMuted, TextAlign.Left, TextFont.Regular, "Camera Status");
        camStatus.Wrap = true;
        camStatus.VerticalAlign = VerticalAlign.Top;
        Place(camStatus.RectTransform, 384, 40);
        var cover = UIFactory.Button(content, "Cover & reveal", ButtonStyle.Secondary, Theme);
        Place(cover.GetComponent<UIRect>()!, 436, 48);
        // Captured by the click handler and flipped on each click, so clicks alternate between the
        // game and the matchmaking transition, starting with the game.
        bool toGame = true;
        cover.OnClick += () =>
        {
            void Covered() => camStatus.Text = "Covered: the next screen is swapped in behind.";
            void Done() => camStatus.Text = "Revealed. One transition at a time; requests meanwhile are ignored.";
            if (toGame) controller.TransitionToGame(Covered, Done); else controller.TransitionToMatchmaking(Covered, Done);
            toGame = !toGame;
        };
        return (navigator, controller, camStatus);
    }
}
