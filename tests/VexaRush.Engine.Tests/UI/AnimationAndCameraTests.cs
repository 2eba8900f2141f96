/*
 * Exercises the animation state machine, the follow camera and the screen shake on a Runtime that
 * moves only when a test steps it. Components are added to objects, given states, targets or
 * presets, and then read back after steps of known length, so expected positions and frames can be
 * worked out by hand. Door supplies the controller shared by the state and freeze tests, and its
 * log records state entries and clip events in one sequence.
 */
using System.Numerics;
using VexaRush.Engine.Animation;

namespace VexaRush.Engine.Tests.UI;

public class AnimationAndCameraTests
{
    private static Runtime NewRuntime() => new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });

    /// <summary>
    /// Builds a controller with Idle, Open and Run, where Idle, added first, is the starting state.
    /// The log is filled from two sources, the StateEntered event and the clip event inside Open,
    /// so their relative order can be checked.
    /// </summary>
    private static AnimationController Door(Runtime rt, List<string> log)
    {
        var go = rt.CreateObject("door");
        var anim = go.AddComponent<AnimationController>();
        anim.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        // The track carries X from 0 to 2 between 0 and 0.5 s. No length is given, and the clip
        // still reports 0.5 s, taken from its content.
        anim.AddState("Open", new AnimationClip("Open").AddTrack((t, v) => t.GameObject.Transform.LocalPosition = new Vector3(v, 0, 0), 0, 2, 0, 0.5f)
            .AddEvent(0.5f, _ => log.Add("opened")));
        anim.AddState("Run", new AnimationClip("Run", 0.4f, loop: true));
        anim.AddTransition("Idle", "Open").OnTrigger("Open");
        anim.AddTransition("Open", "Idle"); // at the end of the clip
        anim.AddAnyStateTransition("Run").WhenBool("running", true);
        anim.AddTransition("Run", "Idle").WhenBool("running", false);
        anim.StateEntered += s => log.Add(s);
        return anim;
    }

    [Fact]
    public void Triggers_bools_and_clip_ends_move_between_states()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        var anim = Door(rt, log);
        rt.Step(0.1f);
        Assert.Equal("Idle", anim.GetCurrentStateInfo(0).Name);

        anim.SetTrigger("Open");
        rt.Step(0.1f);
        Assert.Equal("Open", anim.CurrentStateName);
        Assert.False(anim.IsTriggerSet("Open")); // consumed
        Assert.Equal(0.5f, anim.GetCurrentStateInfo(0).Length);
        // X is 1 after this step, half of 0.5 s, so the 0.1 s step that entered Open did not
        // advance the clip.
        rt.Step(0.25f);
        Assert.Equal(1f, anim.GameObject.Transform.LocalPosition.X, 3);
        // Reaches the end at 0.5 s: the track writes its last value, 2, and the move to Idle
        // happens in the same step. X stays at 2 because Idle has no track.
        rt.Step(0.25f);
        Assert.Equal(2f, anim.GameObject.Transform.LocalPosition.X, 3);
        Assert.Equal("Idle", anim.CurrentStateName);

        anim.SetBool("running", true);
        rt.Step(0.1f);
        Assert.Equal("Run", anim.CurrentStateName);
        anim.SetBool("running", false);
        rt.Step(0.1f);
        // The first Idle is logged although the handler is attached after the states are added, so
        // the start state is entered in the first step. "opened" comes before the second Idle: an
        // event on the last instant of a clip fires before the transition out.
        Assert.Equal(new[] { "Idle", "Open", "opened", "Idle", "Run", "Idle" }, log);
        Assert.True(anim.HasState(0, "Run"));
        Assert.False(anim.HasState(0, "TransitionIn"));
    }

    [Fact]
    public void Frame_lists_drive_the_sprite_and_integer_parameters_pick_the_state()
    {
        var rt = NewRuntime();
        var tex = new Texture(4, 1);
        // Cuts the 4x1 texture into four one-pixel sprites, f0 to f3, so the sprite name tells
        // which frame is showing.
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite(tex, new RectF(i, 0, 1, 1), name: "f" + i)).ToArray();
        var go = rt.CreateObject("runner");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<AnimationController>();
        anim.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        // Four frames at 10 per second make the 0.4 s length checked below.
        anim.AddState("Running", new AnimationClip("Running", loop: true).WithFrames(frames, 10));
        anim.AddAnyStateTransition("Running").When(ConditionMode.Equals, "state", 3);
        anim.AddAnyStateTransition("Idle").When(ConditionMode.Less, "state", 3);
        rt.Step(0.01f);
        anim.SetInteger("state", 3);
        rt.Step(0.01f);
        Assert.Equal("Running", anim.CurrentStateName);
        Assert.Equal(0.4f, anim.GetCurrentStateInfo(0).Length, 4);
        Assert.Equal("f0", sr.Sprite!.Name);
        // The condition state == 3 still holds during these steps. The any-state transition must
        // not enter Running again while it is current, or the clip would restart and f2 would not
        // be reached at 0.2 s.
        rt.Step(0.1f); rt.Step(0.1f);
        Assert.Equal("f2", sr.Sprite!.Name);
        // Brings the clip to 0.45 s, which wraps to 0.05 s and so to f0.
        rt.Step(0.1f); rt.Step(0.1f); rt.Step(0.05f); // wraps past the fourth frame
        Assert.Equal("f0", sr.Sprite!.Name);
        anim.SetInteger("state", 1);
        rt.Step(0.01f);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    [Fact]
    public void A_disabled_controller_freezes()
    {
        var rt = NewRuntime();
        var anim = Door(rt, new List<string>());
        anim.Play("Open");
        rt.Step(0.1f);
        anim.Enabled = false;
        float x = anim.GameObject.Transform.LocalPosition.X;
        // An enabled controller would move X by 1.2 here, 0.3 s of a track that covers 2 units in
        // 0.5 s.
        rt.Step(0.3f);
        Assert.Equal(x, anim.GameObject.Transform.LocalPosition.X);
    }

    [Fact]
    public void The_follow_camera_heads_for_its_target_plus_offset_and_resets_onto_it()
    {
        var rt = NewRuntime();
        var camGo = rt.CreateObject("camera");
        var cam = camGo.AddComponent<Camera2D>();
        var follow = camGo.AddComponent<FollowCamera2D>();
        var target = rt.CreateObject("runner");
        target.Transform.Position = new Vector3(10, 2, 0);
        follow.AddTarget(target.Transform);
        follow.HorizontalOffset = 0.8f;
        follow.VerticalOffset = 0.25f;
        follow.OrthographicSize = 7.5f;
        rt.Step(1 / 60f);
        // The goal is 10 + 0.8 = 10.8, so the upper bound of 10.79 fails a camera that jumps there
        // in one frame.
        Assert.InRange(camGo.Transform.Position.X, 0.01f, 10.79f); // smoothed, not snapped
        // Places the camera without a step in between; Y becomes 2 + 0.25 = 2.25.
        follow.Reset();
        Assert.Equal(new Vector2(10.8f, 2.25f), new Vector2(camGo.Transform.Position.X, camGo.Transform.Position.Y));
        Assert.Equal(7.5f, cam.OrthographicSize);
        // Moves the target 120 × 0.1 = 12 units over two seconds, to X 22, which puts the goal at
        // 22.8.
        for (int i = 0; i < 120; i++) { target.Transform.Position += new Vector3(0.1f, 0, 0); rt.Step(1 / 60f); }
        Assert.InRange(camGo.Transform.Position.X, 21.5f, 22.79f); // trails a moving target
        // With the target at rest the camera closes the remaining gap, to one decimal place.
        rt.StepFor(1f);
        Assert.Equal(22.8f, camGo.Transform.Position.X, 1);
    }

    [Fact]
    public void Shakes_play_by_name_and_settle_back_to_no_offset()
    {
        var rt = NewRuntime();
        var camGo = rt.CreateObject("camera");
        var cam = camGo.AddComponent<Camera2D>();
        var shake = camGo.AddComponent<CameraShake>();
        shake.AddPreset(new ShakePreset("MissileHitEffect", 0.3f, 0.5f));
        // An unknown preset name is answered with false, not an exception.
        Assert.False(shake.Shake("Nope"));
        Assert.True(shake.Shake("MissileHitEffect"));
        float max = 0;
        // Takes the largest offset of ten frames because a single frame may happen to lie near
        // zero.
        for (int i = 0; i < 10; i++) { rt.Step(1 / 60f); max = Math.Max(max, cam.ViewOffset.Length()); }
        Assert.InRange(max, 0.01f, 0.5f * 1.5f);
        // About 0.67 s have now passed since the shake began, more than either number in the
        // preset, and the offset must be exactly zero.
        rt.StepFor(0.5f);
        Assert.Equal(Vector2.Zero, cam.ViewOffset);
        Assert.False(shake.IsShaking);
    }

    [Fact]
    public void A_player_who_turned_screen_shake_off_gets_a_still_camera_after_a_restart()
    {
        // The same store is handed to both runtimes and stands for what outlives a restart. The
        // second runtime isn't told that shaking is off, so it can learn it only from the store.
        var settings = new SettingsStore();
        var first = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), Settings = settings });
        CameraShake.SetEnabled(first, false);

        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), Settings = settings });
        var camGo = rt.CreateObject("camera");
        var cam = camGo.AddComponent<Camera2D>();
        var shake = camGo.AddComponent<CameraShake>();
        shake.AddPreset(new ShakePreset("MissileHitEffect", 0.3f, 0.5f));
        // True here means the preset exists, not that the camera will move.
        Assert.True(shake.Shake("MissileHitEffect"));
        for (int i = 0; i < 10; i++)
        {
            rt.Step(1 / 60f);
            Assert.Equal(Vector2.Zero, cam.ViewOffset);
        }
        Assert.False(shake.IsShaking);

        // Turning the setting on again works for a CameraShake that already exists, from its next
        // Shake call.
        CameraShake.SetEnabled(rt, true);
        shake.Shake("MissileHitEffect");
        rt.Step(1 / 60f);
        Assert.True(shake.IsShaking);
    }
}
