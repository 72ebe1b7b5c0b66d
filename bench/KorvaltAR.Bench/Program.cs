using BenchmarkDotNet.Running;

if (args is ["ar-round-trips", .. var rest])
{
    return KorvaltAR.Bench.ARRoundTrips.Run(rest);
}

BenchmarkSwitcher.FromAssembly(typeof(KorvaltAR.Bench.WheelFrameBenchmark).Assembly).Run(args);
return 0;
