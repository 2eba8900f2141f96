/*
 * Drives the end screen's state through entering and leaving, and checks the ranking, the rows,
 * the button requests and what carries over to the next race. Screen wires a VexaEndScreenState to
 * rows and buttons on a RaceFixture and sets the round's start to 5000. A test records times with
 * Finish, calls Enter, which runs the state's routine for one frame, and then reads Shown or the
 * state's fields. Times have to be set before Enter, since the ranking is read straight after it.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Race.Results;
using VexaRush.Services.Config;
using VexaRush.Tests.Nav;
using VexaRush.Tests.Race.Play;

namespace VexaRush.Tests.Race.Results;

public class EndScreenTests
{
    private sealed class Screen
    {
        public readonly RaceFixture Fx = new();
        public readonly VexaEndScreenState State;
        public readonly List<VexaRunnerResultView> Rows = new();

        public Screen(int rows = 8)
        {
            var obj = Fx.Runtime.CreateObject("EndScreen");
            var canvas = obj.AddComponent<Canvas>();
            State = obj.AddComponent<VexaEndScreenState>();
            State.systems = Fx.Systems;
            for (int i = 0; i < rows; i++)
            {
                var row = obj.CreateChild("Row" + i).AddComponent<VexaRunnerResultView>();
                row.nameText = row.GameObject.CreateChild("Name").AddComponent<Label>();
                row.timeText = row.GameObject.CreateChild("Time").AddComponent<Label>();
                row.backgroundImage = row.GameObject.AddComponent<Image>();
                Rows.Add(row);
            }
            State.runnerResultViews = Rows;
            State.continueButton = UIFactory.Button(canvas, "Next");
            State.secondaryButton = UIFactory.Button(canvas, "Home");
            Fx.RoundProps.Props.RunStartTime = 5000.0;
            Fx.Step(1);
        }

        /// <summary>
        /// Takes a point on the round's clock, not a duration: 5031.5 against a start of 5000 shows
        /// as 31.500.
        /// </summary>
        public void Finish(GameUser user, double time) => Fx.RunnerProps.Props[user].TimeFinished = time;

        public void Enter()
        {
            // State.Enter returns a routine, so it has to be started and given a frame before its
            // results can be read.
            Fx.Runtime.Routines.Start(State.Enter(null), State);
            Fx.Step(1);
        }

        public void Exit()
        {
            Fx.Runtime.Routines.Start(State.Exit(), State);
            Fx.Step(1);
        }

        /// <summary>
        /// Hidden rows are left out, so the length of the result is the number of listed finishers.
        /// </summary>
        public string[] Shown() => Rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.nameText!.Text + " " + r.timeText!.Text).ToArray();
    }

    [Fact]
    public void Finishers_are_ranked_by_time_with_ties_in_record_order_and_no_time_at_or_before_the_start()
    {
        var s = new Screen();
        var me = s.Fx.Session.LocalUser;
        var ann = s.Fx.AddHuman("Ann");
        var bob = s.Fx.AddBot("Bob");
        var cid = s.Fx.AddHuman("Cid");
        var dee = s.Fx.AddHuman("Dee");
        s.Finish(me, 5031.5);
        s.Finish(ann, 5030.25);
        s.Finish(bob, 5030.25);
        // An elapsed time of 0 keeps Cid off the list, just as NOT_FINISHED does for Dee.
        s.Finish(cid, 5000.0);
        s.Finish(dee, VexaRunnerProps.NOT_FINISHED);
        s.Enter();

        Assert.Equal(new[] { "Ann 30.250", "Bob 30.250", "Me 31.500" }, s.Shown());
        Assert.Equal(3, s.State.myPlacement);
        Assert.Equal(31.5, s.State.roundEndTime, 3);
        // Rows[2] belongs to the local player and has its background on. Bob, a bot, gets
        // otherUserColor, while Ann, a human, gets friendColour.
        Assert.True(s.Rows[2].backgroundImage!.Enabled);
        Assert.False(s.Rows[0].backgroundImage!.Enabled);
        Assert.Equal(s.Rows[1].otherUserColor, s.Rows[1].nameText!.Color);
        Assert.Equal(s.Rows[0].friendColour, s.Rows[0].nameText!.Color);
    }

    [Fact]
    public void A_spectator_keeps_its_last_placement_and_a_race_without_finishers_keeps_the_last_end_time()
    {
        var s = new Screen();
        var me = s.Fx.Session.LocalUser;
        var ann = s.Fx.AddHuman("Ann");
        s.Finish(me, 5010.0);
        s.Finish(ann, 5020.0);
        s.Enter();
        s.Exit();
        Assert.Equal(1, s.State.myPlacement);

        // Next race: the local player watched; Ann finished alone.
        s.Finish(me, VexaRunnerProps.NOT_FINISHED);
        // The props outlive the race, so Ann's 5020 has to be overwritten or she would show 20.000
        // again.
        s.Finish(ann, 5012.0);
        s.Enter();
        Assert.Equal(new[] { "Ann 12.000" }, s.Shown());
        Assert.Equal(1, s.State.myPlacement);
        s.Exit();

        s.Finish(ann, VexaRunnerProps.NOT_FINISHED);
        s.Enter();
        Assert.Empty(s.Shown());
        // With nobody finishing, the end time stays at the 12 s of the second race, not the 20 s
        // of the first.
        Assert.Equal(12.0, s.State.roundEndTime, 3);
    }

    [Fact]
    public void More_finishers_than_rows_are_listed_as_far_as_the_rows_go()
    {
        var s = new Screen(rows: 2);
        s.Finish(s.Fx.Session.LocalUser, 5003.0);
        s.Finish(s.Fx.AddHuman("Ann"), 5001.0);
        s.Finish(s.Fx.AddHuman("Bob"), 5002.0);
        s.Enter();
        Assert.Equal(new[] { "Ann 1.000", "Bob 2.000" }, s.Shown());
        // Placement and end time come from the full ranking: the local player is third at 3 s
        // although only two rows exist.
        Assert.Equal(3, s.State.myPlacement);
        Assert.Equal(3.0, s.State.roundEndTime, 3);
    }

    [Fact]
    public void Each_press_sends_its_request_to_the_master_again()
    {
        var s = new Screen();
        s.Enter();
        // A press leaves the button usable, so pressing twice sends nextRace twice.
        s.State.continueButton!.Press();
        s.State.continueButton!.Press();
        s.State.secondaryButton!.Press();

        Assert.Equal(3, s.Fx.Session.Sent.Count);
        Assert.All(s.Fx.Session.Sent, t => Assert.Equal(VexaConstants.Transactions.EndScreen.ID, t.transactionId));
        Assert.Equal(new[] { "nextRace", "nextRace", "backToLaunchpad" },
            s.Fx.Session.Sent.Select(t => t.GetData<string>(VexaConstants.Transactions.EndScreen.TYPE)));
        // Only the backToLaunchpad request carries the last assignee; the nextRace one checked
        // below has no such entry.
        Assert.Equal("local", s.Fx.Session.Sent[2].GetData<string>(VexaConstants.Transactions.EndScreen.LAUNCHPAD_LAST_ASSIGNEE));
        Assert.False(s.Fx.Session.Sent[0].HasData<string>(VexaConstants.Transactions.EndScreen.LAUNCHPAD_LAST_ASSIGNEE));
        Assert.True(s.State.clickedNext && s.State.clickedHome);
        Assert.True(s.State.continueButton.Interactable);
    }

    [Fact]
    public void Leaving_empties_the_rows_and_counts_the_race()
    {
        var s = new Screen();
        // Puts the local player in row 0, so that Exit has something to clear there.
        s.Finish(s.Fx.Session.LocalUser, 5010.0);
        s.Enter();
        Assert.True(s.State.isInState);
        s.Exit();
        Assert.False(s.State.isInState);
        Assert.Equal("", s.Rows[0].nameText!.Text);
        Assert.Equal(1, VexaPlayerPrefs.For(s.Fx.Runtime).RaceCount);
    }
}
