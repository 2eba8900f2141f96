/*
 * Drives the title card with simulated input and watches which scene becomes active. The first
 * class registers the title scene and a bare next scene on a plain runtime, so only the reaction
 * to a press is tested. The second builds a whole device on a loopback room server and follows one
 * key press through loading to the launchpad, recording the scenes as they load.
 */
using VexaRush.Engine;
using VexaRush.Nav;
using VexaRush.Scenes;

namespace VexaRush.Tests.Scenes;

public class TitleCardTests
{
    [Theory]
    [InlineData("space bar")]
    [InlineData("click")]
    [InlineData("typed letter")]
    [InlineData("pad button")]
    public void Any_press_on_the_title_card_leads_to_the_race(string press)
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        var input = (SimulatedInput)rt.Input.Source;
        rt.Scenes.Register(SceneCatalog.TitleScene, s => TitleCardScene.Build(s, new LaunchOptions()));
        // One object is enough for this scene, because the test reads only the active scene's
        // name.
        rt.Scenes.Register(TitleCardScene.NextScene, s => s.CreateObject("race"));
        rt.Scenes.LoadScene(SceneCatalog.TitleScene);

        // Half a second without input must change nothing, so the later scene change can only come
        // from the press.
        rt.StepFor(0.5f);
        Assert.Equal(SceneCatalog.TitleScene, rt.Scenes.ActiveScene.Name);

        switch (press)
        {
            case "space bar": input.Tap(Key.Space); break;
            case "click": input.TapPointer(new System.Numerics.Vector2(640, 360)); break;
            case "pad button": input.TapPad(PadButton.FaceDown); break;
            default: input.Type("a"); break;
        }
        rt.Step(1f / 60f);
        Assert.Equal(TitleCardScene.NextScene, rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_window_keys_leave_the_title_card_where_it_is()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        var input = (SimulatedInput)rt.Input.Source;
        rt.Scenes.Register(SceneCatalog.TitleScene, s => TitleCardScene.Build(s, new LaunchOptions()));
        rt.Scenes.Register(TitleCardScene.NextScene, s => s.CreateObject("race"));
        rt.Scenes.LoadScene(SceneCatalog.TitleScene);
        rt.StepFor(0.5f);

        input.Tap(Key.F11);
        rt.Step(1f / 60f);
        input.Tap(Key.F3);
        rt.Step(1f / 60f);
        // Alt stays down over the tap and the step, so the card meets Alt+Enter and not a lone
        // Enter.
        input.Press(Key.LeftAlt);
        input.Tap(Key.Enter);
        rt.Step(1f / 60f);
        input.Release(Key.LeftAlt);
        rt.Step(1f / 60f);
        Assert.Equal(SceneCatalog.TitleScene, rt.Scenes.ActiveScene.Name);
    }
}

/// <summary>The path a player takes, on a device made as the desktop program makes its one.</summary>
public class ProductPathTests
{
    [Fact]
    public void The_title_card_leads_through_loading_to_the_launchpad_and_never_through_a_sandbox()
    {
        var clock = new VexaRush.Rooms.ManualRoomClock(10);
        var core = new VexaRush.Rooms.Server.RoomServerCore(new VexaRush.Rooms.Server.RoomServerOptions(), clock, VexaRush.Rooms.Server.TokenAuthority.CreateEphemeral());
        var network = new VexaRush.Rooms.Transport.Loopback.LoopbackNetwork(core, clock, 1);
        var realClock = new ManualClock();
        using var device = VexaRush.Services.Startup.DeviceHost.Create(new VexaRush.Services.Startup.DeviceOptions
        {
            Name = "player",
            RealClock = realClock,
            RoomClock = clock,
            Transports = network.ClientFactory(VexaRush.Rooms.Transport.Loopback.LinkConditions.Perfect),
            SignIn = () => new VexaRush.Services.Cloud.CloudUser("Guest", "user-1", core.Tokens.Issue("user-1")),
            GameScene = GameSceneOptions.CreateShared(),
        });
        var rt = device.Runtime;
        var input = (SimulatedInput)rt.Input.Source;
        var scenes = new List<string>();
        // Subscribed before the first load, so the title scene itself heads the list.
        rt.Scenes.SceneLoaded += s => scenes.Add(s.Name);
        rt.Scenes.LoadScene(SceneCatalog.RegisterAll(rt, new LaunchOptions()));

        // Advances both clocks by the same 1/64 s, a fraction that binary floating point holds
        // exactly, then steps the device and after it the network.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                clock.Advance(1 / 64.0);
                realClock.Advance(1 / 64.0);
                rt.Step(1f / 64f);
                network.Step();
            }
        }
        Frames(30);
        input.Tap(Key.Space);
        // The launchpad counts as reached once the device is in a room and the navigator rests in
        // Home with no state change running.
        bool OnLaunchpad() => device.Client.InRoom
            && rt.Scenes.ActiveScene.FindObjectOfType<VexaNavigatorView>() is { CurrentState: States.Home, isStateChangeRunning: false };
        // Gives up after 600 frames, about 9.4 s of simulated time, without failing; the checks
        // below then report what is missing.
        for (int i = 0; i < 600 && !OnLaunchpad(); i++) Frames(1);

        // Compares the whole list in order, so an extra scene anywhere on the way fails the test.
        Assert.Equal(new[] { SceneCatalog.TitleScene, VexaRush.Services.Startup.VexaLoadingScene.NAME, GameScene.NAME }, scenes);
        Assert.True(device.Client.InRoom, "the player has a room of its own on the launchpad");
    }
}
