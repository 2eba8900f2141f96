using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Services.Config;
using static VexaRush.Game.Networking.VexaConstants;

namespace VexaRush.Game.Networking;

public sealed partial class VexaReactiveNetworkingSystem
{
    /// <summary>The master's per-frame game step, run after this frame's requests and before publication.</summary>
    private bool raceOverPublished;

    /// <summary>The humans' ids at the master's last launchpad step; none away from the launchpad.</summary>
    private string? launchpadRoster;
    private bool tookOverOnLaunchpad;

    protected override void UpdateMasterState()
    {
        fakeUserPropsSystem.SyncFakeUsers();
        if (navigatorSystem.Props.value != States.Home) launchpadRoster = null;
        switch (navigatorSystem.Props.value)
        {
            case States.Home:
                if (RosterChanged())
                {
                    runnerPropsSystem.ClearAllReady();
                    break;
                }
                if (!runnerPropsSystem.AreAllPlayersReady()) break;
                switch (roundPropsSystem.Props.MatchmakingMode)
                {
                    case MatchmakingMode.PUBLIC:
                        Randomize();
                        GoToMatchmaking(LAUNCHPAD_MATCHMAKING_PADDING);
                        break;
                    case MatchmakingMode.PRIVATE:
                        Randomize();
                        StartRun();
                        break;
                }
                break;
            case States.Matchmaking:
                runnerPropsSystem.ReadyAndConfirmAllBots();
                if (timerSystem.DoesTimerExist(Keys.MATCHMAKING_TIMER) && timerSystem.IsTimerElapsed(Keys.MATCHMAKING_TIMER)) StartRun();
                break;
            case States.Gameplay:
                // The countdown starts once every racing runner exists on the master. It counts racers, not
                // runner objects: a runner of someone out of the race (or one left over) must not hold the start.
                if (runnerPropsSystem.EveryRacerHasARunner() && !timerSystem.DoesTimerExist(Keys.COUNTDOWN_TIMER))
                {
                    timerSystem.StartTimer(Keys.COUNTDOWN_TIMER, START_COUNTDOWN_DURATION);
                    // Race times count from the end of the countdown on the server clock, the moment every device
                    // lets the runners go, not from the screen change (which also holds the wait for the runners).
                    roundPropsSystem.Props.RunStartTime = RaceStartTime();
                }
                bool raceOver = timerSystem.IsTimerElapsed(Keys.COUNTDOWN_TIMER) && runnerPropsSystem.AreAllRunnersFinished();
                // The screen changes one publication after the last finishing time: a device applies the room
                // records of a publication before the player records, and the end screen ranks the finishers as
                // it opens, so a time travelling with the screen change would be missing from its rows.
                if (raceOver && raceOverPublished)
                {
                    timerSystem.StopTimer(Keys.COUNTDOWN_TIMER);
                    navigatorSystem.Props.value = States.EndScreen;
                    runnerPropsSystem.DestroyAllBotRunners();
                    raceOver = false;
                }
                raceOverPublished = raceOver;
                break;
        }
    }

    /// <summary>
    /// Whether the humans in the room changed since the master's last launchpad step. "Everyone ready" means
    /// everyone still here pressed ready after the last change in who is here, so a departure (whoever's, the
    /// master's own included: a new master takes over because the old one went) never starts a race by itself.
    /// </summary>
    private bool RosterChanged()
    {
        var roster = string.Join('\n', PartyUsers.Select(u => u.UserId).Order(StringComparer.Ordinal));
        bool changed = (launchpadRoster != null && launchpadRoster != roster) || tookOverOnLaunchpad;
        launchpadRoster = roster;
        tookOverOnLaunchpad = false;
        return changed;
    }

    /// <summary>The server time at which the start countdown ends.</summary>
    private double RaceStartTime() =>
        timerSystem.Props.timers.TryGetValue(Keys.COUNTDOWN_TIMER, out var t) ? t.StartTime + t.Duration : ServerTime + START_COUNTDOWN_DURATION;

    /// <summary>A new course: a fresh seed and the next skin.</summary>
    private void Randomize()
    {
        roundPropsSystem.GenerateSeed();
        skinSystem.RandomizeSkin();
    }

