using BenchmarkDotNet.Running;

namespace Hexisle.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // Drawing needs a window and a plain timed loop; everything else goes through BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "--render") return Rendering.RenderBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--startup") return Startup.StartupBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--workers") return Gathering.WorkersBenchmark.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
