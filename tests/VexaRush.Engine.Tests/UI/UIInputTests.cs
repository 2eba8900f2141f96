/*
 * Checks how pointer and key input reaches controls: clicks, raycasts, Tab order, Escape handling
 * and toggle groups. Each test builds a UITestKit, places controls by top-left corner and size,
 * feeds simulated input and steps the runtime, since input takes effect when a frame runs. Results
 * are read from event counters, from control state or from the UIEventSystem of that runtime.
 * Where the state between press and release matters, a test sets the pointer and steps frame by
 * frame instead of using the kit's Click, which runs both frames.
 */
using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.Engine.Tests.UI;

public class UIInputTests
{
    [Fact]
    public void A_click_on_a_button_runs_it_once_and_consumes_the_press()
    {
        var kit = new UITestKit();
        var button = kit.ButtonAt(new Vector2(100, 100), new Vector2(200, 50));
        int clicks = 0;
        button.OnClick += () => clicks++;
        var sounds = new SoundHook();
        kit.Runtime.SetService<IUISoundHook>(sounds);
        // The pointer rests on the button for a frame before any press, so the highlighted state
        // can be seen apart from the pressed one.
        kit.Input.PointerPosition = new Vector2(150, 120);
        kit.Runtime.Step(1 / 60f);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        kit.Input.PointerDown = true;
        kit.Runtime.Step(1 / 60f);
        // Consuming the press is how the UI marks it as taken, so it is checked in the frame of
        // the press, before the release.
        Assert.True(kit.Runtime.Input.PointerPressConsumed);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(0, clicks); // a click completes on release
        kit.Input.PointerDown = false;
        kit.Runtime.Step(1 / 60f);
        Assert.Equal(1, clicks);
        // One completed click asks for one sound, by the name "click"; neither hovering nor
        // pressing adds an entry.
        Assert.Equal(new[] { "click" }, sounds.Played);

        // Pressed on the button but released elsewhere: no click.
        kit.Input.PointerDown = true;
        kit.Runtime.Step(1 / 60f);
        // The pointer leaves and is released within the same frame. The release position decides,
        // so the count stays at 1.
        kit.Input.PointerPosition = new Vector2(600, 600);
        kit.Input.PointerDown = false;
        kit.Runtime.Step(1 / 60f);
        Assert.Equal(1, clicks);

        kit.Click(new Vector2(600, 600)); // empty screen
        Assert.Equal(1, clicks);
    }

    private sealed class SoundHook : IUISoundHook
    {
        /// <summary>
        /// Keeps the sound names in the order they were asked for, so a test can check both how
        /// many were played and which.
        /// </summary>
        public List<string> Played = new();
        public void PlayClick(Selectable source, string sound) => Played.Add(sound);
    }

    /// <summary>A disabled canvas group must swallow the click: the press is the UI's, the button does nothing.</summary>
    [Fact]
    public void A_click_on_a_button_inside_a_non_interactable_canvas_group_does_nothing()
    {
        var kit = new UITestKit();
        var panel = UIFactory.Panel(kit.Canvas, "Panel", Color.Gray);
        panel.RectTransform.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(600, 400));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        // The button is made a child of the panel, because the group on the panel governs what
        // lies beneath it.
        var button = kit.ButtonAt(new Vector2(100, 100), new Vector2(200, 50), panel);
        int clicks = 0;
        button.OnClick += () => clicks++;
        group.Interactable = false;
        kit.Runtime.Step(1 / 60f);

        // TapPointer with separate steps is used here rather than Click, so that the consumed flag
        // can be read after the first frame, the one with the press.
        kit.Input.TapPointer(new Vector2(150, 120));
        kit.Runtime.Step(1 / 60f);
        Assert.True(kit.Runtime.Input.PointerPressConsumed);
        kit.Runtime.Step(1 / 60f);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        kit.Input.Tap(Key.Tab); // nor can the keyboard reach it
        kit.Runtime.Step(1 / 60f);
        Assert.Null(UIEventSystem.For(kit.Runtime).Selected);

        // The same click now counts, which shows that the group alone was holding the button back
        // and not its place or size.
        group.Interactable = true;
        kit.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The panel covers x 0 to 600 and y 0 to 400, and the button x 100 to 300 and y 100 to 150.
    /// The point (50, 450) is inside the overhanging child, which spans y 420 to 480, but below the
    /// panel's bottom edge at 400, so the mask must hide it from the pointer.
    /// </summary>
    public static TheoryData<string, Vector2, bool> RaycastCases => new()
    {
        { "on the button", new Vector2(150, 120), true },
        { "on the panel behind it", new Vector2(500, 300), true },
        { "on the bare screen", new Vector2(1000, 650), false },
        { "inside the panel but clipped away", new Vector2(50, 450), false },
    };

    /// <summary>
    /// The case name serves as the failure message and also picks the case where the hit's handler
    /// must be the button itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(RaycastCases))]
    public void The_ui_raycast_sees_what_takes_the_pointer(string where, Vector2 point, bool over)
    {
        var kit = new UITestKit();
        var panel = UIFactory.Panel(kit.Canvas, "Panel", Color.Gray);
        panel.RectTransform.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(600, 400));
        panel.GameObject.AddComponent<RectMask>();
        var button = kit.ButtonAt(new Vector2(100, 100), new Vector2(200, 50), panel);
        // A child that hangs out of the masked panel is not hit outside it.
        var outside = UIFactory.Panel(panel, "Overhang", Color.Red);
        outside.RectTransform.Anchor(Vector2.Zero, new Vector2(0, 420), new Vector2(100, 60));
        kit.Input.PointerPosition = point;
        kit.Runtime.Step(1 / 60f);

