/*
 * Tests how a bot decides to jump, use power-ups and report its finish, and how control passes
 * when the session's master changes. Most tests build a RaceFixture, place the bot, script the
 * random draws and call TickRunning by hand, then look at the runner's input, the recorded
 * power-up calls or the sent transactions. Because draws are answered in order, a change in the
 * order in which the bot draws numbers breaks these tests. Setting Session.IsMaster switches the
 * bot between following shown states and being driven.
 */
using System.Numerics;
using VexaRush.Game.Networking;
using VexaRush.Race.Play;
using VexaRush.Services.Config;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Tests.Race.Play;

public class BotControllerTests
{
    /// <summary>
    /// The values differ from those of Easy so a test can tell which behaviour was chosen. A chance
    /// is met when the draw lies below it: for 900, a draw of 899 succeeds and 900 fails.
    /// </summary>
    private static readonly VexaRunnerBehaviour Base = new()
    {
        name = "base",
        jumpSuccessChance = 900,
        jumpSuccessChanceWhileAhead = 700,
        randomJumpChance = 5,
        powerUpCooldownMin = 2f,
        powerUpCooldownMax = 6f,
    };

    private static readonly VexaRunnerBehaviour Easy = new()
    {
        name = "easy",
        jumpSuccessChance = 800,
        jumpSuccessChanceWhileAhead = 600,
        randomJumpChance = 8,
        powerUpCooldownMin = 8f,
        powerUpCooldownMax = 12f,
    };

    /// <summary>
    /// Spawns a level from a fixed id and a bot with the Base behaviour. The fake power-ups are
    /// fetched from the fixture's systems, so the bot and the test share one instance.
    /// </summary>
    private static (RaceFixture fx, VexaBotController bot, FakePowerUps powerUps) Course()
    {
        var fx = new RaceFixture(RunnerControllerTests.AddPowerUps);
        fx.Level.SpawnLevel("9d1b7c52-3f5e-4c1a-9e1d-2b6f0a7c8d90", fx.Skins.sceneSkins[0]);
        var bot = fx.SpawnBot(fx.AddBot("bot-1"), Base);
        return (fx, bot, fx.Systems.GetSystem<FakePowerUps>()!);
    }

    /// <summary>Puts the bot where the course calls for a jump (the end of the first platform) or in the middle of it.</summary>
    private static void Place(RaceFixture fx, VexaBotController bot, bool jumpDue)
    {
        var first = fx.Level.GetFirstPlatform()!.GetAABB();
        var extents = bot.Runner.WorldAABB.Extents;
        // For a due jump the bot's right edge ends 0.1 before the platform's end; otherwise its
        // centre is over the platform's centre. Adding the half height to the top makes it stand
        // on the surface.
        float x = jumpDue ? first.Right - 0.1f - extents.X : first.Center.X;
        bot.Runner.UpdatePosition(new Vector2(x, first.Top + extents.Y));
        // Confirms the placement itself, so a changed level fails here and not in a later, less
        // clear assertion.
        Assert.Equal(jumpDue, fx.Level.GetShouldBotJump(bot.Runner.WorldAABB));
    }

    [Theory]
    [InlineData("a random hop", 4, false, 0, true)]
    [InlineData("no reason to jump", 500, false, 0, false)]
    [InlineData("a jump the course calls for, made", 500, true, 899, true)]
    [InlineData("a jump the course calls for, missed", 500, true, 900, false)]
    public void The_master_jumps_a_bot_by_chance(string name, int a, bool jumpDue, int b, bool jumps)
    {
        _ = name;
        var (fx, bot, _) = Course();
        Place(fx, bot, jumpDue);
        // The first draw decides the random hop and the second the jump the course calls for. A
        // first draw of 4 is below 5 and hops at once; 500 does not, so the second draw counts if
        // a jump is due. In the case without a reason to jump the second value is 0, which would
        // succeed if it were used.
        fx.Runtime.Random = new ScriptedRandom(a, b);
        bot.TickRunning();
        Assert.Equal(jumps, bot.Runner.JumpInput);
    }

    [Fact]
    public void A_bot_is_driven_only_on_the_master_and_not_after_its_finish()
    {
        var (fx, bot, powerUps) = Course();
        Place(fx, bot, jumpDue: true);
        // Zeros would pass both chances, so a missing jump can only come from the master check or
        // the finish check.
        fx.Runtime.Random = new ScriptedRandom(0, 0);
        fx.Session.IsMaster = false;
        bot.TickRunning();
        Assert.False(bot.Runner.JumpInput);
        Assert.Equal(RunnerState.Running, bot.RunnerState);
        Assert.Equal(0, powerUps.HazardChecks);

        fx.Session.IsMaster = true;
        var user = fx.Session.FindUser(bot.ownerId)!;
        // A recorded finish time is enough to stop the driving, even though the session is master
        // again.
        fx.RunnerProps.Props[user].TimeFinished = 1050.0;
        bot.TickRunning();
        Assert.False(bot.Runner.JumpInput);
        Assert.Equal(0, powerUps.HazardChecks);
    }

