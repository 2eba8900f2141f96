/*
 * Checks timers and bot users shared between the devices of one room. A change is made on device
 * `a`, the room is stepped until it reaches `b`, and both sides are compared. For timers that
 * means the time left and the frame of expiry. For bots it means the user list, the enter and
 * leave events and the records kept for each bot. Single-device tests cover restarting and
 * stopping timers, running out of bot ids and removing a bot that is not there.
 */
using VexaRush.Net;
using VexaRush.Rooms.Transport.Loopback;

namespace VexaRush.Tests.Scenarios;

public class TimerAndBotScenarios
{
    [Fact]
    public void Two_devices_agree_on_a_timer_within_the_clock_error()
    {
        using var room = new RoomScenario(new ScenarioOptions { Conditions = new LinkConditions(Latency: 0.03, Jitter: 0.02), Seed = 4 });
        var a = room.AddDeviceInOwnRoom("a", s => s.AddSystem<TimerSystem>());
        var b = room.AddDeviceInRoomOf(a, "b", s => s.AddSystem<TimerSystem>());
        room.StepFor(2); // let b's clock estimate settle

        a.Get<TimerSystem>().StartTimer("startCountdown", 5f);
        room.StepUntil("b has the countdown", () => b.Get<TimerSystem>().DoesTimerExist("startCountdown"));

        var timers = new[] { a.Get<TimerSystem>(), b.Get<TimerSystem>() };
        // Holds the frame in which each device first saw the timer elapsed; null means not yet.
        var firstElapsed = new long?[2];
        room.StepUntil("both see the countdown over", () =>
        {
            // The comparison sits inside the wait condition, so it is made on every frame of the
            // countdown and not just at its end. The two devices may differ by at most 0.02 s.
            var left = timers.Select(t => t.Props.timers["startCountdown"].GetTime()).ToArray();
            Assert.InRange(Math.Abs(left[0] - left[1]), 0f, 0.02f);
            // The null check keeps the first frame; without it the value would move on with each
            // later frame while the other device catches up.
            for (int i = 0; i < 2; i++)
                if (firstElapsed[i] == null && timers[i].IsTimerElapsed("startCountdown")) firstElapsed[i] = room.Frames;
            return firstElapsed.All(f => f != null);
        }, 500);

        // Expiry may be seen up to two frames apart, for example in frames 300 and 302.
        Assert.InRange(Math.Abs(firstElapsed[0]!.Value - firstElapsed[1]!.Value), 0, 2);
        Assert.Equal(new[] { "startCountdown" }, b.Get<TimerSystem>().GetAllElapsedTimerIds());
    }

    [Fact]
    public void Restarting_a_timer_keeps_one_entry_and_moves_its_start()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a", s => s.AddSystem<TimerSystem>());
        var timers = a.Get<TimerSystem>();
        // Before any timer has been started the result is null and not an empty list, so callers
        // have to allow for it.
        Assert.Null(timers.GetAllElapsedTimerIds());

        timers.StartTimer("matchmakingTimer", 1f);
        var firstStart = timers.Props.timers["matchmakingTimer"].StartTime;
        room.StepFor(2);
        Assert.True(timers.IsTimerElapsed("matchmakingTimer"));
        // Two seconds have passed and the first timer of 1 s is over. The restart must replace the
        // start time in the same entry, so the timer counts as running again.
        timers.StartTimer("matchmakingTimer", 3f);

