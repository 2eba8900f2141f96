namespace VexaRush.Engine.UI;

/// <summary>
/// Something a canvas draws inside its object's <see cref="UIRect"/>. A graphic with
/// <see cref="RaycastTarget"/> set is what the pointer hits.
/// </summary>
public abstract class Graphic : Component
{
    private UIRect? rect;

    /// <summary>Base colour; controls tint it for their hover, pressed and disabled looks.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer hits this graphic (and so is "over the UI").</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Extra opacity of this graphic alone (0..1), for fades that leave <see cref="Color"/> alone.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The rectangle the graphic fills; added to the object if it has none.</summary>
    public UIRect RectTransform => rect ??= GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();

    /// <inheritdoc/>
    protected override void Awake() => rect ??= GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();

    /// <summary>The colour to draw with: the base colour, tinted by a control that drives this graphic, times the inherited alpha.</summary>
    protected Color DrawColor(in UIDrawContext ctx, Color baseColor)
    {
        var c = baseColor;
        var driver = GetComponentInParent<Selectable>(includeInactive: true);
        float a = ctx.Alpha * Alpha;
        if (driver != null)
        {
            if (driver.TargetGraphic == this) c = driver.Tint(c);
            else if (!driver.IsInteractable()) a *= 0.55f; // a disabled control's text and icons dim with it
        }
        return a >= 0.999f ? c : c.WithAlpha(Math.Clamp(a, 0f, 1f));
    }

    /// <summary>Adds this graphic's drawing for the frame. Reads the scene; never changes it.</summary>
    public abstract void Emit(in UIDrawContext ctx, DrawList list);
}
