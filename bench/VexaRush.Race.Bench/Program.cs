/*
 * Passes the command line to BenchmarkDotNet, which picks from this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(VexaRush.Race.Bench.CourseBenchmarks).Assembly).Run(args);