    [Theory]
    [InlineData("too far behind", PowerUpPickerKind.TooFarBehind, PowerUpType.Boost, 900)]
    [InlineData("barely behind", PowerUpPickerKind.BarelyBehind, PowerUpType.Missile, 900)]
    [InlineData("ahead", PowerUpPickerKind.Ahead, PowerUpType.FreezeTrap, 700)]
    [InlineData("default draws from the picker", PowerUpPickerKind.Default, PowerUpType.Drone, 900)]
    [InlineData("the single-player picker", PowerUpPickerKind.Other, PowerUpType.Missile, 555)]
    public void Once_its_cool_down_has_passed_a_bot_uses_the_power_up_of_its_standing(string name, PowerUpPickerKind kind, PowerUpType expected, int chance)
    {
        _ = name;
        var (fx, bot, powerUps) = Course();
        Place(fx, bot, jumpDue: false);
        // A draw of 999 rules out a random hop, and the fraction fixes the length of the next
        // cool-down.
        fx.Runtime.Random = new ScriptedRandom(999) { Fraction = 0.25 };
        // 555 matches neither behaviour value, so the single-player case can show that its picker
        // leaves the chance untouched.
        bot.currentJumpSuccessChance = 555;
        // The picker offers a Drone, so a different expected type shows that the bot chose by its
        // standing without using the picker's own pick.
        powerUps.NextPicker = new ScriptedPicker(kind, PowerUpType.Drone);
        // The last use is set far enough back that more than the 50 of cool-down has passed.
        bot.lastPowerUpUsed = -100f;
        bot.powerUpCoolDown = 50f;
        bot.TickRunning();
        Assert.Equal(expected, Assert.Single(powerUps.Used).type);
        Assert.Equal("bot-1", powerUps.Used[0].user);
        Assert.Equal(chance, bot.currentJumpSuccessChance);
        // The picker is dropped after use, so the next power-up is chosen from the standing at
        // that later time.
        Assert.Null(bot.picker);
        // The next cool-down is drawn in [min, max] and counts from now.
        Assert.Equal(2f + 0.25f * 4f, bot.powerUpCoolDown, 4);
        Assert.Equal(fx.Runtime.Time.Time, bot.lastPowerUpUsed);
    }

    [Fact]
    public void The_first_cool_down_waits_a_whole_extra_maximum_and_no_picker_is_taken_before()
    {
        var (fx, bot, powerUps) = Course();
        Place(fx, bot, jumpDue: false);
        fx.Runtime.Random = new ScriptedRandom(999) { Fraction = 0.5 };
        powerUps.NextPicker = new ScriptedPicker(PowerUpPickerKind.BarelyBehind);
        bot.TickRunning();
        // The fraction 0.5 draws 4 from the range 2 to 6, and the maximum of 6 is added on top,
        // giving 10.
        Assert.Equal(4f + 6f, bot.powerUpCoolDown, 4);
        Assert.Equal(fx.Runtime.Time.Time, bot.lastPowerUpUsed);
        // No time passes between the two ticks, so the cool-down is still running and the picker
        // on offer must be left alone.
        bot.TickRunning();
        Assert.Null(bot.picker);
        Assert.Empty(powerUps.Used);
    }

    [Fact]
    public void A_bot_far_behind_keeps_its_boost_while_it_is_still_boosting()
    {
        var (fx, bot, powerUps) = Course();
        Place(fx, bot, jumpDue: false);
        fx.Runtime.Random = new ScriptedRandom(999);
        powerUps.NextPicker = new ScriptedPicker(PowerUpPickerKind.TooFarBehind);
        bot.lastPowerUpUsed = -100f;
        bot.powerUpCoolDown = 1f;
        bot.TickRunning();
        Assert.Single(powerUps.Used);

        bot.Runner.HandleEffect(VexaRush.Race.VexaRunner.Effect.Boost);
        // The cool-down is made to expire again, so the boost in effect is the one thing that
        // holds the second use back.
        bot.lastPowerUpUsed = -100f;
        var kept = new ScriptedPicker(PowerUpPickerKind.TooFarBehind);
        powerUps.NextPicker = kept;
        bot.TickRunning();
        // An Ahead picker would be used at once if the bot asked again. Nothing is used, which
        // shows that the bot holds on to the picker it already took.
        powerUps.NextPicker = new ScriptedPicker(PowerUpPickerKind.Ahead);
        bot.TickRunning();
        Assert.Single(powerUps.Used);
        Assert.Same(kept, bot.picker);
    }

