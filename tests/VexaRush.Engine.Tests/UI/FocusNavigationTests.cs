/*
 * Drives menu focus in a headless runtime with pad buttons, the stick and keys, then checks which
 * control the event system has selected. Grid builds six buttons and Pad sends one button tap with
 * the frames it needs, while Focused reads back the selected object's name, so expectations are
 * written as names such as "r0c1". With nothing selected, the first direction only places the
 * focus; later ones move it, so tests spend one press on that before they check movement. Each
 * test builds its own kit, so no selection carries over between tests.
 */
using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.Engine.Tests.UI;

/// <summary>Moving through menus with a pad: the D-pad or stick moves the focus, A confirms, B goes back.</summary>
public class FocusNavigationTests
{
    /// <summary>A 3x2 grid of buttons named by row and column ("r0c0" top-left).</summary>
    private static (UITestKit kit, Dictionary<string, Button> buttons) Grid()
    {
        // Columns start at x 100, 320 and 540 and rows at y 100 and 220, with buttons 200 by 60.
        // Neighbours therefore line up exactly and never overlap, which leaves one clear nearest
        // control in each direction.
        var kit = new UITestKit();
        var buttons = new Dictionary<string, Button>();
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
            {
                var b = kit.ButtonAt(new Vector2(100 + c * 220, 100 + r * 120), new Vector2(200, 60));
                b.GameObject.Name = $"r{r}c{c}";
                buttons[b.GameObject.Name] = b;
            }
        kit.Runtime.Step(1 / 60f);
        return (kit, buttons);
    }

    /// <summary>
    /// Gives null when nothing is selected, which the tests use to tell "no focus yet" from focus
    /// on a control.
    /// </summary>
    private static string? Focused(UITestKit kit) => UIEventSystem.For(kit.Runtime).Selected?.GameObject.Name;

    private static void Pad(UITestKit kit, PadButton b)
    {
        // Two frames follow the tap, as in the kit's Click, so repeated calls with the same button
        // count as separate presses: "R R" has to move two columns.
        kit.Input.TapPad(b);
        kit.Runtime.Step(1 / 60f);
        kit.Runtime.Step(1 / 60f);
    }

    [Theory]
    [InlineData("the first direction focuses the top-left control", "", "r0c0")]
    [InlineData("right walks along the row", "R R", "r0c2")]
    [InlineData("right stops at the end of the row", "R R R", "r0c2")]
    [InlineData("down goes to the row below, same column", "R D", "r1c1")]
    [InlineData("up and left come back", "R D U L", "r0c0")]
    [InlineData("left from the start stays", "L", "r0c0")]
    public void The_dpad_moves_the_focus_to_the_nearest_control_in_its_direction(string _, string moves, string expected)
    {
        var (kit, _) = Grid();
        // This press only places the focus on r0c0 and does not move it down, so the listed moves
        // start from there. "R D U L" then goes r0c1, r1c1, r0c1, r0c0.
        Pad(kit, PadButton.DPadDown);
        Assert.Equal("r0c0", Focused(kit));
        Assert.True(UIEventSystem.For(kit.Runtime).FocusVisible);
        // Removing empty entries makes the "" case run no moves at all, so it checks just the
        // first placement.
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Pad(kit, m switch { "R" => PadButton.DPadRight, "L" => PadButton.DPadLeft, "U" => PadButton.DPadUp, _ => PadButton.DPadDown });
        Assert.Equal(expected, Focused(kit));
    }

    [Fact]
    public void The_bottom_face_button_confirms_the_focused_control_and_the_right_one_goes_back()
    {
        var (kit, buttons) = Grid();
        int clicks = 0, backs = 0;
        buttons["r0c1"].OnClick += () => clicks++;
        kit.Canvas.GameObject.AddComponent<UICancelHandler>().Cancelled += () => backs++;

        // Confirming with no focus neither clicks nor selects anything; only a direction may place
        // the first focus.
        Pad(kit, PadButton.FaceDown);
        Assert.Equal((0, null), (clicks, Focused(kit)));

        // The first press focuses r0c0 and the second reaches r0c1, the button whose clicks are
        // counted.
        Pad(kit, PadButton.DPadRight);
        Pad(kit, PadButton.DPadRight);
        Pad(kit, PadButton.FaceDown);
        Assert.Equal(1, clicks);
        Pad(kit, PadButton.FaceRight);
        // Start counts as going back too, so together with the right face button the handler on
        // the canvas runs twice.
        Pad(kit, PadButton.Start);
        Assert.Equal(2, backs);
    }

    [Fact]
    public void A_held_stick_repeats_after_a_delay()
    {
        var (kit, _) = Grid();
        Pad(kit, PadButton.DPadDown);
        // The stick stays pushed from here to the end. Its first frame moves the focus at once,
        // and the repeat delay counts from that move.
        kit.Input.PadStick = new Vector2(1, 0);
        kit.Runtime.Step(1 / 60f);
        Assert.Equal("r0c1", Focused(kit));
        // Stops about 0.1 s short of the delay, so no repeat may have happened yet. The further
        // 0.15 s passes the delay and brings the next move, to r0c2.
        kit.Runtime.StepFor(UIEventSystem.NAVIGATION_REPEAT_DELAY - 0.1f);
        Assert.Equal("r0c1", Focused(kit));
        kit.Runtime.StepFor(0.15f);
        Assert.Equal("r0c2", Focused(kit));
    }