        // The pointer query uses the position fed in before the frame, while the event system's
        // raycast below is given the point directly.
        Assert.True(over == UIRaycaster.IsPointerOverUI(kit.Runtime), where);
        var hit = UIEventSystem.For(kit.Runtime).Raycast(point);
        if (where == "on the button") Assert.Same(button, hit?.Handler);
    }

    [Fact]
    public void The_raycast_passes_through_groups_that_do_not_block_and_through_hidden_objects()
    {
        var kit = new UITestKit();
        var button = kit.ButtonAt(new Vector2(100, 100), new Vector2(200, 50));
        // Added after the button on the same canvas and stretched over it, so the overlay is drawn
        // later and is hit first.
        var overlay = UIFactory.Panel(kit.Canvas, "Overlay", Color.Black);
        overlay.RectTransform.Stretch();
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        kit.Runtime.Step(1 / 60f);
        var es = UIEventSystem.For(kit.Runtime);
        Assert.Same(overlay, es.Raycast(new Vector2(150, 120))?.Graphic); // topmost first

        // No frame runs between this change and the raycast, so the ray has to read the group's
        // flag as it stands now. The same holds for hiding the overlay below.
        group.BlocksRaycasts = false;
        Assert.Same(button, es.Raycast(new Vector2(150, 120))?.Handler);

        // Blocking is switched back on first, so that being inactive is the sole reason the ray
        // passes the overlay in the next check.
        group.BlocksRaycasts = true;
        overlay.GameObject.SetActive(false);
        Assert.Same(button, es.Raycast(new Vector2(150, 120))?.Handler);

        // A canvas with a higher sort order wins over everything on the kit's canvas, so the cover
        // is hit although the button still lies under the same point.
        var top = UIFactory.CreateCanvas(kit.Runtime.Scenes.ActiveScene, "Top", sortOrder: 10);
        var cover = UIFactory.Panel(top, "Cover", Color.White);
        cover.RectTransform.Stretch();
        kit.Runtime.Step(1 / 60f);
        Assert.Same(cover, es.Raycast(new Vector2(150, 120))?.Graphic);
    }

    [Fact]
    public void Tab_moves_the_selection_in_drawing_order_and_enter_activates_it()
    {
        var kit = new UITestKit();
        // The buttons are created in the same order as they stand from top to bottom, and the
        // middle one is disabled, leaving a and c as the stops for Tab.
        var a = kit.ButtonAt(new Vector2(0, 0), new Vector2(100, 40));
        var b = kit.ButtonAt(new Vector2(0, 50), new Vector2(100, 40));
        var c = kit.ButtonAt(new Vector2(0, 100), new Vector2(100, 40));
        b.Interactable = false;
        var pressed = new List<string>();
        a.OnClick += () => pressed.Add("a");
        c.OnClick += () => pressed.Add("c");
        var es = UIEventSystem.For(kit.Runtime);

        kit.Tap(Key.Tab);
        Assert.Same(a, es.Selected);
        Assert.True(es.FocusVisible);
        kit.Tap(Key.Tab);
        Assert.Same(c, es.Selected); // the disabled one is skipped
        kit.Tap(Key.Tab);
        Assert.Same(a, es.Selected); // wraps
        // Shift reverses the walk. From a, the first stop, it wraps backwards to c, so Enter must
        // then press c and nothing else.
        kit.Tap(Key.Tab, Key.LeftShift);
        Assert.Same(c, es.Selected);
        kit.Tap(Key.Enter);
        Assert.Equal(new[] { "c" }, pressed);
    }

    [Fact]
    public void Escape_reaches_the_topmost_cancel_handler_or_else_the_event_system()
    {
        var kit = new UITestKit();
        var es = UIEventSystem.For(kit.Runtime);
        var log = new List<string>();
        es.Cancelled += () => log.Add("system");
        // With no handler in the scene, the event system's own Cancelled event is the fallback. It
        // must not fire again once a handler takes the key.
        kit.Tap(Key.Escape);

        var screen = UIFactory.Rect(kit.Canvas, "Screen");
        screen.GameObject.AddComponent<UICancelHandler>().Cancelled += () => log.Add("screen");
        // The modal is added after the screen on the same canvas, so it is on top and gets Escape
        // first. Once it is inactive, the next Escape falls to the screen.
        var modal = UIFactory.Rect(kit.Canvas, "Modal");
        modal.GameObject.AddComponent<UICancelHandler>().Cancelled += () => log.Add("modal");
        kit.Tap(Key.Escape);
        modal.GameObject.SetActive(false);
        kit.Tap(Key.Escape);

        Assert.Equal(new[] { "system", "modal", "screen" }, log);
    }

    [Fact]
    public void A_toggle_group_that_cannot_switch_off_keeps_one_toggle_on()
    {
        var kit = new UITestKit();
        var group = kit.Canvas.GameObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = UIFactory.Checkbox(kit.Canvas, "T" + i);
            // Each toggle is 40 high at steps of 50, so the second covers y 50 to 90 and the
            // clicks at (20, 70) land on it.
            t.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(0, i * 50), new Vector2(200, 40));
            t.Group = group;
            return t;
        }).ToArray();
        toggles[0].IsOn = true;
        kit.Runtime.Step(1 / 60f);

        kit.Click(new Vector2(20, 70));
        // Turning the second toggle on has to turn the first one off, although nothing touched the
        // first directly.
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        kit.Click(new Vector2(20, 70)); // clicking the one that is on leaves it on
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));

        // With switching off allowed, the same click clears the toggle that is on and no other
        // takes its place, so the whole group ends up off.
        group.AllowSwitchOff = true;
        kit.Click(new Vector2(20, 70));
        Assert.All(toggles, t => Assert.False(t.IsOn));
    }
}
