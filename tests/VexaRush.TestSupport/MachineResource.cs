namespace VexaRush.TestSupport;

/// <summary>
/// Names of the test collections whose tests share something of the machine. Each test assembly defines those it
/// uses with parallelisation off (see the assembly's MachineCollections), so that they run one at a time after the
/// rest, never against each other or against the parallel tests.
/// </summary>
public static class MachineResource
{
    /// <summary>A port found free and released, then bound again: any other test binding port 0 meanwhile may take it.</summary>
    public const string ProbedPorts = "probed ports";

    /// <summary>Virtual displays and the windowed programs on them: CPU-hungry, and they race for display numbers.</summary>
    public const string Display = "display";

    /// <summary>Child processes (servers, silos) that take seconds of CPU to start and time out when starved.</summary>
    public const string ChildProcesses = "child processes";
}