    /// <summary>Fills the room with bots (to 4 racers, or 8 from 4 humans on) and starts the matchmaking show.</summary>
    private void GoToMatchmaking(float transitionDurationPadding)
    {
        int party = PartyUsers.Count;
        int target = party < SMALL_PARTY_RACERS ? SMALL_PARTY_RACERS : LARGE_PARTY_RACERS;
        for (int i = party; i < target; i++) fakeUserPropsSystem.AddFakeUser();
        // The bots just added become bot users at the next sync, so only the ones already present count here.
        int bots = BotUsers.Count;
        timerSystem.StartTimer(Keys.MATCHMAKING_TIMER,
            transitionDurationPadding + Timers.MATCHMAKING_BASE_DURATION + Timers.MATCHMAKING_PER_CHARACTER_DURATION * bots);
        runnerPropsSystem.SetAllConfirmedInRound();
        navigatorSystem.Props.value = States.Matchmaking;
    }

    /// <summary>Creates the bots' runners and opens the race; everything goes out in this frame's one publication.</summary>
    private void StartRun()
    {
        raceOverPublished = false;
        foreach (var bot in BotUsers.ToArray()) SpawnRunner(bot);
        if (PartyUsers.Count == 1)
        {
            var prefs = VexaPlayerPrefs.For(Runtime);
            prefs.SinglePlayerNumRoundsPlayed = prefs.SinglePlayerNumRoundsPlayed + 1;
        }
        roundPropsSystem.ResetJoinLeaveAnalyticBools();
        navigatorSystem.Props.value = States.Gameplay;
        roundPropsSystem.SetRunStartTime();
        runnerPropsSystem.ResetAllEndTimes();
        runnerPropsSystem.SetAllConfirmedInRound();
    }

    private void BackToLaunchpad()
    {
        fakeUserPropsSystem.RemoveAllFakeUsers();
        runnerPropsSystem.ResetAllReadyState();
        navigatorSystem.Props.value = States.Home;
    }

    private void LeaveEndscreen()
    {
        runnerPropsSystem.SetAllUsersReady();
        var round = roundPropsSystem.Props;
        if (round.EndScreenTransitionTarget == Transactions.EndScreen.NEXT_RACE)
        {
            if (round.MatchmakingMode == MatchmakingMode.PUBLIC)
            {
                fakeUserPropsSystem.RemoveAllFakeUsers();
                Randomize();
                GoToMatchmaking(0f);
            }
            else
            {
                Randomize();
                StartRun();
            }
        }
        else if (round.EndScreenTransitionTarget == Transactions.EndScreen.BACK_TO_LAUNCHPAD)
        {
            BackToLaunchpad();
        }
        round.EndScreenTransitionTarget = null;
    }

