namespace VexaRush.Rooms.Load;

/// <summary>
/// The measured window, by the senders' clock. A message counts, as sent and as received, only when its send time
/// stamp lies inside the window, so what was sent during the warm-up and arrives inside the window is not counted as
/// received, and what is sent inside it and arrives during the drain after it is. Set by the main thread once, before
/// either edge comes, so that a worker stamping a message and the main thread moving an edge never race; read by
/// the workers.
/// </summary>
internal sealed class MeasureWindow
{
    private double start = double.PositiveInfinity;
    private double end = double.PositiveInfinity;

    public double Start => Volatile.Read(ref start);

    public double End => Volatile.Read(ref end);

    /// <summary>Sets the window, from <paramref name="from"/> (inclusive) to <paramref name="to"/>.</summary>
    public void Set(double from, double to)
    {
        Volatile.Write(ref end, to);
        Volatile.Write(ref start, from);
    }

    public bool Contains(double sentAt) => sentAt >= Start && sentAt < End;
}

/// <summary>What one client sent and received of messages stamped inside the window, counted by that client's
/// worker thread; read by the main thread once the drain is over.</summary>
internal sealed class Tally
{
    public long StatesSent, StatesReceived;
    public long RpcsSent, RpcsExpected, RpcsReceived;
    public long PropsSent, PropsExpected, PropsReceived;
}

/// <summary>Observed states sent against received, where each state is due once to every other member of its room.
/// Counted per recipient, so that one starved client shows though the total looks whole.</summary>
internal readonly record struct StateLoss(long Expected, long Received, double WorstRecipientLoss)
{
    public long Lost => Expected - Received;

    public double LossFraction => Expected == 0 ? 0 : (double)Lost / Expected;

    /// <summary>Loss over rooms, each a list of its members' tallies.</summary>
    public static StateLoss Of(IEnumerable<IReadOnlyList<Tally>> rooms)
    {
        long expected = 0, received = 0;
        var worst = 0.0;
        foreach (var room in rooms)
        {
            var sentInRoom = room.Sum(t => t.StatesSent);
            foreach (var member in room)
            {
                var due = sentInRoom - member.StatesSent;
                expected += due;
                received += member.StatesReceived;
                if (due > 0)
                    worst = Math.Max(worst, (double)(due - member.StatesReceived) / due);
            }
        }

        return new StateLoss(expected, received, worst);
    }
}
