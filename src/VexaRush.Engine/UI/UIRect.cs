using System.Numerics;

namespace VexaRush.Engine.UI;

/// <summary>
/// The rectangle of a user-interface object, placed inside its parent's rectangle by anchors,
/// a pivot, an anchored position and a size delta. Coordinates are design pixels with the
/// origin at the top-left and y growing downward; an anchor of (0, 0) is the parent's top-left
/// corner and (1, 1) its bottom-right one.
/// </summary>
/// <remarks>
/// Layout works in unscaled "layout space" (<see cref="Rect"/>); <see cref="LocalScale"/> only
/// changes how an object and its children appear on screen (<see cref="ScreenRect"/>), about the pivot.
/// </remarks>
public sealed class UIRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);

    /// <summary>Lower anchor corner, as a fraction of the parent's rectangle from its top-left.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    /// <summary>Upper anchor corner, as a fraction of the parent's rectangle from its top-left.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    /// <summary>The point of this rectangle (0..1 from its top-left) that the anchored position places.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    /// <summary>Offset of the pivot from the anchors' reference point, in design pixels.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the distance between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Visual scale about the pivot; it applies to the children too and does not affect layout.</summary>
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>The nearest rectangle above this one, or null for the canvas root.</summary>
    public UIRect? ParentRect
    {
        get
        {
            if (GetComponent<Canvas>() != null) return null;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var r = t.GameObject.GetComponent<UIRect>();
                if (r != null) return r;
            }
            return null;
        }
    }

    /// <summary>The canvas this rectangle is drawn by, or null when it is under none.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Size of the rectangle in layout space.</summary>
    public Vector2 Size
    {
        get { var r = Rect; return new Vector2(r.Width, r.Height); }
    }

    /// <summary>
    /// The rectangle in layout space relative to the parent's top-left corner. A canvas root
    /// covers the whole design area.
    /// </summary>
    public RectF Rect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null) return new RectF(0, 0, canvas.DesignSize.X, canvas.DesignSize.Y);
            var parent = ParentRect;
            var ps = parent == null ? DesignSizeOrDefault() : parent.Size;
            return Place(ps);
        }
    }

    private Vector2 DesignSizeOrDefault() => GameObject.Runtime?.Screen.DesignSize ?? new Vector2(1280, 720);

    /// <summary>Where this rectangle sits inside a parent of the given size.</summary>
    public RectF Place(Vector2 parentSize)
    {
        var aMin = anchorMin * parentSize;
        var aMax = anchorMax * parentSize;
        var size = aMax - aMin + SizeDelta;
        var pivotPoint = Vector2.Lerp(aMin, aMax, pivot) + AnchoredPosition;
        var min = pivotPoint - size * pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Maps this object's local layout coordinates (from its own top-left) to design pixels on screen.</summary>
    public UIMatrix LocalToScreen
    {
        get { Resolve(out _, out var m); return m; }
    }

    /// <summary>The rectangle as drawn, in design pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            Resolve(out var r, out var m);
            return m.Apply(new RectF(0, 0, r.Width, r.Height));
        }
    }

    /// <summary>
    /// <see cref="Rect"/> and <see cref="LocalToScreen"/> in one walk up the parent chain: each
    /// level's rectangle is placed in the size of the one above, which the walk has just produced,
    /// instead of every level measuring its whole chain again.
    /// </summary>
    internal void Resolve(out RectF rect, out UIMatrix toScreen)
    {
        var canvas = GetComponent<Canvas>();
        UIRect? parent = null;
        if (canvas != null)
        {
            var ds = canvas.DesignSize;
            rect = new RectF(0, 0, ds.X, ds.Y);
        }
        else
        {
            parent = ParentRect;
            if (parent == null)
            {
                rect = Place(DesignSizeOrDefault());
                toScreen = Local(rect);
                return;
            }
            parent.Resolve(out var pr, out var pm);
            rect = Place(new Vector2(pr.Width, pr.Height));
            toScreen = pm.Then(Local(rect));
            return;
        }
        toScreen = Local(rect);
    }

    /// <summary>The mapping of this level alone: its placement and its scale about the pivot.</summary>
    private UIMatrix Local(RectF r)
    {
        var s = LocalScale;
        var pp = new Vector2(r.X + r.Width * pivot.X, r.Y + r.Height * pivot.Y);
        return new UIMatrix(s.X, s.Y, pp.X - r.Width * pivot.X * s.X, pp.Y - r.Height * pivot.Y * s.Y);
    }

    /// <summary>Stretches this rectangle over its parent, inset by the given margins.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Anchors and pivots this rectangle at one point of its parent and gives it a fixed size.</summary>
    public UIRect Anchor(Vector2 anchorAndPivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchorAndPivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Sets the size on one axis (0 horizontal, 1 vertical) relative to the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect;
        var ps = parent == null ? DesignSizeOrDefault() : parent.Size;
        var sd = SizeDelta;
        float anchorSpan = axis == 0 ? (anchorMax.X - anchorMin.X) * ps.X : (anchorMax.Y - anchorMin.Y) * ps.Y;
        if (axis == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        SizeDelta = sd;
    }

    /// <summary>True when a design-pixel point lies inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vector2 p) => ScreenRect.Contains(p);
}

/// <summary>A scale-and-offset mapping between layout space and the screen (UI objects do not rotate).</summary>
public readonly record struct UIMatrix(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
{
    /// <summary>The mapping that changes nothing.</summary>
    public static readonly UIMatrix Identity = new(1, 1, 0, 0);

    /// <summary>Maps a point from layout space to the screen.</summary>
    public Vector2 Apply(Vector2 p) => new(p.X * ScaleX + OffsetX, p.Y * ScaleY + OffsetY);

    /// <summary>Maps a rectangle from layout space to the screen.</summary>
    public RectF Apply(RectF r)
    {
        var a = Apply(new Vector2(r.X, r.Y));
        return new RectF(a.X, a.Y, r.Width * ScaleX, r.Height * ScaleY);
    }

    /// <summary>This mapping applied after <paramref name="inner"/>.</summary>
    public UIMatrix Then(UIMatrix inner) =>
        new(ScaleX * inner.ScaleX, ScaleY * inner.ScaleY, ScaleX * inner.OffsetX + OffsetX, ScaleY * inner.OffsetY + OffsetY);
}
