/*
 * Checks how raw device actions become per-frame flags, fixed-step holds, clicks and button hints.
 * Each test queues actions on a SimulatedInput and then steps the runtime, which takes them in.
 * Flags such as GetKeyDown last for one step, so they must be read before the next one.
 */
using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Relies on a Runtime built without an input source having a SimulatedInput as its source; the
    /// cast throws otherwise.
    /// </summary>
    private static (Runtime rt, SimulatedInput input) Device()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        return (rt, (SimulatedInput)rt.Input.Source);
    }

    /// <summary>Counts, per fixed step, whether the jump binding reads as held (a runner's controller does the same).</summary>
    private sealed class StepJumpProbe : Component
    {
        public int StepsHeld, Steps;
        protected override void FixedUpdate()
        {
            Steps++;
            // IsHeldForFixedStep differs from GetKey: it also reports a key that went down and up
            // within one frame, for a single fixed step.
            if (KeyBindings.For(Runtime).IsHeldForFixedStep(InputAction.Jump, Runtime.Input)) StepsHeld++;
        }
    }

    /// <summary>A touchpad tap or an automated click presses and releases between two frames; it used to be lost.</summary>
    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click()
    {
        var (rt, input) = Device();
        var canvas = UIFactory.CreateCanvas(rt.Scenes.ActiveScene);
        var button = UIFactory.Button(canvas, "READY?");
        button.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 60));
        int clicks = 0;
        button.OnClick += () => clicks++;
        rt.Step(1 / 60f);

        input.Click(new Vector2(150, 120));
        rt.Step(1 / 60f);
        Assert.Equal(1, clicks);
        // By the end of the frame the pointer is up again, yet both edges are reported, so code
        // that only looks at PointerHeld would miss the click.
        Assert.False(rt.Input.PointerHeld);
        Assert.True(rt.Input.PointerPressed && rt.Input.PointerReleased);

        // Two idle frames show that the click isn't repeated and that the edge flags clear.
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        Assert.Equal(1, clicks);
        Assert.False(rt.Input.PointerPressed || rt.Input.PointerReleased);
    }

    /// <summary>
    /// A fixed step is 0.02 s. A frame of 0.04 runs two, and only the first may see the tap. A
    /// frame of 0.005 runs none, so the tap has to wait for the next frame's first step.
    /// </summary>
    [Theory]
    [InlineData("a frame with two fixed steps", 0.04f)]
    [InlineData("a frame too short for any fixed step, then a long one", 0.005f)]
    public void A_key_tapped_within_one_frame_is_held_for_exactly_one_fixed_step(string _, float firstFrame)
    {
        var (rt, input) = Device();
        var probe = rt.CreateObject("probe").AddComponent<StepJumpProbe>();
        rt.Step(0.02f);
        // The warm-up frame ran a fixed step of its own, so the counts start again before the tap.
        probe.Steps = probe.StepsHeld = 0;

        input.QuickTap(Key.Space);
        rt.Step(firstFrame);
        Assert.True(rt.Input.GetKeyDown(Key.Space));
        Assert.False(rt.Input.GetKey(Key.Space));
        rt.Step(0.04f);
        rt.Step(0.04f);

        // Makes sure enough steps ran to catch a tap that is seen twice.
        Assert.True(probe.Steps >= 3);
        Assert.Equal(1, probe.StepsHeld);
    }

    [Fact]
    public void A_held_key_reads_as_held_in_every_fixed_step_and_as_pressed_in_one_frame()
    {
        var (rt, input) = Device();
        var probe = rt.CreateObject("probe").AddComponent<StepJumpProbe>();
        input.Press(Key.Up);
        rt.Step(0.02f);
        Assert.True(rt.Input.GetKeyDown(Key.Up));
        rt.Step(0.02f);
        Assert.False(rt.Input.GetKeyDown(Key.Up));
        rt.Step(0.02f);
        // Three frames of 0.02 s give one fixed step each, all with the key down. The step after
        // the release is the one not counted as held, hence Steps - 1 below.
        Assert.Equal(probe.Steps, probe.StepsHeld);
        input.Release(Key.Up);
        rt.Step(0.02f);
        Assert.True(rt.Input.GetKeyUp(Key.Up));
        Assert.Equal(probe.Steps - 1, probe.StepsHeld);
    }

    [Fact]
    public void The_last_device_follows_the_pad_and_returns_to_the_keyboard_or_mouse()
    {
        var (rt, input) = Device();
        var bindings = KeyBindings.For(rt);
        rt.Step(1 / 60f);
        // Before any input the keyboard and mouse count as the last device, so hints have
        // something to show.
        Assert.Equal(("Space", InputDeviceKind.KeyboardAndMouse), (bindings.Hint(InputAction.Jump, rt.Input), rt.Input.LastDevice));

        input.TapPad(PadButton.FaceDown);
        rt.Step(1 / 60f);
        Assert.Equal(("A", "X", "B"), (bindings.Hint(InputAction.Jump, rt.Input), bindings.Hint(InputAction.UsePowerUp, rt.Input), bindings.Hint(InputAction.Back, rt.Input)));

        // A pad held still stays the last device; a key press takes over.
        rt.Step(1 / 60f);
        Assert.Equal(InputDeviceKind.Gamepad, rt.Input.LastDevice);
        input.Tap(Key.X);
        rt.Step(1 / 60f);
        Assert.Equal("X", bindings.Hint(InputAction.UsePowerUp, rt.Input));

        // Pushing the stick is enough to make the pad the last device; no button is needed.
        input.PadStick = new Vector2(0.9f, 0);
        rt.Step(1 / 60f);
        Assert.Equal(InputDeviceKind.Gamepad, rt.Input.LastDevice);
        // The stick is centred first, so that it can't claim the frame in which the pointer moves.
        // A move without a click hands over to the mouse.
        input.PadStick = Vector2.Zero;
        input.PointerPosition = new Vector2(300, 300);
        rt.Step(1 / 60f);
        Assert.Equal(InputDeviceKind.KeyboardAndMouse, rt.Input.LastDevice);
    }
}