    /// <summary>Applies one request on the master. <paramref name="user"/> is none when the sender is not in the room.</summary>
    protected override void ProcessTransaction(GameUser? user, Transaction transaction)
    {
        var round = roundPropsSystem.Props;
        switch (transaction.transactionId)
        {
            case Transactions.CornerMenu.ID:
                // Who returned the room is the stamped sender, never a name the data carries.
                if (transaction.HasData<string>(Transactions.CornerMenu.LAUNCHPAD_LAST_ASSIGNEE))
                    round.LaunchpadLastAssignee = SenderId(user, transaction);
                if (transaction.GetData<string>(Transactions.CornerMenu.BUTTON_ACTION) == Transactions.CornerMenu.BACK_TO_LAUNCHPAD)
                {
                    if (timerSystem.DoesTimerExist(Keys.COUNTDOWN_TIMER)) timerSystem.StopTimer(Keys.COUNTDOWN_TIMER);
                    runnerPropsSystem.DestroyAllBotRunners();
                    BackToLaunchpad();
                }
                break;
            case Transactions.CharacterUpdated.ID:
                if (user == null || !runnerPropsSystem.Props.TryGetValue(user, out var sender)) break;
                ApplyCharacterUpdate(sender, transaction);
                break;
            case Transactions.RunningFinished.ID:
                ProcessRunningFinished(user, transaction);
                break;
            case Transactions.PLAYER_READY:
                if (user == null || !runnerPropsSystem.Props.TryGetValue(user, out var readyRecord)) break;
                readyRecord.PlayerReady = transaction.GetData<bool>(Transactions.PLAYER_READY);
                break;
            case Transactions.Matchmaking.ID:
                var mode = transaction.GetData<string>(Transactions.Matchmaking.MODE);
                if (mode != MatchmakingMode.PUBLIC && mode != MatchmakingMode.PRIVATE)
                {
                    Runtime.Log.Warning($"Ignored a matchmaking mode that is not a mode from {LogText.Of(transaction.userId)}");
                    break;
                }
                round.MatchmakingMode = mode;
                round.MatchmakingModeLastAssignee = SenderId(user, transaction);
                break;
            case Transactions.EndScreen.ID:
                var target = transaction.GetData<string>(Transactions.EndScreen.TYPE);
                if (target != Transactions.EndScreen.NEXT_RACE && target != Transactions.EndScreen.BACK_TO_LAUNCHPAD)
                {
                    Runtime.Log.Warning($"Ignored an end screen choice that is not a choice from {LogText.Of(transaction.userId)}");
                    break;
                }
                round.EndScreenTransitionTarget = target;
                if (transaction.HasData<string>(Transactions.EndScreen.LAUNCHPAD_LAST_ASSIGNEE))
                    round.LaunchpadLastAssignee = SenderId(user, transaction);
                LeaveEndscreen();
                break;
        }
    }

    /// <summary>The request's sender as the room stamped it.</summary>
    private static string? SenderId(GameUser? user, Transaction transaction) => user?.UserId ?? transaction.userId;

    /// <summary>A character the catalogue does not know becomes "default"; a palette it does not have becomes 0.</summary>
    private void ApplyCharacterUpdate(VexaRunnerProps record, Transaction transaction)
    {
        var catalogue = systems.GetSystem<VexaCharacterDataSystem>();
        if (transaction.HasData<string>(Transactions.CharacterUpdated.CHARACTER_DATA))
        {
            var id = transaction.GetData<string>(Transactions.CharacterUpdated.CHARACTER_DATA);
            record.CharacterId = catalogue?.GetCharacterSkin(id) != null ? id : VexaCharacterDataSystem.DEFAULT_CHARACTER_ID;
        }
        if (transaction.HasData<int>(Transactions.CharacterUpdated.COLOR_DATA))
        {
            int palette = transaction.GetData<int>(Transactions.CharacterUpdated.COLOR_DATA);
            int count = catalogue?.GetCharacterSkin(record.CharacterId)?.Palettes.Length ?? 1;
            record.SkinIndex = palette >= 0 && palette < count ? palette : 0;
        }
    }

    private void ProcessRunningFinished(GameUser? sender, Transaction transaction)
    {
        var ownerId = transaction.GetData<string>(Transactions.RunningFinished.OWNER_ID);
        var runnerUser = !string.IsNullOrEmpty(ownerId) && ContainsUser(ownerId) ? GetUser(ownerId) : sender;
        if (runnerUser == null) return;
        // A human's finish counts only from that human's own device: a guest cannot finish someone else's race.
        // Bots are driven by the master of the moment, so their finish may come from any device that was master.
        if (!runnerUser.IsBotUser && runnerUser != sender)
        {
            Runtime.Log.Warning($"Ignored a finish of {LogText.Of(runnerUser.UserId)} reported by {LogText.Of(transaction.userId)}");
            return;
        }
        double time = transaction.GetData<double>(Transactions.RunningFinished.TIME);
        // No runner of this race can finish before it starts: such a time is a leftover runner's, and taken it
        // would cost the player its row (the end screen counts from the start).
        if (!(time >= roundPropsSystem.Props.RunStartTime))
        {
            Runtime.Log.Warning($"Ignored a finish of {LogText.Of(runnerUser.UserId)} at {time:F3}, before the race's start at {roundPropsSystem.Props.RunStartTime:F3}");
            return;
        }
        runnerPropsSystem.SetEndTime(runnerUser, time);
    }
}
