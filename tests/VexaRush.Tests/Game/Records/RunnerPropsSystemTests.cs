/*
 * Checks what the runner records system computes from its table of users and from the runner
 * objects registered with it. Add puts records straight into the table, so a test can set up any
 * state without going through the system's own setters. Tests of standings and of the registry
 * also create runner controllers and register them. Several expected orders depend on tie-breaks,
 * which have to come out the same on every device.
 */
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Race.Play;

namespace VexaRush.Tests.Game.Records;

/// <summary>Readiness, standings and results as every device computes them from the runner records.</summary>
public class RunnerPropsSystemTests
{
    private readonly Runtime runtime = new(new RuntimeOptions { RealClock = new ManualClock(), RandomSeed = 5, ThrowOnComponentException = true });
    private readonly VexaRunnerPropsSystem system;

    public RunnerPropsSystemTests()
    {
        system = runtime.CreateObject("RunnerProps").AddComponent<VexaRunnerPropsSystem>();
        // An empty container, so the system under test has no other systems to work with.
        system.systems = new SystemsContainer();
    }

    /// <summary>
    /// Uses the id as the user's name as well, which lets the tests compare the names in result
    /// rows with ids.
    /// </summary>
    private GameUser Add(string id, VexaRunnerProps record, bool bot = false, bool local = false)
    {
        var user = new GameUser(id, id, id, "", "") { IsBotUser = bot, IsLocalUser = local };
        system.Props[user] = record;
        return user;
    }

    [Fact]
    public void Sorted_results_leave_out_unfinished_and_start_time_rows()
    {
        Add("a", new VexaRunnerProps { TimeFinished = 130.0 });
        Add("b", new VexaRunnerProps { TimeFinished = -1 });
        Add("c", new VexaRunnerProps { TimeFinished = 100.0 });

        // With a start time of 100, a gets 130 - 100 = 30 s. The row of b is dropped for its -1,
        // and that of c because its finish equals the start.
        var rows = system.GetSortedResults(100f);

        Assert.Equal(new[] { "a" }, rows.Select(r => r.Name));
        Assert.Equal(30f, rows[0].TimeFinished);
    }

    /// <summary>
    /// Guards the ranking of ties: two devices hold the same records in different table orders (each lists its own
    /// user first), and both must show the same end screen.
    /// </summary>
    [Fact]
    public void Ties_rank_the_same_whatever_the_order_of_the_record_table()
    {
        // 1000.00001 and 1000.00002 are one and the same 32-bit float; "z" and "m" tie exactly.
        var records = new (string id, double time)[] { ("z", 1030.0), ("late", 1030.00002), ("m", 1030.0), ("first", 1012.5) };
        // Confirms the premise: as 32-bit floats the two times cannot be told apart. Ranking by
        // float would fall back on the ids and put "late" ahead of "m", so the order must come
        // from the double values.
        Assert.Equal((float)1030.0 - 1000f, (float)1030.00002 - 1000f);

        var orders = new[] { records, records.Reverse().ToArray() }.Select(order =>
        {
            system.Props.Clear();
            foreach (var (id, time) in order) Add(id, new VexaRunnerProps { TimeFinished = time });
            // The names are copied out at once, because the next order clears and refills the same
            // table.
            return system.GetSortedResults(1000f).Select(r => r.Name).ToArray();
        }).ToArray();

        // The time 1012.5 comes first, m and z tie exactly at 1030.0 and go by id, and "late"
        // follows by a hair.
        Assert.Equal(new[] { "first", "m", "z", "late" }, orders[0]);
        Assert.Equal(orders[0], orders[1]);
    }

    /// <summary>
    /// An empty table counts as finished. A time of -1 blocks the result for a racer in the round,
    /// but not for an onlooker.
    /// </summary>
    public static TheoryData<string, (bool inRound, double finished)[], bool> FinishedCases => new()
    {
        { "no records", Array.Empty<(bool, double)>(), true },
        { "finished racer and an onlooker", new[] { (true, 40.0), (false, -1.0) }, true },
        { "one racer still running", new[] { (true, 40.0), (true, -1.0) }, false },
    };

    [Theory]
    [MemberData(nameof(FinishedCases))]
    public void All_finished_ignores_records_outside_the_round(string _, (bool inRound, double finished)[] records, bool expected)
    {
        for (int i = 0; i < records.Length; i++)
            Add("u" + i, new VexaRunnerProps { InRound = records[i].inRound, TimeFinished = records[i].finished });
        Assert.Equal(expected, system.AreAllRunnersFinished());
    }

    /// <summary>
    /// The racer loses both its ready flag and its place in the round. The waiting user was not in
    /// the round, so readiness given for the next race survives.
    /// </summary>
    [Fact]
    public void Back_at_the_launchpad_only_the_racers_lose_their_ready_flag()
    {
        var racer = Add("racer", new VexaRunnerProps { PlayerReady = true, InRound = true });
        var waiting = Add("waiting", new VexaRunnerProps { PlayerReady = true, InRound = false });

        system.ResetAllReadyState();

        Assert.False(system.IsPlayerReady(racer));
        Assert.False(system.IsRunnerInGame(racer));
        Assert.True(system.IsPlayerReady(waiting));
    }

