/*
 * Exercises the widget manager, the notice, the toggles and the countdown views on objects built
 * in code with their fields wired by hand. The manager tests use probes that write to one shared
 * list, which shows both which widgets were called and in what order. The toggle tests lay out a
 * real row and press it through simulated pointer taps, stepping frames for the input to take
 * effect. The countdown test needs a device in a room, because its views follow a timer that the
 * device's timer system starts under a key.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Tests.Scenarios;
using VexaRush.UI.Common;
using VexaRush.UI.Widgets;

namespace VexaRush.Tests.Ui;

public class WidgetTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });

    private sealed class ProbeWidget : VexaWidget
    {
        /// <summary>
        /// Replaced by each test with a list common to all its probes; the name in every entry
        /// tells them apart.
        /// </summary>
        public List<string> Log = new();
        public override void SetVisible(bool visible) => Log.Add($"{Name} visible={visible}");
        public override void SetUIElement(object? element) => Log.Add($"{Name} element={element}");
    }

    /// <summary>
    /// The cases fix the direction of the match: a widget answers when its own flags include
    /// everything requested. RoomCode finds both code and multi, while Multiplayer finds multi
    /// alone, since code and menu each lack part of it.
    /// </summary>
    [Theory]
    [InlineData(WidgetType.RoomCode, "code,multi")]
    [InlineData(WidgetType.CornerMenu, "menu,multi")]
    [InlineData(WidgetType.Multiplayer, "multi")]
    [InlineData(WidgetType.Notification, "notice")]
    public void A_request_reaches_the_widgets_that_carry_all_its_flags(WidgetType kind, string expected)
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var manager = rt.CreateObject("widgets").AddComponent<VexaWidgetManager>();
        ProbeWidget Make(string name, WidgetType t)
        {
            var w = rt.CreateObject(name).AddComponent<ProbeWidget>();
            w.widgetType = t;
            w.Log = log;
            // Starts inactive so that the check after Init proves that Init activates the object.
            w.GameObject.SetActive(false);
            return w;
        }
        manager.widgets = new VexaWidget[]
        {
            Make("code", WidgetType.RoomCode), Make("menu", WidgetType.CornerMenu),
            Make("multi", WidgetType.Multiplayer), Make("notice", WidgetType.Notification),
        };
        manager.Init();
        Assert.All(manager.widgets, w => Assert.True(w.GameObject.ActiveSelf));
        // Init also hides each of the four widgets once; those entries are cleared below so that
        // only the request's own calls are compared.
        Assert.Equal(4, log.Count(l => l.EndsWith("visible=False")));

        log.Clear();
        manager.SetWidgetVisible(kind, true);
        // The comparison is ordered: widgets must be called in the order they have in the
        // manager's array.
        Assert.Equal(expected.Split(',').Select(n => $"{n} visible=True"), log);
    }

    [Theory]
    [InlineData("the room code", "RoomCode", "code,multi")]
    [InlineData("the corner menu", "CornerMenu", "menu,multi")]
    [InlineData("a name no widget carries", "Leaderboard", "")]
    public void A_race_screen_shows_and_hides_widgets_by_name(string _, string name, string expected)
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var manager = rt.CreateObject("widgets").AddComponent<VexaWidgetManager>();
        ProbeWidget Make(string widget, WidgetType t)
        {
            var w = rt.CreateObject(widget).AddComponent<ProbeWidget>();
            w.widgetType = t;
            w.Log = log;
            return w;
        }
        manager.widgets = new VexaWidget[] { Make("code", WidgetType.RoomCode), Make("menu", WidgetType.CornerMenu), Make("multi", WidgetType.Multiplayer) };
        manager.Init();
        log.Clear();
        VexaRush.Race.Play.IRaceWidgets widgets = manager;

        widgets.Show(name);
        widgets.Hide(name);

        // Splitting an empty string gives one empty name, not none, so the case that expects no
        // calls needs its own branch.
        var names = expected.Length == 0 ? Array.Empty<string>() : expected.Split(',');
        // For RoomCode this reads code True, multi True, code False, multi False. For the unknown
        // name the log must stay empty, and neither call may throw.
        Assert.Equal(names.Select(n => $"{n} visible=True").Concat(names.Select(n => $"{n} visible=False")), log);
    }

    [Fact]
    public void A_new_notice_restarts_the_display_with_its_text()
    {
        var rt = NewRuntime();
        var root = rt.CreateObject("banner");
        var notification = root.CreateChild("notice");
        var label = notification.AddComponent<UIRect>().GameObject.AddComponent<Label>();
        var view = root.AddComponent<VexaNotificationView>();
        view.viewRoot = root;
        view.notificationObject = notification;
        view.notificationLabel = label;
        var manager = rt.CreateObject("widgets").AddComponent<VexaWidgetManager>();
        manager.widgets = new VexaWidget[] { view };
        manager.Init();
        Assert.False(root.ActiveSelf);

        manager.SetUIElement(WidgetType.Notification, "first");
        manager.SetWidgetVisible(WidgetType.Notification, true);
        Assert.True(notification.ActiveSelf);
        rt.StepFor(0.75f);
        manager.SetUIElement(WidgetType.Notification, "second");
        manager.SetWidgetVisible(WidgetType.Notification, true);
        Assert.Equal("second", label.Text);
        rt.StepFor(0.75f);
        Assert.True(notification.ActiveSelf); // 1.5 s after the first, 0.75 s into the second
        // Now 1.05 s into the second notice. With the check above, this places the display time
        // between 0.75 s and 1.05 s, so without a restart the first notice would already have
        // hidden the object at 1.5 s.
        rt.StepFor(0.3f);
        Assert.False(notification.ActiveSelf);
    }

    /// <summary>
    /// The default of -1 matches no index, so no toggle is marked to start selected.
    /// </summary>
    private static List<VexaUIToggle> ToggleRow(Runtime rt, int count, int startSelected = -1)
    {
        var canvas = UIFactory.CreateCanvas(rt.Scenes.ActiveScene);
        var row = UIFactory.Rect(canvas, "Row").Stretch();
        // The row stays inactive until every toggle is added and its startSelected is set, so the
        // toggles come up with the whole row in place.
        row.GameObject.SetActive(false);
        var toggles = new List<VexaUIToggle>();
        for (int i = 0; i < count; i++)
        {
            var b = UIFactory.Button(row, "T" + i);
            // Buttons are 180 wide at a pitch of 200: T1 covers x 200 to 380 and T2 400 to 580, so
            // the taps at 290 and 490, with y 25, land on their centres.
            b.GetComponent<UIRect>()!.Anchor(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(i * 200, 0), new System.Numerics.Vector2(180, 50));
            var anim = b.GameObject.AddComponent<Engine.Animation.AnimationController>();
            var t = b.GameObject.AddComponent<VexaUIToggle>();
            t.startSelected = i == startSelected;
            toggles.Add(t);
        }
        row.GameObject.SetActive(true);
        rt.Step(1 / 60f);
        return toggles;
    }

    private static void Click(Runtime rt, float x)
    {
        ((SimulatedInput)rt.Input.Source).TapPointer(new System.Numerics.Vector2(x, 25));
        // A tap needs two frames, one for the press and one for the release.
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
    }

    [Fact]
    public void Sibling_toggles_behave_as_radio_buttons_and_the_group_is_never_left_empty()
    {
        var rt = NewRuntime();
        var t = ToggleRow(rt, 3, startSelected: 0);
        var toggled = new List<bool>();
        t[1].OnToggled = toggled.Add;
        Assert.Equal(new[] { true, false, false }, t.Select(x => x.IsSelected()));
        Assert.True(t[0].GetComponent<Engine.Animation.AnimationController>()!.GetBool(VexaUIToggle.IS_SELECTED_BOOL));

        Click(rt, 290);
        Assert.Equal(new[] { false, true, false }, t.Select(x => x.IsSelected()));
        Click(rt, 290); // deselecting the only selected one does nothing
        Assert.Equal(new[] { false, true, false }, t.Select(x => x.IsSelected()));
        // A single entry shows that the refused second click raised no event either.
        Assert.Equal(new[] { true }, toggled);
        Assert.False(t[0].GetComponent<Engine.Animation.AnimationController>()!.GetBool(VexaUIToggle.IS_SELECTED_BOOL));

        t[2].SetEnabled(false);
        Click(rt, 490);
        Assert.False(t[2].IsSelected());
    }

    [Fact]
    public void A_lone_toggle_cannot_be_deselected_and_the_animator_event_flips_its_controller()
    {
        var rt = NewRuntime();
        var t = ToggleRow(rt, 1, startSelected: 0)[0];
        Assert.NotNull(t.SiblingToggles);
        // The refusal holds for a call from code too, not just for a click.
        t.SetSelected(false);
        Assert.True(t.IsSelected());

        var evt = t.GameObject.AddComponent<VexaToggleAnimatorEvent>();
        evt.animator = t.GetComponent<Engine.Animation.AnimationController>();
        evt.OnToggleAnimator();
        Assert.False(evt.animator!.Enabled);
        evt.OnToggleAnimator();
        Assert.True(evt.animator.Enabled);
    }

    private sealed class CountingSound : ISoundCue
    {
        public int Plays;
        public void Play() => Plays++;
        public void Stop() { }
    }

    [Fact]
    public void The_countdown_shows_its_object_once_at_two_seconds_and_again_after_a_restart()
    {
        using var room = new RoomScenario();
        var sound = new CountingSound();
        VexaCountdownTimerView? countdown = null;
        VexaTextTimerView? text = null;
        var master = room.AddDeviceInOwnRoom("master", s => s
            .AddSystem<TimerSystem>()
            .AddSceneObjects((scene, _) =>
            {
                var go = scene.CreateObject("Countdown");
                // Kept inactive until the key, child and sound are set; activation comes last so
                // the view never runs half wired.
                go.SetActive(false);
                countdown = go.AddComponent<VexaCountdownTimerView>();
                countdown.propKey = "startCountdown";
                countdown.child = go.CreateChild("3-2-1");
                countdown.countdownSound = sound;
                var labelGo = scene.CreateObject("Seconds");
                text = labelGo.AddComponent<VexaTextTimerView>();
                text.propKey = "startCountdown";
                text.timerText = labelGo.AddComponent<Label>();
                go.SetActive(true);
            }));
        Assert.False(countdown!.child!.ActiveSelf);
        room.Step(2);
        Assert.Equal("", text!.timerText!.Text);

        var shows = 0;
        bool wasShown = false;
        // Counts changes from hidden to shown, not frames shown, so it has to run after every step
        // or a short appearance could be missed.
        void Track() { if (countdown.child.ActiveSelf && !wasShown) shows++; wasShown = countdown.child.ActiveSelf; }
        master.Get<TimerSystem>().StartTimer("startCountdown", 5);
        room.StepUntil("the countdown appears", () => { Track(); return countdown.child.ActiveSelf; }, 400);
        // The timer began at 5, so a reading of 2 at the moment the child appears pins the
        // threshold.
        Assert.Equal("2", text.timerText.Text);
        Assert.Equal(1, sound.Plays);
        for (int i = 0; i < 300; i++) { room.Step(); Track(); }
        Assert.Equal("0", text.timerText.Text); // run out
        Assert.Equal(1, shows);
        Assert.Equal(1, sound.Plays);

        countdown.child.SetActive(false); // the countdown's own animation hides it
        // The child was hidden between two Track calls; with the flag left true, a child shown
        // again by the very next step would not be counted.
        wasShown = false;
        master.Get<TimerSystem>().StartTimer("startCountdown", 5);
        room.StepUntil("the countdown appears again", () => { Track(); return countdown.child.ActiveSelf; }, 400);
        // Totals over both runs: one show and one sound for each start of the timer.
        Assert.Equal(2, shows);
        Assert.Equal(2, sound.Plays);
    }
}
