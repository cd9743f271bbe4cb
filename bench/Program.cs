using BenchmarkDotNet.Running;
using Corvane.Bench;

if (args.Length > 0 && args[0] == "flood")
{
    FloodMeasure.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
