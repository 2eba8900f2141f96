/*
 * Feeds KernelUdp fixed text in the layout of Linux's UDP tables, so parsing is tested without
 * reading the running kernel. ParseCounters handles the system-wide totals, ParsePort sums the
 * sockets bound to given ports, and subtracting two Counters gives the change between two
 * readings.
 */
namespace VexaRush.Rooms.Load.Tests;

/// <summary>Reading the kernel's UDP tables as Linux writes them.</summary>
public class KernelUdpTests
{
    /// <summary>
    /// Each protocol has a line of names followed by a line of values. The UdpLite pair repeats the
    /// same names with other numbers, so matching on "Udp" without the colon could pick the wrong
    /// line.
    /// </summary>
    private const string Snmp = """
        Ip: Forwarding DefaultTTL InReceives
        Ip: 1 64 123
        Udp: InDatagrams NoPorts InErrors OutDatagrams RcvbufErrors SndbufErrors InCsumErrors IgnoredMulti MemErrors
        Udp: 9000000 12 1400 8999000 1350 7 0 0 0
        UdpLite: InDatagrams NoPorts InErrors OutDatagrams RcvbufErrors SndbufErrors InCsumErrors IgnoredMulti MemErrors
        UdpLite: 5 0 0 0 0 0 0 0 0
        """;

    // Two sockets sharing port 0x9C40 (40000), one on another port, one IPv4 "any" on 40000 with drops.
    private const string Udp = """
           sl  local_address rem_address   st tx_queue rx_queue tr tm->when retrnsmt   uid  timeout inode ref pointer drops
         100: 0100007F:9C40 00000000:0000 07 00000000:00000A00 00:00000000 00000000     0        0 1001 2 0000000000000000 17
         101: 0100007F:9C40 00000000:0000 07 00000000:00000100 00:00000000 00000000     0        0 1002 2 0000000000000000 0
         102: 0100007F:9C41 00000000:0000 07 00000000:00FF0000 00:00000000 00000000     0        0 1003 2 0000000000000000 999
         103: 00000000:9C40 00000000:0000 07 00000000:00000000 00:00000000 00000000     0        0 1004 2 0000000000000000 3
        """;

    [Fact]
    public void The_udp_counters_are_read_by_name_not_by_place()
    {
        var c = KernelUdp.ParseCounters(Snmp);
        // The expected order differs from the table's: sent datagrams come second, and NoPorts,
        // the 12, is left out.
        Assert.Equal(new KernelUdp.Counters(9000000, 8999000, 1400, 1350, 7), c);
    }

    [Fact]
    public void No_udp_lines_is_no_counters()
    {
        Assert.Null(KernelUdp.ParseCounters("Ip: Forwarding\nIp: 1\n"));
    }

    [Fact]
    public void The_sockets_of_a_port_sum_their_queues_and_drops_and_no_other_port_adds()
    {
        var p = KernelUdp.ParsePort(Udp, [40000]);
        // Sockets 100, 101 and 103 match whatever their local address. Receive queues are
        // hexadecimal, 2560 + 256 = 2816 bytes, while drops are decimal, 17 + 3 = 20.
        Assert.Equal(new KernelUdp.PortSockets(3, 0xA00 + 0x100, 17 + 3), p);
        Assert.Equal(new KernelUdp.PortSockets(4, 0xA00 + 0x100 + 0xFF0000, 17 + 3 + 999), KernelUdp.ParsePort(Udp, [40000, 40001]));
        // A port without sockets gives a result with a count of zero, not null.
        Assert.Equal(0, KernelUdp.ParsePort(Udp, [1234]).Sockets);
    }

    [Fact]
    public void Counters_subtract_field_by_field()
    {
        var before = new KernelUdp.Counters(100, 90, 5, 4, 1);
        var after = new KernelUdp.Counters(1100, 1090, 25, 24, 1);
        // The last field is 1 in both readings and must come out as 0.
        Assert.Equal(new KernelUdp.Counters(1000, 1000, 20, 20, 0), after - before);
    }
}