    [Theory]
    [InlineData("a newcomer's first solo race", 0, 1, "easy")]
    [InlineData("the fifth solo race", 4, 1, "easy")]
    [InlineData("the sixth solo race", 5, 1, "base")]
    [InlineData("a race with a friend", 0, 2, "base")]
    public void Bots_play_easy_during_a_newcomers_first_solo_races(string name, int soloRaces, int humans, string behaviour)
    {
        _ = name;
        var fx = new RaceFixture();
        VexaPlayerPrefs.For(fx.Runtime).SinglePlayerNumRoundsPlayed = soloRaces;
        // The fixture already counts as one human, so the loop starts at 1 and a value of 2 adds a
        // single friend.
        for (int i = 1; i < humans; i++) fx.AddHuman("friend" + i);
        // The behaviour is chosen when the bot's object is made.
        var obj = new Engine.GameObject("Bot");
        // The template stays inactive while its references are filled in. They must be set before
        // Instantiate, because the copy is the object under test.
        obj.SetActive(false);
        var runner = obj.AddComponent<VexaRush.Race.VexaRunner>();
        runner.systems = fx.Systems;
        var bot = obj.AddComponent<VexaBotController>();
        bot.systems = fx.Systems;
        bot.runner = runner;
        bot.baseRunnerBehaviour = Base;
        bot.easyRunnerBehaviour = Easy;
        var copy = fx.Runtime.Instantiate(obj);
        copy.SetActive(true);
        var chosen = copy.GetComponent<VexaBotController>()!;
        Assert.Equal(behaviour, chosen.runnerBehaviour.name);
        // The current chance must start at the chosen behaviour's value, since no picker has set
        // it yet.
        Assert.Equal(chosen.runnerBehaviour.jumpSuccessChance, chosen.currentJumpSuccessChance);
    }

    [Fact]
    public void A_new_master_drives_the_bots_it_followed_and_reports_a_finish_the_old_master_left_unreported()
    {
        var fx = new RaceFixture(RunnerControllerTests.AddPowerUps);
        fx.Session.IsMaster = false;
        var bot = fx.SpawnBot(fx.AddBot("bot-7"), Base);
        fx.Step(1);
        var view = bot.GetComponent<VexaRunnerTransformView>()!;
        // Each observed state holds a position pair, the runner state as a byte and a float. Two
        // are fed in, so the follower passes through Finishing to Finished without sending
        // anything itself.
        view.ReadObservedState(new object?[] { new object?[] { 300f, -2f }, (byte)RunnerState.Finishing, 1f }, 0);
        view.ReadObservedState(new object?[] { new object?[] { 301f, -2f }, (byte)RunnerState.Finished, 1.1f }, 0);
        Assert.True(bot.Runner.ManualUpdate);
        Assert.Empty(fx.Session.Sent);

        fx.Session.IsMaster = true;
        fx.Session.ServerTime = 2000.0;
        // The first tick as master ends the manual updates and sends the overdue finish. It
        // carries the server time of 2000 that was set just before the tick.
        bot.TickRunning();
        Assert.False(bot.Runner.ManualUpdate);
        var t = Assert.Single(fx.Session.Sent);
        Assert.Equal(VexaConstants.Transactions.RunningFinished.ID, t.transactionId);
        Assert.Equal("bot-7", t.GetData<string>(VexaConstants.Transactions.RunningFinished.OWNER_ID));
        Assert.Equal(2000.0, t.GetData<double>(VexaConstants.Transactions.RunningFinished.TIME));
    }

    [Fact]
    public void A_bot_the_master_created_reports_its_finish_once()
    {
        var (fx, bot, _) = Course();
        fx.Step(1);
        bot.TickRunning();
        // The clock moves from 1500 to 1502 between the two states, so the reported 1500 proves
        // that the time is taken on entering Finishing.
        fx.Session.ServerTime = 1500;
        bot.Runner.ForceState(RunnerState.Finishing);
        fx.Session.ServerTime = 1502;
        bot.Runner.ForceState(RunnerState.Finished);
        // This tick comes after the finish was sent and must not send a second one, which
        // Assert.Single would catch.
        bot.TickRunning();
        var t = Assert.Single(fx.Session.Sent);
        Assert.Equal(1500.0, t.GetData<double>(VexaConstants.Transactions.RunningFinished.TIME));
    }

    [Fact]
    public void A_bot_taken_over_in_the_air_falls_on_from_where_it_was_shown()
    {
        var fx = new RaceFixture(RunnerControllerTests.AddPowerUps);
        fx.Session.IsMaster = false;
        var bot = fx.SpawnBot(fx.AddBot("bot-3"), Base);
        var view = bot.GetComponent<VexaRunnerTransformView>()!;
        view.ReadObservedState(new object?[] { new object?[] { 40f, 0f }, (byte)RunnerState.Falling, 1f }, 0);
        // Followed for two seconds of falling elsewhere, then shown higher up (it respawned and rose).
        fx.Step(120, 1f / 60f);
        bot.Runner.UpdatePosition(new Vector2(41f, 6f));

        fx.Session.IsMaster = true;
        bot.TickRunning();
        fx.Step(1, 1f / 60f);
        Assert.Equal(RunnerState.Falling, bot.RunnerState);
        // One step of a sixtieth of a second may lower the bot by at most 0.1 from y 6. The two
        // seconds spent following must not count as falling time, or the drop would be larger.
        Assert.InRange(bot.Transform.Position.Y, 5.9f, 6.0f);
    }
}
