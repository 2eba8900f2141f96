namespace VexaRush.Tests;

/// <summary>Scenarios that start a server process: they run alone, after the parallel ones, so that a loaded machine
/// does not starve its start-up or the real-time frames that follow.</summary>
[CollectionDefinition(MachineResource.ChildProcesses, DisableParallelization = true)]
public sealed class ChildProcessesCollection;

/// <summary>Tests that bind a port another test found free: they run alone, after the parallel ones.</summary>
[CollectionDefinition(MachineResource.ProbedPorts, DisableParallelization = true)]
public sealed class ProbedPortsCollection;
