using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.UI.Common;

/// <summary>How a colour toggle shows that it is picked: a white ring and a little more size.</summary>
public sealed class VexaColourSwatch : Component
{
    public VexaUIToggle? toggle;
    public Image? ring;
    public float selectedScale = 1.18f;

    protected override void Update()
    {
        if (toggle == null || ring == null) return;
        bool on = toggle.IsSelected();
        ring.OutlineColor = on ? Color.White : new Color(255, 255, 255, 70);
        ring.OutlineWidth = on ? 4f : 2f;
        var rect = ring.RectTransform;
        float s = rect.LocalScale.X + ((on ? selectedScale : 1f) - rect.LocalScale.X) * Math.Min(1f, Runtime.Time.UnscaledDeltaTime * 16f);
        rect.LocalScale = new Vector2(s, s);
    }
}
