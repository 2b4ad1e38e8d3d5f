using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// "frame-times [N]" times N capture frames one by one (median, p99); anything else goes to BenchmarkDotNet.
if (args is ["frame-times", ..])
{
    Tessel.Voice.Benchmarks.FrameTimes.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5000);
    return;
}

IConfig config = DefaultConfig.Instance
    .AddDiagnoser(MemoryDiagnoser.Default)
    .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromAssembly(typeof(Tessel.Voice.Benchmarks.VoiceBenchmarks).Assembly).Run(args, config);
