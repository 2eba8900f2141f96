using System.Numerics;
using Common.ReactiveNetworking;
using VexaRush.Engine.UI;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Sim;

/// <summary>
/// A simulated person at one device: joins the room by its code, picks the room's mode, presses ready, jumps when
/// the course says a jump is due, and (for the room's driver) presses "next race" on the end screen. Every press
/// goes through the device's pointer, the input path a player's finger uses.
/// </summary>
public sealed class SimPlayer
{
    /// <summary>Where the finger lands for a jump: the middle of the race view, clear of every button.</summary>
    public static readonly Vector2 JumpPoint = new(640f, 300f);
    /// <summary>Seconds between two presses of the same button while its effect has not come back.</summary>
    public const float PRESS_INTERVAL = 0.75f;

    private readonly SimDevice device;
    private float nextPress;

    public SimPlayer(SimDevice device) => this.device = device;

    /// <summary>Decides this frame's input, before the device runs its frame.</summary>
    public void BeforeFrame(SimRoom room, float now)
    {
        var net = device.Net;
        device.Input.PointerDown = false;
        if (net == null || device.Gone) return;

        if (room.Code != null && net.LastConnectedRoomCode != room.Code && net.TargetRoomCode != room.Code
            && net.CurrentRoomState is ReactiveNetworkingSystem.RoomState.IN_ROOM)
        {
            net.JoinRoom(room.Code);
            return;
        }
        if (!device.InRoom || net.LastConnectedRoomCode != room.Code) return;

        switch (device.SettledScreen)
        {
            case States.Home:
                PlayLaunchpad(room, now);
                break;
            case States.Gameplay:
                PlayRace();
                break;
            case States.EndScreen:
                if (room.WantsNextRace(device)) Press(FindEndScreenContinue(), now);
                break;
        }
    }

    private void PlayLaunchpad(SimRoom room, float now)
    {
        var home = device.View?.home as VexaHomeState;
        var round = device.RoundProps;
        var props = device.RunnerProps;
        var net = device.Net;
        if (home == null || round == null || props == null || net == null || !room.EveryoneHere) return;
        if (round.Props.MatchmakingMode != room.Mode)
        {
            // The room's founder sets the mode; the others wait for it.
            if (device == room.Founder) Press(home.ModeChoiceButton(room.Mode), now);
            return;
        }
        if (!props.IsPlayerReady(net.LocalUser)) Press(home.ActionButton, now);
    }

    /// <summary>Holds the finger down while the course says the runner must jump, as a careful player would.</summary>
    private void PlayRace()
    {
        var runner = device.LocalRunner;
        var course = device.Course;
        if (runner?.runner == null || course == null || !runner.LocalIsOwner()) return;
        if (runner.RunnerState is RunnerState.Idle or RunnerState.Finishing or RunnerState.Finished) return;
        device.Input.PointerPosition = JumpPoint;
        device.Input.PointerDown = course.GetShouldBotJump(runner.Runner.WorldAABB);
    }

    private Selectable? FindEndScreenContinue() => SimScreens.ContinueButton(device);

    private void Press(Selectable? button, float now)
    {
        if (button == null || now < nextPress || !button.IsActiveAndEnabled || !button.IsInteractable()) return;
        var rect = button.GetComponent<UIRect>();
        if (rect == null) return;
        nextPress = now + PRESS_INTERVAL;
        device.Tap(rect);
    }
}
