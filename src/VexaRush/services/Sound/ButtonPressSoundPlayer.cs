using VexaRush.Engine.UI;

namespace VexaRush.Services.Sound;

/// <summary>Plays its clip on every press of the button on the same object, in place of the button's own click.</summary>
public class ButtonPressSoundPlayer : GlobalSoundPlayer
{
    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button != null) button.ClickSound = null;
    }

    protected override void OnEnable()
    {
        if (button != null) button.OnClick += Play;
    }

    protected override void OnDisable()
    {
        if (button != null) button.OnClick -= Play;
    }
}
