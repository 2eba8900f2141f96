using System.Numerics;

namespace VexaRush.Engine.UI;

/// <summary>A graphic the pointer hits, with the control (if any) that handles it.</summary>
public readonly record struct UIRaycastHit(Graphic Graphic, Selectable? Handler, Canvas Canvas);

/// <summary>
/// Escape pressed with no text field editing: the topmost enabled handler (by canvas order,
/// then tree order) receives it. Screens and modals put one on their root to go back or close.
/// </summary>
public sealed class UICancelHandler : Component
{
    /// <summary>Raised on the frame thread when Escape reaches this handler.</summary>
    public event Action? Cancelled;
    internal void Raise() => Cancelled?.Invoke();
}

/// <summary>
/// The device's user-interface input: once per frame, right after input is sampled, it lays out
/// every canvas, hit-tests the pointer against the graphics (topmost first), drives hover,
/// press and click on the controls (a press on any user-interface element sets
/// <see cref="Input.PointerPressConsumed"/> so gameplay ignores it), and handles the keyboard and the pad:
/// Tab and Shift-Tab move the selection between controls; the D-pad or stick (and the arrow keys once a
/// control has the focus) move it by direction; Enter or the pad's bottom face button activates the
/// selected one; the Back binding (Escape, the pad's right face button) cancels a text field's edit, else
/// reaches the topmost <see cref="UICancelHandler"/>.
/// Layout runs again at the end of the frame so that the frame is drawn with this frame's changes.
/// </summary>
public sealed partial class UIEventSystem
{
    /// <summary>Hook order at frame start: after the room's notifications (order 0).</summary>
    public const int FRAME_START_ORDER = 500;

    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<UIRaycastHit> hits = new();
    private Selectable? hovered, pressed;

    private UIEventSystem(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddFrameHook(FramePhase.FrameStart, OnFrameStart, FRAME_START_ORDER);
        runtime.AddFrameHook(FramePhase.EndOfFrame, LayoutAll, -500);
    }

    /// <summary>The device's event system, created on first use.</summary>
    public static UIEventSystem For(Runtime runtime)
    {
        var es = runtime.GetService<UIEventSystem>();
        if (es == null)
        {
            es = new UIEventSystem(runtime);
            runtime.SetService(es);
        }
        return es;
    }

    /// <summary>The control holding the keyboard selection, if any.</summary>
    public Selectable? Selected { get; private set; }
    /// <summary>True when the selection was reached with the keyboard, so a focus ring is drawn.</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>Colour of the ring drawn round the control selected by the keyboard.</summary>
    public Color FocusRingColor { get; set; } = new(255, 212, 72);
    /// <summary>True while a text field is being edited: keys are typing, not game input.</summary>
    public bool IsTyping => Selected is InputField f && f.IsEditing;
    /// <summary>The control under the pointer this frame, if any.</summary>
    public Selectable? Hovered => hovered;
    /// <summary>Raised for Escape when neither a text field nor a <see cref="UICancelHandler"/> takes it.</summary>
    public event Action? Cancelled;
    /// <summary>The enabled canvases of the device, in the order they registered.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Gives the keyboard selection to <paramref name="s"/> (null clears it); <paramref name="viaKeyboard"/> shows the focus ring.</summary>
    public void SetSelected(Selectable? s, bool viaKeyboard = false)
    {
        FocusVisible = s != null && viaKeyboard;
        if (Selected == s) return;
        var old = Selected;
        Selected = s;
        old?.OnDeselect();
        s?.OnSelect();
    }

    private void OnFrameStart()
    {
        PruneCanvases();
        LayoutAll();
        // Letters typed in the frame that also brought a click were typed before it: the field being edited takes
        // them first, or a click on JOIN right after the last letter ends the edit without that letter.
        bool typing = InputCapture == null && IsTyping;
        if (typing) ProcessKeyboard();
        ProcessPointer();
        if (InputCapture is { } capture && (capture.IsDestroyed || !capture.IsActiveAndEnabled)) InputCapture = null;
        if (InputCapture == null && !typing) ProcessKeyboard();
    }

    /// <summary>
    /// A component that takes the next key or pad button itself (a rebinding slot waiting for its key): while set,
    /// keys and pad buttons neither navigate, confirm nor go back, so Escape or B can be bound. The pointer still works.
    /// </summary>
    public Component? InputCapture { get; set; }

    private void PruneCanvases() => canvases.RemoveAll(c => c.IsDestroyed || !c.IsActiveAndEnabled);

    private void LayoutAll()
    {
        // A copy, since a layout callback may enable or disable a canvas.
        var snapshot = layoutSnapshot ?? new List<Canvas>();
        layoutSnapshot = null;
        try
        {
            snapshot.Clear();
            snapshot.AddRange(canvases);
            foreach (var c in snapshot)
                if (c.IsActiveAndEnabled) c.UpdateLayout();
        }
        finally
        {
            snapshot.Clear();
            layoutSnapshot = snapshot;
        }
    }

    private List<Canvas>? layoutSnapshot = new();

