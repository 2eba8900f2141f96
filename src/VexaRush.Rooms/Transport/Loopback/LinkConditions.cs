namespace VexaRush.Rooms.Transport.Loopback;

/// <summary>What a loopback link does to frames, each way.</summary>
/// <param name="Latency">One-way delay in seconds.</param>
/// <param name="Jitter">Extra one-way delay drawn uniformly from 0 to this, in seconds.</param>
/// <param name="Loss">Chance that a frame is lost (0 to 1). A lost reliable frame is not dropped: it arrives one
/// round trip later, as after a retransmission, and never ahead of a later reliable frame.</param>
public sealed record LinkConditions(double Latency = 0, double Jitter = 0, double Loss = 0)
{
    /// <summary>No delay, no loss.</summary>
    public static readonly LinkConditions Perfect = new();
}
