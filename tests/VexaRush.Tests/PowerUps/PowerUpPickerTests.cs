/*
 * Covers the two stages of choosing a power-up: picking a weight list by how the user stands in
 * the race, and drawing a type from that list. The first tests place runners in a RaceFixture and
 * ask the VexaPowerUpSystem; the rest build a DefaultPicker directly and pass the draw in as a
 * number, so that boundaries can be hit exactly. Unusable weight lists are checked for both their
 * fallback and the error they log.
 */
using VexaRush.Engine;
using VexaRush.PowerUps;
using VexaRush.Race.Play;
using VexaRush.Tests.Race.Play;

namespace VexaRush.Tests.PowerUps;

public class PowerUpPickerTests
{
    /// <summary>
    /// Gives each standing a list with a single type of its own, so the drawn type reveals which
    /// list was used. The system is created while the fixture is being constructed, which is why it
    /// is captured from the callback. The configure action runs last and can override the lists.
    /// </summary>
    private static (RaceFixture fx, VexaPowerUpSystem system) Setup(Action<VexaPowerUpSystem>? configure = null)
    {
        VexaPowerUpSystem? system = null;
        var fx = new RaceFixture((_, root) =>
        {
            system = root.CreateChild("PowerUps").AddComponent<VexaPowerUpSystem>();
            system.singlePlayerWeights = new() { new(PowerUpType.Boost, 1) };
            system.aheadWeights = new() { new(PowerUpType.FreezeTrap, 1) };
            system.barelyBehindWeights = new() { new(PowerUpType.Missile, 1) };
            system.tooFarBehindWeights = new() { new(PowerUpType.JetPack, 1) };
            system.defaultWeights = new() { new(PowerUpType.FreezeBeam, 1) };
            configure?.Invoke(system);
        });
        return (fx, system!);
    }

    /// <summary>
    /// The gap to the leader decides: below 1.0 is Default, from 1.0 up to but not including 5.0 is
    /// BarelyBehind, and 5.0 or more is TooFarBehind. The leader gets Ahead, and a lone runner gets
    /// the single-player picker whatever its position.
    /// </summary>
    [Theory]
    [InlineData("one runner, far behind nobody", new[] { 0f }, 0, PowerUpPickerKind.Other)]
    [InlineData("the leader", new[] { 10f, 4f }, 0, PowerUpPickerKind.Ahead)]
    [InlineData("0.9 behind the leader", new[] { 10f, 9.1f }, 1, PowerUpPickerKind.Default)]
    [InlineData("exactly 1.0 behind", new[] { 10f, 9f }, 1, PowerUpPickerKind.BarelyBehind)]
    [InlineData("4.9 behind", new[] { 10f, 5.1f }, 1, PowerUpPickerKind.BarelyBehind)]
    [InlineData("exactly 5.0 behind", new[] { 10f, 5f }, 1, PowerUpPickerKind.TooFarBehind)]
    [InlineData("last of three, far behind the leader", new[] { 20f, 18f, 2f }, 2, PowerUpPickerKind.TooFarBehind)]
    [InlineData("no runner of its own while two race", new[] { 10f, 2f }, -1, PowerUpPickerKind.Default)]
    public void The_picker_follows_the_distance_behind_the_leader(string _, float[] xs, int mine, PowerUpPickerKind expected)
    {
        var (fx, system) = Setup();
        // With mine at -1 no index matches, so every runner belongs to somebody else and the local
        // user has no position to measure.
        for (int i = 0; i < xs.Length; i++)
            fx.SpawnRunner(i == mine ? fx.Session.LocalUser : fx.AddHuman("other" + i), xs[i]);

        var picker = system.GetCurrentPowerUpPickerForUser(fx.Session.LocalUser.UserId);

        Assert.Equal(expected, picker.Kind);
        if (expected == PowerUpPickerKind.Other) Assert.IsType<SinglePlayerPicker>(picker);
    }

