using VexaRush.Rooms;

namespace VexaRush.Net;

public abstract partial class ReactiveNetworkingSystem
{
    /// <summary>Queues a request to the master; it is sent at the end of the frame (the first frame in a room).</summary>
    public void SendTransaction(Transaction transaction) =>
        transactionsPendingSend.Add((TRANSACTIONS_KEY_PREFIX + Guid.NewGuid().ToString("D"), transaction));

    /// <summary>Requests queued and not yet sent.</summary>
    public int PendingTransactionCount => transactionsPendingSend.Count;

    /// <summary>
    /// End of frame, on every device in a room: stamps each queued request with its order (server time in
    /// hundredths of a second, plus its place in this frame's queue) and writes them all in one property write.
    /// </summary>
    private void SendPendingTransactions()
    {
        if (!initialized || !IsActiveAndEnabled || transactionsPendingSend.Count == 0 || !IsInRoom) return;
        var table = new PropertyTable();
        double serverTime = ServerTime;
        for (int n = 0; n < transactionsPendingSend.Count; n++)
        {
            var (key, t) = transactionsPendingSend[n];
            t.Order = serverTime * 100.0 + n;
            if (n + 1 >= MAX_TRANSACTIONS_PER_FRAME) Runtime.Log.Error("Exceeded Max Transactions per Frame");
            table[key] = t.ToDictionary();
        }
        if (!WriteRoomProperties(table))
            Runtime.Log.Error($"The room refused a write of {table.Count} requests; they are dropped.");
        transactionsPendingSend.Clear();
    }

    /// <summary>Collects the requests among changed entries (master only), keeping orders unique.</summary>
    protected void UpdatePendingTransactions(IDictionary<string, object?> changed)
    {
        foreach (var (key, value) in changed)
        {
            if (!key.StartsWith(TRANSACTIONS_KEY_PREFIX, StringComparison.Ordinal) || value is not IDictionary<string, object?> map) continue;
            var t = new Transaction();
            t.FromDictionary(map);
            // A hostile order (NaN, infinite, or so large that adding 1 changes nothing) would never become unique.
            if (!double.IsFinite(t.Order) || t.Order < 0 || t.Order >= MAX_TRANSACTION_ORDER)
            {
                Runtime.Log.Error($"Request {LogText.Of(key)} has an order out of range; it is dropped.");
                discardedTransactionKeys.Add(key);
                continue;
            }
            int moves = 0;
            while (sortedPendingTransactions.ContainsKey(t.Order) && moves++ < MAX_ORDER_MOVES) t.Order += 1.0;
            if (!sortedPendingTransactions.TryAdd(t.Order, (key, t)))
            {
                Runtime.Log.Error($"Request {LogText.Of(key)} found no free order; it is dropped.");
                discardedTransactionKeys.Add(key);
            }
        }
    }

    // Orders are server time in hundredths of a second: 1e15 is some 300,000 years of server time.
    private const double MAX_TRANSACTION_ORDER = 1e15;
    private const int MAX_ORDER_MOVES = 1024;
    private readonly HashSet<string> discardedTransactionKeys = new(StringComparer.Ordinal);

    /// <summary>Applies the collected requests in ascending order and deletes each from the room in <paramref name="batch"/>.</summary>
    protected void ProcessPendingTransactions(PropertyTable batch)
    {
        foreach (var (_, (key, t)) in sortedPendingTransactions)
        {
            var user = GetUser(t.userId);
            try
            {
                ProcessTransaction(user, t);
            }
            catch (Exception e)
            {
                // One faulty request must not hold up the others; it is deleted like any applied one.
                Runtime.Log.Error($"Request {LogText.Of(t.transactionId)} from {LogText.Of(t.userId)} failed: {e}");
            }
            batch[key] = null;
        }
        sortedPendingTransactions.Clear();
        foreach (var key in discardedTransactionKeys) batch[key] = null;
        discardedTransactionKeys.Clear();
    }

    /// <summary>Requests collected and waiting for the next master frame step.</summary>
    public int CollectedTransactionCount => sortedPendingTransactions.Count;
}
