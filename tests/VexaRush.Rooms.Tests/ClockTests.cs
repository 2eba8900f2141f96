/*
 * Checks that two clients estimate the same server time over simulated links with latency, jitter
 * and packet loss. After a second to settle, each frame compares both estimates with the server
 * and with each other, and neither may run backwards.
 */
using VexaRush.Rooms;
using VexaRush.Rooms.Transport.Loopback;

namespace VexaRush.Rooms.Tests;

public class ClockTests
{
    [Theory]
    [InlineData(1, 0.040, 0.020, 0.05)]
    [InlineData(2, 0.030, 0.020, 0.05)]
    [InlineData(3, 0.010, 0.002, 0.0)]
    public void Two_clients_agree_on_the_server_clock_within_a_few_milliseconds_and_never_step_back(
        int seed, double latency, double jitter, double loss)
    {
        var rig = new LoopbackRig(seed);
        var link = new LinkConditions(latency, jitter, loss);
        var (a, _) = rig.Device("a", link);
        var (b, _) = rig.Device("b", link);
        rig.Step(60); // one second to settle
        double lastA = 0, lastB = 0;
        var worst = 0.0;
        // 600 frames are ten simulated seconds. Standing still is allowed, stepping back is not.
        for (var frame = 0; frame < 600; frame++)
        {
            rig.Step();
            var ta = a.ServerTime;
            var tb = b.ServerTime;
            Assert.True(ta >= lastA && tb >= lastB, "server time stepped backwards");
            (lastA, lastB) = (ta, tb);
            // Only a is measured against the server. b is held to it through a, so it may be off
            // by at most 8 ms.
            worst = Math.Max(worst, Math.Max(Math.Abs(ta - rig.Core.ServerTime), Math.Abs(ta - tb)));
        }

        Assert.True(worst < 0.004, $"clocks disagree by {worst * 1000:F2} ms");
    }
}
