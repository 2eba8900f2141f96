/*
 * Drives the controls panel through simulated clicks, keys and pad buttons, and reads the result
 * from its slot texts. Device builds a runtime, a canvas and the panel over a given SettingsStore;
 * bindings live in that store, so a second Device on the same one acts as a restart. A slot is
 * first activated, which starts a capture, and the next input is bound, swapped with its old
 * owner, or refused. Input only takes effect once frames are stepped.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.UI.Controls;

namespace VexaRush.Tests.Ui;

/// <summary>The controls panel of the options: rebinding keys and pad buttons as a player does it.</summary>
public class ControlsPanelTests
{
    private sealed class Device
    {
        public readonly Runtime Runtime;
        public readonly VexaControlsPanel Panel;
        /// <summary>
        /// Counts the Back actions that reach the canvas; in the real options modal each would
        /// close the screen.
        /// </summary>
        public int Cancels;
        public SimulatedInput Input => (SimulatedInput)Runtime.Input.Source;

        public Device(SettingsStore settings)
        {
            Runtime = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true, Settings = settings });
            var canvas = UIFactory.CreateCanvas(Runtime.Scenes.ActiveScene);
            // The options modal closes on Back: a rebinding of Escape must not close it.
            canvas.GameObject.AddComponent<UICancelHandler>().Cancelled += () => Cancels++;
            var area = UIFactory.Rect(canvas, "Area");
            area.Anchor(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(40, 40), new System.Numerics.Vector2(760, 420));
            Panel = VexaControlsPanel.Build(area);
            // Two frames run before the first click, so the tests start from a panel that has
            // already been updated.
            Step(2);
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Runtime.Step(1 / 60f);
        }

        public void Click(InputAction action, int column)
        {
            // Clicks the slot's centre on screen, so the click goes through the layout and hit
            // testing like a player's. Columns 0 and 1 hold keys, and column 2 holds the pad
            // button.
            Input.Click(Panel.slots[(action, column)].GetComponent<UIRect>()!.ScreenRect.Center);
            Step(2);
        }

        public string Text(InputAction action, int column) => Panel.SlotText(action, column);
    }

    [Fact]
    public void Clicking_a_slot_and_pressing_a_taken_key_swaps_the_two_and_the_change_survives_a_restart()
    {
        var settings = new SettingsStore();
        var d = new Device(settings);
        d.Click(InputAction.Jump, 0);
        Assert.Equal((InputAction.Jump, 0), d.Panel.Capturing);
        Assert.StartsWith("Press a key for Jump", d.Panel.statusLabel!.Text);

        d.Input.QuickTap(Key.X);
        d.Step(2);
        Assert.Null(d.Panel.Capturing);
        // X belonged to the power-up, so Jump takes X and the power-up gets Jump's old Space. No
        // action is left without a key.
        Assert.Equal(("X", "Space"), (d.Text(InputAction.Jump, 0), d.Text(InputAction.UsePowerUp, 0)));
        Assert.Contains("swapped with Use power-up", d.Panel.statusLabel.Text);

        // A new runtime and panel share only the settings, so the swapped keys can come from
        // nowhere but the store.
        var again = new Device(settings);
        Assert.Equal(("X", "Space"), (again.Text(InputAction.Jump, 0), again.Text(InputAction.UsePowerUp, 0)));
    }

    [Fact]
    public void Escape_can_be_bound_while_a_slot_waits_and_does_not_close_the_screen()
    {
        var d = new Device(new SettingsStore());
        d.Click(InputAction.UsePowerUp, 1);
        // The slot is waiting, so Escape must be taken as the new binding and not also act as
        // Back, which would raise Cancels.
        d.Input.Tap(Key.Escape);
        d.Step(2);
        Assert.Equal(0, d.Cancels);
        Assert.Equal(("Esc", "Left Shift"), (d.Text(InputAction.UsePowerUp, 1), d.Text(InputAction.Back, 0)));

        // Back took Left Shift, the key the power-up's slot held before.
        d.Input.Tap(Key.LeftShift);
        d.Step(2);
        // Shows that the swap changed behaviour and not just the text: Left Shift now triggers
        // Back once.
        Assert.Equal(1, d.Cancels);
    }

    /// <summary>
    /// These keys end the capture without binding, so Jump keeps its default Space.
    /// </summary>
    [Theory]
    [InlineData("Enter cancels", Key.Enter, "Space")]
    [InlineData("Tab cancels", Key.Tab, "Space")]
    [InlineData("F11 is the window's", Key.F11, "Space")]
    public void A_reserved_key_leaves_the_slot_as_it_was(string _, Key key, string expected)
    {
        var d = new Device(new SettingsStore());
        d.Click(InputAction.Jump, 0);
        d.Input.Tap(key);
        d.Step(2);
        Assert.Null(d.Panel.Capturing);
        Assert.Equal(expected, d.Text(InputAction.Jump, 0));
    }

    [Fact]
    public void A_pad_reaches_a_pad_slot_and_binds_a_button_that_swaps_with_its_old_action()
    {
        var d = new Device(new SettingsStore());
        var events = UIEventSystem.For(d.Runtime);
        var target = d.Panel.slots[(InputAction.Back, 2)];
        // The limit of 10 moves stops the loop if navigation gets stuck, and the Same assertion
        // below then fails.
        for (int i = 0; i < 10 && events.Selected != target; i++)
        {
            var from = events.Selected?.GetComponent<UIRect>()!.ScreenRect.Center;
            var to = target.GetComponent<UIRect>()!.ScreenRect.Center;
            // With nothing selected, a first press down enters the panel. After that it goes down
            // while the target lies more than 1 unit lower, since Y grows downwards, and then
            // right along the row.
            d.Input.TapPad(from == null ? PadButton.DPadDown : (to.Y - from.Value.Y > 1 ? PadButton.DPadDown : PadButton.DPadRight));
            d.Step(2);
        }
        Assert.Same(target, events.Selected);
        d.Input.TapPad(PadButton.FaceDown);
        d.Step(2);
        Assert.Equal((InputAction.Back, 2), d.Panel.Capturing);
        Assert.Equal("press…", d.Text(InputAction.Back, 2));

        // The same button plays two parts: the first press activated the slot, and this one is
        // captured as its binding. Back takes A, and Jump gets Back's old B.
        d.Input.TapPad(PadButton.FaceDown);
        d.Step(2);
        Assert.Equal(("A", "B"), (d.Text(InputAction.Back, 2), d.Text(InputAction.Jump, 2)));
        Assert.Equal(0, d.Cancels);
    }

    [Fact]
    public void Reset_puts_every_binding_back()
    {
        var settings = new SettingsStore();
        // Binds through a separate KeyBindings before the panel exists, so the panel has to load Q
        // from the settings.
        var kb = new KeyBindings(settings);
        kb.Bind(InputAction.Jump, 0, Key.Q);
        var d = new Device(settings);
        Assert.Equal("Q", d.Text(InputAction.Jump, 0));
        d.Input.Click(d.Panel.resetButton!.GetComponent<UIRect>()!.ScreenRect.Center);
        d.Step(2);
        Assert.Equal("Space", d.Text(InputAction.Jump, 0));
        // A fresh KeyBindings reads the store again, which proves that the reset was saved and not
        // only shown.
        Assert.Equal(Key.Space, new KeyBindings(settings).GetKey(InputAction.Jump, 0));
    }
}