    [Fact]
    public void The_arrow_keys_move_the_focus_only_once_a_control_shows_it()
    {
        var (kit, _) = Grid();
        // An arrow key, unlike a pad direction, must not place the first focus. Tab does that, and
        // Down then moves from r0c0 to r1c0.
        kit.Tap(Key.Right);
        Assert.Null(Focused(kit));
        kit.Tap(Key.Tab);
        Assert.Equal("r0c0", Focused(kit));
        kit.Tap(Key.Down);
        Assert.Equal("r1c0", Focused(kit));
    }

    [Fact]
    public void A_modal_whose_backdrop_blocks_clicks_keeps_the_focus_inside_it()
    {
        var (kit, _) = Grid();
        var modal = UIFactory.CreateCanvas(kit.Runtime.Scenes.ActiveScene, "Modal");
        // The higher sort order puts the modal above the grid's canvas, and its stretched backdrop
        // then covers every grid button, which takes them out of reach for the focus.
        modal.SortOrder = 50;
        UIFactory.Panel(modal, "Backdrop", new Color(0, 0, 0, 120), 0).RectTransform.Stretch();
        var ok = UIFactory.Button(modal, "OK");
        ok.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(300, 400), new Vector2(200, 60));
        ok.GameObject.Name = "ok";
        var cancel = UIFactory.Button(modal, "Cancel");
        cancel.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(520, 400), new Vector2(200, 60));
        cancel.GameObject.Name = "cancel";
        kit.Runtime.Step(1 / 60f);

        // Tab walks only what a click could reach too.
        kit.Tap(Key.Tab);
        Assert.Equal("ok", Focused(kit));
        kit.Tap(Key.Tab);
        Assert.Equal("cancel", Focused(kit));
        kit.Tap(Key.Tab);
        Assert.Equal("ok", Focused(kit));
        // Clears the focus that Tab left, so the pad has to place it afresh and must choose within
        // the modal.
        UIEventSystem.For(kit.Runtime).SetSelected(null);

        Pad(kit, PadButton.DPadUp);
        Assert.Equal("ok", Focused(kit));
        // The grid lies straight above "ok", so the focus would leave the modal here if blocked
        // controls were still candidates.
        Pad(kit, PadButton.DPadUp);
        Assert.Equal("ok", Focused(kit));
        Pad(kit, PadButton.DPadRight);
        Assert.Equal("cancel", Focused(kit));

        // Without the backdrop the screen below can be clicked, so the pad may go there too.
        modal.GetComponentsInChildren<Image>().First(i => i.GameObject.Name == "Backdrop").GameObject.SetActive(false);
        kit.Runtime.Step(1 / 60f);
        Pad(kit, PadButton.DPadUp);
        // Focus was on "cancel", which spans x 520 to 720. The closest button above it is r1c2, at
        // x 540 to 740 in the lower row.
        Assert.Equal("r1c2", Focused(kit));

        // An explicit scope holds the focus even where nothing blocks the pointer.
        var (kit2, buttons) = Grid();
        // The scope sits on a single button, so the first press places the focus there rather than
        // on r0c0, and Up cannot leave for r0c2 above.
        buttons["r1c2"].GameObject.AddComponent<UINavigationScope>();
        Pad(kit2, PadButton.DPadLeft);
        Pad(kit2, PadButton.DPadUp);
        Assert.Equal("r1c2", Focused(kit2));
    }

    [Fact]
    public void A_text_field_reached_with_the_pad_edits_on_A_and_B_leaves_it_keeping_the_text()
    {
        var kit = new UITestKit();
        var field = UIFactory.InputField(kit.Canvas, "name");
        field.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 60));
        field.GameObject.Name = "field";
        var below = kit.ButtonAt(new Vector2(100, 220), new Vector2(300, 60));
        below.GameObject.Name = "below";
        kit.Runtime.Step(1 / 60f);

        Pad(kit, PadButton.DPadDown);
        Assert.Equal("field", Focused(kit));
        // Focus alone does not start editing, so directions can still pass over a field without
        // being caught by it.
        Assert.False(field.IsEditing);
        Pad(kit, PadButton.FaceDown);
        Assert.True(field.IsEditing);
        kit.Type("Bo");
        // B ends the edit and keeps "Bo", whereas Escape in a field puts back the text from before
        // editing.
        Pad(kit, PadButton.FaceRight);
        Assert.Equal((false, "Bo"), (field.IsEditing, field.Text));
        // Reaching "below" also shows that the field kept the focus after B. Had it been lost,
        // this press would only have placed the focus on the topmost control, the field.
        Pad(kit, PadButton.DPadDown);
        Assert.Equal("below", Focused(kit));
    }
}
