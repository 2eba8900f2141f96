namespace VexaRush.Server.Tests;

/// <summary>Tests that start server processes or silos: they run alone, after the parallel ones, so that a loaded
/// machine does not starve a start-up past its deadline.</summary>
[CollectionDefinition(MachineResource.ChildProcesses, DisableParallelization = true)]
public sealed class ChildProcessesCollection;

/// <summary>Tests whose silos listen on ports found free a moment before: they run alone, after the parallel ones.</summary>
[CollectionDefinition(MachineResource.ProbedPorts, DisableParallelization = true)]
public sealed class ProbedPortsCollection;
