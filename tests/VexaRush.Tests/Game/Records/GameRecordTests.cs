/*
 * Pins down how the game's records turn into dictionaries and back, since devices exchange them in
 * that form. Most tests fill a record, check the keys and value types of its map, then read the
 * map into a fresh record and compare the two by value. Others feed in null or partial maps to fix
 * the defaults, and the last one fixes the keys that the record systems publish under.
 */
using VexaRush.Game.Records;
using VexaRush.Net;

namespace VexaRush.Tests.Game.Records;

/// <summary>The game's records on the wire: keys, kinds and the defaults of absent entries.</summary>
public class GameRecordTests
{
    /// <summary>
    /// Separates an absent key from an unusable value. A null map or a missing key gives "public",
    /// while a key that holds null or the number 3 gives null.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>?, string?> RoundModes => new()
    {
        { "no map at all", null, "public" },
        { "map without the key", new() { ["seed"] = "s" }, "public" },
        { "key holding none", new() { ["matchmakingMode"] = null }, null },
        { "key holding a number", new() { ["matchmakingMode"] = 3 }, null },
        { "private", new() { ["matchmakingMode"] = "private" }, "private" },
    };

    [Theory]
    [MemberData(nameof(RoundModes))]
    public void Round_record_mode_defaults_only_when_the_key_is_absent(string _, Dictionary<string, object?>? map, string? expected)
    {
        var round = new VexaRoundProps();
        round.FromDictionary(map);
        Assert.Equal(expected, round.MatchmakingMode);
    }

    [Fact]
    public void Round_record_writes_all_eight_keys_with_their_kinds_and_reads_back_equal()
    {
        var round = new VexaRoundProps
        {
            Seed = "0f8e2a64-3b1c-4d5e-9f00-112233445566",
            RunStartTime = 1234.5,
            MatchmakingMode = "private",
            MatchmakingModeLastAssignee = "u1",
            EndScreenTransitionTarget = "nextRace",
            UserLeftDuringGameplay = true,
            UserJoinedDuringGameplay = false,
            LaunchpadLastAssignee = null,
        };
        var map = round.ToDictionary()!;
        // LaunchpadLastAssignee is null and still counts among the eight. A null has to be written
        // out, because a reader may treat a missing key differently from a null one.
        Assert.Equal(8, map.Count);
        // IsType demands the exact boxed type, so a float or an int in place of the double would
        // fail.
        Assert.IsType<double>(map["runStartTime"]);
        Assert.IsType<bool>(map["userLeftDuringGameplay"]);
        Assert.True(map.ContainsKey("launchpadLastAssignee"));
        Assert.Null(map["launchpadLastAssignee"]);

        var back = new VexaRoundProps();
        back.FromDictionary(map);
        Assert.Equal(round, back);
    }

    [Fact]
    public void Runner_record_defaults_and_round_trip()
    {
        var empty = new VexaRunnerProps();
        empty.FromDictionary(null);
        // The -1 values mean no skin chosen and not finished, which keeps them apart from skin 0
        // and a time of 0.
        Assert.Equal((false, -1, null, -1.0, false), (empty.PlayerReady, empty.SkinIndex, empty.CharacterId, empty.TimeFinished, empty.InRound));

        var record = new VexaRunnerProps { PlayerReady = true, SkinIndex = 3, CharacterId = "kiko", TimeFinished = 1061.25, InRound = true };
        var map = record.ToDictionary()!;
        // Compares in sequence, so the order of the keys is fixed as well as their names.
        // CharacterId travels under "character".
        Assert.Equal(new[] { "playerReady", "skinIndex", "character", "timeFinished", "inRound" }, map.Keys);
        Assert.IsType<int>(map["skinIndex"]);
        Assert.IsType<double>(map["timeFinished"]);
        var back = new VexaRunnerProps();
        back.FromDictionary(map);
        Assert.Equal(record, back);
    }

    /// <summary>
    /// The call does two things: it clears both flags on the record itself and returns a map of
    /// just those two keys. Skin, character and finish time must appear unchanged in the record and
    /// not at all in the map.
    /// </summary>
    [Fact]
    public void InitializeValues_clears_only_the_race_flags()
    {
        var record = new VexaRunnerProps { PlayerReady = true, InRound = true, SkinIndex = 2, CharacterId = "rusty", TimeFinished = 50 };
        var overlay = record.InitializeValues();
        Assert.Equal(new Dictionary<string, object?> { ["playerReady"] = false, ["inRound"] = false }, overlay);
        Assert.Equal((false, false, 2, "rusty", 50.0), (record.PlayerReady, record.InRound, record.SkinIndex, record.CharacterId, record.TimeFinished));
    }

    [Fact]
    public void Skin_record_keeps_the_history_order_and_its_32_bit_kind()
    {
        var skin = new VexaSceneSkinProps { SkinIndex = 2, PreviouslyUsedSkins = { 1, 0, 2 } };
        var map = skin.ToDictionary()!;
        var array = Assert.IsType<object?[]>(map["previousSkins"]);
        Assert.All(array, v => Assert.IsType<int>(v));
        var back = new VexaSceneSkinProps();
        back.FromDictionary(map);
        Assert.Equal(skin, back);
        // The same skins in another order make a different record, so equality has to compare the
        // history as a sequence.
        Assert.NotEqual(skin, new VexaSceneSkinProps { SkinIndex = 2, PreviouslyUsedSkins = { 0, 1, 2 } });

        // Reading null into a filled record must reset it: the index goes back to -1 and the old
        // history is emptied, not kept.
        back.FromDictionary(null);
        Assert.Equal((-1, 0), (back.SkinIndex, back.PreviouslyUsedSkins.Count));
    }

    /// <summary>
    /// The keys are spelled out as literals because devices find each other's records by them. A
    /// rename that alters a key fails here.
    /// </summary>
    [Fact]
    public void Record_systems_publish_under_the_game_keys()
    {
        Assert.Equal("VexaRush.VexaRoundPropsSystem", ReactiveNetworkingSystem.GetPropertyKey(new VexaRoundPropsSystem()));
        Assert.Equal("VexaRush.VexaRunnerPropsSystem", ReactiveNetworkingSystem.GetPropertyKey(new VexaRunnerPropsSystem()));
        Assert.Equal("VexaRush.VexaSceneSkinSystem", ReactiveNetworkingSystem.GetPropertyKey(new VexaSceneSkinSystem()));
    }
}
