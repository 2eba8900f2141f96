/*
 * Checks how views follow records and how popups time themselves. The view tests run on simulated
 * devices in a room and collect what the callbacks receive; the popup tests need only a Runtime
 * with a manual clock, driven by the Step helper. In both, the moment of a callback matters as
 * much as its content: on enabling, on binding, after a publication, or once a clip has run out.
 */
using VexaRush.Engine;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Tests.Scenarios;

namespace VexaRush.Tests.Net;

public class ViewBaseTests
{
    private sealed class RoundView : PropsSystemView<ScenarioRoundPropsSystem, ScenarioRoundProps>
    {
        public readonly List<(ScenarioRoundProps old, ScenarioRoundProps now)> Seen = new();
        protected override void OnPropsUpdated(ScenarioRoundProps oldProps, ScenarioRoundProps newProps) => Seen.Add((oldProps, newProps));
    }

    private sealed class RunnerView : PlayerView<ScenarioRunnerPropsSystem, ScenarioRunnerProps>
    {
        public readonly List<(string user, int skin)> Seen = new();
        protected override void OnPropsUpdatedForPlayer(GameUser user, ScenarioRunnerProps oldProps, ScenarioRunnerProps newProps) => Seen.Add((user.UserId, newProps.Skin));
    }

    private sealed class TestAnimator : IPopupAnimator
    {
        public readonly List<string> Triggers = new();
        /// <summary>
        /// The two lengths differ so that the tests can tell the clips apart: the show clip adds
        /// 0.5 s to the visible time, and the hide clip delays the callback by 0.25 s.
        /// </summary>
        public float GetClipLength(string clip) => clip == "Show" ? 0.5f : 0.25f;
        public void SetTrigger(string trigger) => Triggers.Add(trigger);
    }

    private sealed class Popup : PopupView<TimerSystem, TimerProps>
    {
        public TestAnimator Animator => (TestAnimator)animator!;
    }

    private static Popup MakePopup(Runtime runtime)
    {
        var popup = runtime.CreateObject("popup").AddComponent<Popup>();
        popup.animator = new TestAnimator(); // set after creation, as scene code does
        return popup;
    }

    [Fact]
    public void A_view_enabled_over_a_changed_record_gets_the_difference_at_once_and_later_changes_while_enabled()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a", s => s.AddSystem<ScenarioRoundPropsSystem>());
        var round = a.Get<ScenarioRoundPropsSystem>();
        // Changed before the view exists, so the view can only learn of it by comparing the record
        // with the defaults when it is enabled.
        round.Props.Seed = "s1";

        var view = a.Runtime.CreateObject("view").AddComponent<RoundView>();
        var first = Assert.Single(view.Seen);
        Assert.Null(first.old.Seed);
        Assert.Equal("s1", first.now.Seed);

        // The device's own publication returns as a second update. Waiting for it here keeps it
        // from being mistaken for the later change made while the view is disabled.
        room.StepUntil("the published record came back", () => view.Seen.Count == 2);
        view.Enabled = false;
        round.Props.Seed = "s2";
        room.Step(10);
        Assert.Equal(2, view.Seen.Count);
    }

    [Fact]
    public void A_player_view_shows_only_its_bound_user()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a", s => s.AddSystem<ScenarioRunnerPropsSystem>());
        var b = room.AddDeviceInRoomOf(a, "b", s => s.AddSystem<ScenarioRunnerPropsSystem>());
        var view = b.Runtime.CreateObject("view").AddComponent<RunnerView>();
        var userA = b.Networking!.GetUser("user-a")!;
        room.Step(1); // the first-frame catch-up finds nobody bound yet

        // Binding reports the user's current record at once, without waiting for a change; -1 is
        // the skin of an untouched record.
        view.Bind(userA);
        Assert.Equal(("user-a", -1), Assert.Single(view.Seen));

        var runners = a.Get<ScenarioRunnerPropsSystem>();
        // A change to the other user's record, made before the one the view is waiting for. If the
        // view did not filter by its bound user, this 5 would turn up in Seen.
        runners[a.Networking!.GetUser("user-b")!].Skin = 5;
        runners[a.Networking.LocalUser].Skin = 2;
        room.StepUntil("a's new skin reached the view", () => view.Seen.Count == 2);
        // Leaves time for an unwanted late update to arrive before the list is compared in full.
        room.Step(5);
        Assert.Equal(new[] { ("user-a", -1), ("user-a", 2) }, view.Seen);
    }

    [Fact]
    public void A_popup_hides_after_its_duration_and_calls_back_after_the_hide_clip()
    {
        var clock = new ManualClock();
        var runtime = new Runtime(new RuntimeOptions { RealClock = clock });
        var popup = MakePopup(runtime);
        var hidden = 0;

        // The popup stays up for the duration plus the show clip, 2 + 0.5 = 2.5 s, and the
        // callback follows 0.25 s later, at about 2.75 s. The steps stop at roughly 2.4, 2.6 and
        // 2.9 s, once on each side of both moments.
        popup.Show(2f, () => hidden++);
        Step(runtime, clock, 2.4);
        Assert.True(popup.IsShowing);
        Step(runtime, clock, 0.2); // past 2 + 0.5
        Assert.False(popup.IsShowing);
        Assert.Equal(0, hidden);
        Step(runtime, clock, 0.3); // the 0.25 s hide clip
        Assert.Equal(1, hidden);
        Assert.Equal(new[] { "Show", "Hide" }, popup.Animator.Triggers);
    }

    [Fact]
    public void Showing_a_popup_again_cancels_the_pending_hidden_callback()
    {
        var clock = new ManualClock();
        var runtime = new Runtime(new RuntimeOptions { RealClock = clock });
        var popup = MakePopup(runtime);
        var hidden = 0;

        popup.Show(0.1f, () => hidden++);
        // Hiding begins at 0.1 + 0.5 = 0.6 s, so at about 0.7 s the popup is hidden but its
        // callback is not due until 0.85 s. The second Show falls into that gap.
        Step(runtime, clock, 0.7);
        Assert.False(popup.IsShowing);
        popup.Show(-1f, null);
        Step(runtime, clock, 5);

        Assert.Equal(0, hidden);
        Assert.True(popup.IsShowing); // a negative duration waits for Hide
    }

    /// <summary>
    /// Advances clock and runtime together in frames of 1/64 s, a length that binary floating point
    /// holds exactly, so no rounding error builds up. The frame count is rounded up: 2.4 s is 153.6
    /// frames and runs as 154. The clock moves first so that the frame already sees the new time.
    /// </summary>
    private static void Step(Runtime runtime, ManualClock clock, double seconds)
    {
        const float dt = 1f / 64f;
        for (int i = 0; i < Math.Ceiling(seconds / dt); i++)
        {
            clock.Advance(dt);
            runtime.Step(dt);
        }
    }
}