    /// <summary>
    /// The bot that already has rusty and skin 4 keeps them, while the bare bot must move off the
    /// defaults of null and -1. Humans are left alone, since they ready themselves.
    /// </summary>
    [Fact]
    public void Bots_are_readied_and_dressed_once_keeping_a_choice_already_made()
    {
        var dressed = Add("bot-1", new VexaRunnerProps { CharacterId = "rusty", SkinIndex = 4 }, bot: true);
        var bare = Add("bot-2", new VexaRunnerProps(), bot: true);
        var human = Add("human", new VexaRunnerProps());

        system.ReadyAndConfirmAllBots();

        Assert.True(system.IsPlayerReady(dressed) && system.IsPlayerReady(bare));
        Assert.False(system.IsPlayerReady(human));
        Assert.Equal(("rusty", 4), (system.GetCharacter(dressed), system.GetSkinIndex(dressed)));
        Assert.NotNull(system.GetCharacter(bare));
        Assert.True(system.GetSkinIndex(bare) >= 0);
    }

    [Fact]
    public void Unknown_users_read_as_defaults_and_cannot_be_given_a_time()
    {
        var stranger = new GameUser("nobody", isLocalUser: false);
        // Setting a time for a user without a record must not create one, which the empty table at
        // the end confirms.
        system.SetEndTime(stranger, 42);
        Assert.Equal((-1.0, null, -1, false, false), (system.GetTimeFinished(stranger), system.GetCharacter(stranger),
            system.GetSkinIndex(stranger), system.IsUserFinished(stranger), system.IsRunnerInGame(stranger)));
        Assert.Empty(system.Props);
    }

    /// <summary>
    /// Finishers B (40) and A (50) lead although their x is small. Among the rest D at 15 beats C
    /// and E, which tie at 12 and go by id.
    /// </summary>
    [Fact]
    public void Standings_put_finishers_by_time_then_the_rest_by_distance_then_by_id()
    {
        Add("A", new VexaRunnerProps { TimeFinished = 50.0 });
        Add("B", new VexaRunnerProps { TimeFinished = 40.0 });
        Add("C", new VexaRunnerProps());
        Add("D", new VexaRunnerProps());
        Add("E", new VexaRunnerProps());
        // Registers the runners in an order unlike the expected one, so returning them as
        // registered would fail.
        foreach (var (id, x) in new[] { ("C", 12f), ("A", 1f), ("D", 15f), ("B", 2f), ("E", 12f) })
        {
            var runner = runtime.CreateObject("Runner " + id).AddComponent<VexaRunnerController>();
            runner.ownerId = id;
            runner.Transform.Position = new Vector3(x, 0, 0);
            system.RegisterInstantiatedRunner(runner);
        }
        var stranger = runtime.CreateObject("Runner ?").AddComponent<VexaRunnerController>();
        stranger.ownerId = "left-the-room";
        stranger.Transform.Position = new Vector3(100, 0, 0);
        system.RegisterInstantiatedRunner(stranger);

        // An owner who is not a known user counts as unfinished: its large x puts it first among the runners.
        Assert.Equal(new[] { "B", "A", "left-the-room", "D", "C", "E" }, system.GetOrderRunners().Select(r => r.ownerId));
    }

    [Fact]
    public void Registry_forgets_destroyed_runners_and_raises_registration()
    {
        var seen = new List<string>();
        system.RunnerRegistered += r => seen.Add(r.ownerId);
        var a = runtime.CreateObject("a").AddComponent<VexaRunnerController>();
        // The owner is set before registration because the RunnerRegistered handler reads it
        // during the call.
        a.ownerId = "a";
        var b = runtime.CreateObject("b").AddComponent<VexaRunnerController>();
        b.ownerId = "b";
        system.RegisterInstantiatedRunner(a);
        system.RegisterInstantiatedRunner(b);
        runtime.DestroyImmediate(a.GameObject);

        Assert.Equal(new[] { "a", "b" }, seen);
        Assert.Equal(new[] { "b" }, system.GetAllRunners().Select(r => r.ownerId));
        // A destroyed runner must vanish from the lookup by user as well as from the list, so
        // callers get null and not a dead object.
        Assert.Null(system.GetRunnerForUser("a"));
        Assert.Same(b, system.GetRunnerForUser("b"));
    }

    /// <summary>
    /// A time of 0 counts as finished, unlike the default of -1. With times 12 and 0 recorded, the
    /// next place is 2 + 1 = 3; skipping the zero would give 2.
    /// </summary>
    [Fact]
    public void Placement_counts_every_finished_record()
    {
        Add("a", new VexaRunnerProps { TimeFinished = 12 });
        Add("b", new VexaRunnerProps { TimeFinished = 0 });
        Add("c", new VexaRunnerProps());
        Assert.Equal(3, system.GetPlacementPostion());
    }
}
