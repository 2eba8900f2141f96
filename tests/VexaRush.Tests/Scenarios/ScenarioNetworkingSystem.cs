using VexaRush.Net;

namespace VexaRush.Tests.Scenarios;

/// <summary>
/// The networking system of scenario devices that carry no game: it records the requests it applies as master,
/// keeps the bot users in line with the bot list, and runs whatever master step a test gives it.
/// </summary>
public class ScenarioNetworkingSystem : ReactiveNetworkingSystem
{
    /// <summary>Requests applied on this device as master, in order: (sender or none, request).</summary>
    public List<(GameUser? user, Transaction transaction)> Processed { get; } = new();

    /// <summary>Run in every master frame step.</summary>
    public Action<ScenarioNetworkingSystem>? MasterStep { get; set; }

    /// <summary>Run for every request applied as master, after it was recorded.</summary>
    public Action<GameUser?, Transaction>? OnTransaction { get; set; }

    /// <summary>Like the game's step, it first brings the bot users in line with the bot list.</summary>
    protected override void UpdateMasterState()
    {
        systems.GetSystem<FakeUserPropsSystem>()?.SyncFakeUsers();
        MasterStep?.Invoke(this);
    }

    /// <summary>Hands entries to the master's collection as if the room had reported them.</summary>
    public void Collect(IDictionary<string, object?> changed) => UpdatePendingTransactions(changed);

    protected override void ProcessTransaction(GameUser? user, Transaction transaction)
    {
        Processed.Add((user, transaction));
        OnTransaction?.Invoke(user, transaction);
    }
}
