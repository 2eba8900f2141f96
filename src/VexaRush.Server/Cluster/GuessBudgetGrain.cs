using VexaRush.Rooms;

namespace VexaRush.Server.Cluster;

/// <summary>One address's or one user's budget of guesses at room codes across the cluster. Each node answers
/// guesses from its own copy of the budget and hands on the guesses it kept now and then; the answer is what is
/// left after every node's, which the node's copy is lowered to.</summary>
[Alias("VexaRush.IGuessBudgetGrain")]
public interface IGuessBudgetGrain : IGrainWithStringKey
{
    /// <summary>Charges <paramref name="guesses"/> (fewer than none: given back) to a budget of
    /// <paramref name="burst"/> that refills one per <paramref name="secondsPerGuess"/>; returns what is left, below
    /// zero when the nodes together have guessed past it.</summary>
    [Alias("Spend")]
    Task<double> Spend(double guesses, double burst, double secondsPerGuess);
}

/// <summary>
/// Kept in memory only: a budget forgotten with its silo is a full one, as one left alone for half a minute is.
/// A debt is kept (the bucket goes below zero) so that guesses the nodes made at once, before they heard of each
/// other's, are paid off later: over any stretch of time the cluster gives one key no more than one budget's worth.
/// </summary>
public sealed class GuessBudgetGrain : Grain, IGuessBudgetGrain
{
    private readonly SystemRoomClock clock = new();
    private double tokens = double.NaN;
    private double at;

    public Task<double> Spend(double guesses, double burst, double secondsPerGuess)
    {
        var now = clock.Now;
        tokens = double.IsNaN(tokens) ? burst : Math.Min(burst, tokens + (now - at) / secondsPerGuess);
        at = now;
        tokens = Math.Min(burst, tokens - guesses);
        return Task.FromResult(tokens);
    }
}
