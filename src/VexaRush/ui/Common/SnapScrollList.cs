using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.UI.Common;

/// <summary>
/// A horizontal list of equal panels that snaps to the nearest one: drag it with the pointer, step it with the left
/// and right arrow keys or <see cref="Step"/>, or jump it to a panel. The panels are the content's children, laid
/// side by side around the viewport's centre.
/// </summary>
public sealed class SnapScrollList : Component
{
    /// <summary>The viewport that takes the drags.</summary>
    public UIRect? viewport;
    public UIRect? content;
    public float panelSpacing = 240f;
    /// <summary>How quickly the list settles on its panel (per second, exponential).</summary>
    public float snapSpeed = 14f;
    /// <summary>Whether the arrow keys step the list.</summary>
    public bool keyboard = true;

    private float position;
    private float target;
    private bool dragging;
    private float dragStartX;
    private float dragStartPosition;

    /// <summary>The scroll position in panels: 0 shows the first panel in the middle.</summary>
    public float Position => position;
    public int Count => content == null ? 0 : content.Transform.Children.Count(c => c.GameObject.ActiveSelf);
    public int NearestIndex => Count == 0 ? -1 : Math.Clamp((int)MathF.Round(position), 0, Count - 1);

    /// <summary>The panel nearest the middle, or none when the list is empty.</summary>
    public UIRect? NearestPanel()
    {
        int i = NearestIndex;
        return i < 0 ? null : Panels().ElementAt(i);
    }

    public IEnumerable<UIRect> Panels() =>
        content == null ? Enumerable.Empty<UIRect>() : content.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<UIRect>()!);

    public void JumpTo(int index)
    {
        position = target = Math.Clamp(index, 0, Math.Max(0, Count - 1));
        Layout();
    }

    public void ScrollTo(int index) => target = Math.Clamp(index, 0, Math.Max(0, Count - 1));

    public void Step(int direction) => ScrollTo((int)MathF.Round(target) + direction);

    protected override void Update()
    {
        var input = Runtime.Input;
        if (keyboard)
        {
            if (input.GetKeyDownOrRepeat(Key.Left)) Step(-1);
            if (input.GetKeyDownOrRepeat(Key.Right)) Step(1);
        }
        if (viewport != null)
        {
            if (input.PointerPressed && viewport.ContainsScreenPoint(input.PointerPosition))
            {
                dragging = true;
                dragStartX = input.PointerPosition.X;
                dragStartPosition = position;
            }
            if (dragging)
            {
                float scale = Math.Max(0.0001f, viewport.LocalToScreen.ScaleX);
                position = Math.Clamp(dragStartPosition - (input.PointerPosition.X - dragStartX) / scale / panelSpacing, -0.4f, Count - 0.6f);
                target = position;
                if (!input.PointerHeld)
                {
                    dragging = false;
                    // A short flick is enough to move on by one.
                    float moved = position - dragStartPosition;
                    target = MathF.Abs(moved) > 0.15f && MathF.Abs(moved) < 0.5f ? dragStartPosition + MathF.Sign(moved) : MathF.Round(position);
                    target = Math.Clamp(MathF.Round(target), 0, Math.Max(0, Count - 1));
                }
            }
        }
        if (!dragging)
        {
            float dt = Runtime.Time.UnscaledDeltaTime;
            position += (target - position) * (1f - MathF.Exp(-snapSpeed * dt));
            if (MathF.Abs(target - position) < 0.001f) position = target;
        }
        Layout();
    }

    private void Layout()
    {
        int i = 0;
        foreach (var panel in Panels())
        {
            panel.AnchoredPosition = new Vector2((i - position) * panelSpacing, panel.AnchoredPosition.Y);
            i++;
        }
    }
}
