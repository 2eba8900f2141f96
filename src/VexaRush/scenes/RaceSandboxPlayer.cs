using System.Numerics;
using Common.Systems;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race;
using VexaRush.Race.Results;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Scenes;

/// <summary>
/// The sandbox's helper in the game scene: it asks for the sandbox's mode once the room is joined and, when
/// autoplaying, plays for the person at the window: ready on the launchpad, jumps where the course says, and the
/// next race a few seconds after the results show.
/// </summary>
public sealed class RaceSandboxPlayer : Component
{
    /// <summary>Seconds the results stay up before the stand-in asks for the next race.</summary>
    public float resultsPause = 4f;

    private RaceSandboxSettings? settings;
    private float nextPress;
    private float resultsSince = -1;
    private bool modeAsked;

    protected override void Awake() => settings = Runtime.GetService<RaceSandboxSettings>();

    protected override void Update()
    {
        var systems = SystemsContainer.For(Runtime);
        var net = systems.Initialized ? systems.GetSystem<VexaReactiveNetworkingSystem>() : null;
        var view = GameObject.Scene?.FindObjectOfType<VexaNavigatorView>();
        if (settings == null || net == null || view == null || !net.IsInRoom || view.isStateChangeRunning) return;
        var round = systems.GetSystem<VexaRoundPropsSystem>()!;
        var props = systems.GetSystem<VexaRunnerPropsSystem>()!;
        float now = Runtime.Time.Time;
        settings.HoldJump = false;

        switch (view.CurrentState)
        {
            case States.Home when view.home is VexaHomeState home:
                resultsSince = -1;
                // The sandbox's mode is asked for once; the player may change it on the launchpad afterwards.
                if (!modeAsked) modeAsked = round.Props.MatchmakingMode == settings.Mode || Press(home.ModeChoiceButton(settings.Mode), now);
                else if (settings.Autoplay && !props.IsPlayerReady(net.LocalUser)) Press(home.ActionButton, now);
                break;
            case States.Gameplay when settings.Autoplay:
                resultsSince = -1;
                var runner = props.GetRunnerForUser(net.LocalUser.UserId);
                var course = systems.GetSystem<VexaLevelGeneratorSystem>();
                if (runner?.runner != null && course != null && runner.RunnerState is not (RunnerState.Idle or RunnerState.Finishing or RunnerState.Finished))
                    settings.HoldJump = course.GetShouldBotJump(runner.Runner.WorldAABB);
                break;
            case States.EndScreen when settings.Autoplay && view.endScreen is VexaEndScreenState end:
                if (resultsSince < 0) resultsSince = now;
                if (now - resultsSince > resultsPause) Press(end.continueButton, now);
                break;
        }
    }

    private bool Press(Button? button, float now)
    {
        if (button == null || now < nextPress || !button.IsActiveAndEnabled || !button.IsInteractable()) return false;
        nextPress = now + 1f;
        button.Press();
        return true;
    }
}

/// <summary>The window's input with the stand-in player's finger added: held at a clear spot of the race view for a jump.</summary>
public sealed class RaceSandboxInput(IInputSource inner, RaceSandboxSettings settings) : IInputSource
{
    public static readonly Vector2 JumpPoint = new(640f, 300f);

    public void Sample(InputFrame frame)
    {
        inner.Sample(frame);
        if (!settings.HoldJump) return;
        frame.PointerDown = true;
        frame.PointerPosition = JumpPoint;
    }
}
