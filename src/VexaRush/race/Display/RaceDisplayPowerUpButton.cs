using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race.Play;

namespace VexaRush.Race.Display;

/// <summary>
/// The race screen's power-up slot: a round button showing the held power-up's icon and, while a boost runs, a ring
/// round it that empties with the time left. The power-up system fills it; while it holds nothing the slot is empty
/// and greyed out.
/// </summary>
public sealed class RaceDisplayPowerUpButton : Component, IPowerUpButton
{
    public Button? button;
    public Image? icon;
    public Image? timerRing;
    public float pressScale = 0.9f;
    private float pressTime;

    public event Action? Pressed;

    public bool Interactable
    {
        get => button?.Interactable ?? false;
        set { if (button != null) button.Interactable = value; }
    }

    private bool bound;

    protected override void Awake() => Bind();

    /// <summary>Forwards the button's clicks; safe to call more than once.</summary>
    public void Bind()
    {
        if (bound || button == null) return;
        bound = true;
        button.OnClick += () => Pressed?.Invoke();
    }

    public void SetPowerUp(Sprite? sprite)
    {
        if (icon == null) return;
        icon.Sprite = sprite;
        icon.Enabled = sprite != null;
    }

    /// <summary>The ring shows the fraction of the power-up's time still to run (1 full, 0 hidden).</summary>
    public void SetTimer(float fraction)
    {
        if (timerRing == null) return;
        timerRing.Enabled = fraction > 0;
        timerRing.FillAmount = Math.Clamp(fraction, 0f, 1f);
    }

    public void ButtonPressed() => pressTime = 0.12f;

    protected override void Update()
    {
        if (button?.GetComponent<UIRect>() is not { } rect) return;
        pressTime = Math.Max(0f, pressTime - Runtime.Time.DeltaTime);
        float s = pressTime > 0 ? pressScale : 1f;
        rect.LocalScale = new Vector2(s, s);
    }

    /// <summary>The slot at the bottom right of a canvas.</summary>
    public static RaceDisplayPowerUpButton Create(Component canvas)
    {
        var button = UIFactory.Button(canvas, "", ButtonStyle.Ghost, name: "PowerUpButton");
        var rect = button.GetComponent<UIRect>()!;
        rect.Anchor(new Vector2(1, 1), new Vector2(-36, -36), new Vector2(132, 132));
        var bg = button.GetComponent<Image>()!;
        bg.CornerRadius = 66;
        bg.Color = new Color(30, 36, 70, 220);
        bg.OutlineColor = new Color(255, 255, 255, 200);
        bg.OutlineWidth = 4;
        var ring = UIFactory.Panel(button, "Timer", new Color(255, 200, 60, 220), 66);
        ring.RectTransform.Stretch(-6, -6, -6, -6);
        ring.Kind = ImageKind.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.RaycastTarget = false;
        ring.Enabled = false;
        // The ring's middle is covered again, so only a band round the icon shows the time.
        var inner = UIFactory.Panel(button, "RingInner", new Color(30, 36, 70, 255), 60);
        inner.RectTransform.Stretch(4, 4, 4, 4);
        inner.RaycastTarget = false;
        var icon = UIFactory.Panel(button, "Icon", Color.White, 0);
        icon.RectTransform.Stretch(22, 22, 22, 22);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.Enabled = false;
        var slot = button.GameObject.AddComponent<RaceDisplayPowerUpButton>();
        slot.button = button;
        slot.icon = icon;
        slot.timerRing = ring;
        slot.Bind();
        button.Interactable = false;
        return slot;
    }
}
