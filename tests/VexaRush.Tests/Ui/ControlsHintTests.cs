/*
 * Checks the text that tells a racer which inputs jump and use a power-up. One test asks HintText
 * directly after a single frame, and the other lets the component write its label over several
 * frames. Both drive a Runtime on a manual clock with simulated input.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.UI.Controls;

namespace VexaRush.Tests.Ui;

/// <summary>The race's controls line follows the player's bindings and the device they used last.</summary>
public class ControlsHintTests
{
    [Theory]
    [InlineData("keyboard, default keys", false, null, "SPACE / CLICK  jump     X  power-up")]
    [InlineData("keyboard, jump rebound to W", false, "W", "W / CLICK  jump     X  power-up")]
    [InlineData("a pad was used last", true, null, "A  jump     X  power-up")]
    public void The_race_hint_names_the_players_own_keys_or_pad_buttons(string _, bool pad, string? jumpKey, string expected)
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock() });
        if (jumpKey != null) KeyBindings.For(rt).Bind(InputAction.Jump, 0, Enum.Parse<Key>(jumpKey));
        // The tap only queues input, so the frame stepped below is needed before the pad counts as
        // the device used last.
        if (pad) ((SimulatedInput)rt.Input.Source).TapPad(PadButton.FaceDown);
        rt.Step(1 / 60f);
        Assert.Equal(expected, VexaRaceControlsHint.HintText(rt));
    }

    [Fact]
    public void The_shown_line_follows_a_rebinding_and_the_pad_on_the_next_frame()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock() });
        var hint = rt.CreateObject("Hint").AddComponent<VexaRaceControlsHint>();
        hint.label = hint.GameObject.AddComponent<Label>();
        var shown = new List<string>();
        void Frame()
        {
            // The label is read after the step, so each entry is what that frame left on screen.
            rt.Step(1 / 60f);
            shown.Add(hint.label.Text);
        }

        Frame();
        // The repeated frame shows that the text stays put while nothing changes.
        Frame();
        KeyBindings.For(rt).Bind(InputAction.Jump, 0, Key.W);
        Frame();
        ((SimulatedInput)rt.Input.Source).TapPad(PadButton.FaceDown);
        Frame();

        Assert.Equal(new[]
        {
            "SPACE / CLICK  jump     X  power-up",
            "SPACE / CLICK  jump     X  power-up",
            "W / CLICK  jump     X  power-up",
            "A  jump     X  power-up",
        }, shown);
    }
}
