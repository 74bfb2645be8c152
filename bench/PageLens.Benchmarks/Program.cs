/*
 * Runs the custom report named by the first argument, passing on the remaining arguments and
 * returning its exit code, or else hands all arguments to BenchmarkDotNet's switcher and returns
 * 0.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "tracking-report")
{
    return PageLens.Benchmarks.Tracking.QualityReport.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "server-load")
{
    return PageLens.Benchmarks.Server.ServerLoad.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "scale-out")
{
    return PageLens.Benchmarks.Server.ScaleOut.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "resume")
{
    return PageLens.Benchmarks.Net.ResumeBench.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
