/*
 * A first argument naming a windowed bench runs it with the remaining arguments; otherwise
 * BenchmarkDotNet parses them all.
 */
using BenchmarkDotNet.Running;

if (args is ["ar-round-trips", .. var rest])
{
    return KorvaltAR.Bench.ARRoundTrips.Run(rest);
}

if (args is ["catalogue-pictures", .. var pictureArgs])
{
    return KorvaltAR.Bench.CataloguePictures.Run(pictureArgs);
}

BenchmarkSwitcher.FromAssembly(typeof(KorvaltAR.Bench.WheelFrameBenchmark).Assembly).Run(args);
return 0;
