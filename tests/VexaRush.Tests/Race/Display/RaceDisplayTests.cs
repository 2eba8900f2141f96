/*
 * Covers what a player sees around the race: whom the camera watches after the finish, the
 * distance meter, the name tags and the placement badge. Most tests place runners at chosen x
 * positions in a RaceFixture, call the display's own method and read back the list, rectangle or
 * colour it produced. Remote runners are spawned with drives: false, so this device does not move
 * them and they stay where the test puts them. Spectating and camera are checked together, since
 * choosing a runner to watch also sets the camera's target.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race.Display;
using VexaRush.Race.Play;
using VexaRush.Tests.Race.Play;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Race.Display;

public class RaceDisplayTests
{
    /// <summary>
    /// The reference runner stands at 10. At 9 the other is exactly 1 behind and is watched; at 9.5
    /// it is only 0.5 behind and is left out.
    /// </summary>
    [Theory]
    [InlineData("0.5 behind is too close", 9.5f, false)]
    [InlineData("exactly the minimum behind", 9f, true)]
    [InlineData("far behind", 2f, true)]
    [InlineData("level", 10f, false)]
    [InlineData("ahead", 11f, false)]
    public void After_finishing_only_runners_at_least_the_minimum_distance_behind_are_watched(string name, float x, bool watched)
    {
        // The name only labels the case in the test report.
        _ = name;
        var fx = new RaceFixture();
        var me = fx.SpawnRunner(fx.Session.LocalUser, 10f);
        var other = fx.SpawnRunner(fx.AddHuman("other"), x, drives: false);
        fx.Spectating.StartSpectating(me);
        Assert.Equal(watched, fx.Spectating.spectatableRunners.Contains(other));
        Assert.DoesNotContain(me, fx.Spectating.spectatableRunners);
    }

    /// <summary>
    /// The bot is spawned before the human and stands further back, so neither spawn order nor
    /// position explains why the human comes first.
    /// </summary>
    [Fact]
    public void Finished_runners_are_not_watched_and_the_list_puts_humans_before_bots()
    {
        var fx = new RaceFixture();
        var me = fx.SpawnRunner(fx.Session.LocalUser, 100f);
        var bot = fx.SpawnRunner(fx.AddBot("bot"), 10f);
        var done = fx.SpawnRunner(fx.AddHuman("done"), 20f, drives: false);
        var human = fx.SpawnRunner(fx.AddHuman("human"), 30f, drives: false);
        done.Runner.ManualUpdate = true;
        done.Runner.ForceState(RunnerState.Finished);
        fx.Spectating.StartSpectating(me);
        Assert.Equal(new VexaRunnerController[] { human, bot }, fx.Spectating.spectatableRunners);
        Assert.Same(human.Transform, fx.Camera.CurrentTarget);
    }

    [Fact]
    public void Taps_cycle_through_the_watched_runners_and_do_nothing_with_only_one()
    {
        var fx = new RaceFixture();
        var input = (SimulatedInput)fx.Runtime.Input.Source;
        var only = fx.SpawnRunner(fx.AddHuman("a"), 1f, drives: false);
        // Without a reference runner there is no distance to measure, so the runner is listed
        // wherever it stands.
        fx.Spectating.StartSpectating(null);
        fx.RunnerProps.GetAllRunners();
        Assert.Single(fx.Spectating.spectatableRunners);
        input.TapPointer(new Vector2(600, 300));
        fx.Step(2);
        // With a single entry a tap has nowhere to go: the index stays at 0.
        Assert.Equal(0, fx.Spectating.currentRunnerIndex);

        var b = fx.SpawnRunner(fx.AddHuman("b"), 2f, drives: false);
        var c = fx.SpawnRunner(fx.AddHuman("c"), 3f, drives: false);
        // Starting again rebuilds the list with the two new runners and begins at index 0, which
        // is why the first tap below leads to 1.
        fx.Spectating.StartSpectating(null);
        // The local player's own runner is absent here (it never raced), so the list is a, b, c.
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            input.TapPointer(new Vector2(600, 300));
            fx.Step(2);
            seen.Add(fx.Spectating.currentRunnerIndex);
        }
        // From 0 the taps lead to 1 and 2, and the third wraps round to the start.
        Assert.Equal(new[] { 1, 2, 0 }, seen);
        Assert.Same(only.Transform, fx.Camera.CurrentTarget);
        _ = (b, c);
    }

    [Fact]
    public void When_the_watched_runner_disappears_the_next_frame_follows_the_first_of_a_fresh_list()
    {
        var fx = new RaceFixture();
        var me = fx.SpawnRunner(fx.Session.LocalUser, 100f);
        var a = fx.SpawnRunner(fx.AddHuman("a"), 10f, drives: false);
        var b = fx.SpawnRunner(fx.AddHuman("b"), 20f, drives: false);
        fx.Spectating.StartSpectating(me);
        Assert.Same(a, fx.Spectating.CurrentRunner);

        // Removes the runner's object without any user leaving, so spectating has to notice the
        // loss by itself in the next frame.
        fx.Runtime.Destroy(a.GameObject);
        fx.Step(1);
        // A fresh list without reference: every room user's runner, the local one first.
        Assert.Same(me, fx.Spectating.CurrentRunner);
        Assert.Same(me.Transform, fx.Camera.CurrentTarget);
        // More frames must not pick yet another target: the choice made after the loss is stable.
        fx.Step(3);
        Assert.Same(me.Transform, fx.Camera.CurrentTarget);
        _ = b;
    }

    [Fact]
    public void A_leaving_user_drops_out_of_the_watched_runners()
    {
        var fx = new RaceFixture();
        var a = fx.SpawnRunner(fx.AddHuman("a"), 10f, drives: false);
        var b = fx.SpawnRunner(fx.AddHuman("b"), 20f, drives: false);
        fx.Spectating.StartSpectating(null);
        Assert.Same(a, fx.Spectating.CurrentRunner);
        // No step follows, so the list and the camera have to be updated while the event is being
        // raised.
        fx.Session.RaiseUserLeft(fx.Session.FindUser("a")!);
        Assert.Equal(new VexaRunnerController[] { b }, fx.Spectating.spectatableRunners);
        Assert.Same(b.Transform, fx.Camera.CurrentTarget);
    }

    /// <summary>
    /// The target stands at x 10 and the offset adds 0.8, so the camera belongs at 10.8. No step
    /// runs in between, which means it has to be there at once. When the target is destroyed, one
    /// frame is enough to park the camera and switch it off.
    /// </summary>
    [Fact]
    public void The_camera_clears_itself_when_its_one_target_is_gone_and_logs_a_missing_shake()
    {
        var fx = new RaceFixture();
        var a = fx.SpawnRunner(fx.AddHuman("a"), 10f, drives: false);
        fx.Camera.SetCameraTarget(a, new Vector2(0.8f, 0.25f), true);
        Assert.Equal(10.8f, fx.Camera.followCamera!.Transform.Position.X, 4);
        fx.Runtime.Destroy(a.GameObject);
        fx.Step(1);
        Assert.Null(fx.Camera.CurrentTarget);
        Assert.Equal(VexaCameraSystem.PARKED_POSITION, fx.Camera.followCamera.Transform.Position);
        Assert.False(fx.Camera.followCamera.Enabled);

        fx.Camera.ShakeCamera("NoSuchShake");
        Assert.Contains(fx.Runtime.Log.Recent, e => e.Message == "Trying to play shake NoSuchShake but it doesn't exist!");
    }

    /// <summary>
    /// Builds a meter whose track runs from x 100 to x 500 at height 40, with the given number of
    /// markers. The local look is scaled to 1.3 so that it can be told from the default scale of 1.
    /// </summary>
    private static (RaceFixture fx, VexaDistanceMeter meter) Meter(int markers)
    {
        var fx = new RaceFixture();
        var canvas = UIFactory.CreateCanvas(fx.Runtime.Scenes.ActiveScene);
        var meterRect = UIFactory.Rect(canvas, "Meter");
        var meter = meterRect.GameObject.AddComponent<VexaDistanceMeter>();
        meter.start = UIFactory.Rect(meterRect, "Start");
        meter.start.AnchoredPosition = new Vector2(100, 40);
        meter.finish = UIFactory.Rect(meterRect, "Finish");
        meter.finish.AnchoredPosition = new Vector2(500, 40);
        for (int i = 0; i < markers; i++)
        {
            var m = UIFactory.Rect(meterRect, "Marker" + i).GameObject.AddComponent<VexaDistanceMarker>();
            m.systems = fx.Systems;
            m.localUserConfig.scale = new Vector2(1.3f, 1.3f);
            meter.indicators.Add(m);
        }
        fx.Step(1);
        return (fx, meter);
    }

    /// <summary>
    /// The meter spreads 320 units of course over its 400 units of track. A runner at 160 is
    /// halfway, so its marker sits at 100 + 0.5 * 400 = 300. Positions before 0 or beyond 320 are
    /// held at the ends of the track.
    /// </summary>
    [Theory]
    [InlineData("middle of the course", 160f, 300f)]
    [InlineData("before the start", -5f, 100f)]
    [InlineData("at the start", 0f, 100f)]
    [InlineData("at the meter's end", 320f, 500f)]
    [InlineData("past the meter's end", 400f, 500f)]
    public void A_marker_sits_at_the_runners_share_of_the_course(string name, float x, float markerX)
    {
        _ = name;
        var (fx, meter) = Meter(2);
        var runner = fx.SpawnRunner(fx.AddHuman("a"), x, drives: false);
        meter.SetRunnerPositions(new[] { runner });
        var rect = meter.indicators[0].GetComponent<UIRect>()!;
        Assert.Equal(new Vector2(markerX, 40), rect.AnchoredPosition);
        // Two markers for one runner: the spare one is switched off.
        Assert.False(meter.indicators[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_local_players_marker_is_drawn_on_top_and_scaled_by_its_own_look()
    {
        var (fx, meter) = Meter(3);
        var me = fx.SpawnRunner(fx.Session.LocalUser, 50f);
        var a = fx.SpawnRunner(fx.AddHuman("a"), 40f, drives: false);
        var b = fx.SpawnRunner(fx.AddHuman("b"), 60f, drives: false);
        // Markers are handed out in the order of this array, so indicators[0] belongs to the local
        // player and the other two to the remote runners.
        meter.SetRunnerPositions(new VexaRunnerController[] { me, a, b });
        var children = meter.Transform.Children;
        // Later siblings are drawn over earlier ones, so the last child is the one on top.
        Assert.Same(meter.indicators[0].Transform, children[^1]);
        Assert.Equal(new Vector2(1.3f, 1.3f), meter.indicators[0].GetComponent<UIRect>()!.LocalScale);
        Assert.Equal(Vector2.One, meter.indicators[1].GetComponent<UIRect>()!.LocalScale);
    }

    /// <summary>With nothing but markers under the meter, the last marker moved to its index used to land above the local one.</summary>
    [Fact]
    public void The_local_marker_stays_on_top_when_the_meter_holds_only_markers()
    {
        var (fx, meter) = Meter(3);
        // Taking start and finish out leaves the three markers as the meter's only children. A
        // marker's place in the list and its sibling index then cover the same range, which is the
        // case that needs care.
        meter.start!.Transform.SetParent(null);
        meter.finish!.Transform.SetParent(null);
        var me = fx.SpawnRunner(fx.Session.LocalUser, 50f);
        var a = fx.SpawnRunner(fx.AddHuman("a"), 40f, drives: false);
        var b = fx.SpawnRunner(fx.AddHuman("b"), 60f, drives: false);
        meter.SetRunnerPositions(new VexaRunnerController[] { me, a, b });
        Assert.Same(meter.indicators[0].Transform, meter.Transform.Children[^1]);
    }

    /// <summary>
    /// The local runner at 10 and a at 10.2 overlap, while b at 30 and the bot at 50 stand clear.
    /// This separates touching the local runner, which leaves a name visible, from touching a
    /// remote one, which hides both names.
    /// </summary>
    [Fact]
    public void Name_tags_hide_the_local_name_and_hide_remote_names_that_touch_another_remote_runner()
    {
        var fx = new RaceFixture();
        var manager = fx.Runtime.CreateObject("Names").AddComponent<VexaRunnerNameViewManager>();
        var me = fx.SpawnRunner(fx.Session.LocalUser, 10f);
        var a = fx.SpawnRunner(fx.AddHuman("a"), 10.2f, drives: false);
        var b = fx.SpawnRunner(fx.AddHuman("b"), 30f, drives: false);
        var bot = fx.SpawnRunner(fx.AddBot("bot"), 50f, drives: false);
        var all = new VexaRunnerController[] { me, a, b, bot };
        manager.UpdateNameTags(all);

        Assert.False(me.runnerName!.IsShown);
        // Touching the local runner does not hide a name: only another remote runner does.
        Assert.True(a.runnerName!.IsShown);
        // Bots and humans get different colours: the bot takes otherUserColor, the human
        // friendColour.
        Assert.Equal(bot.runnerName!.otherUserColor, bot.runnerName.textMesh!.Color);
        Assert.Equal(a.runnerName.friendColour, a.runnerName.textMesh!.Color);

        // Now only 0.2 from a, so the two remote runners touch and both names go.
        b.Runner.UpdatePosition(new Vector2(10.4f, 0));
        manager.UpdateNameTags(all);
        Assert.False(a.runnerName.IsShown);
        Assert.False(b.runnerName!.IsShown);

        // Moving b away again shows that hiding is decided afresh on each update and does not
        // stick.
        b.Runner.UpdatePosition(new Vector2(30f, 0));
        manager.UpdateNameTags(all);
        Assert.True(a.runnerName.IsShown && b.runnerName.IsShown);
    }

    /// <summary>A finished runner is hidden in the capsule, but its name tag used to float on at the capsule's door.</summary>
    [Fact]
    public void A_finished_runners_name_tag_is_hidden()
    {
        var fx = new RaceFixture();
        var manager = fx.Runtime.CreateObject("Names").AddComponent<VexaRunnerNameViewManager>();
        var a = fx.SpawnRunner(fx.AddHuman("a"), 10f, drives: false);
        var b = fx.SpawnRunner(fx.AddHuman("b"), 30f, drives: false);
        var all = new VexaRunnerController[] { a, b };
        manager.UpdateNameTags(all);
        // Both tags are visible first, so the one missing below can only be due to the finish.
        Assert.True(a.runnerName!.IsShown && b.runnerName!.IsShown);

        b.Runner.ForceState(VexaRush.Race.VexaRunner.RunnerState.Finished);
        manager.UpdateNameTags(all);

        Assert.True(a.runnerName.IsShown);
        Assert.False(b.runnerName!.IsShown);
    }

    [Fact]
    public void The_badge_logs_a_placement_it_has_no_picture_for_and_keeps_its_picture()
    {
        var fx = new RaceFixture();
        var badge = fx.Runtime.CreateObject("Badge").AddComponent<VexaPlacementIndicator>();
        badge.image = badge.GameObject.AddComponent<Image>();
        var first = new Sprite(new Texture(1, 1), name: "1st");
        // The placement is used as an index from zero. With one sprite in the list, 0 has a
        // picture and 3 has none.
        badge.placementSprites.Add(first);
        badge.SetPlacement(0);
        badge.SetPlacement(3);
        Assert.Same(first, badge.image.Sprite);
        Assert.Contains(fx.Runtime.Log.Recent, e => e.Message == "No valid sprite exists for placement 3");
    }
}
