using VexaRush.Engine;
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
        if (pad) ((SimulatedInput)rt.Input.Source).TapPad(PadButton.FaceDown);
        rt.Step(1 / 60f);
        Assert.Equal(expected, VexaRaceControlsHint.HintText(rt));
    }
}
