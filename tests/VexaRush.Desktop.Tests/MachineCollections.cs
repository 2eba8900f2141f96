namespace VexaRush.Desktop.Tests;

/// <summary>Programs in windows on virtual displays: they run alone, after the parallel tests, so that they do not
/// race each other for display numbers or starve each other's frames.</summary>
[CollectionDefinition(MachineResource.Display, DisableParallelization = true)]
public sealed class DisplayCollection;

/// <summary>Tests that bind a port another test found free: they run alone, after the parallel ones.</summary>
[CollectionDefinition(MachineResource.ProbedPorts, DisableParallelization = true)]
public sealed class ProbedPortsCollection;
