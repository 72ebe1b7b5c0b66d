/*
 * Runs the benchmarks in this assembly that the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(KorvaltAR.Bench.WheelFrameBenchmark).Assembly).Run(args);
