using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.UI.Controls;

/// <summary>
/// A hint line for moving through a screen, in the buttons of whatever the player used last: the pad's
/// ("D-pad to move · A to choose · B back") or the keyboard's ("Tab to move · Enter to choose · Esc back").
/// </summary>
public sealed class VexaNavigationHint : Component
{
    public Label? label;

    /// <summary>The hint for the device's last input, with the back action's first binding.</summary>
    public static string HintText(Runtime runtime)
    {
        var input = runtime.Input;
        var back = KeyBindings.For(runtime).Hint(InputAction.Back, input);
        return input.LastDevice == InputDeviceKind.Gamepad
            ? $"D-pad to move  ·  A to choose  ·  {back} to go back"
            : $"Tab to move  ·  Enter to choose  ·  {back} to go back";
    }

    protected override void Update()
    {
        if (label != null) label.Text = HintText(Runtime);
    }
}
