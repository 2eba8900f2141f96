using VexaRush.Engine;

namespace VexaRush.Tests.Scenarios;

/// <summary>What other players send reaches the game's own log: a line break or a terminal escape in a nickname used
/// to be written raw, so a player could forge lines in another player's log.</summary>
public class LogScenarios
{
    [Fact]
    public void A_nickname_with_control_characters_is_escaped_in_the_hosts_log()
    {
        using var room = new RoomScenario();
        var ada = room.AddDeviceInOwnRoom("ada");
        room.AddDeviceInRoomOf(ada, "eve\r\nINFO forged\u001b[2J");
        room.StepUntil("ada has logged eve's arrival", () => ada.Runtime.Log.Recent.Any(e => e.Message.Contains("with username eve")));
        var lines = ada.Runtime.Log.Recent.Select(e => e.Message).ToList();
        Assert.Contains(lines, l => l.Contains("with username eve\\x0D\\x0AINFO forged\\x1B[2J"));
        Assert.DoesNotContain(lines, l => l.Any(char.IsControl));
    }
}
