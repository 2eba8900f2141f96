using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.UI.Controls;

/// <summary>
/// The race's controls line, in the player's own bindings and in the buttons of what they used last: the pad's
/// ("A  jump     X  power-up") once a pad is used, else the keys ("SPACE / CLICK  jump     X  power-up").
/// </summary>
public sealed class VexaRaceControlsHint : Component
{
    public Label? label;

    public static string HintText(Runtime runtime)
    {
        var input = runtime.Input;
        var bindings = KeyBindings.For(runtime);
        string jump = bindings.Hint(InputAction.Jump, input).ToUpperInvariant();
        string power = bindings.Hint(InputAction.UsePowerUp, input).ToUpperInvariant();
        if (input.LastDevice == InputDeviceKind.Gamepad) return $"{jump}  jump     {power}  power-up";
        return $"{(jump.Length > 0 ? jump + " / " : "")}CLICK  jump     {power}  power-up";
    }

    protected override void Update()
    {
        if (label != null) label.Text = HintText(Runtime);
    }
}
