using System.Numerics;

namespace VexaRush.Engine.UI;

/// <summary>
/// Limits moving the focus by direction to the controls under it: a modal or dialog may put one on its root so
/// that the pad never walks out onto the screen behind it. The topmost enabled one (by canvas order, then tree
/// order) wins. Without one, the focus goes wherever a click could go: to the controls the pointer would hit at
/// their centre, so a backdrop that blocks clicks to the screen below blocks the focus too.
/// </summary>
public sealed class UINavigationScope : Component { }

public sealed partial class UIEventSystem
{
    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float NAVIGATION_REPEAT_DELAY = 0.4f, NAVIGATION_REPEAT_INTERVAL = 0.12f;

    private Vector2 heldDirection;
    private float heldFor;
    private float nextRepeatAt;

    /// <summary>
    /// One frame of moving by direction: the pad's D-pad or stick, and the arrow keys while a control shows the
    /// focus (without one, the arrow keys stay the game's). The first direction with nothing focused focuses
    /// the scope's first control. Returns true when it moved.
    /// </summary>
    private bool ProcessDirections(Input input, bool padOnly)
    {
        if (!padOnly && Selected != null && FocusVisible && !input.Alt)
        {
            // The arrow keys repeat through the system's own key repeat.
            var keys = KeyDirection(input);
            if (keys != Vector2.Zero) return MoveFocus(keys);
        }
        var dir = PadDirection(input);
        if (dir == Vector2.Zero)
        {
            heldDirection = Vector2.Zero;
            return false;
        }
        if (dir != heldDirection)
        {
            heldDirection = dir;
            heldFor = 0;
            nextRepeatAt = NAVIGATION_REPEAT_DELAY;
            return MoveFocusWithPad(dir);
        }
        heldFor += runtime.Time.UnscaledDeltaTime;
        if (heldFor < nextRepeatAt) return false;
        nextRepeatAt += NAVIGATION_REPEAT_INTERVAL;
        return MoveFocusWithPad(dir);
    }

    /// <summary>True while the pad moves the focus: a text field it lands on waits for A before editing.</summary>
    public bool IsPadSelecting { get; private set; }

    private bool MoveFocusWithPad(Vector2 dir)
    {
        IsPadSelecting = true;
        try { return MoveFocus(dir); }
        finally { IsPadSelecting = false; }
    }

    private static Vector2 PadDirection(Input input)
    {
        if (input.GetPadButton(PadButton.DPadUp)) return new Vector2(0, -1);
        if (input.GetPadButton(PadButton.DPadDown)) return new Vector2(0, 1);
        if (input.GetPadButton(PadButton.DPadLeft)) return new Vector2(-1, 0);
        if (input.GetPadButton(PadButton.DPadRight)) return new Vector2(1, 0);
        var s = input.PadStick;
        if (s.LengthSquared() < Input.STICK_THRESHOLD * Input.STICK_THRESHOLD) return Vector2.Zero;
        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
    }

    private static Vector2 KeyDirection(Input input)
    {
        if (input.GetKeyDownOrRepeat(Key.Up)) return new Vector2(0, -1);
        if (input.GetKeyDownOrRepeat(Key.Down)) return new Vector2(0, 1);
        if (input.GetKeyDownOrRepeat(Key.Left)) return new Vector2(-1, 0);
        if (input.GetKeyDownOrRepeat(Key.Right)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    /// <summary>
    /// Moves the focus to the nearest control of the navigation scope that lies in <paramref name="direction"/>
    /// (screen space, y down) from the focused one; with nothing focused in the scope, focuses its first control
    /// in reading order. Returns true when the focus moved.
    /// </summary>
    public bool MoveFocus(Vector2 direction)
    {
        var candidates = NavigationScopeControls();
        if (candidates.Count == 0) return false;
        if (Selected == null || !candidates.Contains(Selected))
        {
            SetSelected(ReadingOrderFirst(candidates), viaKeyboard: true);
            return true;
        }
        var from = Selected.GetComponent<UIRect>()?.ScreenRect ?? default;
        var next = Nearest(from, direction, candidates, Selected);
        if (next == null)
        {
            // Stay, but show where the focus is.
            SetSelected(Selected, viaKeyboard: true);
            return false;
        }
        SetSelected(next, viaKeyboard: true);
        return true;
    }

    /// <summary>The controls moving by direction may reach now.</summary>
    public List<Selectable> NavigationScopeControls()
    {
        var all = NavigationOrder();
        UINavigationScope? scope = null;
        foreach (var canvas in canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder))
            foreach (var sc in canvas.GetComponentsInChildren<UINavigationScope>())
                if (sc.Enabled && all.Any(s => IsUnder(s, sc.GameObject))) scope = sc;
        if (scope != null) return all.Where(s => IsUnder(s, scope.GameObject)).ToList();
        return all.Where(IsReachable).ToList();
    }

    /// <summary>True when a click at the control's centre would reach it (nothing above it takes the pointer).</summary>
    private bool IsReachable(Selectable s)
    {
        var rect = s.GetComponent<UIRect>()?.ScreenRect;
        if (rect is not { } r || r.Width <= 0 || r.Height <= 0) return false;
        var hit = Raycast(r.Center);
        return hit is { } h && (h.Handler == s || (h.Handler == null && IsUnder(h.Graphic, s.GameObject)));
    }

    private static bool IsUnder(Component c, GameObject root)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private static Selectable ReadingOrderFirst(List<Selectable> candidates)
    {
        Selectable best = candidates[0];
        var bestRect = Rect(best);
        foreach (var c in candidates)
        {
            var r = Rect(c);
            // Rows are told apart by more than half a control's height.
            if (r.Y < bestRect.Y - bestRect.Height / 2 || (MathF.Abs(r.Y - bestRect.Y) <= bestRect.Height / 2 && r.X < bestRect.X))
            {
                best = c;
                bestRect = r;
            }
        }
        return best;
    }

    private static RectF Rect(Selectable s) => s.GetComponent<UIRect>()?.ScreenRect ?? default;

    /// <summary>
    /// The candidate whose nearest edge lies furthest ahead along the direction's axis the least, with sideways
    /// distance weighing more, so a row of buttons is walked along the row before jumping to another one.
    /// </summary>
    private static Selectable? Nearest(RectF from, Vector2 dir, List<Selectable> candidates, Selectable self)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        var c0 = from.Center;
        foreach (var c in candidates)
        {
            if (c == self) continue;
            var r = Rect(c);
            var c1 = r.Center;
            var d = c1 - c0;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // The gap between the two rectangles across the direction (0 when they overlap on that axis).
            float across = dir.X != 0
                ? MathF.Max(0, MathF.Max(r.Y - from.Bottom, from.Y - r.Bottom))
                : MathF.Max(0, MathF.Max(r.X - from.Right, from.X - r.Right));
            float offCentre = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 4f + offCentre * 0.5f;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }
}