    [Theory]
    [InlineData("debug weights with an entry win over the standing", true, PowerUpType.Drone)]
    [InlineData("an empty debug list leaves the standing pickers in charge", false, PowerUpType.FreezeTrap)]
    public void Debug_weights_are_used_only_when_they_list_something(string _, bool listed, PowerUpType expected)
    {
        var (fx, system) = Setup(s =>
        {
            // Switched on in both rows; only the content of the list differs. Without entries the
            // local user, leading by 10 to 3, gets the Ahead list and its FreezeTrap.
            s.useDebugWeights = true;
            if (listed) s.debugWeights = new() { new(PowerUpType.Drone, 1) };
        });
        fx.SpawnRunner(fx.Session.LocalUser, 10f);
        fx.SpawnRunner(fx.AddHuman("b"), 3f);

        Assert.Equal(expected, system.GeneratePowerUp());
    }

    [Theory]
    [InlineData("a draw of 0.25 lands past the first running total", 0.25f, PowerUpType.JetPack)]
    [InlineData("a draw of 0.5 lands on the third", 0.5f, PowerUpType.Missile)]
    [InlineData("a draw of 0 is the first", 0f, PowerUpType.Boost)]
    [InlineData("a draw of 1 that no total exceeds is the last", 1f, PowerUpType.Missile)]
    public void Weights_one_one_two_give_running_totals_a_quarter_a_half_and_one(string _, float r, PowerUpType expected)
    {
        // The weights sum to 4, giving the totals 0.25, 0.5 and 1. Pick takes the first total
        // greater than the draw, so 0.25 itself already belongs to the second entry. A draw of 1
        // exceeds none of them and falls to the last.
        var picker = new DefaultPicker(new PowerupWeight[] { new(PowerUpType.Boost, 1), new(PowerUpType.JetPack, 1), new(PowerUpType.Missile, 2) }, new Random(1));

        Assert.Equal(new[] { 0.25f, 0.5f, 1f }, picker.NormalizedWeights.Select(w => w.total));
        Assert.Equal(expected, picker.Pick(r));
    }

    /// <summary>
    /// One bad weight discards all of them: 3, -1, 1 still has a positive sum, but its running
    /// totals would not rise steadily.
    /// </summary>
    [Theory]
    [InlineData("all weights zero", new[] { 0f, 0f, 0f })]
    [InlineData("a negative weight", new[] { 3f, -1f, 1f })]
    [InlineData("an infinite weight", new[] { 1f, float.PositiveInfinity, 1f })]
    public void A_weight_list_that_cannot_be_drawn_from_is_reported_once_and_drawn_evenly(string _, float[] weights)
    {
        var log = new Log("test");
        var types = new[] { PowerUpType.Boost, PowerUpType.JetPack, PowerUpType.Drone };
        var picker = new DefaultPicker(types.Select((t, i) => new PowerupWeight(t, weights[i])), new Random(1), log);

        // Drawn evenly, the totals are about 0.33, 0.67 and 1, so these draws hit each type once
        // in list order. Three draws and one logged error show that the problem is not reported
        // again for each draw.
        var draws = new[] { 0.1f, 0.4f, 0.9f }.Select(picker.Pick).ToArray();

        Assert.Equal(types, draws);
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void An_empty_weight_list_draws_a_boost_and_says_so()
    {
        var log = new Log("test");
        var picker = new DefaultPicker(Array.Empty<PowerupWeight>(), new Random(1), log);

        // With no entries there is nothing to draw evenly from, so a fixed type is returned and
        // the caller still gets a power-up.
        Assert.Equal(PowerUpType.Boost, picker.Pick(0.3f));
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void A_type_listed_twice_keeps_one_entry_with_the_later_weight()
    {
        // Boost keeps its first place in the order but takes the later weight 3, which replaces
        // the 1 and is not added to it. The sum is 3 + 1 = 4, so the totals are 0.75 and 1.
        var picker = new DefaultPicker(new PowerupWeight[] { new(PowerUpType.Boost, 1), new(PowerUpType.Missile, 1), new(PowerUpType.Boost, 3) }, new Random(1));

        Assert.Equal(new[] { (PowerUpType.Boost, 0.75f), (PowerUpType.Missile, 1f) }, picker.NormalizedWeights);
    }
}
