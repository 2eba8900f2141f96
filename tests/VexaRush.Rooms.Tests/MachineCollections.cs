namespace VexaRush.Rooms.Tests;

/// <summary>Tests that bind a port another test found free: they run alone, after the parallel ones.</summary>
[CollectionDefinition(MachineResource.ProbedPorts, DisableParallelization = true)]
public sealed class ProbedPortsCollection;