        Assert.Single(timers.Props.timers);
        Assert.True(timers.Props.timers["matchmakingTimer"].StartTime > firstStart);
        Assert.False(timers.IsTimerElapsed("matchmakingTimer"));
        timers.StopTimer("matchmakingTimer");
        // The second stop finds no such timer and must pass without an exception.
        timers.StopTimer("matchmakingTimer");
        Assert.False(timers.DoesTimerExist("matchmakingTimer"));
    }

    /// <summary>
    /// Sets up a pool of three bot ids, which also limits how many bots can be in the room, and a
    /// system that keeps a record for each user.
    /// </summary>
    private static void WithBots(DeviceSetup s) =>
        s.FakeUsers("bot-x", "bot-y", "bot-z").AddSystem<FakeUserPropsSystem>().AddSystem<ScenarioRunnerPropsSystem>();

    [Fact]
    public void Bots_appear_and_leave_on_every_device_with_their_records()
    {
        using var room = new RoomScenario();
        var a = room.AddDeviceInOwnRoom("a", WithBots);
        var b = room.AddDeviceInRoomOf(a, "b", WithBots);
        var entered = new List<string>();
        var left = new List<string>();
        // The handlers are attached on `b` before any bot exists, so they catch the events raised
        // there by changes that `a` makes.
        b.Networking!.OnUserEnter += u => entered.Add(u.UserId);
        b.Networking.OnUserLeave += u => left.Add(u.UserId);

        var bots = a.Get<FakeUserPropsSystem>();
        bots.AddFakeUser();
        bots.AddFakeUser();
        room.StepUntil("b has both bots", () => b.Networking.BotUsers.Count == 2);
        // `ToArray` takes a copy, as the ids are needed again after the bots have been removed
        // from the shared list.
        var botIds = a.Get<FakeUserPropsSystem>().Props.fakeUsersIds.ToArray();

        Assert.Equal(botIds.Order(), entered.Order());
        Assert.Equal(botIds.Order(), a.Networking!.BotUsers.Select(u => u.UserId).Order());
        Assert.All(b.Networking.BotUsers, bot =>
        {
            Assert.True(bot.IsBotUser);
            Assert.Same(b.Networking.GetFakeUser(bot.UserId), bot);
            Assert.True(b.Get<ScenarioRunnerPropsSystem>().HasProps(bot));
        });

        var entersBefore = entered.Count;
        // Syncing again with an unchanged list must raise no further enter events.
        b.Get<FakeUserPropsSystem>().SyncFakeUsers();
        Assert.Equal(entersBefore, entered.Count);

        bots.RemoveAllFakeUsers();
        room.StepUntil("b's bots are gone", () => b.Networking.BotUsers.Count == 0);
        Assert.Equal(botIds.Order(), left.Order());
        Assert.Empty(a.Networking.BotUsers);
        Assert.DoesNotContain(b.Get<ScenarioRunnerPropsSystem>().users, u => u.IsBotUser);
    }

    [Fact]
    public void With_every_fake_user_in_use_no_bot_is_added()
    {
        using var room = new RoomScenario();
        room.AllowErrors("All fake users are in use, could not add");
        var a = room.AddDeviceInOwnRoom("a", WithBots);
        var bots = a.Get<FakeUserPropsSystem>();

        // Three ids serve four requests, so the fourth finds none free, logs one error and leaves
        // the list as it is.
        for (int i = 0; i < 4; i++) bots.AddFakeUser();

        Assert.Equal(new[] { "bot-x", "bot-y", "bot-z" }, bots.Props.fakeUsersIds.Order());
        Assert.Equal(1, a.Runtime.Log.Count(VexaRush.Engine.LogLevel.Error, "All fake users are in use, could not add"));
    }

    [Fact]
    public void Removing_an_unlisted_bot_is_logged_and_changes_nothing()
    {
        using var room = new RoomScenario();
        // The dollar sign is part of the logged text and has to stay for the error to be allowed.
        room.AllowErrors("Could not remove fakeUser with id $bot-q");
        var a = room.AddDeviceInOwnRoom("a", WithBots);
        var bots = a.Get<FakeUserPropsSystem>();
        bots.AddFakeUser();

        bots.RemoveFakeUser("bot-q");
        Assert.Single(bots.Props.fakeUsersIds);
        // Null names no particular bot: one listed bot is removed, here the only one. With an
        // empty list, as in the next call, nothing happens and nothing is logged, so the error
        // count stays at one.
        bots.RemoveFakeUser(null);
        Assert.Empty(bots.Props.fakeUsersIds);
        bots.RemoveFakeUser(null);
        Assert.Equal(1, a.Runtime.Log.Count(VexaRush.Engine.LogLevel.Error, "Could not remove fakeUser"));
    }
}
