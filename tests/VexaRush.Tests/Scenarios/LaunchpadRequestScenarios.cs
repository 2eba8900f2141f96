/*
 * Runs a table of guest requests through a two-player room and checks what the host's records hold
 * afterwards. Each row pairs a function that builds the requests with a check on the round and
 * runner records. The theory method sends a row's requests through the guest's session, sends a
 * ready marker after them, and reads the host's records once the marker has taken effect. Rows
 * build their requests with the nested Sent type, so they can put any id, key and value into the
 * data.
 */
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using static VexaRush.Tests.Scenarios.RaceRoom;
using Tx = VexaRush.Game.Networking.VexaConstants.Transactions;

namespace VexaRush.Tests.Scenarios;

/// <summary>
/// The master trusts no request data a guest could forge: who made a change is the stamped sender, enumerated
/// values must belong to their set, and unknown characters and palettes fall back to the defaults.
/// </summary>
public class LaunchpadRequestScenarios
{
    /// <summary>
    /// Rows hold functions because the user ids exist only once the room is up. The builder gets
    /// the guest's id and then the host's; the check gets the round record, the guest's runner
    /// record and the same two ids in that order. In the second row the data names the host as
    /// assignee of "private", and the row passes only if the record names the guest.
    /// </summary>
    public static TheoryData<string, Func<string, string, Transaction[]>, Func<VexaRoundProps, VexaRunnerProps, string, string, bool>> Cases() => new()
    {
        {
            "a mode outside the set is ignored",
            (guest, _) => new[] { new Sent(guest, Tx.Matchmaking.ID).With(Tx.Matchmaking.MODE, "everyone-wins").With(Tx.Matchmaking.MODE_LAST_ASSIGNEE, guest) },
            (round, _, _, _) => round.MatchmakingMode == "public" && round.MatchmakingModeLastAssignee == null
        },
        {
            "the mode's assignee is the sender, not the name in the data",
            (guest, host) => new[] { new Sent(guest, Tx.Matchmaking.ID).With(Tx.Matchmaking.MODE, "private").With(Tx.Matchmaking.MODE_LAST_ASSIGNEE, host) },
            (round, _, guest, _) => round.MatchmakingMode == "private" && round.MatchmakingModeLastAssignee == guest
        },
        {
            "the end screen's launchpad assignee is the sender",
            (guest, host) => new[] { new Sent(guest, Tx.EndScreen.ID).With(Tx.EndScreen.TYPE, Tx.EndScreen.BACK_TO_LAUNCHPAD).With(Tx.EndScreen.LAUNCHPAD_LAST_ASSIGNEE, host) },
            (round, _, guest, _) => round.LaunchpadLastAssignee == guest
        },
        {
            "an end screen choice outside the set is ignored",
            (guest, _) => new[] { new Sent(guest, Tx.EndScreen.ID).With(Tx.EndScreen.TYPE, "skipToPodium").With(Tx.EndScreen.LAUNCHPAD_LAST_ASSIGNEE, guest) },
            (round, _, _, _) => round.EndScreenTransitionTarget == null && round.LaunchpadLastAssignee == null
        },
        {
            "the corner menu's launchpad assignee is the sender",
            (guest, host) => new[] { new Sent(guest, Tx.CornerMenu.ID).With(Tx.CornerMenu.BUTTON_ACTION, Tx.CornerMenu.BACK_TO_LAUNCHPAD).With(Tx.CornerMenu.LAUNCHPAD_LAST_ASSIGNEE, host) },
            (round, _, guest, _) => round.LaunchpadLastAssignee == guest
        },
        {
            "an unknown character becomes the default one and an out-of-range palette 0",
            (guest, _) => new[] { new Sent(guest, Tx.CharacterUpdated.ID).With(Tx.CharacterUpdated.CHARACTER_DATA, "<color=#FF0000>ghost").With(Tx.CharacterUpdated.COLOR_DATA, 99) },
            (_, runner, _, _) => runner.CharacterId == "default" && runner.SkinIndex == 0
        },
        {
            "a negative palette becomes 0 and a known character is kept",
            (guest, _) => new[] { new Sent(guest, Tx.CharacterUpdated.ID).With(Tx.CharacterUpdated.CHARACTER_DATA, "rusty").With(Tx.CharacterUpdated.COLOR_DATA, -3) },
            (_, runner, _, _) => runner.CharacterId == "rusty" && runner.SkinIndex == 0
        },
        {
            "a palette the character has is kept",
            (guest, _) => new[] { new Sent(guest, Tx.CharacterUpdated.ID).With(Tx.CharacterUpdated.CHARACTER_DATA, "kiko").With(Tx.CharacterUpdated.COLOR_DATA, 3) },
            (_, runner, _, _) => runner.CharacterId == "kiko" && runner.SkinIndex == 3
        },
    };

    /// <summary>
    /// Each row gets a fresh room, which the rows about ignored requests rely on: they expect the
    /// starting values, "public" and no assignee, to be still in place. The first parameter only
    /// labels the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_master_checks_what_a_guest_sends(string _, Func<string, string, Transaction[]> requests, Func<VexaRoundProps, VexaRunnerProps, string, string, bool> expected)
    {
        using var room = new RaceRoom();
        var host = room.AddPlayer("host");
        var guest = room.AddPlayer("guest", host);
        room.WaitForScreen("both on the launchpad", States.Home, new[] { host, guest }, 600);
        var net = RoomSession(guest);
        // The requests leave through the guest's own session, so the guest is their sender even
        // where the data names the host.
        foreach (var t in requests(guest.UserId, host.UserId)) net.SendTransaction(t);
        // A request sent after them and applied in order tells when the master has handled them.
        net.SendTransaction(new Sent(guest.UserId, Tx.PLAYER_READY).With(Tx.PLAYER_READY, true));
        // Readiness is read from the host's records. Nobody presses ready here, so the guest can
        // become ready only through the marker; a refused request leaves no change of its own to
        // wait for.
        var runners = host.Get<VexaRunnerPropsSystem>();
        var guestUser = RoomSession(host).GetGameUser(guest.UserId)!;
        room.Scenario.StepUntil("the master applied the marker", () => runners.IsPlayerReady(guestUser), 300);

        // The check yields only true or false, so the failure message prints both records.
        Assert.True(expected(host.Get<VexaRoundPropsSystem>().Props, runners.Props[guestUser], guest.UserId, host.UserId),
            $"round: {Describe(host.Get<VexaRoundPropsSystem>().Props.ToDictionary())}; guest: {Describe(runners.Props[guestUser].ToDictionary())}");
    }

    /// <summary>
    /// A missing map and a null value both print as "none", so an unset assignee stays visible in
    /// the message.
    /// </summary>
    private static string Describe(IDictionary<string, object?>? map) =>
        map == null ? "none" : string.Join(", ", map.Select(kv => $"{kv.Key}={kv.Value ?? "none"}"));

    /// <summary>A request as a guest's device would put it into the room.</summary>
    private sealed class Sent : Transaction
    {
        /// <summary>
        /// Takes a plain id instead of a user object, so a row can be built from the two ids alone.
        /// </summary>
        public Sent(string userId, string kind)
        {
            this.userId = userId;
            transactionId = kind;
        }

        /// <summary>
        /// Returns the same instance typed as Sent, so calls can be chained.
        /// </summary>
        public Sent With<T>(string key, T value)
        {
            AddData(key, value);
            return this;
        }
    }
}