    /// <summary>Every graphic under a design-pixel point, topmost first.</summary>
    public void RaycastAll(Vector2 point, List<UIRaycastHit> results)
    {
        results.Clear();
        var ordered = new List<Canvas>(canvases.Count);
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            // Highest sort order first; canvases of equal order keep their registration order.
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].SortOrder < c.SortOrder) at--;
            ordered.Insert(at, c);
        }
        foreach (var canvas in ordered) Walk(canvas.GameObject, canvas, point, results);
    }

    /// <summary>The topmost graphic under a point, or null.</summary>
    public UIRaycastHit? Raycast(Vector2 point)
    {
        RaycastAll(point, hits);
        return hits.Count > 0 ? hits[0] : null;
    }

    /// <summary>True when a design-pixel point lies on a user-interface element that takes the pointer.</summary>
    public bool IsPointOverUI(Vector2 point) => Raycast(point) != null;

    private static void Walk(GameObject obj, Canvas canvas, Vector2 p, List<UIRaycastHit> results)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Enabled && !g.BlocksRaycasts) return;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.Enabled && !(obj.GetComponent<UIRect>()?.ScreenRect.Contains(p) ?? false)) clipped = true;
        if (!clipped)
        {
            var children = obj.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) Walk(children[i].GameObject, canvas, p, results);
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Graphic gr || !gr.Enabled || gr.IsDestroyed || !gr.RaycastTarget) continue;
            if (!gr.RectTransform.ScreenRect.Contains(p)) continue;
            results.Add(new UIRaycastHit(gr, gr.GetComponentInParent<Selectable>(), canvas));
        }
    }

    private void ProcessPointer()
    {
        var input = runtime.Input;
        var hit = Raycast(input.PointerPosition);
        var handler = hit?.Handler;
        if (handler != hovered)
        {
            if (hovered != null && !hovered.IsDestroyed) { hovered.IsPointerInside = false; hovered.OnPointerExit(); }
            hovered = handler;
            if (hovered != null) { hovered.IsPointerInside = true; hovered.OnPointerEnter(); }
        }

        if (input.PointerPressed)
        {
            if (hit != null) input.PointerPressConsumed = true;
            if (handler != null && handler.IsInteractable())
            {
                pressed = handler;
                handler.IsPointerDown = true;
                handler.OnPointerDown();
                SetSelected(handler);
            }
            else
            {
                pressed = null;
                SetSelected(null);
            }
        }
        if (input.PointerReleased && pressed != null)
        {
            var p = pressed;
            pressed = null;
            p.IsPointerDown = false;
            if (!p.IsDestroyed)
            {
                p.OnPointerUp();
                if (p == handler && p.IsInteractable()) p.OnPointerClick();
            }
        }
    }

    private void ProcessKeyboard()
    {
        var input = runtime.Input;
        if (Selected != null && (Selected.IsDestroyed || !Selected.IsActiveAndEnabled)) SetSelected(null);
        if (Selected is InputField field && field.IsEditing)
        {
            if (input.GetKeyDown(Key.Tab)) { MoveSelection(input.Shift ? -1 : 1); return; }
            field.ProcessEditing(input, this);
            // The pad cannot type: its back button stops editing, its directions move on.
            if (!field.IsEditing) return;
            if (input.GetPadButtonDown(PadButton.FaceRight)) { field.StopEditing(); SetSelected(field, viaKeyboard: true); }
            else ProcessDirections(input, padOnly: true);
            return;
        }
        if (input.GetKeyDown(Key.Tab)) { MoveSelection(input.Shift ? -1 : 1); return; }
        if (ProcessDirections(input, padOnly: false)) return;
        bool confirm = (input.GetKeyDown(Key.Enter) && !input.Alt) || input.GetPadButtonDown(PadButton.FaceDown);
        if (confirm && Selected != null && Selected.IsInteractable())
        {
            Selected.OnSubmit();
            return;
        }
        if (KeyBindings.For(runtime).WasPressed(InputAction.Back, input)) Cancel();
    }

    /// <summary>Escape: the topmost cancel handler, else <see cref="Cancelled"/>.</summary>
    public void Cancel()
    {
        UICancelHandler? top = null;
        foreach (var canvas in canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder))
            foreach (var h in canvas.GetComponentsInChildren<UICancelHandler>())
                if (h.Enabled) top = h;
        if (top != null) top.Raise();
        else Cancelled?.Invoke();
    }

    /// <summary>The controls Tab visits, in drawing order.</summary>
    public List<Selectable> NavigationOrder()
    {
        var list = new List<Selectable>();
        foreach (var canvas in canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder))
            foreach (var s in canvas.GetComponentsInChildren<Selectable>())
                if (s.Navigable && s.IsActiveAndEnabled && s.IsInteractable() && !IsUnderHiddenGroup(s)) list.Add(s);
        return list;
    }

    private static bool IsUnderHiddenGroup(Selectable s)
    {
        for (var t = s.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && (g.Alpha <= 0.01f || !g.BlocksRaycasts)) return true;
        }
        return false;
    }

    private void MoveSelection(int direction)
    {
        // Tab walks the same controls the pad can reach: none hidden behind a modal's backdrop.
        var order = NavigationScopeControls();
        if (order.Count == 0) return;
        int index = Selected == null ? -1 : order.IndexOf(Selected);
        int next = index < 0 ? (direction > 0 ? 0 : order.Count - 1) : ((index + direction) % order.Count + order.Count) % order.Count;
        SetSelected(order[next], viaKeyboard: true);
    }
}

/// <summary>"Is the pointer on the user interface": the question gameplay asks before it takes a press.</summary>
public static class UIRaycaster
{
    /// <summary>True when the device's pointer lies on a user-interface element that takes the pointer.</summary>
    public static bool IsPointerOverUI(Runtime runtime) => IsPointOverUI(runtime, runtime.Input.PointerPosition);

    /// <summary>True when a design-pixel point lies on a user-interface element that takes the pointer.</summary>
    public static bool IsPointOverUI(Runtime runtime, Vector2 point) =>
        runtime.GetService<UIEventSystem>()?.IsPointOverUI(point) ?? false;
}
