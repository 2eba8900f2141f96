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
        return Compose(bindings.Hint(InputAction.Jump, input), bindings.Hint(InputAction.UsePowerUp, input), input.LastDevice);
    }

    private static string Compose(string jumpKey, string powerKey, InputDeviceKind device)
    {
        string jump = jumpKey.ToUpperInvariant();
        string power = powerKey.ToUpperInvariant();
        if (device == InputDeviceKind.Gamepad) return $"{jump}  jump     {power}  power-up";
        return $"{(jump.Length > 0 ? jump + " / " : "")}CLICK  jump     {power}  power-up";
    }

    // The line is set every frame (a rebinding or another device shows at once) but composed only when what it is
    // made of changes.
    private string? jumpKey, powerKey, text;
    private InputDeviceKind device;

    protected override void Update()
    {
        if (label == null) return;
        var input = Runtime.Input;
        var bindings = KeyBindings.For(Runtime);
        string jump = bindings.Hint(InputAction.Jump, input), power = bindings.Hint(InputAction.UsePowerUp, input);
        if (text == null || jump != jumpKey || power != powerKey || input.LastDevice != device)
            (text, jumpKey, powerKey, device) = (Compose(jump, power, input.LastDevice), jump, power, input.LastDevice);
        label.Text = text;
    }
}
