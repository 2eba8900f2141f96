/*
 * Exercises the restart countdown, the restart request and the turn order on simulated devices.
 * Each test opens a RoomScenario and adds devices whose setup callbacks supply the systems and
 * scene objects it needs. It then alternates between acting on a device and stepping the room.
 * Frames run only inside the step calls, so an assertion reads the state left by the last one.
 */
using VexaRush.Engine;
using VexaRush.Net;

namespace VexaRush.Tests.Scenarios;

public class RestartAndTurnScenarios
{
    [Theory]
    [InlineData(5.9, "Restarting game in 5...")]
    [InlineData(0.5, "Restarting game in 0...")]
    public void The_restart_view_counts_whole_seconds_down(double secondsLeft, string expected)
    {
        using var room = new RoomScenario();
        TextRenderer? text = null;
        var button = new TextRenderer();
        var a = room.AddDeviceInOwnRoom("a", s => s.AddSystem<TimerSystem>().AddSceneObjects((scene, _) =>
        {
            var obj = scene.CreateObject("restart");
            text = obj.AddComponent<TextRenderer>();
            obj.AddComponent(button);
            var view = new RestartGameView { restartText = text, restartButton = button };
            obj.AddComponent(view);
        }));
        var timers = a.Get<TimerSystem>();
        Assert.False(text!.Enabled);
        Assert.True(button.Enabled);

        // Backdates the timer so that secondsLeft remain after the next frame. For 5.9 it has 5.9
        // seconds plus one frame left here, and the added frame time is used up by the first step
        // below. The view drops the fraction, so 5.9 reads 5 and 0.5 reads 0.
        timers.Props.timers[RestartGameSystem.RESTART_GAME_TIMER_KEY] =
            new TimerProps.Timer(timers.ServerTime - (RestartGameSystem.RESTART_GAME_DURATION - secondsLeft) + room.Options.FrameTime, RestartGameSystem.RESTART_GAME_DURATION);
        room.Step(1);
        Assert.True(text.Enabled);
        Assert.False(button.Enabled);
        room.Step(1);

        Assert.Equal(expected, text.Text);
    }

    [Fact]
    public void A_restart_request_is_sent_and_the_restart_timer_drops_the_connection_when_it_runs_out()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a", s => s.AddSystem<TimerSystem>().AddSystem<RestartGameSystem>()
            .AddSceneObjects((scene, _) => scene.CreateObject("controller").AddComponent<RestartGameController>()));
        // The request only travels as a transaction; this handler answers it by starting the
        // timer, without which the wait below would time out.
        a.Net.OnTransaction = (_, t) =>
        {
            if (t.transactionId == RestartGameSystem.RESTART_GAME_TRANSACTION_KEY) a.Get<RestartGameSystem>().StartRestartTimer();
        };

        a.Runtime.Scenes.ActiveScene.FindObjectOfType<RestartGameController>()!.RestartGame();
        room.StepUntil("the restart timer runs", () => a.Get<TimerSystem>().DoesTimerExist("restartGame"));
        room.StepFor(5.5);
        // Still connected after 5.5 seconds, so the drop below comes from the timer running out,
        // not from the request itself.
        Assert.True(a.Client.IsConnected);
        room.StepUntil("the restart dropped the connection", () => !a.Client.IsConnected, 100);
        Assert.Equal(1, a.Runtime.Log.Count(LogLevel.Info, "Starting restart timer."));
    }

    [Fact]
    public void The_turn_passes_along_the_seats_and_forgets_a_player_who_left()
    {
        using var room = new RoomScenario();
        static void Turns(DeviceSetup s) => s.AddSystem<OrderedPlayerSystem>().AddSystem<PlayerTurnSystem>();
        var a = room.AddDeviceInOwnRoom("a", Turns);
        var b = room.AddDeviceInRoomOf(a, "b", Turns);
        var seats = a.Get<OrderedPlayerSystem>();
        var turn = a.Get<PlayerTurnSystem>();

        seats.UpdatePlayerOrder(a.Networking!.Users);
        turn.UpdatePlayerTurnToNext();
        // The first call opens turn 0 on the first seat; the second call moves on to user-b.
        Assert.Equal(("user-a", 0), (turn.Props.activeUser, turn.Props.turnCount));
        Assert.True(turn.IsMyTurn);
        turn.UpdatePlayerTurnToNext();
        Assert.Equal("user-b", turn.GetActivePlayer()!.UserId);
        Assert.Equal("user-a", turn.GetLastPlayer()!.UserId);
        room.StepUntil("b sees its turn", () => b.Get<PlayerTurnSystem>().IsMyTurn);

        b.Quit();
        room.StepUntil("a sees b leave", () => !a.UserIds.Contains("user-b"));
        // The active turn was user-b's, and that id no longer resolves to a user in the room.
        Assert.Null(turn.GetActivePlayer());
        Assert.False(turn.IsActivePlayerConnected(a.Networking.Users));
    }
}
