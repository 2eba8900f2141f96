using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Net;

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

    /// <summary>The master's lines about requests it refuses named the sender as the request gave it: a user id with a
    /// line break forged lines in the master's log.</summary>
    [Fact]
    public void A_hostile_user_id_in_a_refused_request_is_escaped_in_the_masters_log()
    {
        const string hostile = "eve\r\nINFO forged\u001b[2J\u2028";
        using var room = new RaceRoom();
        // The device's name is its player's nickname and, after "user-", its user id.
        var ada = room.AddPlayer("ada");
        var eve = room.AddPlayer(hostile, ada);
        var cheat = RaceRoom.RoomSession(eve);
        cheat.SendTransaction(new Transaction(cheat.LocalUser, VexaConstants.Transactions.Matchmaking.ID)
            .AddData(VexaConstants.Transactions.Matchmaking.MODE, "no such mode"));
        room.Scenario.StepUntil("ada refused eve's request", () => ada.Runtime.Log.Recent.Any(e => e.Message.StartsWith("Ignored a matchmaking mode", StringComparison.Ordinal)));

        var lines = ada.Runtime.Log.Recent.Select(e => e.Message).ToList();
        Assert.Contains(lines, l => l.EndsWith("from user-eve\\x0D\\x0AINFO forged\\x1B[2J\\u2028", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Any(c => char.IsControl(c) && c != '\n') || l.Contains('\u2028'));
    }
}
