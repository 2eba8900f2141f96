/*
 * Drives the player grid through arrivals, departures and record changes and checks which user
 * each slot shows. The constructor registers the character, runner and round systems and prepares
 * the users; Build must come next, because it creates the grid and runs its first frame. Tests
 * mostly call the grid's own notice methods, or update a record through its system, and then read
 * the slots. Occupants condenses the visible slots into an array, so one comparison covers the
 * order as well as the number of open slots.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Scenes;
using VexaRush.Services.Config;
using VexaRush.UI.PlayerGrid;

namespace VexaRush.Tests.Ui;

/// <summary>The player grid as people come and go: slots in arrival order, four growing to eight, the invitation pulse.</summary>
public class PlayerGridTests
{
    private readonly Runtime runtime = new(new RuntimeOptions { RealClock = new ManualClock(), RandomSeed = 2, ThrowOnComponentException = true });
    private readonly VexaRunnerPropsSystem records;
    private readonly VexaRoundPropsSystem round;
    private readonly Dictionary<string, GameUser> users = new();
    /// <summary>
    /// Null until Build has run, so each test calls Build before it touches the grid.
    /// </summary>
    private VexaPlayerGrid grid = null!;

    public PlayerGridTests()
    {
        var root = runtime.CreateObject("Systems");
        var characters = root.CreateChild("Characters").AddComponent<VexaCharacterDataSystem>();
        characters.skins = GameScene.CreateCharacters();
        records = root.CreateChild("RunnerProps").AddComponent<VexaRunnerPropsSystem>();
        round = root.CreateChild("RoundProps").AddComponent<VexaRoundPropsSystem>();
        SystemsContainer.For(runtime).Init(new Component?[] { characters, records, round }, root);
        // Nine humans, one more than the grid has slots for, and only A is local. The bot is kept
        // under its own key so that a step can name it like the others.
        foreach (var id in new[] { "A", "B", "C", "D", "E", "F", "G", "H", "I" })
            users[id] = new GameUser(id, "name " + id, "name " + id, "", "") { IsLocalUser = id == "A" };
        users["bot"] = new GameUser("bot", "Zip", "Zip", "", "") { IsBotUser = true };
    }

    /// <summary>
    /// The callback runs after the grid is built but before its first frame, which lets a test seat
    /// a player earlier than the grid's start.
    /// </summary>
    private void Build(Action? beforeFirstFrame = null)
    {
        var canvas = UIFactory.CreateCanvas(runtime.Scenes.ActiveScene);
        grid = VexaPlayerGridBuilder.Build(canvas, SystemsContainer.For(runtime));
        beforeFirstFrame?.Invoke();
        runtime.Step(0.02f);
    }

    /// <summary>
    /// Hidden slots are left out and an empty visible one becomes "-", so the length of the result
    /// tells whether four or eight slots are open.
    /// </summary>
    private string[] Occupants() => grid.playerGridAvatars.Where(s => s.GameObject.ActiveSelf).Select(s => s.User?.UserId ?? "-").ToArray();

    /// <summary>
    /// A step is a sign and a key into users: "+bot" means that the user "bot" enters, "-B" that B
    /// leaves. A key missing from users throws.
    /// </summary>
    public sealed record GridCase(string Name, string[] Steps, string[] Slots)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The fourth human opens eight slots, so one stays free to invite into: four present show
    /// eight, three show four. With five present and E leaving, four remain and the eight stay
    /// open. Slot 0 is held for the local player, so B and C arriving first already sit in slots 1
    /// and 2.
    /// </summary>
    public static TheoryData<GridCase> GridCases => new()
    {
        new GridCase("A (local), B and C fill the first three of four slots", new[] { "+A", "+B", "+C" }, new[] { "A", "B", "C", "-" }),
        new GridCase("D, the fourth, opens eight slots", new[] { "+A", "+B", "+C", "+D" }, new[] { "A", "B", "C", "D", "-", "-", "-", "-" }),
        new GridCase("B leaving moves C and D up and closes back to four", new[] { "+A", "+B", "+C", "+D", "-B" }, new[] { "A", "C", "D", "-" }),
        new GridCase("the local player takes slot 0 whenever it arrives", new[] { "+B", "+C", "+A" }, new[] { "A", "B", "C", "-" }),
        new GridCase("a bot never gets a slot", new[] { "+A", "+bot", "+B" }, new[] { "A", "B", "-", "-" }),
        new GridCase("someone arriving twice keeps one slot", new[] { "+A", "+B", "+B" }, new[] { "A", "B", "-", "-" }),
        new GridCase("the last of eight leaving keeps the others in place", new[] { "+A", "+B", "+C", "+D", "+E", "-E" }, new[] { "A", "B", "C", "D", "-", "-", "-", "-" }),
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Slots_follow_arrivals_and_departures(GridCase c)
    {
        Build();
        foreach (var step in c.Steps)
        {
            var user = users[step[1..]];
            if (step[0] == '+') grid.OnUserEnter(user); else grid.OnUserLeave(user);
        }
        Assert.Equal(c.Slots, Occupants());
    }

    [Fact]
    public void A_ninth_human_gets_no_slot_and_is_reported()
    {
        Build();
        foreach (var id in "ABCDEFGHI") grid.OnUserEnter(users[id.ToString()]);
        Assert.Equal("ABCDEFGH".Select(c => c.ToString()), Occupants());
        // The message is matched word for word, so a change to the grid's wording has to be made
        // here too.
        Assert.Contains(runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message == "Did not find a valid avatar! Returning early.");
    }

    [Fact]
    public void Alone_in_a_private_room_the_second_slot_pulses_until_someone_comes_or_the_room_goes_public()
    {
        Build();
        grid.OnUserEnter(users["A"]);
        var second = grid.playerGridAvatars[1];
        var privateRound = new VexaRoundProps { MatchmakingMode = VexaConstants.MatchmakingMode.PRIVATE };
        // The new round record is the second argument. Its private mode alone starts the pulse, as
        // A is the only one present.
        grid.OnRoundPropsUpdated(new VexaRoundProps(), privateRound);
        Assert.True(second.IsPulsing);

        grid.OnUserEnter(users["B"]);
        Assert.False(second.IsPulsing);

        // The notice above went straight to the grid, so the round system's own record is set by
        // hand here. A leave brings only a user and no matchmaking mode.
        round.Props.MatchmakingMode = VexaConstants.MatchmakingMode.PRIVATE;
        grid.OnUserLeave(users["B"]);
        Assert.True(second.IsPulsing);

        grid.OnRoundPropsUpdated(privateRound, new VexaRoundProps { MatchmakingMode = VexaConstants.MatchmakingMode.PUBLIC });
        Assert.False(second.IsPulsing);
    }

    [Fact]
    public void A_name_change_shows_in_the_slot_within_a_frame_and_control_characters_are_dropped()
    {
        Build();
        var b = users["B"];
        grid.OnUserEnter(b);
        b.userName = "Bea\u0007trice";
        runtime.Step(0.02f);
        Assert.Equal("Beatrice", grid.playerGridAvatars[1].nameText!.Text);
    }

    [Fact]
    public void The_ready_flag_of_the_record_lights_the_slot()
    {
        Build();
        var b = users["B"];
        // Stored before B enters, so the slot starts from a record that exists but is not ready.
        records.Props[b] = new VexaRunnerProps { CharacterId = "kiko", SkinIndex = 2 };
        grid.OnUserEnter(b);
        Assert.False(grid.playerGridAvatars[1].IsReadyShown);

        // Old and new differ only in the ready flag. No frame runs before the checks, so the slot
        // must react to the update itself.
        records.UpdateProps(b, records[b].ToDictionary(), new VexaRunnerProps { CharacterId = "kiko", SkinIndex = 2, PlayerReady = true }.ToDictionary());
        Assert.True(grid.playerGridAvatars[1].IsReadyShown);
        Assert.Equal("kiko", grid.playerGridAvatars[1].avatar!.CurrentCharcterId);
    }

    [Fact]
    public void With_one_child_that_is_no_slot_five_shown_children_pick_the_layout_for_four()
    {
        Build();
        var handler = grid.playerGridLayoutHandler!;
        handler.excludeChildrenCount = 1;
        // Minus one is a count no layout can report, so a handler that stays silent fails the
        // check below.
        int reported = -1;
        handler.LayoutUpdated += n => reported = n;
        runtime.Step(0.02f);
        // Four slots are visible after Build, and one child is excluded: 4 - 1 = 3.
        Assert.Equal(3, reported);

        grid.Expand();
        // Expand shows eight slots; hiding 5, 6 and 7 leaves five. Less the excluded child that
        // makes four, which must still choose the first layout, the one for four.
        for (int i = 5; i < 8; i++) grid.playerGridAvatars[i].GameObject.SetActive(false);
        runtime.Step(0.02f);

        Assert.Equal(4, reported);
        Assert.Equal(VexaPlayerGridBuilder.CreateLayouts()[0].CellSize, handler.gridLayout!.cellSize);
    }

    /// <summary>
    /// Guards slot 0 showing the stored choice over the record: once the local record exists, the record (which the
    /// master may have corrected) is what slot 0 shows.
    /// </summary>
    [Theory]
    [InlineData("the record exists before the grid starts", true)]
    [InlineData("the record arrives after the grid started", false)]
    public void Slot_zero_shows_the_local_record_once_it_exists(string when, bool recordFirst)
    {
        _ = when;
        var prefs = VexaPlayerPrefs.For(runtime);
        // The stored choice differs from the record in both character and palette, so the final
        // checks can tell which of them the slot shows. It is written before Build so that the
        // grid finds it on starting.
        prefs.LocalPlayerCharacterId = "rusty";
        prefs.LocalPlayerCharacterPalette = 3;
        var a = users["A"];
        var corrected = new VexaRunnerProps { CharacterId = "default", SkinIndex = 4 };
        if (recordFirst)
        {
            // The local player is seated, record and all, before the grid's first frame.
            records.Props[a] = corrected;
            Build(() => grid.OnUserEnter(a));
        }
        else
        {
            Build();
            // With no record yet, slot 0 falls back to the stored choice. The record sent two
            // lines below has to replace it.
            Assert.Equal("rusty", grid.playerGridAvatars[0].avatar!.CurrentCharcterId);
            grid.OnUserEnter(a);
            records.UpdateProps(a, null, corrected.ToDictionary());
        }
        var avatar = grid.playerGridAvatars[0].avatar!;

        Assert.Equal("default", avatar.CurrentCharcterId);
        Assert.Equal(4, avatar.CurrentSkinIndex);
    }
}
