/*
 * Runs the benchmarks of this assembly that the command line selects.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(VexaRush.Cloud.Bench.AnalyticsTrackBench).Assembly).Run(args);
