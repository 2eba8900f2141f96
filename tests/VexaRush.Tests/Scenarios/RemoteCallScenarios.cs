using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.PowerUps;
using VexaRush.Rooms;

namespace VexaRush.Tests.Scenarios;

/// <summary>Remote calls that reach a device before the object they are for.</summary>
public class RemoteCallScenarios
{
    /// <summary>
    /// A returning guest logged "no handler for ExplodeMissileRPC" and lost the call: the room went on calling
    /// an object whose making had not reached the guest yet. The call waits for its view and its handler.
    /// </summary>
    [Theory]
    [InlineData("before its view exists", false)]
    [InlineData("before its handler is registered", true)]
    public void A_call_that_overtakes_its_object_is_delivered_once_the_object_is_made(string _, bool viewFirst)
    {
        using var room = new RoomScenario();
        var guest = room.AddDeviceInOwnRoom("guest");
        var warnings = new List<string>();
        guest.Runtime.Log.Written += e => { if (e.Level >= LogLevel.Warning) warnings.Add(e.Message); };
        const int viewId = 4242;
        var call = new RpcCall(viewId, VexaMissile.EXPLODE_MISSILE_RPC, [2], null, "user-other", guest.Client.ServerTime);
        var got = new List<RpcCall>();
        NetworkView? view = null;
        void MakeView() => view = guest.Runtime.Scenes.ActiveScene.CreateObject("Missile").AddComponent<NetworkView>();

        if (viewFirst) MakeView();
        if (viewFirst) view!.ViewId = viewId;
        ((IRoomListener)guest.Service).OnRpc(call);
        room.Step(3);
        Assert.Empty(got);
        if (!viewFirst)
        {
            MakeView();
            view!.ViewId = viewId;
        }
        view!.RegisterRpc(VexaMissile.EXPLODE_MISSILE_RPC, got.Add);
        room.StepUntil("the call reaches the missile", () => got.Count == 1, 10);

        Assert.Same(call, got.Single());
        room.Step(3);
        Assert.Single(got);
        Assert.Empty(warnings);
    }
}
