/*
 * Runs three devices over real UDP sockets in one room and checks that the room works on after its
 * master quits. Once b has taken over, c sends a transaction, b's handler answers by writing its
 * round and runner properties, and those writes must travel back to c. Each stage waits on a
 * condition, with the deadline as its limit.
 */
using VexaRush.Net;

namespace VexaRush.Tests.Scenarios;

public class UdpScenarios
{
    [Fact]
    public void Over_real_udp_the_next_player_carries_on_when_the_master_leaves()
    {
        using var room = new RoomScenario(new ScenarioOptions { Transport = ScenarioTransport.Udp, FrameTime = 1f / 100f });
        static void Records(DeviceSetup s) => s.AddSystem<ScenarioRoundPropsSystem>().AddSystem<ScenarioRunnerPropsSystem>();
        // Generous deadlines: real sockets on a busy machine; the steps end as soon as they come true.
        const int deadline = 1500;
        var a = room.AddDeviceInOwnRoom("a", Records, deadline);
        var b = room.AddDeviceInRoomOf(a, "b", Records, deadline);
        var c = room.AddDeviceInRoomOf(a, "c", Records, deadline);
        Assert.True(a.IsMaster);

        a.Quit();
        // Waiting for c as well as b to drop user-a keeps the old master out of the exchange that
        // follows.
        room.StepUntil("b took over as master", () => b.IsMaster && !b.UserIds.Contains("user-a") && !c.UserIds.Contains("user-a"), deadline);

        c.Networking!.SendTransaction(new VexaRush.Net.Transaction(c.Networking.LocalUser, "PlayerReady").AddData("PlayerReady", true));
        b.Net.OnTransaction = (user, t) =>
        {
            var runners = b.Get<ScenarioRunnerPropsSystem>();
            runners[user!].Ready = t.GetData<bool>("PlayerReady");
            b.Get<ScenarioRoundPropsSystem>().Props.Seed = "after-a";
        };
        room.StepUntil("c sees its ready flag and the new seed from b", () =>
            c.Get<ScenarioRunnerPropsSystem>().Props.Any(e => e.Key.UserId == "user-c" && e.Value.Ready)
            && c.Get<ScenarioRoundPropsSystem>().Props.Seed == "after-a", deadline);

        // Single throws on none or on several, so b has processed exactly one transaction.
        Assert.Equal("user-c", b.Net.Processed.Single().user!.UserId);
        Assert.False(c.IsMaster);
    }
}
