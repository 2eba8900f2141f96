using Common.ReactiveNetworking;

namespace VexaRush.Tests.Scenarios;

public class RoomLifecycleScenarios
{
    [Fact]
    public void A_fresh_device_creates_its_room_and_announces_itself_once()
    {
        using var room = new RoomScenario();
        var joins = new List<string>();
        var enters = new List<GameUser>();
        var a = room.AddDevice("a", s => s.AddSceneObjects((_, d) =>
        {
            d.Networking!.OnRoomJoin += joins.Add;
            d.Networking!.OnUserEnter += enters.Add;
        }));

        room.StepUntil("a is in its own room", () => a.HasArrived);
        room.Step(30);

        Assert.Single(joins);
        Assert.Equal(6, joins[0].Length);
        Assert.Equal(a.RoomName, joins[0]);
        Assert.Same(a.Networking!.LocalUser, Assert.Single(enters));
        Assert.True(a.IsMaster);
    }
}
