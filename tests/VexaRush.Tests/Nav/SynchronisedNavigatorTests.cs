/*
 * Checks that a screen value written on the master reaches the navigator view on each device and
 * is played there as a transition. The room tests run a master and a guest through RoomScenario,
 * write VexaNavigatorSystem's Props.value on the master and step until the views settle; the local
 * tests feed record pairs straight into UpdateProps on a single runtime. Both kinds build the view
 * with BuildView, whose four probe screens share one log. Entering Home is always the first thing
 * in that log, so tests either expect it or clear it.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Tests.Scenarios;

namespace VexaRush.Tests.Nav;

public class SynchronisedNavigatorTests
{

    /// <summary>Builds the view with four logging screens, inactive first so its fields are set before it starts.</summary>
    internal static (VexaNavigatorView view, List<string> log) BuildView(Scene scene, SystemsContainer? systems = null)
    {
        var log = new List<string>();
        var root = scene.CreateObject("Screens");
        root.SetActive(false);
        // Each screen is a child of the inactive root, so no probe becomes active before the view
        // has its fields and the root is switched on.
        ProbeState<States> Make(States s)
        {
            var st = root.CreateChild(s.ToString()).AddComponent<ProbeState<States>>();
            st.Value = s;
            st.Log = log;
            return st;
        }
        var view = root.AddComponent<VexaNavigatorView>();
        view.systems = systems;
        view.home = Make(States.Home);
        view.gameplay = Make(States.Gameplay);
        view.matchmaking = Make(States.Matchmaking);
        view.endScreen = Make(States.EndScreen);
        root.SetActive(true);
        return (view, log);
    }

    /// <summary>
    /// Runs for each scene a device builds and replaces that device's entry, so tests must look the
    /// view up again by name after a join and not keep an earlier tuple.
    /// </summary>
    private static Action<DeviceSetup> WithNavigator(Dictionary<string, (VexaNavigatorView view, List<string> log)> into) => s => s
        .AddSystem<VexaNavigatorSystem>()
        .AddSceneObjects((scene, device) => into[device.Name] = BuildView(scene));

    /// <summary>Writes the screen record inside the master's frames, after the room's notifications and before the publication, as its game step does.</summary>
    private static Queue<States[]> MasterWrites(ScenarioDevice master)
    {
        // Each queued array is one frame's worth of writes: the hook takes a single array per
        // frame and assigns its values in turn. One array of two values means two writes in one
        // frame; two arrays mean writes in consecutive frames.
        var queue = new Queue<States[]>();
        master.Runtime.AddFrameHook(FramePhase.FrameStart, () =>
        {
            if (queue.Count == 0) return;
            foreach (var value in queue.Dequeue()) master.Get<VexaNavigatorSystem>().Props.value = value;
        }, RoomService.DISPATCH_HOOK_ORDER + 1);
        return queue;
    }

    /// <summary>
    /// Reduces the log to the screens entered, in order: "Home enter start" gives "Home", while
    /// exit and end lines are left out.
    /// </summary>
    private static IEnumerable<string> Entered(List<string> log) => log.Where(l => l.EndsWith("enter start")).Select(l => l.Split(' ')[0]);

    [Fact]
    public void The_record_travels_under_its_class_key_as_the_member_name()
    {
        var system = new GameObject("t").AddComponent<VexaNavigatorSystem>();
        system.Props.value = States.Matchmaking;
        Assert.Equal("VexaRush.VexaNavigatorSystem", ReactiveNetworkingSystem.GetPropertyKey(system));
        Assert.Equal(new Dictionary<string, object?> { ["value"] = "Matchmaking" }, system.Props.ToDictionary());
        // The two records are separate objects with the same value, so IsDirty has to compare
        // values; comparing references would report a change here.
        Assert.False(system.IsDirty(new EnumProps<States>(States.Home), new EnumProps<States>(States.Home)));
        Assert.True(system.IsDirty(new EnumProps<States>(States.Home), new EnumProps<States>(States.Gameplay)));
    }

    [Fact]
    public void A_late_joiner_shows_home_first_then_moves_out_in_to_the_rooms_screen()
    {
        using var room = new RoomScenario();
        var v = new Dictionary<string, (VexaNavigatorView view, List<string> log)>();
        var master = room.AddDeviceInOwnRoom("master", WithNavigator(v));
        // Written before the guest exists, so the guest can learn of Gameplay only from the room's
        // stored state and not from a change it witnessed.
        master.Get<VexaNavigatorSystem>().Props.value = States.Gameplay;
        room.StepUntil("the master shows the race", () => v["master"].view.CurrentState == States.Gameplay && !v["master"].view.isStateChangeRunning);

        var guest = room.AddDeviceInRoomOf(master, "guest", WithNavigator(v));
        room.StepUntil("the guest shows the race", () => v["guest"].view.CurrentState == States.Gameplay && !v["guest"].view.isStateChangeRunning);

        // The guest's own first scene (before it joined) played Home too; the joined scene's log is the last one built.
        var log = v["guest"].log;
        // Home is entered and completed before its exit starts, and Gameplay enters only after
        // that exit ends. The joiner therefore plays Home in full and does not jump straight to
        // the room's screen.
        Assert.Equal(new[] { "Home enter start", "Home enter end", "Home exit start", "Home exit end", "Gameplay enter start", "Gameplay enter end" }, log);
    }

    [Fact]
    public void Two_values_written_in_one_master_frame_publish_only_the_last()
    {
        using var room = new RoomScenario();
        var v = new Dictionary<string, (VexaNavigatorView view, List<string> log)>();
        var master = room.AddDeviceInOwnRoom("master", WithNavigator(v));
        var guest = room.AddDeviceInRoomOf(master, "guest", WithNavigator(v));
        // Lets both devices get past the opening Home before the values under test are written.
        room.Step(10);

        // Matchmaking is overwritten within the same frame, before publication, so it must not
        // appear among the entered screens, not even on the master that wrote it.
        MasterWrites(master).Enqueue(new[] { States.Matchmaking, States.Gameplay });
        room.StepUntil("both devices show the race", () => v.Values.All(x => x.view.CurrentState == States.Gameplay && !x.view.isStateChangeRunning));

        foreach (var name in new[] { "master", "guest" })
            Assert.Equal(new[] { "Home", "Gameplay" }, Entered(v[name].log));
    }

    [Fact]
    public void Values_written_in_consecutive_frames_are_played_in_order_on_every_device()
    {
        using var room = new RoomScenario();
        var v = new Dictionary<string, (VexaNavigatorView view, List<string> log)>();
        var master = room.AddDeviceInOwnRoom("master", WithNavigator(v));
        var guest = room.AddDeviceInRoomOf(master, "guest", WithNavigator(v));
        room.Step(10);

        var writes = MasterWrites(master);
        // The second value follows one frame after the first, sooner than a probe's two-frame exit
        // can finish. The views must keep it until the running change is over, neither cutting
        // that change short nor skipping Matchmaking.
        writes.Enqueue(new[] { States.Matchmaking });
        writes.Enqueue(new[] { States.Gameplay });
        room.StepUntil("both devices show the race", () => v.Values.All(x => x.view.CurrentState == States.Gameplay && !x.view.isStateChangeRunning));

        foreach (var name in new[] { "master", "guest" })
        {
            Assert.Equal(new[] { "Home", "Matchmaking", "Gameplay" }, Entered(v[name].log));
            var log = v[name].log;
            // Every change is out-in: the old screen's exit ends before the new one enters.
            Assert.True(log.IndexOf("Matchmaking exit end") < log.IndexOf("Gameplay enter start"));
        }
    }

    /// <summary>
    /// Wires one system and one view on a single runtime with no room. The container is initialised
    /// before the view is built, so the system can already be found when the view becomes active.
    /// It returns only after the opening Home has finished, so the log already holds Home's enter
    /// lines.
    /// </summary>
    private static (VexaNavigatorSystem system, VexaNavigatorView view, List<string> log, Runtime rt) Local()
    {
        var rt = NavTestRuntime.New();
        var container = new SystemsContainer();
        var root = rt.CreateObject("Systems");
        var system = root.CreateChild("nav").AddComponent<VexaNavigatorSystem>();
        container.Init(new Component?[] { system }, root);
        var (view, log) = BuildView(rt.Scenes.ActiveScene, container);
        rt.StepUntil(() => !view.isStateChangeRunning, 50);
        return (system, view, log, rt);
    }

    private static Dictionary<string, object?> Record(States s) => new() { ["value"] = s.ToString() };

    [Fact]
    public void A_received_pair_with_equal_values_starts_nothing()
    {
        var (system, view, log, rt) = Local();
        log.Clear();
        // The arguments are the previous record and then the new one. The view shows Home, not
        // Gameplay, and still must not move: what counts is whether the pair differs, not whether
        // the new value differs from the screen on show.
        system.UpdateProps(Record(States.Gameplay), Record(States.Gameplay));
        rt.StepFor(0.2f);
        Assert.Empty(log);
        Assert.Equal(States.Home, view.CurrentState);
    }

    [Fact]
    public void A_record_received_while_disabled_is_not_played_but_enabling_catches_up()
    {
        var (system, view, log, rt) = Local();
        view.Enabled = false;
        // The system takes in EndScreen although the view is disabled. Enabling the view must then
        // read the system's current value, as no further record arrives to trigger the change.
        system.UpdateProps(Record(States.Home), Record(States.EndScreen));
        rt.StepFor(0.2f);
        Assert.Equal(States.Home, view.CurrentState);
        view.Enabled = true;
        rt.StepUntil(() => !view.isStateChangeRunning, 50);
        Assert.Equal(States.EndScreen, view.CurrentState);
    }

    /// <summary>
    /// The container is initialised but empty, so the lookup finds no navigator system. The view
    /// must still play its opening Home and then stay there without throwing.
    /// </summary>
    [Fact]
    public void Without_the_navigator_system_the_view_stays_home()
    {
        var rt = NavTestRuntime.New();
        var container = new SystemsContainer();
        container.Init(Array.Empty<Component?>(), rt.CreateObject("Systems"));
        var (view, log) = BuildView(rt.Scenes.ActiveScene, container);
        rt.StepFor(0.2f);
        Assert.Equal(States.Home, view.CurrentState);
        Assert.Equal(new[] { "Home enter start", "Home enter end" }, log);
    }
}
