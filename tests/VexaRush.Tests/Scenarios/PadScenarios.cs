/*
 * Plays the launchpad, its modals, the settings and a race with gamepad input, plus Escape and a
 * few taps, and checks where the focus goes and which screen results. FocusWithPad moves the focus
 * with D-pad presses and PressA confirms; after each press the room is stepped so that the
 * interface can react. IsUnder tells whether the focused control belongs to a given part of the
 * screen, which shows that the focus stays inside an open overlay or modal.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Options;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Scenes;
using VexaRush.UI.Desktop;
using static VexaRush.Tests.Scenarios.RaceRoom;

namespace VexaRush.Tests.Scenarios;

/// <summary>A player with only a gamepad: the D-pad and two face buttons take them through the screens and the race.</summary>
public class PadScenarios
{
    /// <summary>
    /// Presses the D-pad towards <paramref name="target"/> as a player looking at the screen would, until it has the
    /// focus; fails naming the control the focus stopped on.
    /// </summary>
    private static void FocusWithPad(RaceRoom room, ScenarioDevice d, Selectable? target, string what)
    {
        Assert.NotNull(target);
        var input = d.Input;
        var events = UIEventSystem.For(d.Runtime);
        // Measured once before the loop, so the target has to keep its place while the focus moves
        // towards it.
        var to = target!.GetComponent<UIRect>()!.ScreenRect.Center;
        // Ends at once if the target already has the focus. The limit of twelve presses turns a
        // focus that circles or is stuck into a failure rather than an endless loop.
        for (int i = 0; i < 12 && events.Selected != target; i++)
        {
            // With nothing selected there is no starting point; the target's own centre stands in,
            // and the first press is then simply down.
            var from = events.Selected?.GetComponent<UIRect>()?.ScreenRect.Center ?? to;
            var d2 = to - from;
            // The axis with the larger distance wins, and a tie goes to the vertical one. Positive
            // Y points down the screen: an offset of (200, -50) presses right, (30, -50) presses
            // up.
            PadButton press = events.Selected == null ? PadButton.DPadDown
                : MathF.Abs(d2.X) > MathF.Abs(d2.Y) ? (d2.X > 0 ? PadButton.DPadRight : PadButton.DPadLeft)
                : (d2.Y > 0 ? PadButton.DPadDown : PadButton.DPadUp);
            input.TapPad(press);
            room.Scenario.Step(2);
        }
        Assert.True(events.Selected == target, $"The pad could not reach {what}; the focus is on {events.Selected?.GameObject.Name ?? "nothing"}.");
        Assert.True(target.ShowsFocusRing, $"{what} has the focus but shows no ring.");
    }

    /// <summary>
    /// Climbs from the component's own object through its parents, so the root itself counts as
    /// being under the root.
    /// </summary>
    private static bool IsUnder(Component c, GameObject root)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    private static void PressA(RaceRoom room, ScenarioDevice d)
    {
        (d.Input).TapPad(PadButton.FaceDown);
        room.Scenario.Step(2);
    }

    [Fact]
    public void A_pad_alone_takes_a_player_from_the_launchpad_through_a_race_and_back()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada", jumpsWithPad: true);
        room.WaitForScreen("on the launchpad", States.Home, new[] { ada }, 300);

        // Select opens the settings over the launchpad; the focus stays on them until B closes them.
        var overlay = ada.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaDesktopSettingsOverlay>()!;
        // One input object serves the whole test, as pad presses are the only input sent to the
        // device here.
        var input = ada.Input;
        input.TapPad(PadButton.Select);
        room.Scenario.Step(2);
        Assert.True(overlay.IsOpen);
        input.TapPad(PadButton.DPadDown);
        room.Scenario.Step(2);
        var events = UIEventSystem.For(ada.Runtime);
        // The selection must exist and lie inside the overlay; a focus on nothing would not prove
        // that the settings took it.
        Assert.True(events.Selected != null && IsUnder(events.Selected, overlay.root!), $"The focus went to {events.Selected?.GameObject.Name ?? "nothing"}, not into the settings.");
        input.TapPad(PadButton.FaceRight);
        room.Scenario.Step(2);
        Assert.False(overlay.IsOpen);
        // The button that closed the settings must not also act on the launchpad behind them.
        Assert.Equal(States.Home, Screen(ada));

        FocusWithPad(room, ada, Home(ada).ActionButton, "the play button");
        PressA(room, ada);
        // Also holds when there is no modal navigator, so the test goes on whether or not the
        // press opened a prompt.
        room.Scenario.StepUntil("the press is answered", () => Home(ada).ModalNavigator is not { isStateChangeRunning: true }, 60);
        if (Home(ada).ModalNavigator?.CurrentState == LocalState.InviteFriendsPrompt)
        {
            // The first race of a session asks to invite friends first: the pad skips it.
            FocusWithPad(room, ada, Home(ada).ActionButton, "the invite prompt's skip button");
            PressA(room, ada);
        }

        room.WaitForScreen("the race ends", States.EndScreen, new[] { ada });
        // Shows that the race was run with pad jumps; reaching the results screen alone would not
        // prove it.
        Assert.True(StandInFinger.For(ada.Runtime).JumpPresses > 0, "The pad never jumped during the race.");
        // A finish time above zero is required for ada's own result, so merely being listed is not
        // enough.
        Assert.Contains(EndScreen(ada).Results, r => r.User!.UserId == ada.UserId && r.TimeFinished > 0);

        FocusWithPad(room, ada, EndScreen(ada).secondaryButton, "the launchpad button");
        PressA(room, ada);
        room.WaitForScreen("back on the launchpad", States.Home, new[] { ada }, 300);
        // Returning must clear the readiness of the last race.
        Assert.False(ada.Get<VexaRunnerPropsSystem>().IsPlayerReady(RoomSession(ada).LocalUser));
    }

    /// <summary>Headless devices build screens only when shown: the desktop settings page waits for its first opening.</summary>
    [Fact]
    public void The_settings_page_is_built_when_first_opened_and_kept_after()
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada", jumpsWithPad: true);
        room.WaitForScreen("on the launchpad", States.Home, new[] { ada }, 300);
        var overlay = ada.Runtime.Scenes.ActiveScene.FindObjectOfType<VexaDesktopSettingsOverlay>()!;
        Assert.Null(overlay.root);
        Assert.False(overlay.IsOpen);

        ada.Input.TapPad(PadButton.Select);
        room.Scenario.Step(2);
        Assert.True(overlay.IsOpen);
        // Kept to compare with the page after the second opening.
        var page = overlay.root!;
        Assert.NotEmpty(page.GetComponentsInChildren<Toggle>());
        // The same button closes the page that it opened.
        ada.Input.TapPad(PadButton.Select);
        room.Scenario.Step(2);
        Assert.False(overlay.IsOpen);
        ada.Input.TapPad(PadButton.Select);
        room.Scenario.Step(2);
        // The same instance must come back: a rebuilt page would look alike but fail here.
        Assert.Same(page, overlay.root);
        Assert.True(overlay.IsOpen);
    }

    [Fact]
    public void Back_closes_the_modal_over_the_launchpad_and_opens_and_closes_the_corner_menu_in_the_race()
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 3 });
        var ada = room.AddPlayer("ada");
        room.WaitForScreen("on the launchpad", States.Home, new[] { ada }, 300);
        var input = ada.Input;

        room.Tap(ada, Home(ada).homeView!.modeButton);
        room.Scenario.StepUntil("the mode selection is shown",
            () => Home(ada).ModalNavigator is { CurrentState: LocalState.ModeSelect, isStateChangeRunning: false }, 60);
        // Escape takes the place of the pad's back button on the keyboard, so both devices are
        // used in this test.
        input.Tap(Key.Escape);
        room.Scenario.StepUntil("Esc closed it", () => Home(ada).ModalNavigator is { CurrentState: LocalState.None, isStateChangeRunning: false }, 60);

        room.EveryoneReady(new[] { ada });
        room.WaitForScreen("the race is on", States.Gameplay, new[] { ada }, 2000);
        var corner = ada.Runtime.Scenes.ActiveScene.FindObjectOfType<CornerMenuWidget>()!;
        // The menu's root may become active later than the race screen, so Start is pressed only
        // once it is there.
        room.Scenario.StepUntil("the corner menu is shown in the race", () => corner.menuRoot is { ActiveSelf: true }, 600);
        input.TapPad(PadButton.Start);
        room.Scenario.Step(2);
        Assert.True(corner.IsOpen, "Start did not open the corner menu.");
        input.Tap(Key.Escape);
        room.Scenario.Step(2);
        Assert.False(corner.IsOpen, "Esc did not close the corner menu.");
        // Closing the menu must leave the player in the race.
        Assert.Equal(States.Gameplay, Screen(ada));
    }

    [Theory]
    [InlineData("the options", LocalState.OptionsModal)]
    [InlineData("the mode selection", LocalState.ModeSelect)]
    [InlineData("the character selection", LocalState.CharacterSelect)]
    public void A_pad_opens_a_launchpad_modal_and_its_right_button_closes_it(string what, LocalState modal)
    {
        using var room = new RaceRoom(new ScenarioOptions { Seed = 5 });
        var ada = room.AddPlayer("ada");
        room.WaitForScreen("on the launchpad", States.Home, new[] { ada }, 300);
        var view = Home(ada).homeView!;
        // The last case serves the character selection, which has several switch buttons; the
        // first active one is taken. If none is active the result is null, and FocusWithPad fails
        // on it.
        var opener = modal switch
        {
            LocalState.OptionsModal => view.optionsButton,
            LocalState.ModeSelect => view.modeButton,
            _ => view.characterSelectionViewSwitchButton.FirstOrDefault(b => b.IsActiveAndEnabled),
        };
        FocusWithPad(room, ada, opener, what + " button");
        PressA(room, ada);
        room.Scenario.StepUntil(what + " is shown", () => Home(ada).ModalNavigator is { isStateChangeRunning: false } n && n.CurrentState == modal, 60);

        // The focus moves inside the modal, not onto the launchpad behind its backdrop.
        var input = ada.Input;
        input.TapPad(PadButton.DPadDown);
        room.Scenario.Step(2);
        var focused = UIEventSystem.For(ada.Runtime).Selected;
        // No focus at all is accepted; only a focus on a control of the launchpad view counts as a
        // failure.
        Assert.True(focused == null || !IsUnder(focused, view.GameObject), $"The focus went behind {what} to {focused?.GameObject.Name}.");

        input.TapPad(PadButton.FaceRight);
        room.Scenario.StepUntil(what + " closed by B", () => Home(ada).ModalNavigator is { CurrentState: LocalState.None, isStateChangeRunning: false }, 60);
    }
}
