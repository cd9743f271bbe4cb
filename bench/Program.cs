/*
 * Picks what to run from the first argument: each named mode calls its own runner and returns, and
 * anything else goes to BenchmarkDotNet's switcher with the arguments unchanged.
 */
using BenchmarkDotNet.Running;
using Corvane.Bench;

if (args.Length > 0 && args[0] == "flood")
{
    FloodMeasure.Run();
    return;
}

if (args.Length > 0 && args[0] == "hostile")
{
    HostileMeasure.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "navfuzz")
{
    NavFuzzMeasure.Run(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == NavFuzzMeasure.kChild)
{
    NavFuzzMeasure.Child(args[1..]);
    return;
}

if (args.Length > 0 && args[0] == "table-gc")
{
    TableLoadGc.Run(args[1..]);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
