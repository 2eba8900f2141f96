/*
 * Checks how ServerConfig.Parse turns command-line flags into cluster settings: the defaults
 * without flags, the value each flag sets, and the refusal of bad input. The tests only parse and
 * compare, so they start no server.
 */
using VexaRush.Server.Cluster;

namespace VexaRush.Server.Tests;

public class ClusterConfigTests
{
    [Fact]
    public void Without_cluster_flags_the_server_runs_alone()
    {
        var c = ServerConfig.Parse([]);
        Assert.Equal(ClusterMode.None, c.Cluster);
        Assert.Null(c.RedisAddress);
    }

    [Fact]
    public void Cluster_and_per_address_flags_set_their_settings()
    {
        var c = ServerConfig.Parse(["--cluster", "redis", "--redis", "10.0.0.5:6379", "--silo-port", "22222", "--cluster-id", "eu-1",
            "--advertise", "10.0.0.11", "--max-connections-per-address", "5000", "--connects-per-address", "250"]);
        Assert.Equal((ClusterMode.Redis, "10.0.0.5:6379", 22222, "eu-1", "10.0.0.11"), (c.Cluster, c.RedisAddress, c.SiloPort, c.ClusterId, c.AdvertiseHost));
        Assert.Equal((5000, 250.0), (c.MaxConnectionsPerAddress, c.ConnectsPerAddressPerSecond));
        Assert.Equal(ClusterMode.Localhost, ServerConfig.Parse(["--cluster", "localhost"]).Cluster);
    }

    /// <summary>
    /// Each row is a whole command line. Two rows fail for want of a partner flag, not for a bad
    /// value: redis mode without --redis, and --redis without --cluster.
    /// </summary>
    [Theory]
    [InlineData("--cluster", "mesh")]
    [InlineData("--cluster", "redis")]
    [InlineData("--redis", "127.0.0.1:6379")]
    [InlineData("--cluster-id", "a b")]
    [InlineData("--advertise", "bad\u001bhost")]
    [InlineData("--primary-silo-port", "0")]
    [InlineData("--max-connections-per-address", "0")]
    [InlineData("--connects-per-address", "-3")]
    public void Bad_cluster_flags_are_refused_by_name(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerConfig.Parse(args));
        // The flag at fault is the first element of the row, so the message must contain it.
        Assert.Contains(args[0], e.Message);
    }
}
